/*
 * Builds the toast's pill and label under the given root and returns the ToastController that
 * holds its CanvasGroup and text. The toast starts transparent with an empty message, so nothing
 * shows until both are changed.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.Utils;

namespace Lumetta.Scenes;

/// <summary>The toast layer: a dark rounded pill near the top with light text, drawn over everything.</summary>
public static class ToastTemplate
{
    public static readonly Vector2 Size = new(1300, 140);
    public static readonly Vector2 PortraitSize = new(1000, 170);

    public static ToastController Build(SceneObject root)
    {
        var toast = Ui.Child(root, "Toast", new Vector2(0.5f, 1f), Size, new Vector2(0, -24));
        // Repeats the landscape placement given above and adds a larger portrait one, narrower but
        // taller; change the landscape values in both places.
        toast.AddComponent(new PlacementPerOrientation
        {
            Landscape = (new Vector2(0.5f, 1f), Size, new Vector2(0, -24)),
            Portrait = (new Vector2(0.5f, 1f), PortraitSize, new Vector2(0, -24)),
        });
        // Lets input through to the screen below, since the toast object stays active while
        // invisible.
        var group = toast.AddComponent(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksRaycasts = false });
        // Half the landscape height, 140 / 2 = 70, rounds the ends fully.
        var fill = Ui.Fill(toast, Palette.Ink with { A = 0.94f }, cornerRadius: Size.Y / 2);
        fill.RaycastTarget = false;
        fill.OutlineWidth = 4f;
        fill.OutlineColor = Color.White with { A = 0.85f };
        var labelObject = Ui.Stretched(toast, "Message");
        labelObject.Rect.Stretch(70, 16, 70, 16);
        var label = DialogParts.Label(labelObject, string.Empty, 42, Color.White);
        return toast.AddComponent(new ToastController { CanvasGroup = group, MessageText = label });
    }
}
