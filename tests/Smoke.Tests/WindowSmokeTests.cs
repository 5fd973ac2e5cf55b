/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its
 * screenshot and the JSON and log files it leaves. Each test first requires a display, then passes
 * that display to the process through DISPLAY and reads back the files it named on the command
 * line. The display is a class fixture shared by the tests, while each test has its own temporary
 * directory. The last test chains several runs over one data directory, so there the order of runs
 * matters.
 */
using System.Text.Json;

namespace Spindrome.Smoke.Tests;

/// <summary>Starts the real executable in a window (under Xvfb when there is no display) and checks what it drew and reported.</summary>
public sealed class WindowSmokeTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each test a directory
    /// that no other test or parallel run writes to.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open or a denied delete must not turn a
        // passing test into a failing one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void RunsFramesThenWritesAPictureAndTheStats()
    {
        RequireDisplay();
        var shot = Path.Combine(_dir, "shot.png");
        var stats = Path.Combine(_dir, "stats.json");
        var data = Path.Combine(_dir, "data");
        var run = SpindromeProcess.Run(
            ["--frames", "240", "--screenshot", shot, "--stats", stats, "--data-dir", data, "--seed", "7", "--lang", "en"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        // This is how .NET starts a stack trace line, so an exception that was caught and printed
        // fails the test even when the exit code is 0.
        Assert.DoesNotContain("   at ", run.Stderr);

        var png = PngImage.Read(shot);
        // No size is passed in this run, so this pins the default one.
        Assert.Equal((540, 960), (png.Width, png.Height));
        // A real picture has many colours and differs between the sky and the road.
        var colours = new HashSet<int>();
        // Packs each RGB triple into one int so that the set counts distinct colours: 255, 128, 0
        // becomes 0xFF8000.
        for (int i = 0; i < png.Rgb.Length; i += 3) colours.Add(png.Rgb[i] << 16 | png.Rgb[i + 1] << 8 | png.Rgb[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the screenshot");
        // Both points lie on the middle column of the 540 wide picture, one 40 pixels from the top
        // and one 60 from the bottom.
        Assert.NotEqual(png.Pixel(270, 40), png.Pixel(270, 900));

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(240, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("seconds").GetDouble() > 0);
        double median = root.GetProperty("frameMsMedian").GetDouble(), p99 = root.GetProperty("frameMsP99").GetDouble();
        Assert.True(median > 0 && p99 >= median, $"median {median}, p99 {p99}");
        foreach (var gc in new[] { "gcGen0", "gcGen1", "gcGen2" }) Assert.True(root.GetProperty(gc).GetInt32() >= 0);
        Assert.True(root.GetProperty("allocatedBytes").GetInt64() > 0);
        // The title's steady frames, through the whole host and the platform's hooks, allocate nothing.
        Assert.Equal(0, root.GetProperty("allocatingWarmFrames").GetInt32());
        // The list is compared as exact strings, so the expected path is made absolute first.
        Assert.Contains(Path.GetFullPath(shot), root.GetProperty("screenshots").EnumerateArray().Select(e => e.GetString()));
        Assert.True(root.GetProperty("drawCalls").GetInt32() > 0, "nothing was drawn in the last frame");
        foreach (var figure in new[] { "adsShown", "adsFinished", "analyticsEvents", "leaderboardSubmissions" })
            Assert.True(root.GetProperty(figure).GetInt64() >= 0, figure);

        // Everything the game writes lands in the data directory, the log included.
        var log = File.ReadAllText(Path.Combine(data, "spindrome.log"));
        Assert.Contains("host: window", log);
    }

    [SkippableFact]
    public void ScreenshotAtAnEarlierFrameIsWrittenThenTheRunGoesOn()
    {
        RequireDisplay();
        var shot = Path.Combine(_dir, "early.png");
        var stats = Path.Combine(_dir, "early.json");
        var run = SpindromeProcess.Run(
            ["--frames", "30", "--screenshot", shot, "--screenshot-at", "5", "--stats", stats, "--data-dir", Path.Combine(_dir, "d2"), "--silent", "--size", "360x640"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var png = PngImage.Read(shot);
        Assert.Equal((360, 640), (png.Width, png.Height));
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        // All 30 frames are counted although the picture was due at frame 5, so taking it did not
        // end the run.
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [SkippableFact]
    public void TheWindowComesBackAsItWasLeftOnScreenAndTheCommandLineWins()
    {
        RequireDisplay();
        // Shared by all the runs below: the window.json that one run leaves is what the next one
        // starts from.
        var data = Path.Combine(_dir, "window");
        var file = Path.Combine(data, "window.json");
        (int W, int H) Run(string name, params string[] extra)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var run = SpindromeProcess.Run(["--frames", "20", "--screenshot", shot, "--data-dir", data, "--silent", .. extra],
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
            Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}\n{run.Stderr}");
            var png = PngImage.Read(shot);
            return (png.Width, png.Height);
        }
        // Reads the file anew on each call, so it shows what the latest run saved.
        JsonElement Saved() => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

        Assert.Equal((600, 700), Run("sized", "--size", "600x700"));
        Assert.Equal((600, 700, false), (Saved().GetProperty("width").GetInt32(), Saved().GetProperty("height").GetInt32(), Saved().GetProperty("fullscreen").GetBoolean()));
        // With no size given, 600x700 can only come from the saved file; the default is 540x960.
        Assert.Equal((600, 700), Run("restored"));

        // Full screen asked once is kept, with the window under it; a size asked wins over both.
        Assert.Equal((1024, 1024), Run("full", "--fullscreen"));
        // The saved size stays 600x700, not 1024x1024, so leaving full screen later has a window
        // size to return to.
        Assert.Equal((600, 700, true), (Saved().GetProperty("width").GetInt32(), Saved().GetProperty("height").GetInt32(), Saved().GetProperty("fullscreen").GetBoolean()));
        Assert.Equal((1024, 1024), Run("full-again"));
        Assert.Equal((500, 800), Run("size-wins", "--size", "500x800"));

        // Saved somewhere no monitor is now, and bigger than the display: on it, and no bigger.
        File.WriteAllText(file, """{"x": 5000, "y": -3000, "width": 3000, "height": 2500, "fullscreen": false}""");
        // 3000x2500 is cut to the 1024x1024 screen, and a window that large fits only at 0, 0,
        // which the saved position confirms below.
        Assert.Equal((1024, 1024), Run("off-screen"));
        var back = Saved();
        Assert.Equal((0, 0), (back.GetProperty("x").GetInt32(), back.GetProperty("y").GetInt32()));
        Assert.Contains("to fit the monitors there are now", File.ReadAllText(Path.Combine(data, "spindrome.log")));
    }

    /// <summary>
    /// Must come first in a test: without a display it throws, which SkippableFact reports as a
    /// skip, or as a failure when CI is "true".
    /// </summary>
    private void RequireDisplay() => _display.Require();
}
