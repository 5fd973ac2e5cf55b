using System.Diagnostics;
using Raylib_cs;
using Spindrome.Engine.Raylib.Audio;
using Spindrome.Engine.Raylib.Platform;
using Spindrome.Engine.Raylib.Rendering;
using Spindrome.Engine.Raylib.Ui;

namespace Spindrome.Engine.Raylib;

/// <summary>What the desktop window should look like and how long it should run.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    /// <summary>The window as it was left last time (read beforehand, off the main thread), or null. It is restored
    /// unless <see cref="SizeGiven"/>; <see cref="Fullscreen"/> wins over its full-screen state.</summary>
    public WindowState? SavedWindow { get; set; }
    /// <summary><see cref="Width"/> and <see cref="Height"/> were asked for on the command line.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>Where the window's state is written when it changes and at exit; null keeps nothing.</summary>
    public string? WindowStatePath { get; set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int MaxFrames { get; set; }
    /// <summary>PNG written after the frame <see cref="ScreenshotAt"/> (1-based), or after the last frame when that is null.</summary>
    public string? ScreenshotPath { get; set; }
    public int? ScreenshotAt { get; set; }
    public bool Audio { get; set; } = true;
    /// <summary>Smooths the 3D picture's edges in the post pass (on every driver, a software renderer's too).</summary>
    public bool AntiAliasing { get; set; } = true;
    public string Title { get; set; } = "Spindrome";
    /// <summary>PNG files of the window icon in several sizes; the window manager picks the one it needs.</summary>
    public IReadOnlyList<string> IconPaths { get; set; } = [];
    /// <summary>Wait for the display's refresh before showing a frame (no tearing); the frame cap applies either way.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Called every frame after the real input has been read and before the world steps (a bot's input).</summary>
    public Action<World>? BeforeStep { get; set; }
    /// <summary>Called every frame right after the world has stepped (observers of the game).</summary>
    public Action<World>? AfterStep { get; set; }
}

/// <summary>Figures of a finished run, for the stats report.</summary>
public sealed class HostRunResult
{
    public int Frames { get; internal set; }
    public double Seconds { get; internal set; }
    /// <summary>Work time of the frames in milliseconds: input, step, drawing and present, without the wait for the frame rate, the bot's time and writing screenshots.</summary>
    public DurationHistogram FrameMs { get; } = new();
    /// <summary>The same after the first <see cref="DesktopHost.WarmUpFrames"/> frames, when the code is compiled and the first level is built.</summary>
    public DurationHistogram WarmFrameMs { get; } = new();
    public List<string> Screenshots { get; } = new();
    public bool AudioDevice { get; internal set; }
    public int LastDrawCalls { get; internal set; }
    public int LastVisibleMeshes { get; internal set; }
    public int LastShadowCasters { get; internal set; }
    public int LastUiElements { get; internal set; }
    public int UploadedMeshes { get; internal set; }

    /// <summary>Time of <see cref="HostOptions.BeforeStep"/> (the bot) each frame; <see cref="FrameMs"/> leaves it out.</summary>
    public DurationHistogram BeforeStepMs { get; } = new();
    /// <summary>What the last frame drew, and the sums over the warm frames.</summary>
    public FrameLoad LastLoad { get; internal set; }
    public FrameLoad WarmLoad;
    public long WarmLoadFrames { get; internal set; }
    public AllocationFigures Allocations { get; } = new();
    /// <summary>Where the warm frames' time went.</summary>
    public FramePhases Phases { get; } = new();
    /// <summary>Processor time of the whole process (all threads, the GL driver's too) over the warm frames: the frame's work
    /// on a machine whose other load makes wall-clock times noisy.</summary>
    public double WarmCpuSeconds { get; internal set; }
    /// <summary>From the process start to the first frame shown.</summary>
    public double FirstFrameSeconds { get; internal set; }
    /// <summary>Whether the frames waited for the display's refresh (then the present phase holds that wait).</summary>
    public bool VSync { get; internal set; }
    /// <summary>Whether the 3D picture was smoothed.</summary>
    public bool AntiAliasing { get; internal set; }
    /// <summary>The display's refresh rate at the end (0: not known), and the frame cap that followed from it.</summary>
    public int RefreshHz { get; internal set; }
    public int FrameCap { get; internal set; }
}

/// <summary>The display check's answer: why no window can open, or the connection to the X server that the check
/// keeps until the window is up.</summary>
public sealed class DisplayCheck : IDisposable
{
    private IntPtr _connection;

    private readonly Task<string?>? _glProbe;

    internal DisplayCheck(IntPtr connection, string? problem, (int Width, int Height)? screen = null, Task<string?>? glProbe = null)
    {
        _connection = connection;
        Problem = problem;
        Screen = screen;
        _glProbe = glProbe;
    }

    /// <summary>Why the display's OpenGL cannot run the game, or null: asked on a worker from the check on, answered
    /// (waited for) before the window opens.</summary>
    internal string? GlProblem() => _glProbe?.GetAwaiter().GetResult();

    /// <summary>Why no window can open here, or null.</summary>
    public string? Problem { get; }

    /// <summary>The size of the display's screen, when it could be asked before the window opens.</summary>
    public (int Width, int Height)? Screen { get; }

    public void Dispose()
    {
        var connection = Interlocked.Exchange(ref _connection, IntPtr.Zero);
        if (connection != IntPtr.Zero) DesktopHost.XCloseDisplay(connection);
    }
}

/// <summary>Raised when no window can be opened (no display, no OpenGL 3.3).</summary>
public sealed class HostUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop host: a resizable window running the engine's frame loop at its target frame rate, drawing the
/// scene graph and the UI, feeding input and audio, and writing screenshots. The only place that talks to raylib.
/// </summary>
public sealed class DesktopHost : IDisposable, IWorldViewer
{
    private readonly HostOptions _options;
    private readonly Log _log;
    private SceneRenderer? _renderer;
    private MeshCache? _meshes;
    private SceneExtractor? _extractor;
    private FramePipeline? _pipeline;
    private UiRenderer? _ui;
    private AudioOutput? _audio;
    private readonly InputPump _input = new();
    // A recording being watched, shown and stepped in the main world's place, and the keyboard it reads.
    private IWorldView? _view;
    private readonly Input _viewKeys = new();
    private readonly FrameTimeQuantizer _frameTimes = new();
    private readonly RenderFrame _frame = new();
    private readonly DesktopFrameCapture _capture;
    private readonly WindowKeeper _window;
    private bool _open;
    private volatile bool _quitRequested;

    /// <summary>Frames left out of the warm frame times.</summary>
    public const int WarmUpFrames = 120;

    private DesktopHost(HostOptions options, Log log)
    {
        _options = options;
        _log = log;
        _capture = new DesktopFrameCapture(log);
        _window = new WindowKeeper(options, log);
    }

    /// <summary>Reads back the drawn window or a camera rendered off screen, for the world's services.</summary>
    public IFrameCapture Capture => _capture;

    /// <summary>The window's full-screen state, for the game's settings.</summary>
    public IWindowService Window => _window;

    /// <summary>The window's size now (it may have been restored from the last run, or be full screen).</summary>
    public (int Width, int Height) WindowSize => (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>
    /// Asks the X server named by DISPLAY whether a window with OpenGL can open there. raylib crashes rather than
    /// failing when it cannot, so this runs first; the connection it opens is kept until the window is up, because a
    /// server whose last client leaves resets (or ends), and a window opened during the reset crashes too.
    /// </summary>
    public static DisplayCheck CheckDisplay(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayCheck(IntPtr.Zero, null);
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayCheck(IntPtr.Zero, string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); run it on a desktop or under Xvfb"
                // The window library is built for X11 only; Wayland desktops offer it through XWayland, which sets DISPLAY.
                : "no X display to open a window on (DISPLAY is unset, and the window needs X11 or XWayland)");
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return new DisplayCheck(IntPtr.Zero, $"the display {display} cannot be opened (is the X server running?)");
            if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(handle);
                return new DisplayCheck(IntPtr.Zero, $"the display {display} has no OpenGL (no GLX extension); the game needs OpenGL 3.3");
            }
            int screen = XDefaultScreen(handle);
            // Its own connection, off the main thread: starting the driver takes some 50 ms, which the start-up's other
            // work hides.
            var glProbe = Task.Run(() =>
            {
                var own = XOpenDisplay(display);
                if (own == IntPtr.Zero) return null; // the window tries, as without the probe
                try { return GlxProbe.CoreContextProblem(own, XDefaultScreen(own)) is { } why ? $"the game needs OpenGL 3.3, and the display {display} {why}" : null; }
                finally { XCloseDisplay(own); }
            });
            return new DisplayCheck(handle, null, (XDisplayWidth(handle, screen), XDisplayHeight(handle, screen)), glProbe);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayCheck(IntPtr.Zero, null); // no libX11 to ask: let the window library try
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    internal static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(uint name, out int value);

    /// <summary>Opens the window and loads the renderer; throws <see cref="HostUnavailableException"/> when it cannot.</summary>
    public static DesktopHost Open(HostOptions options, Log log)
    {
        using var display = CheckDisplay();
        return Open(options, log, display);
    }

    /// <summary>Same, with the display check already made; its connection is let go once the window is up.</summary>
    public static DesktopHost Open(HostOptions options, Log log, DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        try
        {
            if ((display.Problem ?? display.GlProblem()) is { } problem) throw new HostUnavailableException(problem);
            var host = new DesktopHost(options, log);
            try
            {
                // A window bigger than the screen (asked or saved) would only cost memory: its buffers at that size.
                if (display.Screen is var (screenWidth, screenHeight) && screenWidth > 0 && screenHeight > 0)
                    host._window.Limit(screenWidth, screenHeight, "the display");
                host.OpenWindow();
            }
            catch
            {
                host.Dispose();
                throw;
            }
            return host;
        }
        finally
        {
            display.Dispose();
        }
    }

    /// <summary>Shows <paramref name="view"/> from the next frame until it says it is over; the main world waits.</summary>
    public void Show(IWorldView view) => _view = view;

    /// <summary>Ends the frame loop after the current frame, as closing the window does; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    private unsafe void OpenWindow()
    {
        // raylib's own log goes to ours, warnings and errors only.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // High DPI: a window of the asked size in the desktop's units, drawn at the display's real pixels.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_window.OpensHidden) flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        try
        {
            Raylib_cs.Raylib.InitWindow(Math.Max(64, _window.Width), Math.Max(64, _window.Height), _options.Title);
        }
        catch (DllNotFoundException e)
        {
            throw new HostUnavailableException($"the window library could not be loaded ({e.Message})");
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new HostUnavailableException("the window could not be opened (no usable display or no OpenGL 3.3 driver)");
        _open = true;
        var (gl, glProblem) = CheckGl();
        if (glProblem != null) throw new HostUnavailableException(glProblem);
        // The picture is drawn into textures of the window's size: the driver's largest is the limit too.
        if (MaxTextureSize() is int largest && _window.Limit(largest, largest, "what the graphics driver draws"))
            Raylib_cs.Raylib.SetWindowSize(_window.Width, _window.Height);
        Raylib_cs.Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        // Escape belongs to the game (pause), not to raylib's quit shortcut.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(0);
        _window.Place();
        SetIcon();
        _renderer = new SceneRenderer(_log);
        _meshes = new MeshCache(_renderer, _log);
        _extractor = new SceneExtractor(_meshes);
        _pipeline = new FramePipeline { AntiAliasing = _options.AntiAliasing };
        _ui = new UiRenderer(_log);
        _audio = new AudioOutput(_log, _options.Audio);
        _log.Info($"host: window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} ({Raylib_cs.Raylib.GetRenderWidth()}x{Raylib_cs.Raylib.GetRenderHeight()} pixels), "
            + $"OpenGL {gl ?? Rlgl.GetVersion().ToString()} ({Renderer() ?? "renderer not known"}), display {RefreshHz()} Hz, vsync {(_options.VSync ? "on" : "off")}, "
            + $"anti-aliasing {(_options.AntiAliasing ? "on" : "off")}");
    }

    private static string? Renderer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(0x1F01)); // GL_RENDERER
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The smaller of the largest texture and the largest render buffer, or null where it cannot be asked.
    private static int? MaxTextureSize()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            glGetIntegerv(0x0D33, out int texture); // GL_MAX_TEXTURE_SIZE
            glGetIntegerv(0x84E8, out int buffer); // GL_MAX_RENDERBUFFER_SIZE
            int largest = Math.Min(texture, buffer);
            return largest > 0 ? largest : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The window manager's icon (title bar, task switcher); a missing or broken file costs only the icon.
    private unsafe void SetIcon()
    {
        var images = new List<Raylib_cs.Image>();
        foreach (var path in _options.IconPaths)
        {
            // A regular file of an icon's size: a pipe there would hold the window for ever.
            byte[] png;
            try { png = BoundedFile.ReadAllBytes(path, 4 << 20); }
            catch (FileNotFoundException) { _log.Warn($"host: the window icon {path} is missing"); continue; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warn($"host: the window icon {path} could not be read ({e.Message})"); continue; }
            var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
            if (image.Width == 0) { _log.Warn($"host: the window icon {path} could not be read"); continue; }
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Raylib_cs.Image* p = array) Raylib_cs.Raylib.SetWindowIcons(p, array.Length);
        foreach (var image in array) Raylib_cs.Raylib.UnloadImage(image);
    }

    // The refresh rate of the display the window is on; 0 when the system does not say (some virtual displays).
    private static int RefreshHz() => Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());

    // A window can come up with no working context behind it (a broken driver); drawing into that would crash.
    private static (string? Version, string? Problem) CheckGl()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return (null, null);
        string? version;
        try
        {
            version = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(0x1F02)); // GL_VERSION
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (null, null); // nothing to ask with; raylib loaded its own
        }
        if (version is null) return (null, "the window has no OpenGL context");
        var parts = version.Split(' ', 2)[0].Split('.');
        if (parts.Length >= 2 && int.TryParse(parts[0], out var major) && int.TryParse(parts[1], out var minor) && (major, minor).CompareTo((3, 3)) < 0)
            return (version, $"the game needs OpenGL 3.3, and the driver offers {version}");
        return (version, null);
    }

    /// <summary>Runs the frame loop until the window closes or the frame limit is reached.</summary>
    public HostRunResult Run(World world)
    {
        var result = new HostRunResult { AudioDevice = _audio!.Ready };
        var clock = Stopwatch.StartNew();
        long previousStart = 0;
        bool everFocused = false, paused = false, quitting = false;
        int frame = 0;
        var recording = FrameRecording.Requested();
        var warmCpuStart = TimeSpan.Zero;
        // Every frame steps the same time, however long it took: two builds then show the same frame N (picture comparisons).
        bool fixedStep = Environment.GetEnvironmentVariable("SPINDROME_FIXED_STEP") == "1";
        int refreshHz = RefreshHz();
        result.VSync = _options.VSync;
        result.AntiAliasing = _options.AntiAliasing;
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            if (Raylib_cs.Raylib.WindowShouldClose() || _quitRequested) quitting = true;
            bool last = quitting || (_options.MaxFrames > 0 && frame + 1 >= _options.MaxFrames);
            // A window closed without a frame limit still gets its "last frame" screenshot.
            if (quitting && (_options.ScreenshotPath is null || _options.ScreenshotAt is not null || _options.MaxFrames > 0)) break;

            _window.Frame(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            bool focused = Raylib_cs.Raylib.IsWindowFocused() && !Raylib_cs.Raylib.IsWindowMinimized();
            // A window that never had focus (a bare X server) is not paused; one that loses it is.
            everFocused |= focused;
            if (everFocused && focused == paused)
            {
                paused = !focused;
                world.SetApplicationPaused(paused);
            }
            // The world's screen is the window's real pixels: on a high-DPI display the picture and the UI are drawn at
            // that resolution, and the pointer is counted in the same pixels.
            int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
            world.Screen.Width = w;
            world.Screen.Height = h;

            long stepStart = Stopwatch.GetTimestamp();
            var view = _view;
            var shown = view?.World ?? world;
            if (view is null) _input.Pump(world);
            else _input.Pump(_viewKeys);
            _audio.Pump(shown);
            // The window may have moved to another display: its rate is read again now and then (a cheap query).
            if (frame % 120 == 0 && frame > 0) refreshHz = RefreshHz();
            int fps = GameTime.FrameCap(world.Time.TargetFrameRate, refreshHz);
            double measured = previousStart == 0 || fixedStep ? 1.0 / fps : Stopwatch.GetElapsedTime(previousStart, start).TotalSeconds;
            previousStart = start;
            // A long hitch (a drag of the window, a breakpoint) must not throw the game forward; the time goes on the
            // recordings' grid.
            float dt = _frameTimes.Next(Math.Clamp(measured, 0.0, 0.1));
            long botTicks = 0;
            if (view is null)
            {
                if (_options.BeforeStep is { } beforeStep)
                {
                    long b0 = Stopwatch.GetTimestamp();
                    beforeStep(world);
                    botTicks = Stopwatch.GetTimestamp() - b0;
                    result.BeforeStepMs.Add(Stopwatch.GetElapsedTime(0, botTicks).TotalMilliseconds);
                }
                world.Step(dt);
                _options.AfterStep?.Invoke(world);
            }
            else
            {
                _viewKeys.BeginFrame();
                if (!view.Frame(dt, _viewKeys)) _view = null;
            }
            frame++;
            long sceneStart = Stopwatch.GetTimestamp();

            if (recording is { } c && c.Frame == frame) _renderer!.Recording = _ui!.Recording = new FrameRecording();
            _extractor!.Extract(shown, _frame, frame);
            _pipeline!.BeginFrame(w, h, _frame.ResolutionScale, _frame.PostProcessing, _frame.ChromaticAberration, _frame.HueShiftDegrees, _frame.Saturation,
                _frame.Contrast, _frame.ColorFilter, _frame.Exposure);
            // The UI puts the rendered picture on the window itself, before its first element (see UiRenderer.Draw).
            if (_frame.HasCamera) _renderer!.Render(_frame, _pipeline.SceneTarget, _pipeline.SceneWidth, _pipeline.SceneHeight, frame);
            else _pipeline.ClearWithoutScene();
            long uiStart = Stopwatch.GetTimestamp();
            _ui!.Draw(shown, w, h, _frame.HasCamera ? _pipeline : null);
            long uiEnd = Stopwatch.GetTimestamp();
            var load = _renderer!.LastLoad;
            _ui.AddLoad(ref load);
            if (_renderer.Recording is { } written)
            {
                written.Write(recording!.Value.Path);
                _renderer.Recording = _ui.Recording = null;
                _log.Info($"host: frame {frame} written down to {recording.Value.Path}");
            }

            long shotTicks = 0, shotBytes = 0;
            var requested = world.TakeScreenshotRequest();
            bool optionShot = _options.ScreenshotPath != null && (_options.ScreenshotAt is int at ? frame == at : last);
            if (requested != null || optionShot || _capture.HasPending)
            {
                long s0 = Stopwatch.GetTimestamp(), shotBytes0 = GC.GetAllocatedBytesForCurrentThread();
                _capture.Serve(world, _renderer!, _frame, frame);
                if (requested != null) SaveShot(requested, result);
                if (optionShot) SaveShot(_options.ScreenshotPath!, result);
                shotTicks = Stopwatch.GetTimestamp() - s0;
                // Like its time, a capture's memory (the picture, its path) is the capture's, not the frame's.
                shotBytes = GC.GetAllocatedBytesForCurrentThread() - shotBytes0;
            }
            long presentStart = Stopwatch.GetTimestamp();
            _pipeline.EndFrame();

            long end = Stopwatch.GetTimestamp();
            if (frame == 1) result.FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            double ms = Stopwatch.GetElapsedTime(start, end - shotTicks - botTicks).TotalMilliseconds;
            result.FrameMs.Add(ms);
            result.LastLoad = load;
            if (frame == WarmUpFrames) warmCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            if (frame > WarmUpFrames)
            {
                result.WarmFrameMs.Add(ms);
                result.Phases.Add(sceneStart - stepStart - botTicks, uiStart - sceneStart, uiEnd - uiStart, end - presentStart);
                result.WarmLoad.Add(load);
                result.WarmLoadFrames++;
                result.Allocations.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart - shotBytes);
            }
            result.LastDrawCalls = _renderer!.LastDrawCalls;
            result.LastVisibleMeshes = _renderer.LastVisibleMeshes;
            result.LastShadowCasters = _renderer.LastShadowCasters;
            result.LastUiElements = _ui.LastElements;
            if (frame % 300 == 0) _meshes!.ReleaseUnused(frame);
            if (last) break;
            Pace(start, fps);
        }
        result.Frames = frame;
        result.Seconds = clock.Elapsed.TotalSeconds;
        result.RefreshHz = refreshHz;
        result.FrameCap = GameTime.FrameCap(world.Time.TargetFrameRate, refreshHz);
        if (frame > DesktopHost.WarmUpFrames) result.WarmCpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - warmCpuStart).TotalSeconds;
        result.UploadedMeshes = _meshes!.Count;
        _log.Info($"host: first frame on screen {result.FirstFrameSeconds:0.000} s after the process started");
        return result;
    }

    private void SaveShot(string path, HostRunResult result)
    {
        try
        {
            if (_pipeline!.SaveScreenshot(path)) { result.Screenshots.Add(Path.GetFullPath(path)); _log.Info($"host: screenshot written to {path}"); }
            else _log.Warn($"host: the screenshot {path} could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"host: the screenshot {path} could not be written: {e.Message}");
        }
    }

    // Sleeps most of the rest of the frame, then spins the last stretch: Sleep alone overshoots by a millisecond or more.
    private static void Pace(long start, int fps)
    {
        double target = 1.0 / fps;
        while (true)
        {
            double left = target - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _ui?.Dispose();
        _pipeline?.Dispose();
        _meshes?.Dispose();
        _renderer?.Dispose();
        if (_open) _window.Close();
        if (_open) Raylib_cs.Raylib.CloseWindow();
        _open = false;
    }
}
