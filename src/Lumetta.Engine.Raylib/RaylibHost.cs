using System.Diagnostics;
using System.Numerics;
using Lumetta.Engine.Audio;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Timing;
using Lumetta.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The desktop host: a resizable raylib window (no vsync; multisampled only when asked) drawn at
/// <see cref="Host.TargetFrameRate"/> frames per second, with mouse, touch, keyboard and game-pad input and raylib
/// audio. A still window is not redrawn, and after a few still frames the loop rests: it sleeps until input, a
/// task's timer, a <see cref="Host.Wake"/> from other threads, or at most <see cref="MaxRestSeconds"/>.
/// </summary>
public sealed class RaylibHost : Host
{
    private readonly RaylibWindowState _windowState = new();
    private readonly RaylibRenderer _renderer;
    private readonly UIRenderer _ui;
    private readonly RaylibAudioPlayer _audio;
    private bool _windowOpen;
    private readonly FrameFingerprint _fingerprint;
    private readonly UIRenderer _fingerprintUi;
    private string? _screenshotPath;
    private double _nextFrameTime;
    private int _lastFingerprint;
    private int _stillFrames;
    private bool _mustRedraw = true;
    private bool _wasMinimized, _wasFocused, _wasCursorOnScreen;
    private Raylib_cs.RenderTexture2D _layer;
    // Whether the kept picture (the layer, or the back buffer when drawing in place) holds the last frame whole.
    private bool _layerValid;
    private readonly ChangedAreaPresenter? _presenter;
    private bool _presentChangedAreas;
    private bool _indicatorDrawn;
    // The window's size when the back buffer last followed it.
    private int _presentedWidth, _presentedHeight;
    private readonly WindowEventWait? _events;
    private readonly WindowFrame? _frame;
    private bool _fingerprinted;
    private readonly List<RectF> _changed = [];

    public RaylibHost(HostOptions options, IUrlOpener? urlOpener = null)
        : this(options, new RaylibAudioPlayer(new AudioCatalog(Path.Combine(options.AssetsPath, "Audio"))), urlOpener ?? new SystemUrlOpener())
    {
    }

    private RaylibHost(HostOptions options, RaylibAudioPlayer audio, IUrlOpener urlOpener)
        : base(options, new RealClock(), audio, urlOpener)
    {
        _audio = audio;
        NativeHeap.KeepFreedMemory();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(options.Antialiasing ? flags | ConfigFlags.Msaa4xHint : flags);
        RL.InitWindow(Math.Max(1, options.ScreenWidth), Math.Max(1, options.ScreenHeight), "Lumetta");
        if (!RL.IsWindowReady())
        {
            Dispose();
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        _windowOpen = true;
        // Escape is the program's back key, not raylib's quit key.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        _frame = WindowFrame.Open(options, Prefs);
        // Frames are paced by WaitForNextFrame; raylib's limiter stays off.
        RL.SetTargetFPS(0);
        // The layer has no multisampling: with it asked for, every frame is drawn straight to the window.
        CacheLayer = !options.Antialiasing;
        _presenter = ChangedAreaPresenter.TryCreate();
        _events = WindowEventWait.TryCreate();
        _presentChangedAreas = _presenter is not null;
        _renderer = new RaylibRenderer(Path.Combine(options.AssetsPath, "Fonts"));
        TextureRegistry.Backend = _renderer;
        _ui = new UIRenderer(this, _renderer);
        _fingerprint = new FrameFingerprint(_renderer);
        _fingerprintUi = new UIRenderer(this, _fingerprint);
        UpdateScreen();
    }

    /// <summary>Behind everything drawn; a soft off-white.</summary>
    public Lumetta.Engine.Color BackgroundColor { get; set; } = new(0.97f, 0.96f, 0.99f);

    public RaylibRenderer Renderer => _renderer;
    public UIRenderer UI => _ui;
    public RaylibAudioPlayer AudioPlayer => _audio;

    /// <summary>Milliseconds the last frame spent walking the UI and issuing its drawing commands.</summary>
    public double DrawMilliseconds { get; private set; }

    /// <summary>Milliseconds the last frame spent handing the picture to the GPU and the window (flush and swap).</summary>
    public double PresentMilliseconds { get; private set; }

    /// <summary>
    /// Longest sleep between two frames while resting. Work that is only polled (conditions, futures) is still
    /// looked at a few times a second, and scaled time, which one frame advances by at most
    /// <see cref="Timing.FrameTime.MaximumDeltaTime"/>, keeps pace with real time.
    /// </summary>
    public const double MaxRestSeconds = 0.25;

    /// <summary>Unchanged frames in a row before the loop starts resting (a playing video never has this many).</summary>
    public const int StillFramesBeforeRest = 5;

    /// <summary>How often input is looked at while resting.</summary>
    private static readonly TimeSpan RestInputPoll = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>
    /// Leaves the window's picture as it is while the scene draws exactly as in the last frame (checked by a
    /// drawing pass that only hashes). The window is redrawn when it is resized, restored, focused or entered
    /// by the pointer, in case the system lost its picture. Saves nearly all GPU and driver work on still
    /// screens, and lets the loop rest.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>Collects the young generations in the wait before a frame (see <see cref="Hosting.CollectionPacer"/>); null leaves it to the runtime.</summary>
    public CollectionPacer? CollectionPacer { get; set; } = new();

    /// <summary>
    /// Keeps the window's picture in a layer (a render texture) and redraws only the rectangle that changed since
    /// the last frame (found by comparing the two frames' drawing calls), then shows the layer. Small moving
    /// decorations cost their own pixels instead of the whole window's; frames that change much of the window
    /// (scrolling, video) are drawn straight to the window.
    /// </summary>
    public bool CacheLayer { get; set; }

    /// <summary>
    /// Where the GL draws in software: the window keeps its picture in the back buffer, which is never swapped,
    /// and a frame redraws and shows only its changed rectangles there, with no layer and no full-window copy
    /// (see <see cref="ChangedAreaPresenter"/>). On from the start where that is possible, with
    /// <see cref="CacheLayer"/>; false elsewhere, and setting it has no effect there.
    /// </summary>
    public bool PresentChangedAreas
    {
        get => _presentChangedAreas;
        set
        {
            if (_presentChangedAreas == (value && _presenter is not null)) return;
            _presentChangedAreas = value && _presenter is not null;
            // The other way of presenting starts from a picture of its own.
            _layerValid = false;
        }
    }

    private bool DrawsInPlace => _presentChangedAreas && CacheLayer;

    /// <summary>Of the changed area, at most this share of the window is redrawn through the layer.</summary>
    public const float LayerAreaShare = 0.4f;

    /// <summary>Frames that redrew only part of the window (through the layer), since the window opened.</summary>
    public long PartialFrames { get; private set; }

    /// <summary>The rectangle the last drawn frame redrew (screen pixels): the whole window unless it went through the layer.</summary>
    public RectF LastRedrawnArea { get; private set; }

    /// <summary>Pixels redrawn since the window opened: the changed rectangles, or the whole window.</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>Frames after which the loop slept longer than one frame period, since the window opened.</summary>
    public long RestingFrames { get; private set; }

    /// <summary>Whether the last drawn frame began by clearing the window (not when a full-screen cover hid it).</summary>
    public bool LastFrameCleared { get; private set; }

    /// <summary>Frames not redrawn because nothing changed, since the window opened.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>Whether the window covers its whole monitor, borderless (F11 switches).</summary>
    public bool IsFullscreen => _windowOpen && _frame is { IsFullscreen: true };

    /// <summary>The key that makes the window full screen and gives the window back.</summary>
    public const Key FullscreenKey = Key.F11;

    /// <summary>Makes the window cover its monitor, or gives the window back; the picture follows at the next frame.</summary>
    public void ToggleFullscreen()
    {
        if (_windowOpen) _frame?.ToggleFullscreen();
    }

    /// <summary>True once the screenshot asked for by <see cref="RequestScreenshot"/> was written.</summary>
    public bool ScreenshotTaken { get; private set; }

    /// <summary>Raised with the file's path after a requested screenshot was written.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Raised once, right after the first frame was handed to the window.</summary>
    public event Action? FirstFramePresented;

    /// <summary>Captures the next drawn frame to a PNG file.</summary>
    public void RequestScreenshot(string pngPath)
    {
        _screenshotPath = Path.GetFullPath(pngPath);
        ScreenshotTaken = false;
    }

    /// <summary>Runs frames until the window is closed, quit is requested or the time limit passes; then quits and closes the window.</summary>
    public void Run(double? exitAfterSeconds = null)
    {
        var watch = Stopwatch.StartNew();
        while (_windowOpen && !QuitRequested && !RL.WindowShouldClose())
        {
            RunFrame();
            if (exitAfterSeconds is { } limit && watch.Elapsed.TotalSeconds >= limit) break;
        }
        NotifyQuitting();
        CloseWindow();
    }

    protected override void PollInput()
    {
        if (!_windowOpen) return;
        UpdateScreen();
        _frame?.Watch(RL.IsWindowResized());
        if (WindowChanged()) _mustRedraw = true;
        // The system may have lost or scaled the window's picture: the layer starts over.
        if (_mustRedraw) _layerValid = false;
        _windowState.Poll(this);
        RaylibInput.Poll(Input, Screen.Height);
    }

    /// <summary>Resized, minimised or restored, focused or not, entered or left since the last look.</summary>
    private bool WindowChanged()
    {
        var minimized = RL.IsWindowMinimized();
        var focused = RL.IsWindowFocused();
        var cursor = RL.IsCursorOnScreen();
        var changed = RL.IsWindowResized() || minimized != _wasMinimized || focused != _wasFocused || cursor != _wasCursorOnScreen;
        _wasMinimized = minimized;
        _wasFocused = focused;
        _wasCursorOnScreen = cursor;
        return changed;
    }

    protected override void Render()
    {
        if (!_windowOpen) return;
        if (Input.GetKeyDown(FullscreenKey)) ToggleFullscreen();
        // A minimised window shows nothing: keep the frame loop, skip the drawing.
        var unchanged = RL.IsWindowMinimized() || (SkipUnchangedFrames && IsUnchanged());
        LastFrameUnchanged = unchanged;
        Profiler.EndPhase(FramePhase.Fingerprint);
        if (unchanged)
        {
            SkippedFrames++;
            DrawMilliseconds = PresentMilliseconds = 0;
            // EndDrawing would have read the input for the next frame.
            RL.PollInputEvents();
            if (++_stillFrames >= StillFramesBeforeRest) Rest();
            else WaitForNextFrame();
            Profiler.EndPhase(FramePhase.Wait);
            return;
        }
        _stillFrames = 0;
        var screen = new RectF(0, 0, Screen.Width, Screen.Height);
        var partial = ChangedAreas(screen);
        _renderer.BeginFrame();
        var start = Stopwatch.GetTimestamp();
        // Under a full-screen opaque cover (the player) the clear could not be seen: each pixel is filled once.
        LastFrameCleared = OpaqueCover.FindScreenCover(this) is null;
        if (DrawsInPlace)
        {
            RenderInPlace(partial, screen, start);
            return;
        }
        if (partial)
        {
            DrawThroughLayer();
            RL.BeginDrawing();
            ShowLayer();
        }
        else
        {
            _layerValid = false;
            RL.BeginDrawing();
            DrawWhole(screen);
        }
        if (ActivityIndicator.IsShown) DrawActivityIndicator();
        if (_screenshotPath is not null) SaveScreenshot(_screenshotPath);
        var drawn = Stopwatch.GetTimestamp();
        Profiler.EndPhase(FramePhase.Draw);
        RL.EndDrawing();
        FinishFrame(start, drawn, partial);
    }

    /// <summary>After the frame reached the window: the first-frame event, the renderer's frame end, the timings, the wait.</summary>
    private void FinishFrame(long start, long drawn, bool inPart)
    {
        var presented = Stopwatch.GetTimestamp();
        if (FirstFramePresented is { } first)
        {
            FirstFramePresented = null;
            first();
        }
        _renderer.EndFrame();
        Profiler.EndPhase(FramePhase.Present);
        Profiler.SetRedraw(inPart ? FrameRedraw.Partial : FrameRedraw.Full, LastRedrawnArea.Width * LastRedrawnArea.Height / ((float)Screen.Width * Screen.Height));
        DrawMilliseconds = (drawn - start) * 1000.0 / Stopwatch.Frequency;
        PresentMilliseconds = (presented - drawn) * 1000.0 / Stopwatch.Frequency;
        WaitForNextFrame();
        Profiler.EndPhase(FramePhase.Wait);
    }

    /// <summary>
    /// Fills <see cref="_changed"/> with the rectangles this frame changes, with the pictures the last frame could
    /// not upload yet; false when the frame must be drawn whole: no layer, no comparison of drawing calls this
    /// frame, calls added or removed, or more than <see cref="LayerAreaShare"/> of the window changed.
    /// </summary>
    private bool ChangedAreas(in RectF screen)
    {
        if (!CacheLayer || !_fingerprinted) return false;
        _fingerprinted = false;
        if (!DamageTracker.Changed(_fingerprint.Previous, _fingerprint.Drawn, screen, _changed)) return false;
        foreach (var deferred in _renderer.DeferredAreas) DamageTracker.Add(_changed, DamageTracker.Clamp(deferred, screen));
        var area = 0f;
        foreach (var r in _changed) area += r.Width * r.Height;
        return area <= LayerAreaShare * screen.Width * screen.Height;
    }

    /// <summary>
    /// A frame drawn into the back buffer, which keeps the last frame's picture since it is never swapped: only
    /// the changed rectangles are redrawn and shown (everything when the picture is not whole yet, or around
    /// the activity indicator, which is drawn over the picture each frame).
    /// </summary>
    private void RenderInPlace(bool partial, in RectF screen, long start)
    {
        var resized = _presentedWidth != Screen.Width || _presentedHeight != Screen.Height;
        if (resized)
        {
            _presenter!.FollowWindowSize(Screen.Width, Screen.Height);
            _presentedWidth = Screen.Width;
            _presentedHeight = Screen.Height;
        }
        RL.BeginDrawing();
        var indicator = ActivityIndicator.IsShown;
        var inPart = partial && _layerValid && !resized && !indicator && !_indicatorDrawn;
        if (inPart) DrawChangedAreas();
        else
        {
            _changed.Clear();
            _changed.Add(screen);
            DrawWhole(screen);
        }
        if (indicator) DrawActivityIndicator();
        _indicatorDrawn = indicator;
        if (_screenshotPath is not null) SaveScreenshot(_screenshotPath);
        var drawn = Stopwatch.GetTimestamp();
        Profiler.EndPhase(FramePhase.Draw);
        Rlgl.DrawRenderBatchActive();
        foreach (var r in _changed) _presenter!.Present(r, Screen.Height);
        _layerValid = true;
        // What the swap would have done: read the input for the next frame.
        RL.PollInputEvents();
        FinishFrame(start, drawn, inPart);
    }

    /// <summary>The whole frame, straight into the framebuffer being drawn.</summary>
    private void DrawWhole(in RectF screen)
    {
        LastRedrawnArea = screen;
        RedrawnPixels += (long)Screen.Width * Screen.Height;
        if (LastFrameCleared) RL.ClearBackground(BackgroundColor.ToRaylib());
        _ui.Draw();
    }

    /// <summary>Redraws the changed rectangles of the layer (all of it when the layer is new), then shows it whole.</summary>
    private void DrawThroughLayer()
    {
        if (_layer.Id == 0 || _layer.Texture.Width != Screen.Width || _layer.Texture.Height != Screen.Height)
        {
            if (_layer.Id != 0) RL.UnloadRenderTexture(_layer);
            _layer = RL.LoadRenderTexture(Screen.Width, Screen.Height);
            _layerValid = false;
        }
        if (!_layerValid)
        {
            _changed.Clear();
            _changed.Add(new RectF(0, 0, Screen.Width, Screen.Height));
        }
        RL.BeginTextureMode(_layer);
        DrawChangedAreas();
        RL.EndTextureMode();
        _layerValid = true;
    }

    /// <summary>
    /// Redraws each changed rectangle of the kept picture: the background, then the graphics that reach into it,
    /// clipped to it.
    /// </summary>
    private void DrawChangedAreas()
    {
        var whole = new RectF(0, 0, Screen.Width, Screen.Height);
        var redrawn = default(RectF);
        foreach (var r in _changed)
        {
            _renderer.PushClip(r);
            if (LastFrameCleared) RL.DrawRectangleRec(new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), BackgroundColor.ToRaylib());
            // Graphics are picked by their rectangle grown by a margin: some draw a little past it (text running
            // over, feathered edges); the clip keeps the GPU inside the changed rectangle.
            _ui.Draw(r == whole ? whole : new RectF(r.X - CullMargin, r.Y - CullMargin, r.Width + 2 * CullMargin, r.Height + 2 * CullMargin));
            _renderer.PopClip();
            redrawn = DamageTracker.Union(redrawn, r);
            RedrawnPixels += (long)(r.Width * r.Height);
        }
        LastRedrawnArea = redrawn;
        if (_changed.Count != 1 || _changed[0] != whole) PartialFrames++;
    }

    /// <summary>How far past a changed rectangle a graphic's own rectangle may lie and still be drawn into it.</summary>
    private const float CullMargin = 96f;

    /// <summary>Copies the layer onto the window as it is (no blending: the layer is the whole picture).</summary>
    private void ShowLayer() => FramebufferBlit.ToWindow(_layer.Id, _layer.Texture.Width, _layer.Texture.Height);

    /// <summary>Whether this frame would draw what the window already shows.</summary>
    private bool IsUnchanged()
    {
        _fingerprint.Reset(keepPrevious: true);
        _fingerprinted = true;
        _fingerprintUi.Draw();
        _fingerprint.Add(Screen.Width);
        _fingerprint.Add(Screen.Height);
        _fingerprint.Add(RL.IsWindowFocused() ? 1 : 0);
        _fingerprint.Add(BackgroundColor.GetHashCode());
        if (ActivityIndicator.IsShown) _fingerprint.Add((float)(Time.UnscaledTime % 1.0));
        var fingerprint = _fingerprint.ToHashCode();
        // Pictures whose upload was put off draw the same calls, but not yet the same pixels.
        var same = fingerprint == _lastFingerprint && _screenshotPath is null && !_mustRedraw && _renderer.UploadsDeferred == 0;
        _lastFingerprint = fingerprint;
        _mustRedraw = false;
        return same;
    }

    /// <summary>
    /// Sleeps while nothing needs a frame: until input arrives, a <see cref="Host.Wake"/>, the nearest task
    /// timer, or <see cref="MaxRestSeconds"/>, whichever comes first; no sooner than the next regular frame.
    /// </summary>
    private void Rest()
    {
        var now = Time.RealtimeSinceStartup;
        // Just past a timer's end, so the frame it wakes for finds the timer over (waits round to milliseconds).
        var until = now + Math.Min(MaxRestSeconds, SecondsUntilScheduledWork() + 0.002);
        var nextFrame = Math.Max(_nextFrameTime + (TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 0.0), now);
        if (until <= nextFrame || ActivityIndicator.IsShown)
        {
            WaitForNextFrame();
            return;
        }
        RestingFrames++;
        // A game pad's input comes from no window event: with one connected, input is looked for on a timer.
        var events = RL.IsGamepadAvailable(0) ? null : _events;
        while (true)
        {
            var remaining = until - Time.RealtimeSinceStartup;
            if (remaining <= 0) break;
            if (events is not null)
            {
                // Asleep until the window system has an event, a wake, or the time is up.
                if (TakeWake()) break;
                if (!events.Wait(TimeSpan.FromSeconds(remaining))) continue;
                if (TakeWake()) break;
            }
            else if (WaitForWake(remaining < RestInputPoll.TotalSeconds ? TimeSpan.FromMilliseconds(Math.Ceiling(remaining * 1000)) : RestInputPoll)) break;
            RL.PollInputEvents();
            if (RaylibInput.SawActivity() || WindowChanged())
            {
                _mustRedraw = true;
                break;
            }
            if (QuitRequested || RL.WindowShouldClose()) break;
        }
        _nextFrameTime = Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// Sleeps until the next frame is due. Raylib's own frame limiter spins for the last part of each wait,
    /// which costs a few percent of a core while idle; sleeping keeps the rate without it.
    /// </summary>
    private void WaitForNextFrame()
    {
        if (TargetFrameRate <= 0) return;
        var period = 1.0 / TargetFrameRate;
        var now = Time.RealtimeSinceStartup;
        _nextFrameTime += period;
        // After a stall, start over instead of rushing frames to catch up.
        if (_nextFrameTime < now - period) _nextFrameTime = now;
        var wait = _nextFrameTime - now;
        if (CollectionPacer?.CollectIfDue(wait) == true) wait = _nextFrameTime - Time.RealtimeSinceStartup;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public override void Dispose()
    {
        CloseWindow();
        base.Dispose();
        _audio.Dispose();
    }

    private void UpdateScreen()
    {
        Screen.Width = Math.Max(1, RL.GetScreenWidth());
        Screen.Height = Math.Max(1, RL.GetScreenHeight());
        var dpi = RL.GetWindowScaleDPI();
        Screen.Dpi = (dpi.X > 0f ? dpi.X : 1f) * 96f;
    }

    /// <summary>A small spinning ring in the lower right corner.</summary>
    private void DrawActivityIndicator()
    {
        var radius = MathF.Max(12f, Screen.Height * 0.025f);
        var center = new Vector2(Screen.Width - radius * 2.2f, Screen.Height - radius * 2.2f);
        var start = (float)(Time.UnscaledTime * 360.0 % 360.0);
        var color = new Lumetta.Engine.Color(0.45f, 0.42f, 0.6f, 0.85f).ToRaylib();
        RL.DrawRing(center, radius * 0.72f, radius, start, start + 270f, 48, color);
    }

    private void SaveScreenshot(string path)
    {
        _screenshotPath = null;
        // Pending batched geometry must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            if (!RL.ExportImage(image, path))
            {
                Log.Error($"Could not write the screenshot {path}.");
                return;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        ScreenshotTaken = true;
        ScreenshotSaved?.Invoke(path);
    }

    protected override void OnWake() => _events?.Signal();

    private void CloseWindow()
    {
        if (!_windowOpen) return;
        _frame?.Remember();
        _windowOpen = false;
        _events?.Dispose();
        if (ReferenceEquals(TextureRegistry.Backend, _renderer)) TextureRegistry.Backend = null;
        if (_layer.Id != 0) RL.UnloadRenderTexture(_layer);
        _layer = default;
        _renderer.Dispose();
        RL.CloseWindow();
    }
}
