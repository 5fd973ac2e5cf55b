using System.Text.Json;

namespace Spindrome.Smoke.Tests;

/// <summary>The real executable against displays that trip raylib, endless runs, and a second copy on one data folder.</summary>
public sealed class WindowFaultTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-window-").FullName;

    public WindowFaultTests(XvfbDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    // A server of the test's own where it can: windows on a shared display take the focus from each other, and a
    // window that loses it pauses its game.
    private XvfbDisplay OwnOrShared()
    {
        var own = XvfbDisplay.Private("-noreset");
        if (own.Display != null) return own;
        own.Dispose();
        _display.Require();
        return _display;
    }

    private static Dictionary<string, string?> On(XvfbDisplay display) => new() { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };

    [SkippableFact]
    public void TheWindowOpensOnAServerThatEndsWithItsLastClient()
    {
        // Without -noreset and with -terminate, a display check that lets go of its connection before the window
        // is up leaves no server for the window at all.
        using var x = XvfbDisplay.Private("-terminate");
        x.Require();
        var stats = Path.Combine(_dir, "stats.json");
        var run = SpindromeProcess.Run(["--frames", "30", "--stats", stats, "--data-dir", Data, "--silent"], On(x));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [SkippableFact]
    public void ADisplayWithoutOpenGlIsAOneLineErrorAndExitCode1()
    {
        using var x = XvfbDisplay.Private("-noreset -extension GLX");
        x.Require();
        var run = SpindromeProcess.Run(["--frames", "30", "--data-dir", Data, "--silent"], On(x));

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Stderr}");
        var ours = run.Stderr.Split('\n').Where(l => l.StartsWith("Spindrome: ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(ours);
        Assert.Contains("OpenGL", line);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [SkippableFact]
    public void AWindowLargerThanTheDisplayOpensFittedToItAndSaysSo()
    {
        // The test servers' screens are 1024x1024: a tall window keeps its shape.
        using var x = XvfbDisplay.Private("-noreset");
        x.Require();
        var shot = Path.Combine(_dir, "fitted.png");
        var run = SpindromeProcess.Run(["--size", "4000x8000", "--frames", "30", "--screenshot", shot, "--data-dir", Data, "--silent"], On(x));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var said = Assert.Single(run.Stderr.Split('\n'), l => l.Contains("larger than", StringComparison.Ordinal));
        Assert.Contains("a 4000x8000 window is larger than the display (1024x1024); it opens at 512x1024", said);
        var png = PngImage.Read(shot);
        Assert.Equal((512, 1024), (png.Width, png.Height));
    }

    [SkippableTheory]
    // Drivers that offer less than the renderer needs (Mesa told to), and the least they must offer.
    [InlineData("2.1", 1)]
    [InlineData("3.2", 1)]
    [InlineData("3.3", 0)]
    public void ADriverWithoutOpenGl33IsAOneLineErrorAndExitCode1(string version, int exitCode)
    {
        var x = OwnOrShared();
        using var own = x == _display ? null : x;
        var env = On(x);
        env["MESA_GL_VERSION_OVERRIDE"] = version;
        var run = SpindromeProcess.Run(["--frames", "30", "--data-dir", Data, "--silent"], env);

        Assert.True(run.ExitCode == exitCode, $"exit code {run.ExitCode}\n{run.Stderr}");
        if (exitCode == 0) return;
        var line = Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("Spindrome: ", StringComparison.Ordinal));
        Assert.Contains("the game needs OpenGL 3.3", line);
        Assert.Contains("offers no OpenGL 3.3 context", line);
    }

    [SkippableFact]
    public void AnyFrameCountWorksAndAPoliteStopStillWritesTheStats()
    {
        var x = OwnOrShared();
        using var own = x == _display ? null : x;
        var stats = Path.Combine(_dir, "endless.json");
        using var game = SpindromeProcess.Start(["--frames", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--stats", stats, "--data-dir", Data, "--silent"], On(x));
        if (!game.WaitForLine("host: window")) Assert.Fail("the window never came up: " + game.WaitForExit().Stderr);
        Thread.Sleep(1500); // let it draw some frames

        game.Terminate();
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.True(root.GetProperty("frames").GetInt32() > 0);
        double median = root.GetProperty("frameMsMedian").GetDouble(), p99 = root.GetProperty("frameMsP99").GetDouble();
        Assert.True(median > 0 && p99 >= median && root.GetProperty("frameMsMax").GetDouble() >= p99, $"median {median}, p99 {p99}");
    }

    [SkippableFact]
    public void ASecondCopyOnTheSameFolderSaysSoAndLeavesTheFirstPlaying()
    {
        var x = OwnOrShared();
        using var own = x == _display ? null : x;
        // Far more frames than the test lasts; it ends the first copy itself.
        using var first = SpindromeProcess.Start(["--frames", "1000000", "--autoplay", "--seed", "3", "--data-dir", Data, "--silent"], On(x));
        if (!first.WaitForLine("host: window")) Assert.Fail("the first copy never came up: " + first.WaitForExit().Stderr);

        var second = SpindromeProcess.Run(["--frames", "30", "--autoplay", "--data-dir", Data, "--silent"], On(x));
        Assert.True(second.ExitCode == 3, $"exit code {second.ExitCode}\n{second.Stderr}");
        var said = Assert.Single(second.Stderr.Split('\n'), l => l.StartsWith("Spindrome: ", StringComparison.Ordinal));
        Assert.Contains("already running", said);
        Assert.Contains(Path.GetFullPath(Data), said);
        Assert.False(first.HasExited);

        first.Terminate();
        var firstRun = first.WaitForExit();
        Assert.True(firstRun.ExitCode == 0, $"exit code {firstRun.ExitCode}\n{firstRun.Stderr}");
        // The second copy touched none of the first one's files, not even the log.
        Assert.Single(File.ReadAllLines(Path.Combine(Data, "spindrome.log")), l => l.Contains("Spindrome starting", StringComparison.Ordinal));

        // Once the first has gone the folder is free again.
        var third = SpindromeProcess.Run(["--frames", "5", "--data-dir", Data, "--silent"], On(x));
        Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}\n{third.Stderr}");
    }
}
