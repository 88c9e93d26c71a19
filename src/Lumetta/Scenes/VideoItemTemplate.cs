/*
 * Builds the video tile as a template and offers its card, picture frame and round button as
 * separate helpers. Create keeps the template in a static field that a registered reset clears;
 * CreateBaseItem builds an inactive item from it and sets the options of its screen. Build
 * assembles the card, the picture layers and the title, hands the parts to a VideoGUIItem and then
 * connects the buttons to its handlers. On the picture, later children lie over earlier ones, so
 * the order in which they are added matters.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Utils;

namespace Lumetta.Scenes;

/// <summary>
/// A video tile: a white rounded card with the 16:9 thumbnail on top and the title under it, the "new"
/// badge, share, download and delete buttons on the picture, the download overlay and the item's spinner.
/// The card stretches to its grid cell; sizes are reference pixels of the 1920x1080 layout.
/// </summary>
public static class VideoItemTemplate
{
    public const string Name = "VideoItem";
    public static readonly Vector2 DefaultSize = new(420, 330);
    /// <summary>
    /// At the default tile width the picture is 222.75 high. The share button at the top and the
    /// download or delete button at the bottom take 110 each with their margin of 10, which leaves
    /// 2.75 between them, so a larger size makes them overlap.
    /// </summary>
    public const float ButtonSize = 100f;
    public const float CardRadius = 36f;
    public const float PictureRadius = 26f;
    public const float Inset = 12f;
    public const float TitleFontSize = 32f;

    private static readonly Color Placeholder = Color.FromHex("#FFE3D3");

    /// <summary>
    /// Null until the first Create and again after the registered reset; the next Create then makes
    /// a new template.
    /// </summary>
    private static Template? _template;

    static VideoItemTemplate()
    {
        StaticState.Register(typeof(VideoItemTemplate), () => _template = null, nameof(_template));
    }

    /// <summary>The template; items built from it can clone themselves.</summary>
    public static Template Create() => _template ??= Template.Of<VideoGUIItem>(Name, Build);

    /// <summary>Builds an inactive template item under <paramref name="parent"/>, ready for <c>CloneItemAndReparent</c>.</summary>
    public static VideoGUIItem CreateBaseItem(SceneObject parent, bool showDownloadButtons, VideoGUIItem.ParentScreen parentScreen)
    {
        var obj = Create().Build();
        // Switched off before it gets its parent, so the template does not turn up as a visible
        // tile among the real ones.
        obj.SetActive(false);
        obj.SetParent(parent);
        var item = obj.GetComponent<VideoGUIItem>()!;
        item.ShowDownloadVideoComponents = showDownloadButtons;
        item.VideoParentScreen = parentScreen;
        return item;
    }

    /// <summary>The white rounded card every grid tile sits on.</summary>
    public static Image Card(SceneObject tile)
    {
        var card = Ui.Fill(tile, Palette.Card, cornerRadius: CardRadius);
        card.OutlineWidth = 3f;
        card.OutlineColor = Palette.Ink with { A = 0.08f };
        return card;
    }

    /// <summary>A tile's 16:9 picture area at its top, as wide as the card less the inset.</summary>
    public static SceneObject PictureFrame(SceneObject tile, string name)
    {
        var frame = tile.AddChild(name);
        frame.Rect.AnchorMin = new Vector2(0f, 1f);
        frame.Rect.AnchorMax = new Vector2(1f, 1f);
        frame.Rect.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the tile's width, so -24 leaves 12 free on each side. The height of 200
        // is only a start: the fitter derives it from the width, as in 420 - 24 = 396 and 396 * 9
        // / 16 = 222.75.
        frame.Rect.SizeDelta = new Vector2(-2 * Inset, 200);
        frame.Rect.AnchoredPosition = new Vector2(0, -Inset);
        frame.AddComponent(new AspectRatioFitter { Mode = AspectMode.WidthControlsHeight, AspectRatio = 16f / 9f });
        return frame;
    }

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.At(new Vector2(0.5f, 0.5f), DefaultSize, Vector2.Zero);
        var card = Card(root);
        var tap = root.AddComponent(new Button { TargetGraphic = card });
        var group = root.AddComponent(new CanvasGroup());

        var frame = PictureFrame(root, "Thumbnail");
        Ui.Fill(frame, Placeholder, cornerRadius: PictureRadius).RaycastTarget = false;

        var placeholderIcon = Ui.Child(frame, "PlaceholderIcon", new Vector2(0.5f, 0.5f), new Vector2(90, 90), Vector2.Zero);
        placeholderIcon.AddComponent(new VectorIcon { Kind = IconKind.Play, Color = Color.White with { A = 0.85f }, RaycastTarget = false });

        var picture = Ui.Stretched(frame, "Picture");
        // Fully transparent at first, so the placeholder colour and the play icon beneath stay
        // visible until the alpha is raised.
        var thumbnail = Ui.Stretched(picture, "Texture").AddComponent(new RawImage
        {
            CornerRadius = PictureRadius,
            ScaleMode = ScaleMode.Fill,
            Color = Color.White with { A = 0f },
            RaycastTarget = false,
        });
        var loadingObject = Ui.Stretched(picture, "Loading");
        var spinnerObject = Ui.Child(loadingObject, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
        // The image that LoadingController receives is itself clear; what can be seen is the
        // spinner icon on the same object. Switching the object on or off covers both.
        var spinner = spinnerObject.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        spinnerObject.AddComponent(new VectorIcon { Kind = IconKind.Spinner, Color = Palette.Accent, Thickness = 10, RaycastTarget = false });
        spinnerObject.SetActive(false);
        var loading = loadingObject.AddComponent(new LoadingController { LoadingSprite = spinner });

        var overlayObject = Ui.Stretched(frame, "DownloadProgress");
        // Filled vertically, so that its fill amount can show how far a download has come. The
        // badge and the buttons are added later and therefore lie above the dimming.
        var overlay = overlayObject.AddComponent(new Image
        {
            Color = Palette.Ink with { A = 0.55f },
            CornerRadius = PictureRadius,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Vertical,
            RaycastTarget = false,
        });
        overlayObject.SetActive(false);

        var badgeObject = Ui.Child(frame, "NewBadge", new Vector2(0f, 1f), new Vector2(128, 54), new Vector2(12, -12));
        badgeObject.Rect.Pivot = new Vector2(0f, 1f);
        var badge = Ui.Fill(badgeObject, Palette.Accent, cornerRadius: 27);
        badge.RaycastTarget = false;
        badge.OutlineWidth = 3f;
        badge.OutlineColor = Color.White;
        var badgeLabel = Ui.Stretched(badgeObject, "Label");
        badgeLabel.Rect.Stretch(left: 10, right: 10);
        var badgeText = Ui.Label(badgeLabel, "NEW", 30, Color.White);
        badgeText.Wrap = false;
        badgeText.AutoShrink = true;
        badgeLabel.AddComponent(new DraftTranslation { DraftKey = "Video_New", TextStyle = TextStyle.Uppercase });

        var share = RoundButton(frame, "ShareButton", IconKind.Share, Palette.Orange, new Vector2(1f, 1f), new Vector2(-10, -10));
        var download = RoundButton(frame, "DownloadButton", IconKind.Download, Palette.Accent, new Vector2(1f, 0f), new Vector2(-10, 10));
        // Shares its corner and offset with the download button, so only one of the two can be
        // active without covering the other. Both start inactive.
        var delete = RoundButton(frame, "DeleteButton", IconKind.Delete, Palette.InkSoft, new Vector2(1f, 0f), new Vector2(-10, 10));
        download.GameObject.SetActive(false);
        delete.GameObject.SetActive(false);

        var titleObject = root.AddChild("Title");
        titleObject.Rect.AnchorMin = Vector2.Zero;
        titleObject.Rect.AnchorMax = new Vector2(1f, 0f);
        titleObject.Rect.Pivot = new Vector2(0.5f, 0f);
        // 2.3 lines of 32 give 73.6, so with the offset of 10 the title ends 83.6 above the foot.
        // At the default size the picture ends at 95.25 (330 - 12 - 222.75), just above it.
        titleObject.Rect.SizeDelta = new Vector2(-2 * (Inset + 8), 2.3f * TitleFontSize);
        titleObject.Rect.AnchoredPosition = new Vector2(0, 10);
        var title = Ui.Label(titleObject, string.Empty, TitleFontSize, Palette.Ink);
        title.Wrap = true;
        title.AutoShrink = true;
        title.Ellipsis = true;

        // ItemTemplate takes whatever _template holds at this moment, so the field must be set
        // before an item is built; CreateBaseItem sees to that by calling Create first.
        var item = root.AddComponent(new VideoGUIItem
        {
            NotWatchedImage = badge,
            LoadingController = loading,
            ThumbnailRawImage = thumbnail,
            TitleText = title,
            DownloadProgressionImage = overlay,
            DownloadVideoCacheButton = download,
            DeleteVideoCacheButton = delete,
            CanvasGroup = group,
            ItemTemplate = _template,
        });
        tap.OnClick.AddListener(item.onButtonClick);
        share.OnClick.AddListener(item.onButtonClick_ShareVideo);
        download.OnClick.AddListener(item.onButtonClick_DownloadVideo);
        delete.OnClick.AddListener(item.onButtonClick_DeleteCachedVideo);
        return root;
    }

    /// <summary>A round white button with a coloured vector icon.</summary>
    internal static Button RoundButton(SceneObject parent, string name, IconKind icon, Color iconColor, Vector2 corner, Vector2 offset)
    {
        var obj = Ui.Child(parent, name, corner, new Vector2(ButtonSize, ButtonSize), offset);
        // A radius of half the side turns the square into a circle.
        var fill = Ui.Fill(obj, Palette.Card, cornerRadius: ButtonSize / 2);
        fill.OutlineWidth = 3f;
        fill.OutlineColor = Palette.Ink with { A = 0.12f };
        var button = obj.AddComponent(new Button { TargetGraphic = fill });
        // Reached from its tile, not on the way between tiles.
        obj.AddComponent(new SecondaryFocusTarget());
        var iconObject = Ui.Child(obj, "Icon", new Vector2(0.5f, 0.5f), new Vector2(ButtonSize * 0.58f, ButtonSize * 0.58f), Vector2.Zero);
        iconObject.AddComponent(new VectorIcon { Kind = icon, Color = iconColor, RaycastTarget = false, Thickness = 8 });
        return button;
    }
}
