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

    private static string Default(Func<string, string?> environment, HostOs os, string tempPath)
    {
        // Relative values are ignored, as the XDG rules ask: they would move with the working directory.
        string? Absolute(string name) => environment(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : null;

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
