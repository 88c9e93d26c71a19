/*
 * Builds the poster gallery window: the card with its scrolling grid, and the full-size poster
 * view laid over it. The PosterModalGUI is created early because the base tile and BuildMainPoster
 * need a reference to it, but it is attached to the root only once its fields are filled. Both
 * layers exist from the start; the full-size view is merely transparent and out of reach of the
 * pointer. Each layer has its own FocusScope, whose provider looks for a usable target when asked
 * and otherwise gives null.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Scenes;

/// <summary>
/// The poster gallery: over a dimmed screen, a big rounded card with the title, a close button and the
/// scrolling grid of poster tiles; over it, the full-size view of one poster on a dark backdrop with its
/// share, WhatsApp and save buttons in a row below it. Sizes are reference pixels of the 1920x1080 layout.
/// </summary>
public static class PosterModalTemplate
{
    public const string Name = nameof(PosterModalGUI);
    public const float CardMargin = 50f;
    public const float HeaderHeight = 150f;
    public static readonly Vector2 ActionButtonSize = new(330, DialogParts.ButtonHeight);
    public const float ActionSpacing = 24f;

    private static readonly Color WhatsAppGreen = Color.FromHex("#25D366");

    public static Template Create() => Template.Of<PosterModalGUI>(Name, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.Stretch();
        var group = root.AddComponent(new CanvasGroup { BlocksRaycasts = true });
        DialogParts.Overlay(root);
        // Created now so the parts below can be stored in it, and added to the root near the end
        // of Build, after BuildMainPoster has filled the rest.
        var window = new PosterModalGUI { CanvasGroup = group };

        var card = Ui.Stretched(root, "Card");
        card.Rect.Stretch(CardMargin, CardMargin, CardMargin, CardMargin);
        Ui.Fill(card, Palette.SkyBottom, cornerRadius: DialogParts.CardRadius, gradientBottom: Palette.SkyTop);

        var badge = Ui.Child(card, "Badge", new Vector2(0f, 1f), new Vector2(110, 110), new Vector2(40, -20));
        // The radius of 55 is half of the 110 side, which turns the square into a circle.
        Ui.Fill(badge, Palette.Sun, cornerRadius: 55).RaycastTarget = false;
        Ui.Child(badge, "Icon", new Vector2(0.5f, 0.5f), new Vector2(66, 66), Vector2.Zero)
            .AddComponent(new VectorIcon { Kind = IconKind.Poster, Color = Color.White, RaycastTarget = false, Thickness = 7 });
        var title = Ui.Child(card, "Title", new Vector2(0f, 1f), new Vector2(900, 110), new Vector2(175, -20));
        DialogParts.Label(title, "Posters_Title", DialogParts.TitleFontSize, Palette.Ink, TextAnchor.MiddleLeft);

        var close = CloseButton(card, new Vector2(-30, -20));
        // The window's base closes it from this button.
        window.CloseButton = close;

        var viewport = Ui.Stretched(card, "Viewport");
        // The arguments run left, bottom, right, top, so the last one keeps the grid clear of the
        // header with the badge, title and close button.
        viewport.Rect.Stretch(20, 20, 20, HeaderHeight);
        // Clips the tiles that scroll past the viewport; without it they would be drawn over the
        // header.
        viewport.AddComponent(new RectMask());
        var grid = viewport.AddChild("PosterGrid");
        // The grid hangs from the viewport's top edge with its pivot there, so it grows downwards
        // as rows are added. The height of 100 is only a start, as the layout group resizes it to
        // its content. On a 1920 wide root the viewport is 1920 - 100 - 40 = 1780 wide, which fits
        // five columns: 5 x 300 + 4 x 36 = 1644, while six would need 1980.
        grid.Rect.AnchorMin = new Vector2(0, 1);
        grid.Rect.AnchorMax = new Vector2(1, 1);
        grid.Rect.Pivot = new Vector2(0.5f, 1f);
        grid.Rect.SizeDelta = new Vector2(0, 100);
        grid.AddComponent(new GridLayoutGroup
        {
            CellSize = PosterItemTemplate.CellSize,
            Spacing = new Vector2(36, 36),
            ResizeContentHeight = true,
            ChildAlignment = TextAnchor.UpperCenter,
            Padding = new Padding(20, 20, 10, 40),
        });
        viewport.AddComponent(new ScrollRect { Content = grid, Vertical = true, Horizontal = false });
        // The base tile is a child of the same grid as the tiles the player sees, and stays out of
        // sight only because it is inactive.
        window.BasePosterGUIItem = PosterItemTemplate.CreateBaseItem(grid, window);

        // Runs after the card is added, so the full-size view is a later child of the root and
        // lies over the card.
        BuildMainPoster(root, window);
        root.AddComponent(window);
        // While the gallery is up the keys act on it alone; they start on the first poster that can be opened.
        root.AddComponent(new FocusScope { DefaultFocusProvider = () => FirstTile(grid), DefaultFocus = close.GameObject });
        return root;
    }

    /// <summary>
    /// Goes through the children in order and returns the first that is active, has a Selectable
    /// and can be used. With an inactive base tile, a tile that is not interactable and a ready
    /// one, the third is returned. It gives null when none qualifies, as when the grid holds just
    /// the base tile; the scope names the close button as its default beside this provider.
    /// </summary>
    private static SceneObject? FirstTile(SceneObject grid)
    {
        foreach (var child in grid.Children)
            if (child.ActiveSelf && child.GetComponent<Selectable>() is { } tile && tile.IsInteractable()) return child;
        return null;
    }

    /// <summary>
    /// Fills the window's fields for the full-size view and connects its buttons. It must run after
    /// the window object is created, since the listeners are its methods.
    /// </summary>
    private static void BuildMainPoster(SceneObject root, PosterModalGUI window)
    {
        var view = Ui.Stretched(root, "MainPoster");
        // The view covers the whole root, so while it is hidden it must not block raycasts, or the
        // grid under it could not be pressed. A change that shows it has to set all three values.
        window.MainPosterCanvasGroup = view.AddComponent(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksRaycasts = false });
        Ui.Fill(view, Palette.Ink with { A = 0.92f });

        var frame = Ui.Stretched(view, "Frame");
        // The bottom margin leaves room for the action row: the row starts 50 above the edge and
        // is one button high, and the frame starts 100 plus one button height above it, so 50
        // stays free between them.
        frame.Rect.Stretch(60, 60 + ActionButtonSize.Y + 40, 60, 50);
        window.PosterImage = frame.AddComponent(new RawImage { ScaleMode = ScaleMode.Fit, CornerRadius = 30, Color = Color.White with { A = 0f }, RaycastTarget = false });

        var loadingObject = Ui.Stretched(frame, "Loading");
        var spinnerObject = Ui.Child(loadingObject, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(140, 140), Vector2.Zero);
        var spinner = spinnerObject.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        spinnerObject.AddComponent(new VectorIcon { Kind = IconKind.Spinner, Color = Palette.Sun, Thickness = 14, RaycastTarget = false });
        spinnerObject.SetActive(false);
        window.LoadingController = loadingObject.AddComponent(new LoadingController { LoadingSprite = spinner });

        // The row is exactly as wide as its content: 3 x 330 + 2 x 24 = 1038.
        var row = Ui.Child(view, "Actions", new Vector2(0.5f, 0f), new Vector2(3 * ActionButtonSize.X + 2 * ActionSpacing, ActionButtonSize.Y), new Vector2(0, 50));
        // The actions have a group of their own, which starts disabled. The close button hangs on
        // the view and not on this row, so it does not depend on this group.
        window.ActivePosterButtonsCanvasGroup = row.AddComponent(new CanvasGroup { Interactable = false });
        // The distance between button centres, 330 + 24 = 354. The outer buttons sit at -354 and
        // 354, and their far edges at 519 match half of the row's width.
        var step = ActionButtonSize.X + ActionSpacing;
        var share = DialogParts.PillButton(row, "ShareButton", new Vector2(0.5f, 0.5f), ActionButtonSize, new Vector2(-step, 0),
            Palette.Accent, Color.White, IconKind.Share, "Posters_Share", out _);
        var whatsApp = DialogParts.PillButton(row, "WhatsAppButton", new Vector2(0.5f, 0.5f), ActionButtonSize, Vector2.Zero,
            WhatsAppGreen, Color.White, IconKind.Share, "Posters_Share_WhatsApp", out _);
        var save = DialogParts.PillButton(row, "SaveButton", new Vector2(0.5f, 0.5f), ActionButtonSize, new Vector2(step, 0),
            Palette.Sun, Palette.Ink, IconKind.Download, "Posters_Download", out _);
        share.OnClick.AddListener(window.onButtonClick_SharePoster);
        whatsApp.OnClick.AddListener(window.onButtonClick_SharePoster_WhatsApp);
        save.OnClick.AddListener(window.onButtonClick_DownloadPoster);
        // Holds the two share buttons; the save button gets no PosterButton and is reached only
        // through its click listener.
        window.PosterButtons =
        [
            share.GameObject.AddComponent(new PosterButton { ShareButton = share }),
            whatsApp.GameObject.AddComponent(new PosterButton { ShareButton = whatsApp }),
        ];

        var close = CloseButton(view, new Vector2(-40, -40));
        close.OnClick.AddListener(window.onButtonClick_ClosePoster);
        // The full-size view over the grid has the keys while it shows: share first, once the buttons can be used.
        view.AddComponent(new FocusScope { DefaultFocusProvider = () => share.IsInteractable() ? share.GameObject : null, DefaultFocus = close.GameObject });
        window.ShareButton = share;
        window.MainPosterCloseButton = close;
    }

    /// <summary>A round close button in the top right corner.</summary>
    public static Button CloseButton(SceneObject parent, Vector2 offset)
    {
        // Anchored to the parent's corner, so negative offsets move it inwards. The click is left
        // to the caller: the gallery hands the button to its window, while other callers add a
        // listener.
        var obj = Ui.Child(parent, "CloseButton", new Vector2(1f, 1f), new Vector2(110, 110), offset);
        var fill = Ui.Fill(obj, Palette.Card, cornerRadius: 55);
        fill.OutlineWidth = 4f;
        fill.OutlineColor = Palette.Ink with { A = 0.15f };
        var button = obj.AddComponent(new Button { TargetGraphic = fill });
        Ui.Child(obj, "Icon", new Vector2(0.5f, 0.5f), new Vector2(52, 52), Vector2.Zero)
            .AddComponent(new VectorIcon { Kind = IconKind.Close, Color = Palette.Ink, RaycastTarget = false, Thickness = 9 });
        return button;
    }
}
