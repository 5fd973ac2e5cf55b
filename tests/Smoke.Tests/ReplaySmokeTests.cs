using System.Text.Json;

namespace Spindrome.Smoke.Tests;

/// <summary>The executable's recordings: an autoplayed session in the window leaves best.replay; --verify, another
/// process without a window, reaches the best score --stats reported and holds it to a claim; the file with any byte
/// changed never verifies; --replay plays it in the window to the same end; an unreadable file exits 2.</summary>
public sealed class ReplaySmokeTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-replays-" + Guid.NewGuid().ToString("N"));

    public ReplaySmokeTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Dictionary<string, string?> Window => new() { ["DISPLAY"] = _display.Display };

    private static (int Exit, JsonElement Json, string Stderr) Verify(string file, params string[] more)
    {
        var run = SpindromeProcess.Run(["--verify", file, .. more], new Dictionary<string, string?> { ["DISPLAY"] = null });
        var line = run.Stdout.Trim();
        Assert.DoesNotContain('\n', line);
        return (run.ExitCode, JsonDocument.Parse(line).RootElement.Clone(), run.Stderr);
    }

    [SkippableFact]
    public void AWindowsRunVerifiesElsewhereAndPlaysAgainInTheWindow()
    {
        if (_display.Display is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"the window test cannot run: {_display.Problem}");
            Skip.If(true, $"window test skipped: {_display.Problem}");
        }
        string? best = null;
        int bestScore = 0;
        foreach (var seed in new[] { 5, 11, 23 })
        {
            var data = Path.Combine(_dir, $"data-{seed}");
            var stats = Path.Combine(_dir, $"stats-{seed}.json");
            var session = SpindromeProcess.Run(
                ["--autoplay", "--frames", "2400", "--seed", seed.ToString(), "--data-dir", data, "--stats", stats, "--silent", "--lang", "en"],
                Window, timeoutSeconds: 300);
            Assert.True(session.ExitCode == 0, session.Stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            if (doc.RootElement.GetProperty("runsEnded").GetInt32() == 0) continue; // the bot's first run outlasted the frames
            best = Path.Combine(data, "replays", "best.replay");
            bestScore = doc.RootElement.GetProperty("bestScore").GetInt32();
            break;
        }
        Assert.True(best != null && File.Exists(best), "no session ended a run, or none left best.replay");

        var (exit, json, stderr) = Verify(best!);
        Assert.True(exit == 0, stderr);
        Assert.True(json.GetProperty("match").GetBoolean(), json.ToString());
        Assert.Equal(bestScore, json.GetProperty("score").GetInt32());
        foreach (var key in new[] { "coins", "seconds", "frames", "build" }) Assert.True(json.TryGetProperty(key, out _), key);
        int frames = json.GetProperty("frames").GetInt32();
        double seconds = json.GetProperty("seconds").GetDouble();

        var claimed = Verify(best!, "--claim", (bestScore + 1).ToString());
        Assert.Equal(1, claimed.Exit);
        Assert.False(claimed.Json.GetProperty("match").GetBoolean());

        // Every byte position is checked in process by the game's tests; here a spread of them through the executable.
        var bytes = File.ReadAllBytes(best!);
        var changed = Path.Combine(_dir, "changed.replay");
        for (int i = 0; i < bytes.Length; i += Math.Max(1, bytes.Length / 12))
        {
            var copy = (byte[])bytes.Clone();
            copy[i] ^= 0x5A;
            File.WriteAllBytes(changed, copy);
            var result = Verify(changed);
            Assert.True(result.Exit == 2, $"byte {i}: exit {result.Exit}");
            Assert.True(result.Json.TryGetProperty("error", out _));
        }
        File.WriteAllText(changed, "not a recording");
        var foreign = Verify(changed);
        Assert.Equal(2, foreign.Exit);
        Assert.Equal("not_a_replay", foreign.Json.GetProperty("error").GetString());
        Assert.Contains("not a Spindrome recording", foreign.Stderr);

        // The window plays the same recording to the same end. It plays the recorded time in real time: with every
        // shown frame a 60th of a second, the recording's seconds tell how many frames it takes.
        var watchStats = Path.Combine(_dir, "watch.json");
        var shot = Path.Combine(_dir, "watch.png");
        int shown = (int)(seconds * 60) + 120;
        var watch = SpindromeProcess.Run(["--replay", best!, "--frames", shown.ToString(), "--stats", watchStats, "--screenshot", shot,
            "--screenshot-at", (shown / 2).ToString(), "--silent"], new Dictionary<string, string?>(Window) { ["SPINDROME_FIXED_STEP"] = "1" },
            timeoutSeconds: 300);
        Assert.True(watch.ExitCode == 0, watch.Stderr);
        using var watched = JsonDocument.Parse(File.ReadAllText(watchStats));
        Assert.True(watched.RootElement.GetProperty("replayEnded").GetBoolean(), File.ReadAllText(watchStats));
        Assert.Equal(bestScore, watched.RootElement.GetProperty("replayScore").GetInt32());
        Assert.Equal(frames, watched.RootElement.GetProperty("replayFramesPlayed").GetInt32());
        var png = PngImage.Read(shot);
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgb.Length; i += 3) colours.Add(png.Rgb[i] << 16 | png.Rgb[i + 1] << 8 | png.Rgb[i + 2]);
        Assert.True(colours.Count > 50, "the replay's picture is blank");
    }
}
