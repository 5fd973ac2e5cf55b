/*
 * Starts the game with no display and a data folder it cannot use as it stands, then reads its
 * standard error. With both display variables removed, every run is expected to end with exit code
 * 1, so the checks concern what happens before that point: a plain message, no stack trace, and
 * nothing written where it should not be.
 */
namespace Spindrome.Smoke.Tests;

/// <summary>What the executable does with a troubled data folder before it ever opens a window.</summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-startup-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void ALogFileThatCannotBeOpenedMeansStandardErrorNotACrash()
    {
        var data = Path.Combine(_dir, "data");
        // A folder under the log's own name cannot be opened as a file, whatever rights the
        // account has.
        Directory.CreateDirectory(Path.Combine(data, "spindrome.log"));

        var run = SpindromeProcess.Run(["--data-dir", data, "--frames", "5"], NoDisplay);

        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        // Exactly one line may announce the fallback.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("standard error", StringComparison.Ordinal));
        Assert.Equal(1, run.ExitCode); // then the missing display, as usual
        Assert.Contains("Spindrome: no display", run.Stderr);
    }

    [SkippableFact]
    public void APlantedTempFallbackReceivesNothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the temp fallback is the Linux one");
        var temp = Path.Combine(_dir, "tmp");
        var victim = Path.Combine(_dir, "victim");
        Directory.CreateDirectory(temp);
        Directory.CreateDirectory(victim);
        // The link sits where the fallback for user "sam" would go and leads to a folder that must
        // stay empty.
        Directory.CreateSymbolicLink(Path.Combine(temp, "spindrome-sam"), victim);

        // Without HOME and XDG_DATA_HOME, and with no --data-dir argument, the game is left with
        // the temp folder, which TMPDIR points into the test's own.
        var env = new Dictionary<string, string?>(NoDisplay) { ["HOME"] = null, ["XDG_DATA_HOME"] = null, ["TMPDIR"] = temp, ["USER"] = "sam" };
        var run = SpindromeProcess.Run(["--frames", "5"], env);

        Assert.Empty(Directory.GetFileSystemEntries(victim));
        Assert.Contains("not private", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Equal(1, run.ExitCode);
    }
}
