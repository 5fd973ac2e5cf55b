using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Spindrome.Engine;
using Spindrome.Engine.Raylib;

namespace Spindrome;

using Spindrome.Game.Content;
using Spindrome.Game.Localisation;

/// <summary>The executable: parses the command line, wires the game to the desktop host, writes the stats.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        s_mainThread = Environment.CurrentManagedThreadId;
        // The Windows build has no console of its own; started from one, it answers there.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Spindrome: {e.Message} (try --help)");
            return ExitCode.BadCommandLine;
        }
        if (options.Version)
        {
            Console.WriteLine(CommandLine.VersionLine(typeof(Program).Assembly
                .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion));
            return ExitCode.Done;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage());
            return ExitCode.Done;
        }
        if (options.Verify is { } verify) return Replays.Verify(verify, options.Claim);
        if (options.Replay is { } replay) return Replays.Watch(replay, options);
        int code = Run(options);
        if (s_failedElsewhere) code = ExitCode.Crashed;
        s_closed.Set();
        return code;
    }

    // Another thread's failure, once reported: the run ends as after a quit and the process with ExitCode.Crashed.
    private static volatile bool s_failedElsewhere;
    private static readonly ManualResetEventSlim s_closed = new();
    private static int s_mainThread;

    /// <summary>What follows an unhandled exception of another thread, after the statistics have reported it: the main
    /// loop stops after its frame and closes the store and the lock, then the process ends with the crash's code rather
    /// than the runtime's abort.</summary>
    private static void EndAfterCrashReport(DesktopHost host, Exception? e, string? report)
    {
        SayCrashed(e, report);
        s_failedElsewhere = true;
        if (Environment.CurrentManagedThreadId != s_mainThread)
        {
            host.RequestQuit();
            s_closed.Wait(TimeSpan.FromSeconds(10));
        }
        Environment.Exit(ExitCode.Crashed);
    }

    /// <summary>A failure of the main loop: reported like an unhandled one (when the game turned crash reports on), then
    /// the caller's usings close the services, the store and the lock in their usual order.</summary>
    private static int Crashed(PlatformServices platform, Log log, Exception e)
    {
        string? report = null;
        if (platform.Statistics.CrashReporting) report = platform.Statistics.ReportUnhandled(e);
        else log.Error($"unhandled exception: {e}");
        SayCrashed(e, report);
        return ExitCode.Crashed;
    }

    private static void SayCrashed(Exception? e, string? report) =>
        Console.Error.WriteLine($"Spindrome: stopped on an unexpected error ({e?.GetType().Name}: {e?.Message})"
            + (report is null ? "; see the log" : $"; crash report {report}"));

    private static int Run(LaunchOptions options)
    {
        // The data directory (the user's alone), its lock against a second copy, and the log.
        using var start = StartUp.Begin(options, out var refused);
        if (start is null) return refused;
        var dataDir = start.DataDir;
        var log = start.Log;
        // The window's last size and place are read on a worker while the rest gets ready.
        var windowFile = Path.Combine(dataDir, WindowStateFile.FileName);
        var savedWindow = Task.Run(() => WindowStateFile.Load(windowFile, log.Warn));

        // No display means no game: say so in one line before raylib prints its own noise. The check's connection
        // stays open until the window is up.
        using var display = DesktopHost.CheckDisplay();
        if (display.Problem is { } problem) return NoWindow(log, problem);

        // The game's content is built on worker threads, and the store opens and services.json is read on others, while
        // the window opens.
        var content = GameBoot.StartBuilding();
        start.OpenStoreInBackground();
        var serviceSettings = PlatformServices.StartLoadingSettings(log);
        var store = start.Store;
        try
        {
            var world = new World(store, log, options.Seed);
            LocalisationSystem.log = log;
            LocalisationSystem.deviceLanguage = options.Language ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

            RegisterServices(world, log, options.ProbeUrl ?? new Uri(ProbeAddress));
            using var platform = PlatformServices.Register(world, log, dataDir, options.RemoteConfig, options.Ads, serviceSettings, options.Server);
            world.Services.Set(new AppFolders(dataDir, DataDirectory.ResolveCache(options.DataDir, dataDir)));
            world.Services.Set<IShareSheet>(new DesktopShareSheet(log));
            var replays = new ReplayFolder(Path.Combine(dataDir, "replays"), log);
            world.Services.Set(replays);
            var autoplay = options.Extra.ContainsKey("--autoplay") ? new Autoplay(world, options.Seed ?? 7) : null;
            var playStats = new PlayStats(world);
            DesktopHost? host = null;
            var director = ShotDirector.FromEnvironment(world, log, () => host?.RequestQuit());
            try
            {
                host = DesktopHost.Open(new HostOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Fullscreen = options.Fullscreen,
                    SizeGiven = options.Extra.ContainsKey("--size"),
                    SavedWindow = Saved(savedWindow, log),
                    WindowStatePath = windowFile,
                    MaxFrames = options.Frames,
                    ScreenshotPath = options.Screenshot,
                    ScreenshotAt = options.ScreenshotAt,
                    Audio = !options.Silent,
                    IconPaths = [.. IconSizes.Select(size => Path.Combine(AppContext.BaseDirectory, "icons", $"spindrome-{size}.png"))],
                    // SPINDROME_VSYNC=0 lets the frames run to the cap without waiting for the display: for measuring.
                    VSync = Environment.GetEnvironmentVariable("SPINDROME_VSYNC") != "0",
                    // SPINDROME_ANTIALIASING=0 turns the 3D picture's smoothing off: for measuring what it costs.
                    AntiAliasing = Environment.GetEnvironmentVariable("SPINDROME_ANTIALIASING") != "0",
                    BeforeStep = autoplay is null && director is null ? null : _ => { autoplay?.BeforeStep(); director?.BeforeStep(); },
                    AfterStep = _ => { playStats.AfterStep(); platform.AfterStep(world); },
                }, log, display);
            }
            catch (HostUnavailableException e)
            {
                return NoWindow(log, e.Message);
            }
            using (host)
            {
                world.Services.Set(host.Capture);
                world.Services.Set(host.Window);
                world.Services.Set<IWorldViewer>(host);
                // A log-out or a plain kill asks politely: finish the frame, write the stats, close the store.
                using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
                void Quit(PosixSignalContext signal)
                {
                    signal.Cancel = true;
                    log.Info($"host: {signal.Signal} received; quitting after this frame");
                    host.RequestQuit();
                }

                platform.Statistics.CrashReported += (e, report) => EndAfterCrashReport(host, e, report);

                (world.Screen.Width, world.Screen.Height) = host.WindowSize;
                HostRunResult run;
                try
                {
                    LoadFirstScene(world, log, content);
                    run = host.Run(world);
                }
                catch (Exception e) when (!System.Diagnostics.Debugger.IsAttached)
                {
                    return Crashed(platform, log, e);
                }
                log.Info($"Spindrome ran {run.Frames} frames in {run.Seconds:0.00} s");
                // The last run's recordings are written before the store and the lock go.
                if (!replays.Flush(TimeSpan.FromSeconds(5))) log.Warn("replays: the last recordings were not all written in time");
                if (options.Stats != null)
                {
                    platform.Publish(world.Report);
                    try { StatsReport.Write(options.Stats, StatsReport.Build(run, world)); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        log.Error($"the stats file {options.Stats} could not be written: {e.Message}");
                        return ExitCode.NoWindow;
                    }
                }
            }
            return ExitCode.Done;
        }
        finally
        {
            // Before the lock goes with the start-up: the last writes are made while no other copy can start.
            (store as IDisposable)?.Dispose();
        }
    }

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    /// <summary>The window icon's sizes in icons/ beside the executable (made by scripts/icons.sh).</summary>
    private static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The saved window state once read; a disk that does not answer in time leaves the window as on a first run.</summary>
    private static WindowState? Saved(Task<WindowState?> reading, Log log)
    {
        if (reading.Wait(TimeSpan.FromSeconds(1))) return reading.Result;
        log.Warn("the window's saved state took too long to read; the window opens as it would the first time");
        return null;
    }

    private static int NoWindow(Log log, string problem)
    {
        log.ToConsole = false;
        log.Error(problem);
        Console.Error.WriteLine($"Spindrome: {problem}");
        return ExitCode.NoWindow;
    }

    /// <summary>Where the connectivity probe asks; one plain HTTP GET of the makers' home page.</summary>
    internal const string ProbeAddress = "http://www.quorvex.com/";

    /// <summary>The local platform services the game reaches through the world.</summary>
    private static void RegisterServices(World world, Log log, Uri probeAddress)
    {
        world.Services.Set<IUrlOpener>(new SystemUrlOpener(log));
        world.Services.Set<IConnectivityProbe>(new HttpConnectivityProbe(probeAddress, TimeSpan.FromSeconds(4)));
    }

    /// <summary>The game's first scene once it registers one, else the demo scene.</summary>
    private static void LoadFirstScene(World world, Log log, Task<GameBoot.Content> content)
    {
        GameBoot.Register(world, content);
        bool demoAsked = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SPINDROME_DEMO"));
        if (world.Scenes.Contains(GameBoot.FirstScene) && !demoAsked)
        {
            world.LoadSceneNow(GameBoot.FirstScene);
            return;
        }
        if (!demoAsked) log.Info($"the game has not registered '{GameBoot.FirstScene}' yet; showing the demo scene");
        DemoScene.Register(world);
        world.LoadSceneNow(DemoScene.Name);
    }
}
