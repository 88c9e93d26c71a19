/*
 * Builds the full-screen video player under the main canvas and connects it. Build adds the layers
 * from back to front: backdrop, picture, cover, captions, the controls for a finished video, the
 * playback controls and the next-video item. The helpers for the control groups return their
 * buttons through out parameters or the ControlParts record, so that Build can link them to the
 * VideoPlayerController and the captions behaviour. The screen and both control groups start
 * transparent and without raycasts. Building needs a running host, because the playback comes from
 * a factory among its services.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Player.Captions;
using Lumetta.GUI.Utils;
using Lumetta.Services.Playback;

namespace Lumetta.Scenes;

/// <summary>
/// The full-screen player: a black backdrop, the picture letterboxed on it, the cover that fades off the
/// picture once playback runs, and two control groups: the bottom bar with big round buttons, the progress
/// slider and the keep-playing switch, and the row for the suggested videos. Built closed.
/// </summary>
public static class VideoPlayerTemplate
{
    public const string Name = "VideoPlayerScreen";
    public const float BigButton = 150f;
    public const float SmallButton = 120f;
    public const float BarHeight = 340f;
    public const int SuggestionCount = 3;
    public const float CaptionFontSize = 58f;
    public const float CaptionLowY = 60f;

    // Bottom edges of the button row (anchored children are placed by their pivot, which sits at the anchor).
    private const float RowY = 48f;
    /// <summary>
    /// Centres the small buttons on the big one: 48 + (150 - 120) / 2 = 63, and both 63 + 60 and 48
    /// + 75 put the middle at 123.
    /// </summary>
    private const float SmallRowY = RowY + (BigButton - SmallButton) / 2;

    private static readonly Color BarShade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.35f);
    private static readonly Color CoverTop = Color.FromHex("#2A2150");
    private static readonly Color CoverBottom = Color.FromHex("#0E0A1F");

    /// <summary>Builds the player under <paramref name="parent"/> (the main canvas).</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var root = Ui.Stretched(parent, Name);
        // Transparent and letting presses through: the player exists from the start but neither
        // shows nor blocks the screen beneath it until this group is changed.
        var screenGroup = root.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        // Throws when no host is running, so the player cannot be built before one has started.
        // The component lives on the root and is handed to the controller below.
        var playback = root.AddComponent(CreatePlayback());

        // Black only in the letterbox bars: the picture fills the rest. Once the player has faded in, the home
        // screen beneath it is not drawn.
        var backdrop = Ui.Stretched(root, "Backdrop");
        var letterbox = backdrop.AddComponent(new Letterbox { Color = Color.Black });
        backdrop.AddComponent(new OpaqueCover());

        var pictureObject = Ui.Stretched(root, "Picture");
        var picture = pictureObject.AddComponent(new RawImage { ScaleMode = ScaleMode.Fit, Color = Color.White });
        // Set afterwards, because the backdrop has to be added before the picture to lie behind
        // it, yet needs the picture to know which bars to fill.
        letterbox.Picture = picture;
        // The whole picture is the button that brings up the controls. A pressed scale of 1 keeps
        // the video from shrinking under a press, and without navigation it is no stop for
        // directional focus.
        var pictureButton = pictureObject.AddComponent(new Button { TargetGraphic = picture, PressedScale = 1f, Navigation = NavigationMode.None });

        var coverObject = Ui.Stretched(root, "Cover");
        // Opaque at the start, so it hides the picture until its alpha is lowered. It takes no
        // raycasts, so presses reach the picture button even while the cover shows.
        var cover = coverObject.AddComponent(new CanvasGroup { Alpha = 1, BlocksRaycasts = false, Interactable = false });
        Ui.Fill(coverObject, CoverTop, gradientBottom: CoverBottom).RaycastTarget = false;

        var captionText = BuildCaptionBand(root);
        var finished = BuildFinishedGroup(root, screenGroup, out var playAll, out var endClose);
        var controls = BuildPlaybackGroup(root, out var parts);
        var nextVideo = NextVideoItemTemplate.Build(root, screenGroup);

        var controller = root.AddComponent(new VideoPlayerController
        {
            Playback = playback,
            VideoPicture = picture,
            CanvasGroup = screenGroup,
            VideoFadeCanvasGroup = cover,
            ControlsPlaybackGroup = controls,
            ControlsFinishedGroup = finished,
            PreviousVideoButton = parts.Previous,
            NextVideoButton = parts.Next,
            PlayButtonImage = parts.PlayFace,
            PauseButtonImage = parts.PauseFace,
            VideoProgressText = parts.Time,
            VideoSlider = parts.Slider,
            PlayingMultipleVideosToggles = [parts.KeepPlaying],
            NextVideoGUIItem = nextVideo,
            MuteIcon = parts.MuteIcon,
            KeepPlayingLocks = [parts.KeepPlayingLock],
        });
        // Captions rest at 60 and rise to 350, which is 10 above the 340 high bar. In portrait the
        // mute and captions buttons stand on top of the bar, from 350 to 470, so there the
        // captions rise to 500.
        var captions = root.AddComponent(new VideoCaptionsBehaviour
        {
            Player = controller,
            CaptionText = captionText,
            ToggleButton = parts.Captions,
            ToggleFill = parts.Captions.TargetGraphic as Image,
            ToggleLabel = parts.CaptionsLabel,
            LowY = CaptionLowY,
            HighY = BarHeight + 10,
            PortraitHighY = BarHeight + 10 + SmallButton + 30,
            OnFill = Palette.Sun,
            OffFill = Color.White,
            OnInk = Palette.Ink,
            OffInk = Palette.InkSoft,
        });
        // The two refer to each other, so one of the links has to be set after both exist.
        controller.Captions = captions;
        parts.Captions.OnClick.AddListener(captions.onButtonClick_ToggleCaptions);
        root.AddComponent(new FocusScope { DefaultFocus = parts.PlayPause.GameObject });

        pictureButton.OnClick.AddListener(controller.onButtonClick_ShowControlsGroup);
        parts.Close.OnClick.AddListener(controller.onButtonClick_CloseScreen);
        // Each control group has its own close button, since one group may be hidden while the
        // other shows; both lead to the same handler.
        endClose.OnClick.AddListener(controller.onButtonClick_CloseScreen);
        parts.PlayPause.OnClick.AddListener(controller.onButtonClick_PausePlayVideo);
        parts.Previous.OnClick.AddListener(controller.onButtonClick_PreviousVideo);
        parts.Next.OnClick.AddListener(controller.onButtonClick_NextVideo);
        parts.Restart.OnClick.AddListener(controller.onButtonClick_RestartVideo);
        parts.Mute.OnClick.AddListener(controller.onButtonClick_ToggleMute);
        parts.Slider.OnValueChanged.AddListener(controller.onSliderValueChange_VideoProgress);
        // The switch was created as on before this listener was added, so that starting value does
        // not reach the handler.
        parts.KeepPlaying.OnValueChanged.AddListener(controller.onWatchAll_ValueChanged);
        playAll.OnClick.AddListener(controller.onButtonClick_PlayAllVideos);
        StartOverTemplate.Build(root, controller);
        return root;
    }

    // The program was put together with the playback it plays through: libvlc, or a scripted stand-in.
    private static VideoPlaybackComponent CreatePlayback() =>
        (Host.Current ?? throw new InvalidOperationException("The player is built on a running host.")).Services.Get<IVideoPlaybackFactory>().Create();

    private static VideoPlayerFinishedGroupGUIItem BuildFinishedGroup(SceneObject root, CanvasGroup screenGroup, out Button playAll, out Button close)
    {
        var groupObject = Ui.Stretched(root, "FinishedControls");
        var group = groupObject.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        // Offsets count from the middle of the screen. The title spans -800 to 200 and the button
        // 450 to 850, so they stay apart, and the button ends flush with the 1700 wide row, whose
        // right edge is also at 850.
        var titleObject = Ui.Child(groupObject, "SuggestionsTitle", new Vector2(0.5f, 0.5f), new Vector2(1000, 90), new Vector2(-300, 340));
        var title = DialogParts.Label(titleObject, "Video_Suggestions", 60, Color.White, TextAnchor.MiddleLeft);
        title.Wrap = false;
        playAll = DialogParts.PillButton(groupObject, "PlayAllButton", new Vector2(0.5f, 0.5f), new Vector2(400, 110), new Vector2(650, 340),
            Palette.Sun, Palette.Ink, IconKind.Play, "Home_PlayAll", out _, Color.White);
        var row = Ui.Child(groupObject, "Suggestions", new Vector2(0.5f, 0.5f), new Vector2(1700, 420), new Vector2(0, 60));
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 48, ChildAlignment = TextAnchor.MiddleCenter });
        var items = NextVideoItemTemplate.BuildSuggestions(row, SuggestionCount, screenGroup);
        // The end of a video can be left without first bringing up the playback controls.
        close = RoundButton(groupObject, "EndCloseButton", new Vector2(0f, 1f), new Vector2(60, -60), SmallButton, IconKind.Close, Palette.Accent, Color.White);
        return groupObject.AddComponent(new VideoPlayerFinishedGroupGUIItem { CanvasGroup = group, VideoGUIItems = items });
    }

    private static VideoPlayerControlGroupGUIItem BuildPlaybackGroup(SceneObject root, out ControlParts parts)
    {
        var groupObject = Ui.Stretched(root, "PlaybackControls");
        var group = groupObject.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });

        var close = RoundButton(groupObject, "CloseButton", new Vector2(0f, 1f), new Vector2(60, -60), SmallButton, IconKind.Close, Palette.Accent, Color.White);

        var bar = groupObject.AddChild("BottomBar");
        bar.Rect.AnchorMin = new Vector2(0f, 0f);
        bar.Rect.AnchorMax = new Vector2(1f, 0f);
        bar.Rect.Pivot = new Vector2(0.5f, 0f);
        bar.Rect.SizeDelta = new Vector2(0, BarHeight);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        Ui.Fill(bar, new Color(0f, 0f, 0f, 0.01f), gradientBottom: BarShade);

        var slider = BuildSlider(bar);
        var timeObject = bar.AddChild("Time");
        // A bottom at 215 and a height of 70 centre the time on 250, the middle of the slider. Its
        // left edge lies 410 from the bar's right end, 10 past the end of the slider.
        timeObject.Rect.At(new Vector2(1f, 0f), new Vector2(360, 70), new Vector2(-50, 215));
        var time = Ui.Label(timeObject, "00:00/00:00", 44, Color.White);

        var center = new Vector2(0.5f, 0f);
        // The offset places the middle of the button: 75 + 60 + 60 = 195, which leaves a gap of 60
        // between its edge and that of the play button. The next button mirrors it.
        var previous = RoundButton(bar, "PreviousButton", center, new Vector2(-(BigButton / 2 + 60 + SmallButton / 2), SmallRowY), SmallButton, IconKind.Previous, Color.White, Palette.Ink);
        // Gets no icon of its own. The play and pause faces are added on the same spot, so only
        // one of them may be enabled at a time; play is the first.
        var playPause = RoundButton(bar, "PlayPauseButton", center, new Vector2(0, RowY), BigButton, IconKind.None, Palette.Sun, Palette.Ink);
        var playFace = IconIn(playPause.GameObject, "PlayIcon", IconKind.Play, BigButton, Palette.Ink);
        var pauseFace = IconIn(playPause.GameObject, "PauseIcon", IconKind.Pause, BigButton, Palette.Ink);
        pauseFace.Enabled = false;
        var next = RoundButton(bar, "NextButton", center, new Vector2(BigButton / 2 + 60 + SmallButton / 2, SmallRowY), SmallButton, IconKind.Next, Color.White, Palette.Ink);
        var restart = RoundButton(bar, "RestartButton", new Vector2(0f, 0f), new Vector2(80, SmallRowY), SmallButton, IconKind.Restart, Color.White, Palette.Ink);
        var keepPlaying = BuildKeepPlayingToggle(bar, out var keepPlayingLock);
        // The buttons on the left follow in steps of 160, a 120 wide button and a gap of 40:
        // restart at 80, mute at 240, captions at 400.
        var mute = RoundButton(bar, "MuteButton", new Vector2(0f, 0f), new Vector2(80 + SmallButton + 40, SmallRowY), SmallButton, IconKind.None, Color.White, Palette.Ink);
        var muteIcon = IconIn(mute.GameObject, "Icon", IconKind.Sound, SmallButton, Palette.Ink);
        var captions = RoundButton(bar, "CaptionsButton", new Vector2(0f, 0f), new Vector2(80 + 2 * (SmallButton + 40), SmallRowY), SmallButton, IconKind.None, Palette.Sun, Palette.Ink);
        var captionsLabel = Ui.Label(Ui.Stretched(captions.GameObject, "Label"), "CC", 46, Palette.Ink);
        // The landscape values repeat those given to RoundButton above and have to be changed
        // together with them. In portrait the button stands 10 above the bar's top edge and starts
        // at 200: a margin of 50, the 120 wide mute button and a gap of 30.
        captions.GameObject.AddComponent(new PlacePerOrientation
        {
            LandscapeAnchor = new Vector2(0f, 0f),
            LandscapePosition = new Vector2(80 + 2 * (SmallButton + 40), SmallRowY),
            PortraitAnchor = new Vector2(0f, 1f),
            PortraitPivot = new Vector2(0f, 0f),
            PortraitPosition = new Vector2(50 + SmallButton + 30, 10),
        });
        // In portrait the row is too narrow: the switch sits above the bar's left end.
        mute.GameObject.AddComponent(new PlacePerOrientation
        {
            LandscapeAnchor = new Vector2(0f, 0f),
            LandscapePosition = new Vector2(80 + SmallButton + 40, SmallRowY),
            PortraitAnchor = new Vector2(0f, 1f),
            PortraitPivot = new Vector2(0f, 0f),
            PortraitPosition = new Vector2(50, 10),
        });

        // The record is filled by position and many of its members share a type, so two swapped
        // buttons still compile and only show up as a wrong reaction to a press.
        parts = new ControlParts(close, playPause, previous, next, restart, mute, playFace, pauseFace, muteIcon, slider, time, keepPlaying, keepPlayingLock, captions, captionsLabel);
        return groupObject.AddComponent(new VideoPlayerControlGroupGUIItem { CanvasGroup = group, FirstFocusTarget = playPause.GameObject });
    }

    // White outlined words across the foot of the picture, readable on any picture; lifted over the controls while they show.
    private static Text BuildCaptionBand(SceneObject root)
    {
        var band = root.AddChild("Captions");
        band.Rect.AnchorMin = new Vector2(0f, 0f);
        band.Rect.AnchorMax = new Vector2(1f, 0f);
        band.Rect.Pivot = new Vector2(0.5f, 0f);
        // Leaves 80 free on each side. The text is aligned to the lower edge, so further lines
        // grow upwards and the band's bottom position alone decides how far the captions stand
        // above the controls.
        band.Rect.SizeDelta = new Vector2(-160, 240);
        band.Rect.AnchoredPosition = new Vector2(0, CaptionLowY);
        var text = Ui.Label(band, string.Empty, CaptionFontSize, Color.White, TextAnchor.LowerCenter);
        text.Wrap = true;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.9f);
        return text;
    }

    private static Slider BuildSlider(SceneObject bar)
    {
        var sliderObject = bar.AddChild("ProgressSlider");
        sliderObject.Rect.AnchorMin = new Vector2(0f, 0f);
        sliderObject.Rect.AnchorMax = new Vector2(1f, 0f);
        sliderObject.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // The width is that of the bar less 500. Shifted 170 to the left of the middle, the slider
        // starts 80 from the left and ends 420 from the right, which is the space for the time; on
        // a 1920 wide bar it runs from 80 to 1500.
        sliderObject.Rect.SizeDelta = new Vector2(-(80 + 420), 72);
        sliderObject.Rect.AnchoredPosition = new Vector2(-170, 250);
        // Takes the presses along the whole height, not only on the thin track.
        var hitArea = Ui.Fill(sliderObject, Color.Clear);

        var track = Ui.Child(sliderObject, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        track.Rect.AnchorMin = new Vector2(0f, 0.5f);
        track.Rect.AnchorMax = new Vector2(1f, 0.5f);
        track.Rect.SizeDelta = new Vector2(0, 18);
        Ui.Fill(track, TrackColor, cornerRadius: 9).RaycastTarget = false;

        var fillArea = Ui.Stretched(track, "FillArea");
        var fill = Ui.Stretched(fillArea, "Fill");
        Ui.Fill(fill, Palette.Accent, cornerRadius: 9).RaycastTarget = false;

        // Fill and handle sit in areas exactly as long as the track, so the slider can place both
        // by a fraction of the same length.
        var handleArea = Ui.Stretched(track, "HandleArea");
        var handle = Ui.Child(handleArea, "Handle", new Vector2(0f, 0.5f), new Vector2(56, 56), Vector2.Zero);
        var knob = Ui.Fill(handle, Color.White, cornerRadius: 28);
        knob.RaycastTarget = false;
        knob.OutlineWidth = 5f;
        knob.OutlineColor = Palette.Accent;

        return sliderObject.AddComponent(new Slider { TargetGraphic = hitArea, FillRect = fill, HandleRect = handle });
    }

    private static Toggle BuildKeepPlayingToggle(SceneObject bar, out SceneObject padlock)
    {
        // On a 1920 wide bar the switch reaches from 1440 to 1870, well clear of the next button,
        // which ends at 1215.
        var size = new Vector2(430, SmallButton);
        var toggleObject = Ui.Child(bar, "KeepPlayingToggle", new Vector2(1f, 0f), size, new Vector2(-50, SmallRowY));
        // A portrait bar is too narrow for the switch beside the buttons: it sits above the bar's right end.
        toggleObject.AddComponent(new PlacePerOrientation
        {
            LandscapeAnchor = new Vector2(1f, 0f),
            LandscapePosition = new Vector2(-50, SmallRowY),
            PortraitAnchor = new Vector2(1f, 1f),
            PortraitPivot = new Vector2(1f, 0f),
            PortraitPosition = new Vector2(-50, 10),
        });
        var background = Ui.Fill(toggleObject, Color.White, cornerRadius: size.Y / 2);
        var box = Ui.Child(toggleObject, "Box", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(60, 0));
        var boxFill = Ui.Fill(box, Palette.Mint, cornerRadius: 40);
        boxFill.RaycastTarget = false;
        var check = IconIn(box, "Check", IconKind.Check, 110, Palette.Ink);
        var labelObject = Ui.Stretched(toggleObject, "Label");
        labelObject.Rect.Stretch(left: 134, right: 30);
        var label = DialogParts.Label(labelObject, "Video_KeepPlaying", 40, Palette.Ink, TextAnchor.MiddleLeft);
        label.Wrap = false;
        // Shown while a grown-up decided for the child: a padlock on the switch's corner.
        padlock = ParentsBadges.Lock(toggleObject, Palette.InkSoft, 64f, new Vector2(1f, 1f), new Vector2(8, 8));
        padlock.Name = "KeepPlayingLock";
        // Inactive at first. The object goes back through the out parameter and reaches the
        // controller in KeepPlayingLocks.
        padlock.SetActive(false);
        return toggleObject.AddComponent(new Toggle { TargetGraphic = background, Graphic = check, IsOn = true });
    }

    private static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, IconKind icon, Color fill, Color ink)
    {
        var buttonObject = Ui.Child(parent, name, anchor, new Vector2(size, size), position);
        var background = Ui.Fill(buttonObject, fill, cornerRadius: size / 2);
        background.OutlineWidth = 4f;
        background.OutlineColor = new Color(0f, 0f, 0f, 0.12f);
        // With IconKind.None the button stays bare and the caller adds its own face or label; ink
        // then has no effect.
        if (icon != IconKind.None) IconIn(buttonObject, "Icon", icon, size, ink);
        buttonObject.AddComponent(new ButtonSelectBehaviour { IsVideoPlayerButton = true });
        return buttonObject.AddComponent(new Button { TargetGraphic = background });
    }

    private static VectorIcon IconIn(SceneObject parent, string name, IconKind kind, float buttonSize, Color ink)
    {
        // Icon and stroke grow with the button: 69 and 10.5 on the 150 wide one, 55.2 and 8.4 on
        // the 120 wide ones.
        var iconSize = buttonSize * 0.46f;
        var iconObject = Ui.Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(iconSize, iconSize), Vector2.Zero);
        return iconObject.AddComponent(new VectorIcon { Kind = kind, Color = ink, RaycastTarget = false, Thickness = buttonSize * 0.07f });
    }

    /// <summary>
    /// Carries the playback controls from BuildPlaybackGroup to Build, which needs them to fill the
    /// controller and to add the listeners.
    /// </summary>
    private readonly record struct ControlParts(
        Button Close, Button PlayPause, Button Previous, Button Next, Button Restart, Button Mute,
        VectorIcon PlayFace, VectorIcon PauseFace, VectorIcon MuteIcon, Slider Slider, Text Time, Toggle KeepPlaying, SceneObject KeepPlayingLock,
        Button Captions, Text CaptionsLabel);
}
