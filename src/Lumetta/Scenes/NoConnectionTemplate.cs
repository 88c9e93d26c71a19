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

    public static Template Create() => Template.Of<NoConnectionGUI>(Name, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.Stretch();
        var group = root.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false, Interactable = false });

        // Opaque, so the empty home screen does not show through; it also takes the taps around the card.
        var background = Ui.Stretched(root, "Background");
        Ui.Fill(background, Palette.SkyTop, gradientBottom: Palette.SkyBottom);
        background.AddComponent(new OpaqueCover());

        var card = DialogParts.Card(root, CardSize, new Vector2(0, -40));
        DialogParts.IconBadge(card, IconKind.NoConnection, Palette.Accent, Color.White, 220, new Vector2(0, 110));

        var title = Ui.Child(card, "Title", new Vector2(0.5f, 1f), new Vector2(CardSize.X - 140, 100), new Vector2(0, -170));
        DialogParts.Label(title, "NoConnection_Title", 72, Palette.Ink);
        var message = Ui.Child(card, "Message", new Vector2(0.5f, 1f), new Vector2(CardSize.X - 180, 150), new Vector2(0, -290));
        DialogParts.Label(message, "NoConnection_Message", 44, Palette.InkSoft);

        var retry = DialogParts.PillButton(card, "RetryButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(-(ButtonSize.X / 2 + 24), 80),
            Palette.Accent, Color.White, IconKind.Refresh, "NoConnection_Retry", out _);
        var trailer = DialogParts.PillButton(card, "TrailerButton", new Vector2(0.5f, 0f), ButtonSize, new Vector2(ButtonSize.X / 2 + 24, 80),
            Palette.Sun, Palette.Ink, IconKind.Play, "NoConnection_PlayTrailer", out _);

        var screen = root.AddComponent(new NoConnectionGUI { CanvasGroup = group, GameObjectToEnableOnEventSystem = retry.GameObject });
        retry.OnClick.AddListener(screen.onButtonClick_RetryConnection);
        trailer.OnClick.AddListener(screen.onButtonClick_PlayTrailer);
        return root;
    }
}
