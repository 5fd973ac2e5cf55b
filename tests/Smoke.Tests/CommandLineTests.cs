/*
 * Starts the real executable with a given command line and checks its exit code and what it
 * prints. The codes tell how far a run got: 2 means the options were refused, 1 that they were
 * accepted but no display could be opened, and 0 that --help or --version answered. Tests that get
 * past the options use a data folder of their own under the temp path and delete it afterwards.
 * Those that depend on the display variables skip on systems other than Linux.
 */
namespace Spindrome.Smoke.Tests;

/// <summary>The executable's answers to bad command lines and to a missing display; none of these open a window.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--frames abc", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 20x20", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 16384x16384", "each 160..8192")] // beyond any display: refused before anything opens
    [InlineData("--lang de", "--lang must be en, fr or es")]
    [InlineData("--screenshot-at 5", "--screenshot-at needs --screenshot")]
    [InlineData("--frames 10 --screenshot a.png --screenshot-at 11", "after the last frame")]
    [InlineData("--fullscreen=yes", "--fullscreen takes no value")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--probe-url file:///etc/passwd", "--probe-url needs an http or https address")]
    [InlineData("--ads maybe", "--ads must be on, off or fail")]
    [InlineData("--remote-config ftp://example.com/c.json", "--remote-config needs a file or an http or https address")]
    [InlineData("--server 127.0.0.1:8080", "--server needs an http or https address")]
    [InlineData("--server http://127.0.0.1:8080/?token=x", "--server needs an http or https address without a query")]
    // "--" ends the options: what follows is an argument, and the game takes none.
    [InlineData("-- --frames 5", "unexpected argument '--frames'")]
    [InlineData("--frames 5 -- --", "unexpected argument '--'")]
    public void BadOptionsGiveOneLineAndExitCode2(string args, string message)
    {
        // Splitting on spaces turns "--frames 0" into two arguments, so no value in these rows can
        // hold a space itself. With both display variables null, an accepted command line would
        // end with code 1 on Linux, so code 2 shows that the options are checked before a display
        // is looked for.
        var run = SpindromeProcess.Run(args.Split(' '), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        // Single fails on a second non-empty line, so a usage text or stack trace after the
        // message would be caught.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Spindrome: ", line);
        Assert.Contains(message, line);
        // TrimEnd drops the carriage return that splitting on '\n' leaves behind where lines end
        // in "\r\n".
        Assert.EndsWith(" (try --help)", line.TrimEnd());
    }

    [Fact]
    public void UnknownOptionIsExactlyTheOneLine()
    {
        var run = SpindromeProcess.Run(["--x"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("Spindrome: unknown option --x (try --help)", run.Stderr.Trim());
        // The error goes to stderr alone, so a script reading stdout gets nothing.
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void VersionIsTheOneInDirectoryBuildPropsWithTheCommit()
    {
        var run = SpindromeProcess.Run(["--version"]);
        Assert.Equal(0, run.ExitCode);
        // Group 1 is the version, any run of non-blanks; the brackets hold ten lower-case hex
        // digits or the word unknown. An output of "Spindrome 1.2.3 (unknown)" would make the last
        // check look for 1.2.3 between the Version tags, so the two must match to the character.
        var match = System.Text.RegularExpressions.Regex.Match(run.Stdout.Trim(), @"^Spindrome (\S+) \(([0-9a-f]{10}|unknown)\)$");
        Assert.True(match.Success, run.Stdout);
        var props = File.ReadAllText(Path.Combine(SpindromeProcess.RepositoryRoot(), "Directory.Build.props"));
        Assert.Contains($"<Version>{match.Groups[1].Value}</Version>", props);
    }

    [SkippableFact]
    public void ATrailingDoubleDashIsFine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux decides from DISPLAY / WAYLAND_DISPLAY");
        var dir = Path.Combine(Path.GetTempPath(), "spindrome-dashdash-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Parsed without complaint, so the run gets as far as looking for a display.
            var run = SpindromeProcess.Run(["--frames", "5", "--data-dir", dir, "--"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("no display", run.Stderr);
        }
        finally
        {
            // The run may stop before it creates the folder, and deleting a missing one would
            // throw and hide the test's own result.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--data-dir", " ")]
    [InlineData("--data-dir", "\t ")]
    [InlineData("--data-dir= ", null)]
    public void ABlankDataDirIsABadOptionNotTheDefaultFolder(string first, string? second)
    {
        // A null second means that the value is joined to the option by "=", making one argument.
        // The arguments are passed as an array because splitting a string on spaces, as the
        // bad-option test does, would break up the blank values under test.
        var args = second is null ? new[] { first } : new[] { first, second };
        var run = SpindromeProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--data-dir", run.Stderr);
        Assert.DoesNotContain("usage: Spindrome", run.Stderr);
    }

    [Fact]
    public void HelpListsEveryOptionAndExits0()
    {
        var run = SpindromeProcess.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        // An option added to this list must also appear in the help text, which is searched on
        // stdout, not stderr.
        foreach (var o in new[] { "--data-dir", "--size", "--fullscreen", "--seed", "--lang", "--frames", "--screenshot", "--screenshot-at", "--stats", "--remote-config", "--server", "--ads", "--version" })
            Assert.Contains(o, run.Stdout);
    }

    [SkippableTheory]
    // No display named at all, and one named whose X server does not answer (raylib would crash on it).
    [InlineData(null, "Spindrome: no display")]
    [InlineData(":987", "Spindrome: the display :987 cannot be opened")]
    public void NoDisplayIsAOneLineErrorAndExitCode1(string? display, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux decides from DISPLAY / WAYLAND_DISPLAY");
        var dir = Path.Combine(Path.GetTempPath(), "spindrome-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The size is given in the "=" form here, so this run also shows that an option's
            // value may be joined to it: a refusal would give code 2.
            var run = SpindromeProcess.Run(["--frames", "5", "--data-dir", dir, "--size=540x960"],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, run.ExitCode);
            var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // One line has to start with the message, but others may stand beside it, unlike the
            // single line demanded for bad options.
            Assert.Contains(lines, l => l.StartsWith(message, StringComparison.Ordinal));
            // Three spaces and "at" begin each frame of a .NET stack trace.
            Assert.DoesNotContain("   at ", run.Stderr);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
