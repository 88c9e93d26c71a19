using System.Globalization;

namespace Lumetta.Engine.Audio;

/// <summary>
/// Plays nothing and records every call as text ("sound:Click", "music:Theme", "stop-music:1") for the
/// headless host and tests. Fades take the time given to <see cref="Update"/>.
/// </summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    private float _masterVolume = 1f;
    private float _fadeRemaining;
    private float _fadeDuration;

    public List<string> Calls { get; } = [];

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    public MusicHandle? CurrentMusic { get; private set; }

    /// <summary>The current track's fade factor: 1 while playing normally, falling to 0 during a fade-out.</summary>
    public float MusicFadeVolume => CurrentMusic is null ? 0f : _fadeDuration > 0f ? _fadeRemaining / _fadeDuration : 1f;

    public bool IsFadingOut => CurrentMusic is not null && _fadeDuration > 0f;

    public void PlaySound(string id) => Calls.Add("sound:" + id);

    public MusicHandle PlayMusic(string id)
    {
        Calls.Add("music:" + id);
        StopCurrent();
        CurrentMusic = new MusicHandle(id);
        return CurrentMusic;
    }

    public void StopMusic(float fadeOutSeconds)
    {
        Calls.Add("stop-music:" + fadeOutSeconds.ToString(CultureInfo.InvariantCulture));
        if (CurrentMusic is null) return;
        if (!(fadeOutSeconds > 0f))
        {
            StopCurrent();
            return;
        }
        // A second stop during a fade may only shorten it.
        if (IsFadingOut && _fadeRemaining <= fadeOutSeconds) return;
        _fadeDuration = fadeOutSeconds;
        _fadeRemaining = fadeOutSeconds;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!IsFadingOut || !(unscaledDeltaTime > 0f)) return;
        _fadeRemaining -= unscaledDeltaTime;
        if (_fadeRemaining <= 0f) StopCurrent();
    }

    private void StopCurrent()
    {
        if (CurrentMusic is not null) CurrentMusic.IsPlaying = false;
        CurrentMusic = null;
        _fadeDuration = 0f;
        _fadeRemaining = 0f;
    }
}
