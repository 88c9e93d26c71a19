using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.GUI.GUIItems;
using Lumetta.GUI.Parents;

namespace Lumetta.GUI;

/// <summary>
/// The player from the keyboard and the game-pad: Space, Enter or A play and pause, Left and Right seek,
/// Up and Down set the volume, N and P (or the shoulder buttons) go to the next and the previous video,
/// Tab moves between the controls; at the paused end the arrows move between the suggestions. Also the volume and the mute switch, kept in the preferences,
/// the volume never above the parents' loudest sound.
/// </summary>
public sealed partial class VideoPlayerController
{
    public const float KeySeekSeconds = 10f;
    public const float VolumeStep = 0.1f;
    public const string VolumePreference = "Player_Volume";
    public const string MutePreference = "Player_Mute";

    /// <summary>The mute switch's icon: a speaker, struck through while muted.</summary>
    public VectorIcon? MuteIcon { get; set; }

    /// <summary>The volume the child set, 0..1; 1 until set.</summary>
    public float Volume { get; private set; } = 1f;

    public bool IsMuted { get; private set; }

    bool INavigationKeyHandler.OnNavigationKey(Key key, bool shift)
    {
        _ = shift;
        if (IsScreenClosed) return false;
        ControlsPlaybackGroup?.UpdateGroupFadeTimeout();
        switch (key)
        {
            case Key.Space:
                PlayOrPauseFromKeys();
                return true;
            case Key.Enter:
                // A control the child moved to is pressed; otherwise Enter plays and pauses.
                if (FocusedControlToPress() is not null) return false;
                PlayOrPauseFromKeys();
                return true;
            case Key.Left or Key.Right or Key.Up or Key.Down when _atEndScreen:
                // At the end the arrows (and the d-pad) walk the suggestions instead.
                return false;
            case Key.Left or Key.Right:
                SeekBy(key == Key.Left ? -KeySeekSeconds : KeySeekSeconds);
                return true;
            case Key.Up or Key.Down:
                SetVolume(Volume + (key == Key.Up ? VolumeStep : -VolumeStep));
                ShowControls();
                return true;
            case Key.N:
                if (NextVideoButton is { Interactable: true } next && next.GameObject.ActiveInHierarchy) onButtonClick_NextVideo();
                return true;
            case Key.P:
                if (PreviousVideoButton is { Interactable: true } previous && previous.GameObject.ActiveInHierarchy) onButtonClick_PreviousVideo();
                return true;
            case Key.Tab:
                if (_atEndScreen || ControlsPlaybackGroup is not { CurrentControlState: VideoPlayerControlState.Inactive }) return false;
                // Hidden controls come up with the play button focused.
                ShowControls();
                return true;
        }
        return false;
    }

    /// <summary>The focused control Enter should press: one on screen other than play/pause.</summary>
    private SceneObject? FocusedControlToPress()
    {
        if (EventSystem.Current?.CurrentSelected is not { } selected) return null;
        if (ControlsPlaybackGroup?.FirstFocusTarget == selected) return null;
        if (CanvasGroup.EffectiveAlpha(selected) < 0.5f) return null;
        return selected;
    }

    private void PlayOrPauseFromKeys()
    {
        onButtonClick_PausePlayVideo();
        // A paused video shows its controls, as the back key does.
        if (_playback is { IsPlaying: false }) ShowControls();
    }

    private void ShowControls()
    {
        if (ControlsPlaybackGroup is not { CurrentControlState: VideoPlayerControlState.Inactive } controls || _atEndScreen) return;
        controls.PerformTransitionControlsGroup(VideoPlayerControlState.Active);
        // Shown from the keys, the controls start on the play button unless a control is focused already.
        if (controls.FirstFocusTarget is { } first && EventSystem.Current is { } events
            && (events.CurrentSelected is not { } selected || GameObject.GetComponent<FocusScope>()?.Contains(selected) != true))
            events.SetSelectedFromKeys(first);
    }

    /// <summary>Seeks by <paramref name="seconds"/> from the current position, kept inside the video.</summary>
    public void SeekBy(float seconds)
    {
        if (_playback is not { CanPlay: true } playback) return;
        var durationMs = playback.DurationMs;
        if (durationMs <= 0) return;
        var current = playback.CurrentTimeMs;
        var target = Math.Clamp(current + (long)(seconds * 1000f), 0L, Math.Max(0L, durationMs - 1000L));
        if (seconds > 0 && target <= current) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[VideoPlayerController] SEEK POSITION: {0}; PREVIOUS: {1}", target, current), this);
        var leavingEnd = _atEndScreen;
        playback.FastSeek(target);
        _progressRefreshUntil = Time.UnscaledTime + 1.0;
        TryUpdateVideoProgressBar(false);
        if (leavingEnd)
        {
            LeaveEndScreen();
            PlayOrResumeCurrentVideo();
        }
        else ShowControls();
    }

    /// <summary>Sets and keeps the volume (0 up to the parents' loudest sound); a volume above 0 also lifts the mute.</summary>
    public void SetVolume(float volume)
    {
        Volume = Math.Clamp(MathF.Round(volume * 100f) / 100f, 0f, ParentalChoices.MaxVolume);
        if (Volume > 0f) IsMuted = false;
        ApplyVolume();
        if (Host is { } host)
        {
            host.Prefs.SetFloat(VolumePreference, Volume);
            host.Prefs.SetInt(MutePreference, IsMuted ? 1 : 0);
        }
    }

    public void onButtonClick_ToggleMute()
    {
        IsMuted = !IsMuted;
        if (!IsMuted && Volume <= 0f) Volume = Math.Min(VolumeStep, ParentalChoices.MaxVolume);
        ApplyVolume();
        Host?.Prefs.SetInt(MutePreference, IsMuted ? 1 : 0);
        Host?.Prefs.SetFloat(VolumePreference, Volume);
    }

    private void LoadVolume()
    {
        if (Host is not { } host) return;
        var kept = host.Prefs.GetFloat(VolumePreference, 1f);
        Volume = float.IsFinite(kept) ? Math.Clamp(kept, 0f, 1f) : 1f;
        IsMuted = host.Prefs.GetInt(MutePreference, 0) == 1;
        ApplyVolumeCap();
    }

    /// <summary>Brings the volume down to the parents' loudest sound when it is above it, and keeps it so.</summary>
    private void ApplyVolumeCap()
    {
        var cap = ParentalChoices.MaxVolume;
        if (Volume > cap)
        {
            Volume = cap;
            Host?.Prefs.SetFloat(VolumePreference, Volume);
        }
        ApplyVolume();
    }

    private void ApplyVolume()
    {
        if (_playback is { } playback)
        {
            if (MathF.Abs(playback.Volume - Volume) > 0.001f) playback.Volume = Volume;
            if (playback.Mute != IsMuted) playback.Mute = IsMuted;
        }
        if (MuteIcon is not null) MuteIcon.Kind = IsMuted || Volume <= 0f ? IconKind.Muted : IconKind.Sound;
    }
}
