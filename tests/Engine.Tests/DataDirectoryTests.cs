namespace Spindrome.Engine.Tests;

/// <summary>The fallback data folder in the shared temporary folder: the game's alone, or not used.</summary>
public sealed class DataDirectoryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("spindrome-datadir-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Temp => Path.Combine(_root, "tmp");
    private string Fallback => Path.Combine(Temp, "spindrome-sam");

    /// <summary>
    /// Only USER is answered, so every other variable the lookup asks for reads as unset; with
    /// "sam" the result must be Fallback.
    /// </summary>
    private string Resolve() => DataDirectory.Resolve(null, name => name == "USER" ? "sam" : null, DataDirectory.HostOs.Linux, Temp);

    [SkippableFact]
    public void AFreshFallbackIsCreatedForTheUserAlone()
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("Unix permissions");
        Directory.CreateDirectory(Temp);
        Assert.Equal(Fallback, Resolve());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Fallback));
    }

    [SkippableFact]
    public void AnOwnFallbackLeftOpenToOthersIsClosedAgain()
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("Unix permissions");
        Directory.CreateDirectory(Fallback);
        // Set explicitly because the mode of a newly created folder is narrowed by the process's
        // umask.
        File.SetUnixFileMode(Fallback, (UnixFileMode)0b111_111_111);
        Assert.Equal(Fallback, Resolve());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Fallback));
    }

    /// <summary>
    /// Each string must match a case in the switch below; without one no trap is laid, a fresh
    /// folder resolves normally and the test fails for want of an exception.
    /// </summary>
    public static TheoryData<string> Planted => new() { "the folder is a link", "the log is a link", "the store is a link", "another user owns it" };

    [SkippableTheory]
    [MemberData(nameof(Planted))]
    public void APlantedFallbackIsRefusedAndNothingIsWrittenThroughIt(string planted)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix links and owners");
        var victim = Path.Combine(_root, "victim");
        Directory.CreateDirectory(victim);
        Directory.CreateDirectory(Temp);
        switch (planted)
        {
            case "the folder is a link":
                Directory.CreateSymbolicLink(Fallback, victim);
                break;
            case "the log is a link":
                Directory.CreateDirectory(Fallback);
                // The target does not exist, so a write that followed the link would create
                // "got-it" in the victim folder, where the last assertion finds it.
                File.CreateSymbolicLink(Path.Combine(Fallback, "spindrome.log"), Path.Combine(victim, "got-it"));
                break;
            case "the store is a link":
                Directory.CreateDirectory(Fallback);
                File.CreateSymbolicLink(Path.Combine(Fallback, "settings.db"), Path.Combine(victim, "got-it"));
                break;
            case "another user owns it":
                // Changing a folder's owner needs root, so an ordinary run skips this case.
                Skip.IfNot(Environment.UserName == "root", "only root can hand a folder to another user");
                Directory.CreateDirectory(Fallback);
                Skip.IfNot(Chown(Fallback, "65534") == 0, "chown is not available");
                break;
        }

        var e = Assert.ThrowsAny<IOException>(Resolve);
        Assert.Contains(Fallback, e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(victim));
    }

    private static int Chown(string path, string owner)
    {
        using var p = System.Diagnostics.Process.Start("chown", [owner, path]);
        p.WaitForExit();
        return p.ExitCode;
    }
}
