/*
 * Builds the "start over" pill under the player's root and returns the ResumeTracker that controls
 * it. The tracker sits on the player's root, not on the pill, and reaches the pill through its
 * CanvasGroup.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.Player;

namespace Lumetta.Scenes;

/// <summary>The player's small "start over" pill at the top, shown for a few seconds when a video resumes.</summary>
public static class StartOverTemplate
{
    public static readonly Vector2 ButtonSize = new(440, 110);

    public static ResumeTracker Build(SceneObject playerRoot, VideoPlayerController player)
    {
        var holder = Ui.Child(playerRoot, "StartOver", new Vector2(0.5f, 1f), ButtonSize, new Vector2(0, -60));
        // Starts invisible and deaf to input, so the hidden pill takes no taps meant for the
        // player beneath it.
        var group = holder.AddComponent(new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });
        var button = DialogParts.PillButton(holder, "StartOverButton", new Vector2(0.5f, 0.5f), ButtonSize, Vector2.Zero,
            Palette.Sun, Palette.Ink, IconKind.Restart, "Resume_StartOver", out _, Color.White);
        var tracker = playerRoot.AddComponent(new ResumeTracker { Player = player, StartOverGroup = group });
        button.OnClick.AddListener(tracker.onButtonClick_StartOver);
        return tracker;
    }
}
