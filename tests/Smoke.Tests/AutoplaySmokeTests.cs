using System.Text.Json;

namespace Spindrome.Smoke.Tests;

/// <summary>The real executable with --autoplay: the bot taps play and retry and steers, and the game is played.</summary>
public sealed class AutoplaySmokeTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplaySmokeTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void BotPlaysSeveralRunsAndScores()
    {
        if (_display.Display is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"the window test cannot run: {_display.Problem}");
            Skip.If(true, $"window test skipped: {_display.Problem}");
        }
        var help = SpindromeProcess.Run(["--help"]);
        Skip.IfNot(help.Stdout.Contains("--autoplay", StringComparison.Ordinal), "the executable has no --autoplay yet");

        var stats = Path.Combine(_dir, "stats.json");
        var run = SpindromeProcess.Run(
            ["--autoplay", "--frames", "3000", "--stats", stats, "--data-dir", Path.Combine(_dir, "data"), "--seed", "5", "--silent", "--lang", "en"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display },
            timeoutSeconds: 240);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("   at ", run.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(3000, root.GetProperty("frames").GetInt32());
        int started = root.GetProperty("runsStarted").GetInt32(), ended = root.GetProperty("runsEnded").GetInt32();
        Assert.True(started >= 2, $"{started} runs started");
        Assert.True(ended >= 1 && ended <= started, $"{ended} runs ended of {started}");
        Assert.True(root.GetProperty("bestScore").GetInt32() > 0, "the score never grew");
        foreach (var key in new[] { "maxLevelIndex", "maxLoop", "coins", "chickens", "powerModes" })
            Assert.True(root.GetProperty(key).GetInt32() >= 0, key);
    }
}
