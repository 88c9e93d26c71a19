namespace Lumetta.Engine.Audio;

/// <summary>Plays sound effects and one music track at a time, both named by catalog id.</summary>
public interface IAudioPlayer
{
    /// <summary>0..1, applied to sounds and music.</summary>
    float MasterVolume { get; set; }

    /// <summary>The playing track, still set while it fades out; null when no music plays.</summary>
    MusicHandle? CurrentMusic { get; }

    /// <summary>Plays a sound effect once; an unknown id is logged, not thrown.</summary>
    void PlaySound(string id);

    /// <summary>Starts a track, replacing the current one at once.</summary>
    MusicHandle PlayMusic(string id);

    /// <summary>Fades the current track out over <paramref name="fadeOutSeconds"/> (0: stops at once).</summary>
    void StopMusic(float fadeOutSeconds);

    /// <summary>Advances fades; called once per frame with real (unscaled) time.</summary>
    void Update(float unscaledDeltaTime);
}
