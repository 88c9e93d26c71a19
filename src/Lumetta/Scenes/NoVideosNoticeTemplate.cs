using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>The "no videos right now" card over the home grid: a friendly picture, a line of text and a retry button.</summary>
public static class NoVideosNoticeTemplate
{
    public const string Name = "NoVideosNotice";

    /// <summary>Adds the card (hidden) and the component that shows it to <paramref name="section"/>.</summary>
    public static NoVideosNoticeGUI AddTo(SceneObject section)
    {
        var notice = Ui.Child(section, Name, new Vector2(0.5f, 0.5f), new Vector2(960, 520), new Vector2(0, -40));
        Ui.Fill(notice, Palette.Card, cornerRadius: 48).RaycastTarget = false;
        DialogParts.IconBadge(notice, IconKind.Star, Palette.Sun, Color.White, 150, new Vector2(0, -28));

        var labelObject = Ui.Child(notice, "Label", new Vector2(0.5f, 0.5f), new Vector2(840, 150), new Vector2(0, -20));
        DialogParts.Label(labelObject, "Home_NoVideosRightNow", 46, Palette.Ink);

        var retry = DialogParts.PillButton(notice, "RetryButton", new Vector2(0.5f, 0f), new Vector2(380, 110), new Vector2(0, 50),
            Palette.Accent, Color.White, IconKind.Refresh, "Home_Reconnect", out _);
        notice.SetActive(false);

        var gui = section.AddComponent(new NoVideosNoticeGUI { Notice = notice });
        retry.OnClick.AddListener(gui.onButtonClick_Retry);
        return gui;
    }
}
