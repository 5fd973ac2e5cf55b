using Spindrome.Engine;

namespace Spindrome;

/// <summary>The exit codes of the executable.</summary>
internal static class ExitCode
{
    public const int Done = 0;
    /// <summary>No window (no display, no OpenGL), or a file the run was asked to write could not be.</summary>
    public const int NoWindow = 1;
    public const int BadCommandLine = 2;
    /// <summary>Another copy of the game runs with the same data directory.</summary>
    public const int AlreadyRunning = 3;
    /// <summary>The game stopped on an unexpected error, after writing its crash report and closing its files.</summary>
    public const int Crashed = 4;
    /// <summary>--verify: the replay does not reach the score it is held to; the file cannot be read.</summary>
    public const int ReplayMismatch = 1;
    public const int ReplayUnreadable = 2;
}

/// <summary>
/// What the game needs before its window: the data directory (the user's alone), the lock that keeps a second copy
/// off it, the log, and the settings store once the window can open. Disposing closes them in the safe order: the
/// store's last writes first, the lock after them.
/// </summary>
internal sealed class StartUp : IDisposable
{
    public required string DataDir { get; init; }
    public required Log Log { get; init; }
    private ISettingsStore? _store;
    private DataDirectoryLock? _lock;
    // A throwaway private folder used instead of a data directory that could not be trusted.
    private string? _scratch;

    /// <summary>Sets everything up, or says why not on standard error and gives the exit code.</summary>
    public static StartUp? Begin(LaunchOptions options, out int exitCode)
    {
        exitCode = ExitCode.Done;
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (DataDirectoryNotPrivateException e)
        {
            return WithoutDataDirectory(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Spindrome: the data directory cannot be used: {e.Message}");
            exitCode = ExitCode.NoWindow;
            return null;
        }

        // The lock comes first: a second copy touches none of the first one's files, its log included.
        DataDirectoryLock? held = null;
        string? unlocked = null;
        try
        {
            held = DataDirectoryLock.Acquire(dataDir);
        }
        catch (DataDirectoryInUseException e)
        {
            Console.Error.WriteLine($"Spindrome: {e.Message}");
            exitCode = ExitCode.AlreadyRunning;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unlocked = e.Message;
        }

        var log = new Log();
        log.OpenFile(Path.Combine(dataDir, "spindrome.log"));
        log.Info($"Spindrome starting; data directory {dataDir}");
        if (unlocked != null)
            log.Warn($"the data directory {dataDir} cannot be locked ({unlocked}); a second copy of the game would not be stopped");
        return new StartUp { DataDir = dataDir, Log = log, _lock = held };
    }

    // Nothing of the untrusted folder is touched: the log goes to standard error, settings stay in memory, and the
    // other files of the session go to a private folder of its own that goes with it.
    private static StartUp WithoutDataDirectory(DataDirectoryNotPrivateException e)
    {
        var log = new Log();
        log.Error($"{e.Message}; playing without keeping anything: settings stay in memory and the log goes to standard error only. Set HOME or XDG_DATA_HOME, or give --data-dir.");
        var scratch = Directory.CreateTempSubdirectory("spindrome-session-").FullName;
        return new StartUp { DataDir = scratch, Log = log, _store = new MemorySettingsStore(), _scratch = scratch };
    }

    /// <summary>The settings store, opened on first use: a start that ends before the window makes no store.</summary>
    public ISettingsStore Store => _store ??= SqliteSettingsStore.Open(StorePath, Log);

    private string StorePath => Path.Combine(DataDir, "settings.db");

    /// <summary>Starts opening the settings store on a worker while the window opens; the store's first use (the
    /// first scene) waits for it.</summary>
    public void OpenStoreInBackground()
    {
        if (_store is not null) return;
        var path = StorePath;
        _store = new OpeningStore(Task.Run<ISettingsStore>(() => SqliteSettingsStore.Open(path, Log)));
    }

    public void Dispose()
    {
        (_store as IDisposable)?.Dispose();
        _lock?.Dispose();
        Log.Dispose();
        if (_scratch is not null)
        {
            try { Directory.Delete(_scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The settings store while it opens on a worker: the first use (the first scene, after the window has
/// opened) waits for it, every use after goes straight to it.</summary>
internal sealed class OpeningStore(Task<ISettingsStore> opening) : ISettingsStore, IDisposable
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
