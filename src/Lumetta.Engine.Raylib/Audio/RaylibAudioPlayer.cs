using Lumetta.Engine.Audio;
using Lumetta.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// Plays catalog sounds and one streamed music track with raylib's audio device. Without a device everything
/// stays silent (tracks still "play" and fade on time) and nothing throws.
/// </summary>
public sealed class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    private readonly AudioCatalog _catalog;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Lazy<Task<(bool Ready, bool Owned)>> _device;
    private Music _music;
    private bool _musicLoaded;
    private float _masterVolume = 1f;
    private float _fadeDuration;
    private float _fadeRemaining;
    private bool _disposed;
    private int _framesBeforeDevice;

    public RaylibAudioPlayer(AudioCatalog catalog)
    {
        _catalog = catalog;
        // Opening the device reads the system's sound set-up, which takes a while: it opens on a worker once the
        // frame loop has shown a frame (or at the first sound, if that comes sooner), so the window never waits for it.
        _device = new(() => Task.Run(OpenDevice));
    }

    /// <summary>Whether sounds can be heard; the first look waits for the device to have opened.</summary>
    public bool IsDeviceReady => _device.Value.GetAwaiter().GetResult().Ready;

    private static (bool Ready, bool Owned) OpenDevice()
    {
        var ready = false;
        var owned = false;
        // The search for a device is quiet: without one the sound libraries' own lines say nothing the line below
        // does not, and raylib's warnings come back as the window's once it is over.
        AlsaErrorOutput.Silence();
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            if (!RL.IsAudioDeviceReady())
            {
                RL.InitAudioDevice();
                owned = true;
            }
            ready = RL.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        // With a device, ALSA's errors are worth seeing again; without one, later searches (the video player's) stay quiet too.
        if (ready) AlsaErrorOutput.Restore();
        else Log.Warning("No audio device: sounds and music are silent.");
        return (ready, owned);
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsDeviceReady) RL.SetMasterVolume(_masterVolume);
        }
    }

    public MusicHandle? CurrentMusic { get; private set; }

    public void PlaySound(string id)
    {
        if (_disposed) return;
        var path = _catalog.Resolve(id);
        if (path is null)
        {
            Log.Warning($"Unknown sound '{id}'.");
            return;
        }
        if (!IsDeviceReady) return;
        if (!_sounds.TryGetValue(id, out var sound))
        {
            sound = RL.LoadSound(path);
            _sounds[id] = sound;
        }
        if (RL.IsSoundValid(sound)) RL.PlaySound(sound);
    }

    public MusicHandle PlayMusic(string id)
    {
        StopCurrent();
        var handle = new MusicHandle(id);
        CurrentMusic = handle;
        var path = _catalog.Resolve(id);
        if (path is null)
        {
            Log.Warning($"Unknown music '{id}'.");
            return handle;
        }
        if (!IsDeviceReady || _disposed) return handle;
        _music = RL.LoadMusicStream(path);
        _musicLoaded = RL.IsMusicValid(_music);
        if (!_musicLoaded)
        {
            Log.Warning($"Music '{id}' could not be loaded from {path}.");
            return handle;
        }
        RL.SetMusicVolume(_music, 1f);
        RL.PlayMusicStream(_music);
        return handle;
    }

    public void StopMusic(float fadeOutSeconds)
    {
        if (CurrentMusic is null) return;
        if (!(fadeOutSeconds > 0f))
        {
            StopCurrent();
            return;
        }
        // A second stop during a fade may only shorten it.
        if (_fadeDuration > 0f && _fadeRemaining <= fadeOutSeconds) return;
        _fadeDuration = fadeOutSeconds;
        _fadeRemaining = fadeOutSeconds;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!_device.IsValueCreated && ++_framesBeforeDevice >= 2) _ = _device.Value;
        if (_musicLoaded) RL.UpdateMusicStream(_music);
        if (_fadeDuration <= 0f || CurrentMusic is null) return;
        _fadeRemaining -= Math.Max(0f, unscaledDeltaTime);
        if (_fadeRemaining <= 0f)
        {
            StopCurrent();
            return;
        }
        if (_musicLoaded) RL.SetMusicVolume(_music, _fadeRemaining / _fadeDuration);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopCurrent();
        if (!_device.IsValueCreated || !IsDeviceReady) return;
        foreach (var sound in _sounds.Values) RL.UnloadSound(sound);
        _sounds.Clear();
        if (_device.Value.Result.Owned) RL.CloseAudioDevice();
    }

    private void StopCurrent()
    {
        if (_musicLoaded)
        {
            RL.StopMusicStream(_music);
            RL.UnloadMusicStream(_music);
            _musicLoaded = false;
        }
        if (CurrentMusic is not null) CurrentMusic.IsPlaying = false;
        CurrentMusic = null;
        _fadeDuration = 0f;
        _fadeRemaining = 0f;
    }
}
