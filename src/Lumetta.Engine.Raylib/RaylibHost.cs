using System.Diagnostics;
using System.Numerics;
using Lumetta.Engine.Audio;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Timing;
using Lumetta.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumetta.Engine.Raylib;

/// <summary>
/// The desktop host: a resizable raylib window (MSAA 4x, no vsync) drawn at <see cref="Host.TargetFrameRate"/>
/// frames per second, with mouse, touch, keyboard and game-pad input and raylib audio.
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
    private int _framesSinceDraw;

    public RaylibHost(HostOptions options, IUrlOpener? urlOpener = null)
        : this(options, new RaylibAudioPlayer(new AudioCatalog(Path.Combine(options.AssetsPath, "Audio"))), urlOpener ?? new SystemUrlOpener())
    {
    }

    private RaylibHost(HostOptions options, RaylibAudioPlayer audio, IUrlOpener urlOpener)
        : base(options, new RealClock(), audio, urlOpener)
    {
        _audio = audio;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(options.Antialiasing ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(1, options.ScreenWidth), Math.Max(1, options.ScreenHeight), "Lumetta");
        if (!RL.IsWindowReady())
        {
            Dispose();
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        _windowOpen = true;
        // Escape is the program's back key, not raylib's quit key.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 240);
        // Frames are paced by WaitForNextFrame; raylib's limiter stays off.
        RL.SetTargetFPS(0);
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
    /// Leaves the window's picture as it is while the scene draws exactly as in the last frame (checked by a
    /// drawing pass that only hashes), redrawing at least once a second. Saves nearly all GPU and driver work
    /// on still screens.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>Frames not redrawn because nothing changed, since the window opened.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>True once the screenshot asked for by <see cref="RequestScreenshot"/> was written.</summary>
    public bool ScreenshotTaken { get; private set; }

    /// <summary>Raised with the file's path after a requested screenshot was written.</summary>
    public event Action<string>? ScreenshotSaved;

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
        _windowState.Poll(this);
        RaylibInput.Poll(Input, Screen.Height);
    }

    protected override void Render()
    {
        if (!_windowOpen) return;
        // A minimised window shows nothing: keep the frame loop, skip the drawing.
        if (RL.IsWindowMinimized() || (SkipUnchangedFrames && IsUnchanged()))
        {
            SkippedFrames++;
            DrawMilliseconds = PresentMilliseconds = 0;
            // EndDrawing would have read the input for the next frame.
            RL.PollInputEvents();
            WaitForNextFrame();
            return;
        }
        _framesSinceDraw = 0;
        _renderer.BeginFrame();
        var start = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(BackgroundColor.ToRaylib());
        _ui.Draw();
        if (ActivityIndicator.IsShown) DrawActivityIndicator();
        if (_screenshotPath is not null) SaveScreenshot(_screenshotPath);
        var drawn = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        var presented = Stopwatch.GetTimestamp();
        _renderer.EndFrame();
        DrawMilliseconds = (drawn - start) * 1000.0 / Stopwatch.Frequency;
        PresentMilliseconds = (presented - drawn) * 1000.0 / Stopwatch.Frequency;
        WaitForNextFrame();
    }

    /// <summary>Whether this frame would draw what the window already shows.</summary>
    private bool IsUnchanged()
    {
        _fingerprint.Reset();
        _fingerprintUi.Draw();
        _fingerprint.Add(Screen.Width);
        _fingerprint.Add(Screen.Height);
        _fingerprint.Add(RL.IsWindowFocused() ? 1 : 0);
        _fingerprint.Add(BackgroundColor.GetHashCode());
        if (ActivityIndicator.IsShown) _fingerprint.Add((float)(Time.UnscaledTime % 1.0));
        var fingerprint = _fingerprint.ToHashCode();
        var same = fingerprint == _lastFingerprint && _screenshotPath is null && ++_framesSinceDraw < TargetFrameRate;
        _lastFingerprint = fingerprint;
        return same;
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

    private void CloseWindow()
    {
        if (!_windowOpen) return;
        _windowOpen = false;
        if (ReferenceEquals(TextureRegistry.Backend, _renderer)) TextureRegistry.Backend = null;
        _renderer.Dispose();
        RL.CloseWindow();
    }
}
