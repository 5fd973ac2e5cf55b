namespace Spindrome.Engine;

/// <summary>Finds (and creates) the one folder everything the game writes goes under.</summary>
public static class DataDirectory
{
    /// <summary>The desktop families whose user data folders differ.</summary>
    public enum HostOs { Linux, Windows, MacOS }

    /// <summary>The --data-dir override when given, else the platform's user data folder; the folder exists on return.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, CurrentOs(), Path.GetTempPath());

    /// <summary>Same, with the environment, platform and temp folder supplied by the caller.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> environment, HostOs os, string tempPath)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var dir = string.IsNullOrWhiteSpace(overrideDir)
            ? Default(environment, os, tempPath)
            : Path.GetFullPath(overrideDir);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The game's cache folder (files that may be thrown away): under the data folder when --data-dir was
    /// given, so such a run writes nowhere else; otherwise the platform's user cache folder.</summary>
    /// <remarks>A platform cache folder that cannot be made falls back to a "cache" folder in <paramref name="dataDir"/>.</remarks>
    public static string ResolveCache(string? overrideDataDir, string dataDir) =>
        ResolveCache(overrideDataDir, dataDir, Environment.GetEnvironmentVariable, CurrentOs(), Path.GetTempPath());

    public static string ResolveCache(string? overrideDataDir, string dataDir, Func<string, string?> environment, HostOs os, string tempPath)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var fallback = Path.Combine(Path.GetFullPath(dataDir), "cache");
        var dir = string.IsNullOrWhiteSpace(overrideDataDir) ? DefaultCache(environment, os, tempPath) : fallback;
        if (TryCreate(dir) || dir == fallback) return dir;
        // Even when this fails the path is returned: a write there fails later and says so, the game plays on.
        TryCreate(fallback);
        return fallback;
    }

    private static bool TryCreate(string dir)
    {
        try { Directory.CreateDirectory(dir); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // Relative values are ignored, as the XDG rules ask: they would move with the working directory.
    private static string? Absolute(Func<string, string?> environment, string name) =>
        environment(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : null;

    private static string DefaultCache(Func<string, string?> environment, HostOs os, string tempPath)
    {
        var home = Absolute(environment, "HOME");
        switch (os)
        {
            case HostOs.Windows:
                var local = Absolute(environment, "LOCALAPPDATA")
                    ?? (Absolute(environment, "USERPROFILE") is { } profile ? Path.Combine(profile, "AppData", "Local") : null);
                if (local is not null) return Path.Combine(local, "Spindrome", "Cache");
                break;
            case HostOs.MacOS:
                if (home is not null) return Path.Combine(home, "Library", "Caches", "Spindrome");
                break;
            default:
                if (Absolute(environment, "XDG_CACHE_HOME") is { } xdg) return Path.Combine(xdg, "spindrome");
                if (home is not null) return Path.Combine(home, ".cache", "spindrome");
                break;
        }
        var user = environment("USER") ?? environment("USERNAME");
        return Path.Combine(tempPath, string.IsNullOrEmpty(user) ? "spindrome-cache" : $"spindrome-cache-{user}");
    }

    private static string Default(Func<string, string?> environment, HostOs os, string tempPath)
    {
        string? Absolute(string name) => DataDirectory.Absolute(environment, name);

        var home = Absolute("HOME");
        switch (os)
        {
            case HostOs.Windows:
                var appData = Absolute("APPDATA")
                    ?? (Absolute("USERPROFILE") is { } profile ? Path.Combine(profile, "AppData", "Roaming") : null);
                if (appData is not null) return Path.Combine(appData, "Spindrome");
                break;
            case HostOs.MacOS:
                if (home is not null) return Path.Combine(home, "Library", "Application Support", "Spindrome");
                break;
            default:
                if (Absolute("XDG_DATA_HOME") is { } xdg) return Path.Combine(xdg, "spindrome");
                if (home is not null) return Path.Combine(home, ".local", "share", "spindrome");
                break;
        }
        // No home at all (a service account, a bare container): a per-user folder under temp still lets the game run.
        var user = environment("USER") ?? environment("USERNAME");
        return Path.Combine(tempPath, string.IsNullOrEmpty(user) ? "spindrome" : $"spindrome-{user}");
    }

    private static HostOs CurrentOs() =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
}
