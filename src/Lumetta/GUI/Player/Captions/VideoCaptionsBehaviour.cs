using System.Collections;
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.UI;
using Lumetta.GUI.Utils;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Player.Captions;

/// <summary>
/// The captions over the picture: the video's text track in the interface language (else its first one), read
/// from beside a downloaded file or fetched from the service, drawn outlined at the foot of the picture and
/// lifted above the controls while they show. The captions button (C on the keyboard, Y on a game pad) turns
/// them on and off; the choice is kept in the preferences.
/// </summary>
public sealed class VideoCaptionsBehaviour : Component
{
    public const string Preference = "Player_Captions";
    /// <summary>How long the service may take to list a video's text tracks.</summary>
    public const float ListTimeoutSeconds = 30f;

    private IReadOnlyList<CaptionCue> _cues = [];
    private TaskHandle? _loading;
    private VideoDataHolder? _loadingFor;
    private string _shown = string.Empty;

    public VideoPlayerController? Player { get; set; }

    /// <summary>The caption line; its object is the band moved up over the controls.</summary>
    public Text? CaptionText { get; set; }

    public Button? ToggleButton { get; set; }
    public Image? ToggleFill { get; set; }
    public Text? ToggleLabel { get; set; }

    /// <summary>The band's height above the screen's foot without controls, and with them.</summary>
    public float LowY { get; set; } = 60f;
    public float HighY { get; set; } = 360f;
    /// <summary>With the controls in a portrait window, where a row of them sits above the bar.</summary>
    public float PortraitHighY { get; set; } = 500f;

    public Color OnFill { get; set; } = Color.White;
    public Color OffFill { get; set; } = Color.White;
    public Color OnInk { get; set; } = Color.Black;
    public Color OffInk { get; set; } = Color.Black;

    public bool IsOn { get; private set; } = true;

    /// <summary>Whether the video on screen has captions to show.</summary>
    public bool HasCaptions => _cues.Count > 0;

    /// <summary>The caption on screen now; empty when none shows.</summary>
    public string ShownText => _shown;

    protected override void Awake()
    {
        IsOn = Host?.Prefs.GetInt(Preference, 1) != 0;
        ShowButtonState();
    }

    /// <summary>Starts reading <paramref name="record"/>'s captions; the ones of the video before go at once.</summary>
    public void Load(VideoDataHolder record)
    {
        Clear();
        if (record.VideoId is not { Length: > 0 } || record.Source == VideoSource.StreamingAssets) return;
        _loadingFor = record;
        _loading = StartCoroutine(LoadTask(record));
    }

    public void Clear()
    {
        if (_loading is { IsRunning: true }) StopCoroutine(_loading);
        _loading = null;
        _loadingFor = null;
        _cues = [];
        Show(string.Empty);
    }

    public void onButtonClick_ToggleCaptions()
    {
        IsOn = !IsOn;
        Host?.Prefs.SetInt(Preference, IsOn ? 1 : 0);
        Log.Info($"[VideoCaptions] Captions {(IsOn ? "on" : "off")}.", this);
        ShowButtonState();
    }

    private IEnumerator LoadTask(VideoDataHolder record)
    {
        var videoId = record.VideoId!;
        var language = Translations.ShortCode(Translations.CurrentLanguage).ToLowerInvariant();
        var text = CaptionFiles.ReadBeside(videoId, language);
        if (text is null && VimeoApi.Instance is { HasToken: true } api)
        {
            string? body = null;
            var answered = false;
            api.GetTextTracks(videoId, (_, response) =>
            {
                body = response;
                answered = true;
            });
            var asked = Time.UnscaledTime;
            while (!answered && Time.UnscaledTime - asked < ListTimeoutSeconds) yield return null;
            if (TextTrackReader.Choose(TextTrackReader.Read(body), language) is { } track)
            {
                var fetch = CaptionFiles.Fetch(track.Link, fetched => text = fetched);
                while (fetch.MoveNext()) yield return fetch.Current;
            }
        }
        if (!ReferenceEquals(_loadingFor, record)) yield break;
        _cues = WebVttParser.Parse(text);
        _loading = null;
        if (_cues.Count > 0) Log.Info($"[VideoCaptions] {_cues.Count} captions for video {videoId}.", this);
    }

    protected override void Update()
    {
        var player = Player;
        var open = player is { IsScreenOpen: true };
        if (open && Inputs.GetKeyDown(Key.C) && IsTopmost(player!)) onButtonClick_ToggleCaptions();
        Show(open && IsOn && _cues.Count > 0 ? WebVttParser.TextAt(_cues, player!.CurrentVideoTimeSeconds) : string.Empty);
        if (CaptionText is null || player?.ControlsPlaybackGroup?.CanvasGroup is not { } controls) return;
        var rect = CaptionText.GameObject.Rect;
        var high = SelectLayoutObjectPerOrientation.IsLandscape ? HighY : PortraitHighY;
        var y = LowY + (high - LowY) * Math.Clamp(controls.Alpha, 0f, 1f);
        if (MathF.Abs(rect.AnchoredPosition.Y - y) > 0.5f) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    }

    private static bool IsTopmost(VideoPlayerController player) =>
        EventSystem.Current?.ActiveFocusScope is not { } scope || scope.GameObject == player.GameObject;

    private void Show(string text)
    {
        if (string.Equals(text, _shown, StringComparison.Ordinal)) return;
        _shown = text;
        if (CaptionText is not null) CaptionText.Content = text;
    }

    private void ShowButtonState()
    {
        if (ToggleFill is not null) ToggleFill.Color = IsOn ? OnFill : OffFill;
        if (ToggleLabel is not null) ToggleLabel.Color = IsOn ? OnInk : OffInk;
    }
}
