/*
 * Builds the whole home screen as one object tree in code. Build makes a single HomeScreenGUI
 * early and passes it to the section, bar and credits builders, which store the objects they
 * create in its fields and connect button and toggle events to its methods. Only then is it
 * attached to the panel. Parts that are not needed at first, such as the playlist section, the
 * credits and the notices, are built too but start hidden, and the screen component holds the
 * references to show them later. Layout numbers depend on each other across the builders, so a
 * changed height usually moves several things.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Animation;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Utils;
using Lumetta.Render;
using Lumetta.Services.NetworkSimulation;

namespace Lumetta.Scenes;

/// <summary>
/// The home screen: a bar with the title and the section toggles (one bar per orientation), the video
/// grid with play-all and the new-videos filter, the playlist grid and the credits. Sizes are reference
/// pixels: 1920x1080 in landscape, 1080x1920 in portrait.
/// </summary>
public static class HomeScreenTemplate
{
    /// <summary>
    /// The resting state that the tap moves return to; MakeCharacter registers it and names it as
    /// their exit.
    /// </summary>
    private const string CharacterIdle = "Idle";
    /// <summary>The little pop a tapped character makes.</summary>
    public const string CharacterTapSound = "Character_Pop";

    public const string Name = "HomeScreen";
    public const float Margin = 40f;
    public const float LandscapeBarHeight = 150f;
    public const float PortraitBarHeight = 290f;
    public const float ToolbarHeight = 120f;
    /// <summary>The row under the toolbar that names the playlist shown.</summary>
    public const float HeadingHeight = 70f;
    /// <summary>
    /// 120 + 14 = 134 below the section's top. The video viewport's top inset is derived from this
    /// value as well.
    /// </summary>
    public const float HeadingTop = ToolbarHeight + 14f;
    public static readonly Vector2 OfflineBadgeSize = new(270, 58);
    public const float BarFontSize = 46f;
    public static readonly Vector2 GridSpacing = new(36, 36);
    /// <summary>How far one wheel notch scrolls the grids: about half a row of tiles.</summary>
    public const float WheelStep = 180f;

    /// <summary>
    /// Viewport heights beyond the grid's viewport past which the video tiles lie dormant. Two keep awake every tile
    /// the screen counts as shown (the window and half of it again on every side), whatever the window's shape.
    /// </summary>
    public const float GridDormantMargin = 2f;

    public static Template Create() => Template.Of<HomeScreenGUI>(Name, Build);

    private static SceneObject Build()
    {
        var panel = new SceneObject(Name);
        panel.Rect.Stretch();
        Ui.Fill(panel, Palette.SkyTop, gradientBottom: Palette.SkyBottom).RaycastTarget = false;
        // Added before Home and Info, so the shapes are drawn behind both.
        AddDecorations(panel);

        var homeObject = Ui.Stretched(panel, "Home");
        var homeGroup = homeObject.AddComponent(new CanvasGroup());

        var sections = Ui.Stretched(homeObject, "Sections");
        var sectionsGroup = sections.AddComponent(new CanvasGroup());

        // Created before the builders run, since they write into it and subscribe its methods. The
        // section tops follow from the bars, which hang 24 below the screen's edge: in landscape
        // the bar ends at 24 + 150 = 174 and the sections start at 190, in portrait it ends at 314
        // and they start at 330, leaving a gap of 16 either way.
        var screen = new HomeScreenGUI
        {
            HomeScreenCanvasGroup = homeGroup,
            SectionsRoot = sections,
            SectionsCanvasGroup = sectionsGroup,
            LandscapeSectionsTop = LandscapeBarHeight + 40,
            PortraitSectionsTop = PortraitBarHeight + 40,
        };

        BuildVideoSection(sections, screen);
        BuildPlaylistSection(sections, screen);
        // Bars come after the sections, so they lie above them where the two meet.
        BuildBars(homeObject, screen);
        BuildInfo(panel, screen);

        // Attached only once the builders have filled its fields, so whatever the component does
        // on being added finds them set.
        panel.AddComponent(screen);
        // The lambda puts the lookup off until focus is asked for, so the tile comes from the
        // section and the tiles present at that time, not from the still empty grid of the build.
        homeObject.AddComponent(new FocusScope { DefaultFocusProvider = () => FirstTile(screen) });
        // The toggle is added only if a host is current and has an INetworkSimulation registered;
        // if either is missing the pattern fails on null and the panel goes without it.
        if (Host.Current?.Services.Find<INetworkSimulation>() is { } network) panel.AddComponent(new DemoNetworkToggle { Network = network });
        return panel;
    }

    // Bars: the landscape one in a row, the portrait one with the title above the toggles.
    private static void BuildBars(SceneObject home, HomeScreenGUI screen)
    {
        // Both bars are built up front and handed as a pair to SelectLayoutObjectPerOrientation,
        // so a rotation needs no rebuilding.
        var bars = Ui.Stretched(home, "Bars");
        var landscape = BuildBar(bars, "LandscapeBar", LandscapeBarHeight, portrait: false, screen, out var landscapeVideo, out var landscapePlaylist);
        var portrait = BuildBar(bars, "PortraitBar", PortraitBarHeight, portrait: true, screen, out var portraitVideo, out var portraitPlaylist);
        bars.AddComponent(new SelectLayoutObjectPerOrientation
        {
            LandscapeLayoutCanvasGroup = landscape,
            PortraitLayoutCanvasGroup = portrait,
        });
        screen.VideoSectionToggle = landscapeVideo;
        // Both arrays keep the same order, landscape first and portrait second. The single
        // VideoSectionToggle above is the landscape one.
        screen.VideoSectionToggles = [landscapeVideo, portraitVideo];
        screen.PlaylistSectionToggles = [landscapePlaylist, portraitPlaylist];
    }

    private static CanvasGroup BuildBar(SceneObject parent, string name, float height, bool portrait, HomeScreenGUI screen, out Toggle videoToggle, out Toggle playlistToggle)
    {
        var layout = Ui.Stretched(parent, name);
        // Each bar starts invisible and deaf to input, so neither shows until its group is
        // switched on.
        var group = layout.AddComponent(new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });

        var bar = layout.AddChild("Bar");
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1f);
        // The bar is stretched along the top edge, so the width here is relative to the parent: 80
        // less than it, which gives 1840 in landscape and 1000 in portrait.
        bar.Rect.SizeDelta = new Vector2(-2 * Margin, height);
        bar.Rect.AnchoredPosition = new Vector2(0, -24);
        var barFill = Ui.Fill(bar, Palette.Card with { A = 0.9f }, cornerRadius: 56);
        barFill.RaycastTarget = false;

        // In portrait the title gets a strip of its own, from 10 to 140 below the bar's top, and
        // the toggles take 150 to 266 of the 290. In landscape the bar itself is the row, so logo,
        // title and toggles share one line.
        var titleRow = portrait ? Ui.Child(bar, "TitleRow", new Vector2(0.5f, 1f), new Vector2(1000, 130), new Vector2(0, -10)) : bar;
        if (portrait) titleRow.Rect.Pivot = new Vector2(0.5f, 1f);
        var star = Ui.Child(titleRow, "Logo", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(portrait ? 30 : 40, 0));
        // Moving the pivot to the middle would shift the star left by half its width of 96, so the
        // next line adds those 48 back. With the pivot in the middle the pulse and the spin turn
        // around the star's centre.
        star.Rect.Pivot = new Vector2(0.5f, 0.5f);
        star.Rect.AnchoredPosition += new Vector2(48, 0);
        star.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = Palette.Sun, RaycastTarget = false });
        MakeCharacter(star, AnimationClip.Pulse(0.07f, 2.4f));
        var titleObject = Ui.Child(titleRow, "Title", new Vector2(0f, 0.5f), new Vector2(420, 110), new Vector2(portrait ? 140 : 150, 0));
        Ui.Label(titleObject, "Lumetta", portrait ? 76 : 80, Palette.Ink, TextAnchor.MiddleLeft);

        // A few friends between the title and the buttons.
        var friends = Ui.Child(titleRow, "Friends", new Vector2(0f, 0.5f), new Vector2(portrait ? 260 : 300, 110), new Vector2(portrait ? 470 : 520, 0));
        Floater(friends, IconKind.Heart, Palette.Accent, new Vector2(0.2f, 0.5f), new Vector2(70, 70), new Vector2(0, 6), 2.4f);
        Floater(friends, IconKind.Star, Palette.Orange, new Vector2(0.55f, 0.5f), new Vector2(54, 54), new Vector2(0, -10), 3.2f);
        Floater(friends, IconKind.Heart, Palette.Mint, new Vector2(0.85f, 0.5f), new Vector2(48, 48), new Vector2(0, 10), 2.8f);

        var infoObject = Ui.Child(titleRow, "InfoButton", new Vector2(1f, 0.5f), new Vector2(110, 110), new Vector2(portrait ? -20 : -24, 0));
        var infoFill = Ui.Fill(infoObject, Palette.InkSoft, cornerRadius: 55);
        var info = infoObject.AddComponent(new Button { TargetGraphic = infoFill });
        var infoIcon = Ui.Child(infoObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(62, 62), Vector2.Zero);
        infoIcon.AddComponent(new VectorIcon { Kind = IconKind.Info, Color = Color.White, RaycastTarget = false, Thickness = 8 });
        // Each bar has its own info button, and both call the same method on the shared screen.
        info.OnClick.AddListener(screen.onButtonClick_OpenInfoSection);

        var toggleSize = portrait ? new Vector2(470, 116) : new Vector2(330, 110);
        // One group per bar: it makes the two toggles of that bar exclusive but does not reach the
        // other bar. Keeping the bars in step is up to the screen, which gets the toggles of both.
        var toggleGroup = bar.AddComponent(new ToggleGroup());
        Vector2 videoAnchor, playlistAnchor, videoPos, playlistPos;
        if (portrait)
        {
            videoAnchor = playlistAnchor = new Vector2(0.5f, 0f);
            // The centres lie 470 / 2 + 12 = 247 to either side of the middle, so the toggles are
            // 24 apart and together take 964 of the bar's 1000.
            videoPos = new Vector2(-toggleSize.X / 2 - 12, 24);
            playlistPos = new Vector2(toggleSize.X / 2 + 12, 24);
        }
        else
        {
            videoAnchor = playlistAnchor = new Vector2(1f, 0.5f);
            // Counted from the bar's right edge: the info button reaches in to 24 + 110 = 134, the
            // playlists toggle ends at 160, and the videos toggle ends at 160 + 330 + 24 = 514.
            playlistPos = new Vector2(-160, 0);
            videoPos = new Vector2(-160 - toggleSize.X - 24, 0);
        }
        videoToggle = SectionToggle(bar, "VideosToggle", videoAnchor, toggleSize, videoPos, IconKind.Grid, "Home_Section_Videos", toggleGroup, isOn: true);
        // The listener is added after SectionToggle has set the starting state, so building the
        // bar does not report a section change to the screen.
        videoToggle.OnValueChanged.AddListener(screen.onHighlightSectionSelected);
        playlistToggle = SectionToggle(bar, "PlaylistsToggle", playlistAnchor, toggleSize, playlistPos, IconKind.List, "Home_Section_Playlists", toggleGroup, isOn: false);
        playlistToggle.OnValueChanged.AddListener(screen.onSeasonSectionSelected);
        return group;
    }

    // A pill: the accent colour with white ink when selected, white with dark ink otherwise.
    private static Toggle SectionToggle(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, IconKind icon, string key, ToggleGroup group, bool isOn)
    {
        var obj = Ui.Child(parent, name, anchor, size, position);
        var fill = Ui.Fill(obj, Palette.Card, cornerRadius: size.Y / 2);
        fill.OutlineWidth = 4f;
        fill.OutlineColor = Palette.Accent with { A = 0.35f };
        var toggle = obj.AddComponent(new Toggle { TargetGraphic = fill });

        var iconSize = size.Y * 0.48f;
        // Icon and label are made twice at the same spot, once in white and once in dark ink. The
        // transition component gets one list to enable and one to disable on selection, so the
        // pair is swapped and not recoloured.
        var selected = new List<Graphic>();
        var unselected = new List<Graphic>();
        foreach (var (ink, list) in new[] { (Color.White, selected), (Palette.Ink, unselected) })
        {
            var iconObject = Ui.Child(obj, "Icon", new Vector2(0f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(40, 0));
            list.Add(iconObject.AddComponent(new VectorIcon { Kind = icon, Color = ink, RaycastTarget = false, Thickness = 8 }));
            var labelObject = Ui.Stretched(obj, "Label");
            // The label starts after the icon: at a height of 110 the icon is 52.8 wide, so the
            // inset is 40 + 52.8 + 14 = 106.8.
            labelObject.Rect.Stretch(left: 40 + iconSize + 14, right: 30);
            var label = DialogParts.Label(labelObject, key, BarFontSize, ink, TextAnchor.MiddleLeft);
            label.Wrap = false;
            list.Add(label);
        }
        obj.AddComponent(new ToggleComplexGraphicsTransition
        {
            Toggle = toggle,
            SelectedColor = Palette.Accent,
            UnselectedColor = Palette.Card,
            GraphicsEnabledOnSelection = selected,
            GraphicsDisabledOnSelection = unselected,
        });
        // The state is set without notifying and before the toggle joins the group, so the group
        // receives one toggle that is on and one that is off and has nothing to correct.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// From the section's top down: the toolbar takes 0 to 120, the heading 134 to 204, and the
    /// scrolling viewport starts at 210. The empty notice is added after the viewport so that it
    /// lies over the grid.
    /// </summary>
    private static void BuildVideoSection(SceneObject sections, HomeScreenGUI screen)
    {
        var section = Ui.Stretched(sections, "Videos");
        screen.VideosCanvasGroup = section.AddComponent(new CanvasGroup());

        var toolbar = section.AddChild("Toolbar");
        toolbar.Rect.AnchorMin = new Vector2(0, 1);
        toolbar.Rect.AnchorMax = new Vector2(1, 1);
        toolbar.Rect.Pivot = new Vector2(0.5f, 1f);
        toolbar.Rect.SizeDelta = new Vector2(-2 * Margin, ToolbarHeight);
        toolbar.Rect.AnchoredPosition = Vector2.Zero;

        var playAll = DialogParts.PillButton(toolbar, "PlayAllButton", new Vector2(0f, 0.5f), new Vector2(360, 110), new Vector2(0, 0),
            Palette.Orange, Color.White, IconKind.Play, "Home_PlayAll", out _);
        playAll.OnClick.AddListener(screen.onPlayAll_ButtonClick);
        screen.PlayAllButton = playAll.GameObject;

        // The filter: a box with a check mark and the "New videos (n/m)" count.
        var filterObject = Ui.Child(toolbar, "NewVideosFilter", new Vector2(0f, 0.5f), new Vector2(600, 110), new Vector2(390, 0));
        var filterFill = Ui.Fill(filterObject, Palette.Card, cornerRadius: 55);
        filterFill.OutlineWidth = 4f;
        filterFill.OutlineColor = Palette.Mint;
        var filter = filterObject.AddComponent(new Toggle { TargetGraphic = filterFill });
        var box = Ui.Child(filterObject, "Box", new Vector2(0f, 0.5f), new Vector2(72, 72), new Vector2(22, 0));
        var boxFill = Ui.Fill(box, Palette.Card, cornerRadius: 20);
        boxFill.OutlineWidth = 6f;
        boxFill.OutlineColor = Palette.Mint;
        boxFill.RaycastTarget = false;
        var checkObject = Ui.Child(box, "CheckMark", new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero);
        var check = checkObject.AddComponent(new VectorIcon { Kind = IconKind.Check, Color = Palette.Ink, RaycastTarget = false, Thickness = 10 });
        // The check mark is handed over before the state is set, so the "off" of the next line can
        // apply to it.
        filter.Graphic = check;
        filter.SetIsOnWithoutNotify(false);
        var countObject = Ui.Stretched(filterObject, "Count");
        // The box spans 22 to 94, so an inset of 116 leaves 22 between it and the count.
        countObject.Rect.Stretch(left: 116, right: 30);
        var count = Ui.Label(countObject, string.Empty, 42, Palette.Ink, TextAnchor.MiddleLeft);
        count.Wrap = false;
        count.AutoShrink = true;
        filter.OnValueChanged.AddListener(screen.onWatchedVideos_ValueChanged);
        RemoteSettingsWiring.NewVideosFilterOffered(toolbar, filterObject, filter);
        // Despite the field's name this is the fill of the box; the check icon itself belongs to
        // the toggle as its Graphic.
        screen.CheckMarkImage = boxFill;
        // The count has no translation key and starts empty, so it shows nothing until the screen
        // writes to it.
        screen.PendingVideosTexts = [count];

        var sparkles = Ui.Child(toolbar, "Sparkles", new Vector2(1f, 0.5f), new Vector2(300, 110), new Vector2(-20, 0));
        Floater(sparkles, IconKind.Star, Palette.Sun, new Vector2(0.25f, 0.5f), new Vector2(64, 64), new Vector2(0, 8), 2.2f);
        Floater(sparkles, IconKind.Star, Palette.Accent with { A = 0.8f }, new Vector2(0.55f, 0.5f), new Vector2(44, 44), new Vector2(0, -12), 3.4f);
        Floater(sparkles, IconKind.Heart, Palette.InkSoft, new Vector2(0.85f, 0.5f), new Vector2(56, 56), new Vector2(0, 4), 2.6f);
        screen.ToolbarDecorations = sparkles;

        BuildPlaylistHeading(section, screen);

        var viewport = Ui.Stretched(section, "Viewport");
        // The top inset is 134 + 70 + 6 = 210, just below the heading. Change the toolbar or
        // heading constants and the grid follows.
        viewport.Rect.Stretch(top: HeadingTop + HeadingHeight + 6);
        // The gaps between tiles take the wheel and drags too.
        Ui.Fill(viewport, Color.Clear);
        var grid = viewport.AddChild("VideoGrid");
        TopStretched(grid);
        // The group sets the grid's height from its rows, and that height decides how far the
        // ScrollRect can scroll. Cells start at the landscape size; a portrait size has to be set
        // later from outside this builder.
        grid.AddComponent(new GridLayoutGroup
        {
            CellSize = screen.LandscapeVideoCellSize,
            Spacing = GridSpacing,
            ResizeContentHeight = true,
            ChildAlignment = TextAnchor.UpperCenter,
            Padding = new Padding(Margin, Margin, 8, 60),
        });
        // The ScrollRect sits on the viewport and moves the grid within it. Unlike the playlist
        // one, it sets a dormant margin and reports its scrolling to the screen.
        var scroll = viewport.AddComponent(new ScrollRect { Content = grid, Vertical = true, Horizontal = false, ScrollSensitivity = WheelStep, DormantMargin = GridDormantMargin });
        scroll.OnValueChanged.AddListener(screen.OnValueChanged_ContentScrollRect);
        screen.ContentScrollRect = scroll;

        // This tile and the reconnect tile are added before the base video item, so they come
        // first among the grid's children. Both start inactive, and FirstTile passes over them
        // until they are shown.
        var posterButton = GridTile(grid, "!PosterButton", Palette.Sun, IconKind.Poster, "Home_Section_Posters");
        posterButton.OnClick.AddListener(screen.onButtonClick_OpenPosterWindow);
        posterButton.GameObject.SetActive(false);
        var reconnectButton = GridTile(grid, "!ReconnectButton", Palette.Accent, IconKind.Refresh, "Home_Reconnect");
        reconnectButton.OnClick.AddListener(screen.onButtonClick_RetryConnection);
        reconnectButton.GameObject.SetActive(false);

        var templateItem = VideoItemTemplate.CreateBaseItem(grid, showDownloadButtons: true, VideoGUIItem.ParentScreen.HomeUI);
        // Creates the item template only if CreateBaseItem left it null, so one that is already
        // there is kept.
        templateItem.ItemTemplate ??= VideoItemTemplate.Create();

        screen.BaseVideoGridGUIItem = grid.AddComponent(new VideoGridGUIItem
        {
            BaseVideoGUIItem = templateItem,
            PosterButton = posterButton,
            ReconnectButton = reconnectButton,
        });

        // Starts hidden; the screen holds the reference to show it. Its fill takes no taps, so the
        // panel does not block the grid under it.
        var empty = Ui.Child(section, "NoNewVideosText", new Vector2(0.5f, 0.5f), new Vector2(900, 300), new Vector2(0, -40));
        Ui.Fill(empty, Palette.Card with { A = 0.92f }, cornerRadius: 48).RaycastTarget = false;
        var emptyLabel = Ui.Stretched(empty, "Label");
        emptyLabel.Rect.Stretch(left: 60, right: 60, top: 40, bottom: 40);
        DialogParts.Label(emptyLabel, "Home_NoNewVideos", 46, Palette.Ink);
        empty.SetActive(false);
        screen.NoNewVideosAvailableText = empty;

        NoVideosNoticeTemplate.AddTo(section);
    }

    // Where the child is: the playlist's name over the grid and, while offline with the downloads shown, a small
    // "offline" badge before it that says why only they show.
    private static void BuildPlaylistHeading(SceneObject section, HomeScreenGUI screen)
    {
        var heading = section.AddChild("PlaylistHeading");
        heading.Rect.AnchorMin = new Vector2(0, 1);
        heading.Rect.AnchorMax = new Vector2(1, 1);
        heading.Rect.Pivot = new Vector2(0.5f, 1f);
        // The row is inset by 40 + 16 = 56 on each side, so it starts 16 further in than the
        // toolbar above it.
        heading.Rect.SizeDelta = new Vector2(-2 * (Margin + 16), HeadingHeight);
        heading.Rect.AnchoredPosition = new Vector2(0, -HeadingTop);

        var badge = Ui.Child(heading, "OfflineBadge", new Vector2(0f, 0.5f), OfflineBadgeSize, Vector2.Zero);
        var badgeFill = Ui.Fill(badge, Palette.InkSoft, cornerRadius: OfflineBadgeSize.Y / 2);
        badgeFill.RaycastTarget = false;
        var badgeIcon = Ui.Child(badge, "Icon", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(16, 0));
        badgeIcon.AddComponent(new VectorIcon { Kind = IconKind.NoConnection, Color = Color.White, RaycastTarget = false, Thickness = 6 });
        var badgeLabel = Ui.Stretched(badge, "Label");
        badgeLabel.Rect.Stretch(left: 64, right: 18);
        var badgeText = DialogParts.Label(badgeLabel, "Home_OfflineBadge", 30, Color.White, TextAnchor.MiddleLeft);
        badgeText.Wrap = false;
        badgeText.AutoShrink = true;
        // Hidden at first, which leaves the row to the title. Badge and title share the same left
        // edge and would overlap as laid out here, so the screen also gets the badge's width of
        // 270 to move the title clear.
        badge.SetActive(false);

        var titleObject = Ui.Stretched(heading, "Title");
        // Made with Ui.Label and not DialogParts.Label, because the text is a playlist's name set
        // by code and has no translation key. One line with shrinking and an ellipsis keeps a long
        // name inside the 70 high row.
        var title = Ui.Label(titleObject, string.Empty, 44, Palette.Ink, TextAnchor.MiddleLeft);
        title.Wrap = false;
        title.AutoShrink = true;
        title.Ellipsis = true;

        screen.PlaylistHeading = heading;
        screen.PlaylistTitleText = title;
        screen.OfflineBadge = badge;
        screen.OfflineBadgeWidth = OfflineBadgeSize.X;
    }

    // A card of the grid shaped like a video item: a coloured picture with an icon, a label under it.
    private static Button GridTile(SceneObject grid, string name, Color color, IconKind icon, string key)
    {
        // The tile gets no size of its own: the grid's layout group gives it a cell, and the parts
        // inside are anchored to fit whatever size that is.
        var tile = grid.AddChild(name);
        var card = VideoItemTemplate.Card(tile);
        var button = tile.AddComponent(new Button { TargetGraphic = card });
        var picture = VideoItemTemplate.PictureFrame(tile, "Picture");
        Ui.Fill(picture, color, cornerRadius: VideoItemTemplate.PictureRadius, gradientBottom: new Color(color.R * 0.85f, color.G * 0.85f, color.B * 0.85f)).RaycastTarget = false;
        var iconObject = Ui.Child(picture, "Icon", new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        iconObject.AddComponent(new VectorIcon { Kind = icon, Color = Color.White, RaycastTarget = false, Thickness = 12 });
        // The yoyo loop runs the scale from 0.9 to 1.08 and back, so the icon breathes without a
        // jump at the end of a pass.
        iconObject.AddComponent(new LoopedScaleTween { InitialScale = new Vector3(0.9f, 0.9f, 1f), TargetScale = new Vector3(1.08f, 1.08f, 1f), Duration = 1.1f, EaseMode = Ease.InOutSine, LoopType = LoopType.Yoyo });
        var labelObject = tile.AddChild("Label");
        labelObject.Rect.AnchorMin = Vector2.Zero;
        labelObject.Rect.AnchorMax = new Vector2(1, 0);
        labelObject.Rect.Pivot = new Vector2(0.5f, 0f);
        labelObject.Rect.SizeDelta = new Vector2(-40, 2.3f * VideoItemTemplate.TitleFontSize);
        labelObject.Rect.AnchoredPosition = new Vector2(0, 10);
        var label = DialogParts.Label(labelObject, key, 38, Palette.Ink);
        // DialogParts.Label turns wrapping on. With it off and shrinking still on, a long
        // translation gets smaller on a single line.
        label.Wrap = false;
        return button;
    }

    private static void BuildPlaylistSection(SceneObject sections, HomeScreenGUI screen)
    {
        var section = Ui.Stretched(sections, "Playlists");
        // Hidden and inert at first, which matches the toggles: videos start on and playlists
        // start off. Change one and the other has to change too.
        screen.PlaylistsCanvasGroup = section.AddComponent(new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });
        var viewport = Ui.Stretched(section, "Viewport");
        Ui.Fill(viewport, Color.Clear);
        var grid = viewport.AddChild("PlaylistGrid");
        TopStretched(grid);
        // The screen keeps the layout group here and the grid object itself in
        // PlaylistGridTransform, which FirstTile searches.
        screen.PlaylistGrid = grid.AddComponent(new GridLayoutGroup
        {
            CellSize = screen.LandscapePlaylistCellSize,
            Spacing = GridSpacing,
            ResizeContentHeight = true,
            ChildAlignment = TextAnchor.UpperCenter,
            Padding = new Padding(Margin, Margin, 8, 60),
        });
        viewport.AddComponent(new ScrollRect { Content = grid, Vertical = true, Horizontal = false, ScrollSensitivity = WheelStep });

        var templateItem = PlaylistItemTemplate.CreateBaseItem(grid);
        templateItem.ItemTemplate ??= PlaylistItemTemplate.Create();
        screen.BasePlaylistGUIItem = templateItem;
        screen.PlaylistGridTransform = grid;
    }

    /// <summary>Where the keys start on the home screen: the first tile of the section on screen.</summary>
    private static SceneObject? FirstTile(HomeScreenGUI screen)
    {
        // Any state other than Playlist falls back to the video grid. A grid that has not been set
        // gives null, and so no default focus.
        var grid = screen.CurrentHomeScreenState == HomeScreenState.Playlist ? screen.PlaylistGridTransform : screen.BaseVideoGridGUIItem?.GameObject;
        if (grid is null) return null;
        // Goes in child order and skips children that are inactive, have no Selectable or are not
        // interactable. A visible reconnect tile therefore wins over the videos, and null means
        // that nothing can be focused.
        foreach (var child in grid.Children)
            if (child.ActiveSelf && child.GetComponent<Selectable>() is { } tile && tile.IsInteractable()) return child;
        return null;
    }

    // The credits: a card over a dimmed screen with a text that rolls up for ever.
    private static void BuildInfo(SceneObject panel, HomeScreenGUI screen)
    {
        // A child of the panel beside Home, not inside it, so fading or disabling the home group
        // leaves the credits alone. It has its own FocusScope for the same reason.
        var info = Ui.Stretched(panel, "Info");
        info.AddComponent(new FocusScope());
        screen.InfoCanvasGroup = info.AddComponent(new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });
        DialogParts.Overlay(info);

        var card = Ui.Stretched(info, "Card");
        // The insets leave a card of 1680x940 in landscape and 840x1780 in portrait.
        card.Rect.Stretch(left: 120, bottom: 70, right: 120, top: 70);
        Ui.Fill(card, Palette.Card, cornerRadius: 56);

        var titleObject = card.AddChild("Title");
        titleObject.Rect.AnchorMin = new Vector2(0, 1);
        titleObject.Rect.AnchorMax = new Vector2(1, 1);
        titleObject.Rect.Pivot = new Vector2(0.5f, 1f);
        // The title is 320 narrower than the card, 160 on each side. That clears the close button,
        // which reaches in 36 + 112 = 148, and the heart, which reaches in 60 + 90 = 150.
        titleObject.Rect.SizeDelta = new Vector2(-320, 110);
        titleObject.Rect.AnchoredPosition = new Vector2(0, -40);
        DialogParts.Label(titleObject, "Home_Info_Title", 64, Palette.Accent);

        var close = Ui.Child(card, "CloseButton", new Vector2(1f, 1f), new Vector2(112, 112), new Vector2(-36, -36));
        var closeFill = Ui.Fill(close, Palette.Accent, cornerRadius: 56);
        var closeButton = close.AddComponent(new Button { TargetGraphic = closeFill });
        var closeIcon = Ui.Child(close, "Icon", new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero);
        closeIcon.AddComponent(new VectorIcon { Kind = IconKind.Close, Color = Color.White, RaycastTarget = false, Thickness = 10 });
        closeButton.OnClick.AddListener(screen.onCloseInfo_ButtonClick);
        screen.InfoCloseButton = closeButton;

        var viewport = Ui.Stretched(card, "CreditsViewport");
        // The title ends 40 + 110 = 150 below the card's top, so the text area starts 20 under it.
        // The bottom is kept free for the footer; its height differs by orientation, so the screen
        // gets both values.
        viewport.Rect.Stretch(left: 60, bottom: InfoFooterTemplate.Height, right: 60, top: 170);
        screen.CreditsViewport = viewport;
        screen.LandscapeCreditsBottom = InfoFooterTemplate.Height;
        screen.PortraitCreditsBottom = InfoFooterTemplate.PortraitHeight;
        // Clips the credits to the viewport; without it the tall text would run over the title and
        // the footer.
        viewport.AddComponent(new RectMask());
        var creditsGroup = viewport.AddComponent(new CanvasGroup());

        var credits = viewport.AddChild("Credits");
        credits.Rect.AnchorMin = new Vector2(0, 1);
        credits.Rect.AnchorMax = new Vector2(1, 1);
        credits.Rect.Pivot = new Vector2(0.5f, 1f);
        // The text block has a fixed height of 1900 and starts 260 below the viewport's top.
        // Nothing here moves it: the screen gets the object and its group below.
        credits.Rect.SizeDelta = new Vector2(0, 1900);
        credits.Rect.AnchoredPosition = new Vector2(0, -260);
        var creditsText = DialogParts.Label(credits, "Home_Info_CreditsRoll", 44, Palette.Ink, TextAnchor.UpperCenter);
        // Undoes what DialogParts.Label turned on, so a long translation keeps its size of 44 and
        // is not shrunk to fit the block.
        creditsText.AutoShrink = false;
        creditsText.LineSpacing = 1.25f;
        screen.CreditsTransform = credits;
        screen.CreditsCanvasGroup = creditsGroup;
        // While the credits are open the close button is the object to focus, so they can be
        // closed with the keys.
        screen.DefaultFocusTarget = closeButton.GameObject;
        InfoFooterTemplate.Build(card);

        var heart = Ui.Child(card, "Heart", new Vector2(0f, 1f), new Vector2(90, 90), new Vector2(60, -50));
        heart.AddComponent(new VectorIcon { Kind = IconKind.Heart, Color = Palette.Accent, RaycastTarget = false });
        heart.AddComponent(new LoopedScaleTween { InitialScale = new Vector3(0.85f, 0.85f, 1f), TargetScale = new Vector3(1.1f, 1.1f, 1f), Duration = 0.8f, EaseMode = Ease.InOutSine, LoopType = LoopType.Yoyo });
    }

    // Soft shapes behind everything: clouds of colour, floating stars and hearts near the edges.
    private static void AddDecorations(SceneObject panel)
    {
        var decorations = Ui.Stretched(panel, "Decorations");
        // Each anchor picks a corner and the position is the circle's centre measured from it. All
        // three centres lie outside the panel, so at most a part of each circle shows.
        Blob(decorations, new Vector2(0f, 0f), new Vector2(520, 520), new Vector2(-160, -180), Palette.Mint with { A = 0.35f });
        Blob(decorations, new Vector2(1f, 0f), new Vector2(600, 600), new Vector2(180, -220), Palette.Sun with { A = 0.3f });
        Blob(decorations, new Vector2(1f, 1f), new Vector2(420, 420), new Vector2(160, 140), Palette.Accent with { A = 0.18f });
    }

    private static void Blob(SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        var blob = Ui.Child(parent, "Blob", anchor, size, position);
        // The pivot moves to the middle without correcting the position, unlike the logo's, so the
        // position passed in means the centre. The slow scaling then swells evenly in all
        // directions.
        blob.Rect.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Fill(blob, color, cornerRadius: size.X / 2).RaycastTarget = false;
        blob.AddComponent(new LoopedScaleTween { InitialScale = new Vector3(0.94f, 0.94f, 1f), TargetScale = new Vector3(1.04f, 1.04f, 1f), Duration = 3.5f, EaseMode = Ease.InOutSine, LoopType = LoopType.Yoyo });
    }

    // The floating holder moves; the character inside it plays its animations around its own rest pose.
    private static void Floater(SceneObject parent, IconKind kind, Color color, Vector2 anchor, Vector2 size, Vector2 position, float velocity)
    {
        var obj = Ui.Child(parent, kind.ToString(), anchor, size, position);
        obj.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // The height grows with the speed: a velocity of 2.4 gives 19.2 and one of 3.4 gives 27.2,
        // so quicker shapes also travel further.
        obj.AddComponent(new FloatingBehavior { velocity = velocity, FloatingHeight = velocity * 8f, FloatType = FloatingBehavior.FloatBehaviour.Vertical });
        var character = Ui.Stretched(obj, "Character");
        character.Rect.Pivot = new Vector2(0.5f, 0.5f);
        character.AddComponent(new VectorIcon { Kind = kind, Color = color, RaycastTarget = false });
        MakeCharacter(character, AnimationClip.Idle());
    }

    /// <summary>A tap makes the object hop, spin, wiggle or bounce, never the same twice in a row.</summary>
    private static void MakeCharacter(SceneObject obj, AnimationClip idle)
    {
        var animator = obj.AddComponent(new Animator());
        animator.AddState(CharacterIdle, idle);
        foreach (var (trigger, clip) in CharacterMoves())
        {
            // Each move is a state whose name is also its trigger, and on ending it goes back to
            // idle. Without the exit a character would not resume its idle animation after a tap.
            animator.AddState(trigger, clip, exitTo: CharacterIdle);
            animator.AddTriggerTransition(trigger, trigger);
        }
        // These names must match the Trigger names in CharacterMoves, where the animator's
        // triggers come from. A new move has to be added in both places to be played by a tap.
        obj.AddComponent(new TriggerAnimationEvents
        {
            OnClickTriggers = ["Jump", "Spin", "Wiggle", "Bounce"],
            AudioOnClick = CharacterTapSound,
        });
    }

    private static (string Trigger, AnimationClip Clip)[] CharacterMoves() =>
    [
        ("Jump", AnimationClip.Jump(40f, 0.6f)),
        ("Spin", AnimationClip.Spin(0.8f)),
        ("Wiggle", AnimationClip.Wiggle(18f, 0.8f)),
        ("Bounce", AnimationClip.Bounce(0.22f, 0.7f)),
    ];

    /// <summary>
    /// Fits a grid to its viewport's width and pins it to the top edge. The height of 100 is only a
    /// start, as the layout group resizes it; with the pivot at the top it grows downwards and the
    /// first row stays put.
    /// </summary>
    private static void TopStretched(SceneObject obj)
    {
        obj.Rect.AnchorMin = new Vector2(0, 1);
        obj.Rect.AnchorMax = new Vector2(1, 1);
        obj.Rect.Pivot = new Vector2(0.5f, 1f);
        obj.Rect.SizeDelta = new Vector2(0, 100);
        obj.Rect.AnchoredPosition = Vector2.Zero;
    }
}
