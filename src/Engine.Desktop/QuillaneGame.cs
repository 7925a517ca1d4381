using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using EInput = Quillane.Engine.Input.Input;
using EScreen = Quillane.Engine.Input.Screen;
using ETime = Quillane.Engine.Time.Time;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quillane.Engine.Desktop;

/// <summary>The MonoGame game object: one engine frame per update, the render pipeline per draw.</summary>
internal sealed class QuillaneGame : Game
{
    private const float FixedStep = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly int _scene;
    private readonly Action? _onStarted;
    private MonoGameDrawContext? _ctx;
    private FontService? _fonts;
    private XColor[]? _capture;
    private int _captureWidth, _captureHeight;
    private bool _resizing, _exiting;
    private int _targetFrameRate;
    private Microsoft.Xna.Framework.Point _lastMouse = new(int.MinValue, int.MinValue);
    private bool _lastDown;
    private readonly FrameStats _stats = new();
    private readonly PlayAllocations _allocations = new();

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int LastFrameDrawCalls => _ctx?.LastFrameDrawCalls ?? 0;

    /// <summary>Draw calls per frame over the run: median and largest.</summary>
    public FrameStats Stats => _stats;

    /// <summary>The main thread's garbage: start-up, then per frame during play split into ours (the engine's frame
    /// and drawing, not counting the calls into the physics, graphics and font libraries) and the libraries'.</summary>
    public PlayAllocations Allocations => _allocations;

    /// <summary>Seconds from the process start to the end of the first frame drawn, or -1 before it.</summary>
    public double FirstFrameSeconds { get; private set; } = -1;

    public QuillaneGame(HostOptions options, int scene, Action? onStarted)
    {
        _options = options;
        _scene = scene;
        _onStarted = onStarted;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // A scripted run goes as fast as it can; a played one waits for the display.
            SynchronizeWithVerticalRetrace = !options.Deterministic,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = !options.Deterministic;
        // A frame-counted run repeats exactly only if every answer lands in the same frame each time.
        Net.Http.SettleEachFrame = options.Deterministic;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        if (options.AllocReport) AllocationProfile.Enable();
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = DesktopHost.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += static (_, _) => Application.ReportFocus(true);
        Deactivated += static (_, _) => Application.ReportFocus(false);
        // Typed text comes through the window's text input, after the platform's input method has composed it.
        Window.TextInput += OnTextInput;
        Application.UrlOpener ??= BrowserLauncher.Open;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e) => EInput.ReportText(e.Character);

    /// <summary>True once the window and the first scene are up.</summary>
    public bool Started { get; private set; }

    /// <summary>Frames stepped and drawn.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Set when start-up or the screenshot failed; the run ends with <see cref="FailureCode"/>.</summary>
    public string? Failure { get; private set; }
    public int FailureCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        _ctx = new MonoGameDrawContext(GraphicsDevice);
        _fonts = new FontService(GraphicsDevice, DesktopHost.FontFiles);
        _ctx.Fonts = _fonts;
        _fonts.ShareAtlasPage(_ctx);
        if (_fonts.FontCount > 0) RenderPipeline.TextMeasurer = _fonts;
        UpdateScreenSize();
        Log.Info($"Window {Window.ClientBounds.Width} x {Window.ClientBounds.Height}, {GraphicsDevice.Adapter.Description}");

        try { DesktopHost.InitAudio?.Invoke(); }
        catch (Exception ex) { Log.Warning($"Audio is off: {DesktopHost.OneLine(ex)}"); }

        try
        {
            _onStarted?.Invoke();
            SceneManager.LoadNow(_scene);
            Started = true;
        }
        catch (Exception ex)
        {
            Log.Error($"Start-up failed: {ex}");
            Fail($"start-up failed: {DesktopHost.OneLine(ex)}", DesktopHost.ExitFailed);
        }
    }

    private void Fail(string message, int code)
    {
        Failure = message;
        FailureCode = code;
        Started = true;
        Console.Error.WriteLine($"quillane: {message}");
        _exiting = true;
        Exit();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        _resizing = true;
        try
        {
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0 && (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight))
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
                _graphics.ApplyChanges();
            }
            UpdateScreenSize();
        }
        finally { _resizing = false; }
    }

    private Rectangle GameArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var (x, y, w, h) = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        return new Rectangle(x, y, w, h);
    }

    private void UpdateScreenSize()
    {
        var a = GameArea();
        EScreen.SetSize(a.Width, a.Height);
    }

    private volatile string? _quitSignal;

    /// <summary>Written when a signal from outside closes the window: "Asked to stop by SIGNAME; …".</summary>
    public const string QuitSignalLog = "closing as the window's close button does";

    /// <summary>
    /// Asks the window to close at its next frame, as its close button does (any thread); false when it was asked
    /// already, so a second signal can end the process the usual way.
    /// </summary>
    public bool AskToQuit(string signal)
    {
        if (_quitSignal != null) return false;
        _quitSignal = signal;
        return true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_quitSignal is { } signal && !_exiting && Started)
        {
            Log.Info($"Asked to stop by {signal}; {QuitSignalLog}");
            _exiting = true;
            Exit();
            return;
        }
        if (_exiting || !Started) return;
        if (ETime.targetFrameRate != _targetFrameRate && ETime.targetFrameRate > 0)
        {
            _targetFrameRate = ETime.targetFrameRate;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / _targetFrameRate);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes, profile = AllocationProfile.OverheadBytes;
        FeedInput();
        float dt = _options.Deterministic ? FixedStep : (float)gameTime.ElapsedGameTime.TotalSeconds;
        Runtime.Step(dt);
        CountOurs(bytes, library, profile);
        base.Update(gameTime);
    }

    private void FeedInput()
    {
        var area = GameArea();
        // The primary pointer: the first touch when there is one, otherwise the mouse with its left button.
        // The framework's polling is the library's; what we do with its answers is ours.
        LibraryAllocations.Enter();
        var touches = TouchPanel.GetState();
        var mouse = touches.Count > 0 ? default : Mouse.GetState(Window);
        var keys = Keyboard.GetState();
        LibraryAllocations.Exit();
        Microsoft.Xna.Framework.Point p;
        bool down;
        if (touches.Count > 0)
        {
            var t = touches[0];
            p = new Microsoft.Xna.Framework.Point((int)t.Position.X, (int)t.Position.Y);
            down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
        }
        else
        {
            var m = mouse;
            p = m.Position;
            // The button from the framework, the position from the windowing library: see PointerPoll.
            if (PointerPoll.TryGetWindowPosition(out int wx, out int wy)) p = new Microsoft.Xna.Framework.Point(wx, wy);
            down = m.LeftButton == ButtonState.Pressed && IsActive;
        }
        if (p != _lastMouse || down != _lastDown)
        {
            // Window pixels from the top-left to game-area pixels from the bottom-left.
            EInput.ReportPointer(new System.Numerics.Vector2(p.X - area.X, area.Y + area.Height - p.Y), down);
            _lastMouse = p;
            _lastDown = down;
        }

        foreach (var (engine, xna) in KeyMap.Pairs) EInput.ReportKey(engine, keys.IsKeyDown(xna));
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_ctx == null || !Started || Failure != null) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes, profile = AllocationProfile.OverheadBytes;
        var area = GameArea();
        LibraryAllocations.Enter();
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(XColor.Black);
        LibraryAllocations.Exit();
        _ctx.BeginFrame(area);

        // The game area's own background; clearing would also paint the bars.
        var bg = (Mathematics.Color32)RenderPipeline.ClearColor;
        _ctx.BeginPass(System.Numerics.Matrix4x4.Identity);
        _ctx.DrawQuad(null, new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0), new Mathematics.Rect(0, 0, 1, 1), bg);

        AllocationProfile.Enter(typeof(RenderPipeline), "render");
        try
        {
            RenderPipeline.Render(_ctx);
            AllocationProfile.Enter(typeof(MonoGameDrawContext), "end of frame (batches sent)");
            _ctx.EndFrame();
            AllocationProfile.Exit();
        }
        finally { AllocationProfile.Exit(); }
        FrameCount++;
        _stats.Add(_ctx.LastFrameDrawCalls);
        if (FrameCount == 1)
        {
            FirstFrameSeconds = DesktopHost.SecondsSinceProcessStart();
            Log.Info($"First frame drawn {FirstFrameSeconds:F2} s after the process started");
        }
        bool measuring = _allocations.Measuring;
        CountOurs(bytes, library, profile);
        long workers = WorkerAllocations.Bytes;
        _allocations.AddOursOnWorkers(workers - _workersSeen);
        _workersSeen = workers;
        _allocations.FrameEnded(Application.hasPlayStarted);
        AllocationProfile.FrameEnded();
        if (!measuring && _allocations.Measuring) StartProfile();

        bool last = _options.Frames is int n && FrameCount >= n;
        if (_options.ScreenshotPath != null && (last || !_options.Deterministic)) Capture(area);
        if (last)
        {
            if (_options.ScreenshotPath != null) SaveScreenshot();
            _exiting = true;
            Exit();
        }
        base.Draw(gameTime);
    }

    // Our share of what a stretch of the frame allocated: all of it but what the library calls inside it allocated
    // (and the development profile's book-keeping, when it runs).
    private void CountOurs(long bytesBefore, long libraryBefore, long profileBefore)
    {
        if (!_allocations.Measuring) return;
        _allocations.AddOurs(GC.GetAllocatedBytesForCurrentThread() - bytesBefore - (LibraryAllocations.Bytes - libraryBefore)
            - (AllocationProfile.OverheadBytes - profileBefore));
    }

    private long _workersSeen, _profileThreadStart, _profileAllStart;
    private int _profileFrameStart;

    private void StartProfile()
    {
        if (!AllocationProfile.Enabled) return;
        AllocationProfile.StartCounting();
        _profileFrameStart = FrameCount;
        _profileThreadStart = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes;
        _profileAllStart = GC.GetTotalAllocatedBytes(true) - AllocationProfile.OverheadBytes;
    }

    /// <summary>The "--alloc-report" table: play's garbage by source, and on which threads it fell; null without the option.</summary>
    public string? AllocationReport()
    {
        if (!AllocationProfile.Enabled) return null;
        if (!AllocationProfile.Counting) return "Allocation report: play did not start";
        int frames = FrameCount - _profileFrameStart;
        double f = Math.Max(1, frames);
        long thread = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes - _profileThreadStart;
        long all = GC.GetTotalAllocatedBytes(true) - AllocationProfile.OverheadBytes - _profileAllStart;
        return AllocationProfile.Report(frames) + string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Main thread in all: {thread / f:F1} B per frame ({_allocations.OursPerFrame:F1} ours as the exit line counts them); other threads (the HTTP client, workers, an embedded server): {(all - thread) / f:F1} B per frame, of which our bracketed code on workers {_allocations.OursOnWorkersPerFrame:F1} (in the exit line's ours)");
    }

    /// <summary>Reads the game area back from the frame just drawn into a reused buffer.</summary>
    private void Capture(Rectangle area)
    {
        int count = area.Width * area.Height;
        if (_capture == null || _capture.Length != count) _capture = new XColor[count];
        GraphicsDevice.GetBackBufferData(area, _capture, 0, count);
        _captureWidth = area.Width;
        _captureHeight = area.Height;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The game's last word (a final save) comes while its scene is still whole.
        if (Started && Failure == null) Application.ReportQuit();
        // Without a frame budget the screenshot is the last frame before the window closed.
        if (!_options.Deterministic && _options.ScreenshotPath != null && _capture != null) SaveScreenshot();
        base.OnExiting(sender, args);
    }

    private bool _saved;

    private void SaveScreenshot()
    {
        if (_saved || _capture == null || _options.ScreenshotPath == null) return;
        _saved = true;
        var path = _options.ScreenshotPath;
        // Blending leaves partial alpha in the back buffer; a screenshot is opaque.
        for (int i = 0; i < _capture.Length; i++) _capture[i].A = 255;
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var tex = new XTexture(GraphicsDevice, _captureWidth, _captureHeight, false, SurfaceFormat.Color))
            {
                tex.SetData(_capture);
                using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write);
                tex.SaveAsPng(fs, _captureWidth, _captureHeight);
            }
            File.Move(tmp, path, overwrite: true);
            Log.Info($"Screenshot written: {path} ({_captureWidth} x {_captureHeight})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { }
            Log.Error($"Screenshot {path} cannot be written: {ex.Message}");
            Failure = "screenshot failed";
            FailureCode = DesktopHost.ExitFailed;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _ctx?.Dispose();
            _fonts?.Dispose();
        }
        base.Dispose(disposing);
    }
}
