using System.Globalization;
using Spindrome.Engine;
using Spindrome.Engine.Raylib;

namespace Spindrome;

/// <summary>The executable: parses the command line, wires the game to the desktop host, writes the stats.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Spindrome: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage());
            return 0;
        }
        return Run(options);
    }

    private static int Run(LaunchOptions options)
    {
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Spindrome: the data directory cannot be used: {e.Message}");
            return 1;
        }
        using var log = new Log();
        log.OpenFile(Path.Combine(dataDir, "spindrome.log"));
        log.Info($"Spindrome starting; data directory {dataDir}");

        // No display means no game: say so in one line before raylib prints its own noise.
        if (DesktopHost.DisplayProblem() is { } problem)
        {
            log.ToConsole = false;
            log.Error(problem);
            Console.Error.WriteLine($"Spindrome: {problem}");
            return 1;
        }

        // The game's content is built on worker threads, and the store opens on one, while the window opens.
        var content = GameBoot.StartBuilding();
        var settingsPath = Path.Combine(dataDir, "settings.db");
        var store = new OpeningStore(Task.Run(() => SqliteSettingsStore.Open(settingsPath, log)));
        try
        {
            var world = new World(store, log, options.Seed);
            LocalisationSystem.log = log;
            LocalisationSystem.deviceLanguage = options.Language ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

            RegisterServices(world, log, options.ProbeUrl ?? new Uri(ProbeAddress));
            var autoplay = options.Extra.ContainsKey("--autoplay") ? new Autoplay(world, options.Seed ?? 7) : null;
            var playStats = new PlayStats(world);
            DesktopHost host;
            try
            {
                host = DesktopHost.Open(new HostOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Fullscreen = options.Fullscreen,
                    MaxFrames = options.Frames,
                    ScreenshotPath = options.Screenshot,
                    ScreenshotAt = options.ScreenshotAt,
                    Audio = !options.Silent,
                    BeforeStep = autoplay is null ? null : _ => autoplay.BeforeStep(),
                    AfterStep = _ => playStats.AfterStep(),
                }, log);
            }
            catch (HostUnavailableException e)
            {
                log.Error(e.Message);
                Console.Error.WriteLine($"Spindrome: {e.Message}");
                return 1;
            }
            using (host)
            {
                world.Screen.Width = options.Width;
                world.Screen.Height = options.Height;
                LoadFirstScene(world, log, content);
                var run = host.Run(world);
                log.Info($"Spindrome ran {run.Frames} frames in {run.Seconds:0.00} s");
                if (options.Stats != null)
                {
                    try { StatsReport.Write(options.Stats, StatsReport.Build(run, world)); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        log.Error($"the stats file {options.Stats} could not be written: {e.Message}");
                        return 1;
                    }
                }
            }
            return 0;
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
    }

    /// <summary>The settings store while it opens on a worker: the first use (the first scene, after the window has
    /// opened) waits for it, every use after goes straight to it.</summary>
    private sealed class OpeningStore(Task<ISettingsStore> opening) : ISettingsStore, IDisposable
    {
        private ISettingsStore? _store;
        private ISettingsStore Store => _store ??= opening.GetAwaiter().GetResult();

        public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => Store.SetInt(key, value);
        public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
        public void SetString(string key, string value) => Store.SetString(key, value);
        public bool HasKey(string key) => Store.HasKey(key);
        public void DeleteKey(string key) => Store.DeleteKey(key);
        public void Dispose()
        {
            try { opening.Wait(); }
            catch (AggregateException) { return; } // it never opened: nothing to close
            (opening.Result as IDisposable)?.Dispose();
        }
    }

    /// <summary>Where the connectivity probe asks; one plain HTTP GET of the makers' home page.</summary>
    internal const string ProbeAddress = "http://www.quorvex.com/";

    /// <summary>The local platform services the game reaches through the world.</summary>
    private static void RegisterServices(World world, Log log, Uri probeAddress)
    {
        world.Services.Set<IUrlOpener>(new SystemUrlOpener(log));
        world.Services.Set<IConnectivityProbe>(new HttpConnectivityProbe(probeAddress, TimeSpan.FromSeconds(4)));
        // No remote values yet: every read takes its default, and completions still arrive on the main loop.
        world.Services.Set<IRemoteConfig>(new EmptyRemoteConfig());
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
