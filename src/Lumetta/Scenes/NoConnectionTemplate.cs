using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>
/// The no-connection screen: covers the home screen with the sky and a friendly card holding the
/// no-connection picture, a message, a big "try again" button and a "watch the trailer" button.
/// Built hidden; <see cref="NoConnectionGUI"/> fades it in and out.
/// </summary>
public static class NoConnectionTemplate
{
    public const string Name = "NoConnectionScreen";
    public static readonly Vector2 CardSize = new(1240, 800);
    public static readonly Vector2 ButtonSize = new(520, 132);
    private const float BadgeSize = 220f;

    public static Template Create() => Template.Of<NoConnectionGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.OverSky(Name, CardSize, new CanvasGroup { Alpha = 0, BlocksRaycasts = false, Interactable = false }, cardDrop: -40);
        window.Badge(IconKind.NoConnection, Palette.Accent, BadgeSize, rise: BadgeSize / 2);
        window.Title("NoConnection_Title", top: -170, height: 100, fontSize: 72);
        window.TextLine("Message", "NoConnection_Message", -290, 150, 180, 44, Palette.InkSoft);
        var status = window.TextLine("RetryStatus", string.Empty, -455, 80, 180, 38, Palette.Accent);
        var (retry, trailer) = window.ButtonRow(ButtonSize,
            PillSpec.Primary("RetryButton", IconKind.Refresh, "NoConnection_Retry"),
            new PillSpec("TrailerButton", Palette.Sun, Palette.Ink, IconKind.Play, "NoConnection_PlayTrailer"),
            bottom: 80);

        var screen = window.Root.AddComponent(new NoConnectionGUI
        {
            CanvasGroup = window.Group,
            GameObjectToEnableOnEventSystem = retry.GameObject,
            RetryStatusText = status,
            RetryButton = retry,
        });
        retry.OnClick.AddListener(screen.onButtonClick_RetryConnection);
        trailer.OnClick.AddListener(screen.onButtonClick_PlayTrailer);
        return window.Root;
    }
}
