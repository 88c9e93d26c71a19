/*
 * Simulates a player without decoding anything: commands are logged and change a few flags, and
 * the per-frame update moves the clock. Opening only marks the source as pending; a later update
 * makes it ready, fails it or keeps it waiting. Until it is ready, seeking, stopping and pausing
 * raise no event, while a play request is remembered. Flags are set before the matching event is
 * raised, so a listener sees the new state and may call back into the player.
 */
using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Video;

/// <summary>
/// A video playback stand-in for logic tests, driven by the host clock: it becomes ready after
/// <see cref="ReadyDelaySeconds"/>, plays by the frame's unscaled delta and records every call in <see cref="Calls"/>.
/// </summary>
public sealed class ScriptedVideoPlayback : VideoPlaybackComponent
{
    private double _timeMs;
    private double _openedFor;
    private bool _opening;
    /// <summary>
    /// A Play received while opening, kept until the video is ready; Pause, Stop, an error or a
    /// reset cancels it.
    /// </summary>
    private bool _playWhenReady;
    private bool _canPlay;
    private bool _playing;
    private bool _paused;
    private bool _finished;
    private Texture2D? _texture;

    public override long DurationMs => _canPlay ? ScriptedDurationMs : 0;
    /// <summary>Length of every opened video.</summary>
    public long ScriptedDurationMs { get; set; } = 3000;
    /// <summary>Unscaled seconds from Open to ready (or to the open failure).</summary>
    public double ReadyDelaySeconds { get; set; }
    /// <summary>When not None, opening fails with this code after <see cref="ReadyDelaySeconds"/>.</summary>
    public VideoErrorCode FailOpenWith { get; set; }
    /// <summary>False: the end of a video raises no finished event, as some platforms' players do not.</summary>
    public bool RaisesFinishedEvent { get; set; } = true;
    /// <summary>Opened videos never become ready.</summary>
    public bool NeverReady { get; set; }
    public int ScriptedWidth { get; set; } = 320;
    public int ScriptedHeight { get; set; } = 180;

    /// <summary>Every call as "Open:source", "Play", "Pause", "Stop", "Rewind", "FastSeek:ms", "Close", "Volume:v", "Mute:b".</summary>
    public List<string> Calls { get; } = [];

    public override string? Source => _source;
    private string? _source;
    public override bool CanPlay => _canPlay;
    public override bool IsPlaying => _playing;
    public override bool IsPaused => _paused;
    public override bool IsFinished => _finished;
    public override long CurrentTimeMs => (long)_timeMs;
    public override int VideoWidth => _canPlay ? ScriptedWidth : 0;
    public override int VideoHeight => _canPlay ? ScriptedHeight : 0;
    public override Texture2D? Texture => _texture;

    public override float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Calls.Add($"Volume:{_volume:0.##}");
        }
    }
    private float _volume = 1f;

    public override bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Calls.Add($"Mute:{value}");
        }
    }
    private bool _mute;

    public override void Open(string pathOrUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrUrl);
        // Replacing an open video logs no Close and raises no Closed event. The reset must come
        // before the assignments below, since it clears the source and the opening flag.
        if (_source is not null) Reset();
        Calls.Add($"Open:{pathOrUrl}");
        _source = pathOrUrl;
        _opening = true;
        _openedFor = 0;
        Raise(VideoPlaybackEvent.Opened);
    }

    public override void Close()
    {
        Calls.Add("Close");
        if (_source is null) return;
        Reset();
        Raise(VideoPlaybackEvent.Closed);
    }

    public override void Play()
    {
        Calls.Add("Play");
        if (!_canPlay)
        {
            // Remembered only while an opening is pending; with nothing open, or after an error,
            // Play is logged and has no other effect.
            _playWhenReady = _opening;
            return;
        }
        StartPlaying();
    }

    public override void Pause()
    {
        Calls.Add("Pause");
        _playWhenReady = false;
        if (!_playing) return;
        _playing = false;
        _paused = true;
        Raise(VideoPlaybackEvent.Paused);
    }

    public override void Stop()
    {
        Calls.Add("Stop");
        _playWhenReady = false;
        if (!_canPlay) return;
        // Leaves the video neither playing nor paused, but still ready, so a later Play starts
        // from 0.
        _playing = _paused = _finished = false;
        _timeMs = 0;
        Raise(VideoPlaybackEvent.Stopped);
    }

    public override void Rewind()
    {
        Calls.Add("Rewind");
        if (!_canPlay) return;
        _timeMs = 0;
        _finished = false;
        Raise(VideoPlaybackEvent.Seeked);
    }

    public override void FastSeek(long milliseconds)
    {
        Calls.Add($"FastSeek:{milliseconds}");
        if (!_canPlay) return;
        // With the default length of 3000, a seek to 5000 lands on 3000 and one to -1 on 0.
        // Seeking to the end does not finish the video by itself; the next update while playing
        // does.
        _timeMs = Math.Clamp(milliseconds, 0, ScriptedDurationMs);
        _finished = false;
        Raise(VideoPlaybackEvent.Seeked);
    }

    /// <summary>Fails the open video now, as a real decoder would; playback stops and it can no longer play.</summary>
    public void RaiseError(VideoErrorCode code)
    {
        // Source, texture and position are kept after an error; Close or the next Open releases
        // them.
        _playing = _paused = _canPlay = _opening = _playWhenReady = false;
        Raise(VideoPlaybackEvent.Error, code);
    }

    protected override void Update()
    {
        var deltaSeconds = Host?.Time.UnscaledDeltaTime ?? 0f;
        if (_opening)
        {
            _openedFor += deltaSeconds;
            // The small tolerance absorbs rounding: ten steps of 0.1 added as doubles sum to just
            // under 1, which would otherwise delay a one-second opening by a frame. Even with no
            // delay, readiness waits for an update and never happens inside Open.
            if (_openedFor + 1e-9 < ReadyDelaySeconds) return;
            if (FailOpenWith != VideoErrorCode.None)
            {
                RaiseError(FailOpenWith);
                return;
            }
            // Checked after the failure code, so a scripted failure wins over waiting forever.
            if (NeverReady) return;
            BecomeReady();
            return;
        }
        if (!_playing) return;
        _timeMs += deltaSeconds * 1000.0;
        _texture?.MarkPixelsChanged();
        if (_timeMs < ScriptedDurationMs) return;
        // Holds the position at the exact length: 2990 ms plus a 16 ms frame gives 3006, reported
        // as 3000.
        _timeMs = ScriptedDurationMs;
        _playing = false;
        _finished = true;
        if (RaisesFinishedEvent) Raise(VideoPlaybackEvent.FinishedPlaying);
    }

    protected override void OnDestroy() => Reset();

    private void BecomeReady()
    {
        _opening = false;
        _canPlay = true;
        _paused = true;
        _texture = new Texture2D(ScriptedWidth, ScriptedHeight, $"Video {_source}") { IsOpaque = true };
        Raise(VideoPlaybackEvent.DurationChanged);
        Raise(VideoPlaybackEvent.ReadyToPlay);
        // Read after the events because a listener may already have called Play, Pause or Close,
        // each of which clears the request.
        if (_playWhenReady) StartPlaying();
    }

    private void StartPlaying()
    {
        _playWhenReady = false;
        if (_playing) return;
        // Play after the end starts over; without this the next update would finish the video
        // again at once. After a pause the position is kept.
        if (_finished) _timeMs = 0;
        _finished = false;
        _paused = false;
        _playing = true;
        Raise(VideoPlaybackEvent.Started);
    }

    private void Reset()
    {
        _source = null;
        _opening = _playWhenReady = _canPlay = _playing = _paused = _finished = false;
        _timeMs = 0;
        // Each opening creates its own texture, so it is destroyed here, also when the component
        // itself is destroyed.
        _texture?.Destroy();
        _texture = null;
    }
}
