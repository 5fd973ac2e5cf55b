using System.Text.Json;

namespace Spindrome.Smoke.Tests;

/// <summary>Starts the real executable in a window (under Xvfb when there is no display) and checks what it drew and reported.</summary>
public sealed class WindowSmokeTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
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
        Assert.DoesNotContain("   at ", run.Stderr);

        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // A real picture has many colours and differs between the sky and the road.
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgb.Length; i += 3) colours.Add(png.Rgb[i] << 16 | png.Rgb[i + 1] << 8 | png.Rgb[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the screenshot");
        Assert.NotEqual(png.Pixel(270, 40), png.Pixel(270, 900));

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(240, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("seconds").GetDouble() > 0);
        double median = root.GetProperty("frameMsMedian").GetDouble(), p99 = root.GetProperty("frameMsP99").GetDouble();
        Assert.True(median > 0 && p99 >= median, $"median {median}, p99 {p99}");
        foreach (var gc in new[] { "gcGen0", "gcGen1", "gcGen2" }) Assert.True(root.GetProperty(gc).GetInt32() >= 0);
        Assert.True(root.GetProperty("allocatedBytes").GetInt64() > 0);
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
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }

    private void RequireDisplay() => _display.Require();
}
