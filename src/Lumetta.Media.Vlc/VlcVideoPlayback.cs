using LibVLCSharp.Shared;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Video;

namespace Lumetta.Media.Vlc;

/// <summary>
/// Video playback on libvlc. Opening plays the media with ":start-paused", so libvlc opens the source and
/// holds at the start; it is ready once that pause is reported and a video track exists. Frames are rendered
/// by libvlc as RGBA into native buffers and copied into <see cref="Texture"/> in Update; libvlc's events are
/// queued and raised in Update, on the frame loop.
/// </summary>
public sealed class VlcVideoPlayback : VideoPlaybackComponent
{
    /// <summary>A source held at its start without any video track is given up after this long.</summary>
    public const double NoVideoTimeoutSeconds = 5;
    // Asking for the tracks allocates; a source that never tells its size is asked this many frames only.
    private const int TrackSizeFrames = 100;

    /// <summary>
    /// Idle means nothing is open. Failed keeps the source name but has no session, until Close or
    /// the next Open.
    /// </summary>
    private enum Phase { Idle, Opening, Ready, Failed }

    private VlcSession? _session;
    private Phase _phase;
    private string? _source;
    private bool _heldAtStart, _hasVideoTrack, _wantPlay;
    /// <summary>
    /// After Stop and at the end both _playing and _paused are false. _startPending marks a Play
    /// whose Started event is still to be raised.
    /// </summary>
    private bool _playing, _paused, _finished, _finishRaised, _startPending, _skipRestartPause;
    private double _openedAt, _refreshUntil;
    /// <summary>
    /// Position to report after a finished source was reopened and held, or -1 to ask the player;
    /// Play sets it back to -1.
    /// </summary>
    private long _heldAtMs = -1;
    private long _durationMs;
    private int _videoWidth, _videoHeight;
    // False while the size is the decoder's buffer (HLS announces its track size only once decoding runs).
    private bool _trackSizeKnown;
    private int _trackSizeTries;
    private Texture2D? _texture;
    private float _volume = 1f;
    private bool _mute;

    /// <summary>Waits for closed videos whose libvlc players are still stopping; call before the process exits.</summary>
    public static bool WaitForClosedPlayers(TimeSpan timeout) => VlcSession.WaitForShutdowns(timeout);

    public override string? Source => _source;
    public override bool CanPlay => _phase == Phase.Ready;
    public override bool IsPlaying => _phase == Phase.Ready && _playing;
    public override bool IsPaused => _phase == Phase.Ready && _paused;
    public override bool IsFinished => _phase == Phase.Ready && _finished;
    public override long DurationMs => _durationMs;
    public override int VideoWidth => _videoWidth;
    public override int VideoHeight => _videoHeight;
    public override Texture2D? Texture => _texture;

    public override long CurrentTimeMs
    {
        get
        {
            // The order matters: the end reports the full duration, then a held position wins, and
            // only then is the player asked, with negative times raised to 0.
            if (_phase != Phase.Ready || _session is null) return 0;
            if (_finished) return _durationMs;
            if (_heldAtMs >= 0) return _heldAtMs;
            return Math.Max(0, _session.Player.Time);
        }
    }

    public override float Volume
    {
        get => _volume;
        set
        {
            // Kept even with no session, because Open applies it to the next player. The 0 to 1
            // range becomes libvlc's percentage, so 0.5 gives 50.
            _volume = Math.Clamp(value, 0f, 1f);
            if (_session is not null) _session.Player.Volume = (int)Math.Round(_volume * 100);
        }
    }

    public override bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_session is not null) _session.Player.Mute = value;
        }
    }

    public override void Open(string pathOrUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrUrl);
        Close();
        _source = pathOrUrl;
        if (!VlcRuntime.TryAcquire(out var vlc))
        {
            Engine.Diagnostics.Log.Error($"[VlcVideoPlayback] libvlc is not available: {VlcRuntime.Failure}", this);
            _phase = Phase.Failed;
            Raise(VideoPlaybackEvent.Opened);
            Raise(VideoPlaybackEvent.Error, VideoErrorCode.LoadFailed);
            return;
        }
        // The session gives the lease back once its player is disposed.
        _session = new VlcSession(vlc, pathOrUrl);
        _session.Player.Volume = (int)Math.Round(_volume * 100);
        _session.Player.Mute = _mute;
        _phase = Phase.Opening;
        _openedAt = Now;
        _session.Start();
        Raise(VideoPlaybackEvent.Opened);
    }

    public override void Close()
    {
        // A failed source still has its name, so closing it raises Closed; closing twice raises it
        // once.
        if (_source is null && _session is null) return;
        Release();
        Raise(VideoPlaybackEvent.Closed);
    }

    public override void Play()
    {
        // The player must first reach its held start, so the request is only remembered here and
        // TryBecomeReady carries it out.
        if (_phase == Phase.Opening) _wantPlay = true;
        if (_phase != Phase.Ready || _playing) return;
        if (_finished) Restart(paused: false, 0);
        else _session!.Player.SetPause(false);
        _playing = true;
        _paused = false;
        _startPending = true;
        _heldAtMs = -1;
    }

    public override void Pause()
    {
        // Cancels a Play requested during opening, even though the rest of the method needs a
        // ready source.
        _wantPlay = false;
        if (_phase != Phase.Ready || !_playing) return;
        _session!.Player.SetPause(true);
        _playing = false;
        _paused = true;
        _startPending = false;
        Raise(VideoPlaybackEvent.Paused);
    }

    public override void Stop()
    {
        _wantPlay = false;
        if (_phase != Phase.Ready) return;
        if (_finished)
        {
            Restart(paused: true, 0);
            _heldAtMs = 0;
        }
        else
        {
            if (_playing) _session!.Player.SetPause(true);
            _session!.Player.Time = 0;
        }
        // Set after the player calls and before the event, so handlers see a source that is
        // neither playing nor paused.
        _playing = _paused = _startPending = false;
        Raise(VideoPlaybackEvent.Stopped);
    }

    public override void Rewind() => SeekTo(0);

    public override void FastSeek(long milliseconds) => SeekTo(milliseconds);

    protected override void Update()
    {
        // Held in a local because a handler run by Handle may close or reopen the source. The loop
        // and the check after it then leave the old session alone.
        var session = _session;
        if (session is null) return;
        while (_session == session && session.Signals.TryDequeue(out var signal)) Handle(signal);
        if (_session != session) return;

        // Without this limit an audio-only source would stay in Opening, since TryBecomeReady
        // needs a video track.
        if (_phase == Phase.Opening && _heldAtStart && !_hasVideoTrack && Now - _openedAt > NoVideoTimeoutSeconds)
            Fail(VideoErrorCode.LoadFailed);
        // libvlc redisplays the paused picture every few frames; only a seek changes it then.
        else if (_phase == Phase.Ready && _texture is not null && (_playing || Now < _refreshUntil)) CopyLatestFrame(session);
    }

    protected override void OnDestroy() => Release();

    private static double Now => Engine.Time.RealtimeSinceStartup;

    private void Handle(VlcSignal signal)
    {
        switch (signal.Kind)
        {
            case VlcSignalKind.Playing:
                // While a restart is meant to be held, Playing is ignored until the Paused signal
                // clears the flag. Otherwise it would mark the held source as playing and raise
                // Started.
                if (_phase != Phase.Ready || _skipRestartPause) return;
                // Play has already set _playing, so _startPending is what lets the first Playing
                // signal raise Started. Further Playing signals during playback raise nothing.
                if (_startPending || !_playing)
                {
                    _startPending = false;
                    _playing = true;
                    _paused = false;
                    Raise(VideoPlaybackEvent.Started);
                }
                break;
            case VlcSignalKind.Paused:
                if (_phase == Phase.Opening)
                {
                    _heldAtStart = true;
                    TryBecomeReady();
                }
                else if (_skipRestartPause) _skipRestartPause = false;
                break;
            case VlcSignalKind.VideoTrackAdded:
                _hasVideoTrack = true;
                if (_phase == Phase.Opening) TryBecomeReady();
                break;
            case VlcSignalKind.LengthChanged:
                if (signal.Value > 0 && signal.Value != _durationMs)
                {
                    _durationMs = signal.Value;
                    Raise(VideoPlaybackEvent.DurationChanged);
                }
                break;
            case VlcSignalKind.EndReached:
                // An end reached before the source was ready means nothing could be shown, so it
                // counts as a failed load.
                if (_phase == Phase.Opening) Fail(VideoErrorCode.LoadFailed);
                else if (_phase == Phase.Ready) Finish();
                break;
            case VlcSignalKind.Error:
                if (_phase == Phase.Opening) Fail(VideoErrorCode.LoadFailed);
                else if (_phase == Phase.Ready) Fail(VideoErrorCode.DecodeFailed);
                break;
        }
    }

    private void TryBecomeReady()
    {
        // The pause and the video track may be signalled in either order; whichever comes second
        // completes the opening.
        if (!_heldAtStart || !_hasVideoTrack) return;
        _trackSizeKnown = ReadTrackSize(_session!);
        // An unknown track size leaves 0 by 0, which Fit passes on as 0 by 0 and VlcSession takes
        // as a request to keep the decoder's size. A 1920x1080 track gives 1280x720.
        var (width, height) = VideoSize.Fit(_videoWidth, _videoHeight);
        _session!.SetTargetSize(width, height);
        _texture = new Texture2D(width, height, $"Video {_source}") { IsOpaque = true };
        if (_session.Player.Length > _durationMs) _durationMs = _session.Player.Length;
        _phase = Phase.Ready;
        _paused = true;
        Raise(VideoPlaybackEvent.ReadyToPlay);
        // The phase is checked again because a ReadyToPlay handler may have closed the source or
        // opened another.
        if (_wantPlay && _phase == Phase.Ready)
        {
            _wantPlay = false;
            Play();
        }
    }

    private bool ReadTrackSize(VlcSession session)
    {
        foreach (var track in session.Media.Tracks)
        {
            if (track.TrackType != TrackType.Video || track.Data.Video.Width == 0) continue;
            var video = track.Data.Video;
            _videoWidth = VideoSize.DisplayWidth((int)video.Width, video.SarNum, video.SarDen);
            _videoHeight = (int)video.Height;
            return true;
        }
        return false;
    }

    private void CopyLatestFrame(VlcSession session)
    {
        var frames = session.Frames;
        var texture = _texture!;
        var width = frames.Width;
        var height = frames.Height;
        // The width stays 0 until libvlc's format callback has allocated the pictures.
        if (width == 0) return;
        if (texture.Width != width || texture.Height != height)
        {
            // Only when the size was unknown at open (HLS: the decoder's coded size, padding rows included) or the stream changed resolution.
            texture.SetPixels(new byte[width * height * 4], width, height);
            if (_videoWidth == 0) (_videoWidth, _videoHeight) = (width, height);
        }
        // Returns false when no new frame has arrived, which avoids marking an unchanged texture
        // as changed.
        if (!frames.TryCopyLatest(texture.Pixels)) return;
        texture.MarkPixelsChanged();
        // The picture fills the buffer; once the track tells its real size, that is the shape to show.
        if (!_trackSizeKnown && _trackSizeTries++ < TrackSizeFrames) _trackSizeKnown = ReadTrackSize(session);
    }

    private void SeekTo(long milliseconds)
    {
        if (_phase != Phase.Ready) return;
        // Limits the target to the known length: with 10000 ms, 12000 becomes 10000 and -5 becomes
        // 0. While the length is unknown, any target becomes 0.
        var target = Math.Clamp(milliseconds, 0, Math.Max(0, _durationMs));
        if (_finished)
        {
            // A finished player has no input left to seek in; open it again at the target, held there.
            Restart(paused: true, target);
            _paused = true;
            _heldAtMs = target;
        }
        else _session!.Player.Time = target;
        // Lets Update copy frames for one more second, so that a seek made while paused shows its
        // new picture.
        _refreshUntil = Now + 1;
        _finishRaised = false;
        Raise(VideoPlaybackEvent.Seeked);
    }

    private void Restart(bool paused, long startMs)
    {
        _session!.Restart(paused, startMs);
        _finished = false;
        _finishRaised = false;
        _skipRestartPause = paused;
    }

    private void Finish()
    {
        // The flags change even when the event was already raised; _finishRaised only stops a
        // repeated end signal from raising FinishedPlaying again.
        _playing = _paused = _startPending = false;
        _finished = true;
        if (_finishRaised) return;
        _finishRaised = true;
        Raise(VideoPlaybackEvent.FinishedPlaying);
    }

    private void Fail(VideoErrorCode code)
    {
        var session = _session;
        // Detached before the event is raised, so a handler sees no session and can call Open
        // straight away.
        _session = null;
        session?.ShutdownInBackground();
        ResetState();
        // Must follow ResetState, which sets the phase to Idle. The source name is kept.
        _phase = Phase.Failed;
        Raise(VideoPlaybackEvent.Error, code);
    }

    private void Release()
    {
        // Raises no event, so OnDestroy can use it too; Close raises Closed itself.
        _session?.ShutdownInBackground();
        _session = null;
        _source = null;
        ResetState();
    }

    private void ResetState()
    {
        // Volume and mute are left out on purpose of this reset: they belong to the component and
        // carry over to the next source.
        _texture?.Destroy();
        _texture = null;
        _phase = Phase.Idle;
        _heldAtStart = _hasVideoTrack = _wantPlay = false;
        _playing = _paused = _finished = _finishRaised = _startPending = _skipRestartPause = false;
        _durationMs = 0;
        _heldAtMs = -1;
        _refreshUntil = 0;
        _videoWidth = _videoHeight = 0;
        _trackSizeKnown = false;
        _trackSizeTries = 0;
    }
}
