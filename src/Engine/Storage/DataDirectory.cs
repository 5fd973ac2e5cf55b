namespace Spindrome.Engine;

/// <summary>Finds (and creates) the one folder everything the game writes goes under.</summary>
public static class DataDirectory
{
    /// <summary>The desktop families whose user data folders differ.</summary>
    public enum HostOs { Linux, Windows, MacOS }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The --data-dir override when given, else the platform's user data folder; the folder exists on return.</summary>
    /// <exception cref="DataDirectoryNotPrivateException">the fallback folder in the shared temp folder is not the user's alone</exception>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, CurrentOs(), Path.GetTempPath());

    /// <summary>Same, with the environment, platform and temp folder supplied by the caller.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> environment, HostOs os, string tempPath)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (overrideDir is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir)) throw new ArgumentException("the data directory name is blank", nameof(overrideDir));
            var chosen = Path.GetFullPath(overrideDir);
            Directory.CreateDirectory(chosen);
            return chosen;
        }
        var (dir, shared) = Default(environment, os, tempPath);
        if (shared && os != HostOs.Windows) return MakePrivate(dir);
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
        var dir = string.IsNullOrWhiteSpace(overrideDataDir) ? DefaultCache(environment, os) ?? fallback : fallback;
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

    private static string? DefaultCache(Func<string, string?> environment, HostOs os)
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
        // No home: the data folder's own "cache", never a guessable name in the shared temp folder, where another
        // user could plant a link for the shared picture to be written through.
        return null;
    }

    private static (string Dir, bool InSharedTemp) Default(Func<string, string?> environment, HostOs os, string tempPath)
    {
        string? Absolute(string name) => DataDirectory.Absolute(environment, name);

        var home = Absolute("HOME");
        switch (os)
        {
            case HostOs.Windows:
                var appData = Absolute("APPDATA")
                    ?? (Absolute("USERPROFILE") is { } profile ? Path.Combine(profile, "AppData", "Roaming") : null);
                if (appData is not null) return (Path.Combine(appData, "Spindrome"), false);
                break;
            case HostOs.MacOS:
                if (home is not null) return (Path.Combine(home, "Library", "Application Support", "Spindrome"), false);
                break;
            default:
                if (Absolute("XDG_DATA_HOME") is { } xdg) return (Path.Combine(xdg, "spindrome"), false);
                if (home is not null) return (Path.Combine(home, ".local", "share", "spindrome"), false);
                break;
        }
        // No home at all (a service account, a bare container): a per-user folder under temp still lets the game run.
        // A name that could climb out of the temp folder is not used as one.
        var user = environment("USER") ?? environment("USERNAME");
        var usable = !string.IsNullOrEmpty(user) && user.IndexOfAny(['/', '\\', '\0']) < 0 && user is not ("." or "..");
        return (Path.Combine(tempPath, usable ? $"spindrome-{user}" : "spindrome"), true);
    }

    // Everyone can create entries in the shared temp folder, so the folder must be made by us or be provably ours,
    // closed to others, and hold no links: another user's planted link would receive our log and settings.
    private static string MakePrivate(string dir)
    {
        try
        {
            if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
            Directory.CreateDirectory(dir, OwnerOnly);
            var status = UnixFiles.LStat(dir) ?? throw new DataDirectoryNotPrivateException(dir, "its owner cannot be checked on this system");
            if (status.IsLink) throw new DataDirectoryNotPrivateException(dir, "it is a symbolic link");
            if (!status.IsDirectory) throw new DataDirectoryNotPrivateException(dir, "it is not a folder");
            if (status.Owner != UnixFiles.EffectiveUser()) throw new DataDirectoryNotPrivateException(dir, $"it belongs to user {status.Owner}");
            // Ours, but once left open to others (an older build, a umask): close it again.
            if ((status.Permissions & 0x3F) != 0) File.SetUnixFileMode(dir, OwnerOnly);
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
                if (entry.LinkTarget is not null) throw new DataDirectoryNotPrivateException(dir, $"{entry.Name} in it is a symbolic link");
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException && e is not DataDirectoryNotPrivateException)
        {
            throw new DataDirectoryNotPrivateException(dir, e.Message);
        }
    }

    private static HostOs CurrentOs() =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
}

/// <summary>The fallback data folder in the shared temp folder could be reached by other users; the game must not use it.</summary>
public sealed class DataDirectoryNotPrivateException(string path, string reason)
    : IOException($"the data folder {path} in the shared temporary folder is not private: {reason}")
{
    public string Folder { get; } = path;
}
