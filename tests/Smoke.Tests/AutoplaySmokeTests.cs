using System.Text.Json;
using Spindrome.Engine;
using Xunit.Abstractions;

namespace Spindrome.Smoke.Tests;

/// <summary>The real executable with --autoplay, two sessions side by side: from an empty store the bot taps play
/// and retry, steers and scores; from a store holding coins it also draws at the loot box and plays on with the
/// prize. Both open the shop from the first title screen.</summary>
public sealed class AutoplaySmokeTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private const int Frames = 2700;
    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplaySmokeTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void BotPlaysRetriesScoresShopsAndDrawsAtTheLootBox()
    {
        if (_display.Display is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"the window test cannot run: {_display.Problem}");
            Skip.If(true, $"window test skipped: {_display.Problem}");
        }
        var help = SpindromeProcess.Run(["--help"]);
        Skip.IfNot(help.Stdout.Contains("--autoplay", StringComparison.Ordinal), "the executable has no --autoplay yet");

        // Frame times vary, so runs are not reproducible: now and then one run outlasts the whole frame budget.
        // A session that ran out of frames before showing everything is played again with another seed; a crash,
        // a stack trace or a missing figure fails at once.
        var pending = new List<int> { 0, 600 };
        var shortfalls = new List<string>();
        foreach (var seed in new[] { 5, 17, 29 })
        {
            var sessions = pending.Select(coins => Task.Run(() => (coins, shortfall: PlaySession(seed, coins)))).ToArray();
            Task.WaitAll(sessions);
            pending.Clear();
            foreach (var (coins, shortfall) in sessions.Select(t => t.Result))
            {
                if (shortfall is null) continue;
                pending.Add(coins);
                shortfalls.Add($"seed {seed}, {coins} coins: {shortfall}");
                _output.WriteLine($"played again: {shortfalls[^1]}");
            }
            if (pending.Count == 0) return;
        }
        Assert.Fail("a session never showed everything within its frames:\n" + string.Join("\n", shortfalls));
    }

    /// <summary>One session from a store holding <paramref name="coins"/>; returns what it failed to show, or null.</summary>
    private string? PlaySession(int seed, int coins)
    {
        var data = Path.Combine(_dir, $"data-{seed}-{coins}");
        Directory.CreateDirectory(data);
        if (coins > 0)
        {
            using var log = new Log { ToConsole = false };
            var store = SqliteSettingsStore.Open(Path.Combine(data, "settings.db"), log);
            store.SetInt("coinCount", coins);
            (store as IDisposable)?.Dispose();
        }
        var stats = Path.Combine(_dir, $"stats-{seed}-{coins}.json");
        var run = SpindromeProcess.Run(
            ["--autoplay", "--frames", Frames.ToString(), "--stats", stats, "--data-dir", data, "--seed", seed.ToString(), "--silent", "--lang", "en"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display },
            timeoutSeconds: 300);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("   at ", run.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(Frames, root.GetProperty("frames").GetInt32());
        foreach (var key in new[] { "maxLevelIndex", "maxLoop", "coins", "chickens", "powerModes" })
            Assert.True(root.GetProperty(key).GetInt32() >= 0, key);
        int started = root.GetProperty("runsStarted").GetInt32(), ended = root.GetProperty("runsEnded").GetInt32();
        int draws = root.GetProperty("lootDraws").GetInt32(), won = root.GetProperty("carsWon").GetInt32();
        Assert.True(ended <= started, $"{ended} runs ended of {started}");
        Assert.True(won <= draws, $"{won} cars won in {draws} draws");

        // Every coin collected is in the figure once: the balance a reloaded main scene starts with is not.
        // (From 600 coins the bot never reaches the 5000 of the dear draw in one session: every draw cost 500.)
        int balance;
        using (var log = new Log { ToConsole = false })
        {
            var store = SqliteSettingsStore.Open(Path.Combine(data, "settings.db"), log);
            balance = store.GetInt("coinCount", 0);
            (store as IDisposable)?.Dispose();
        }
        Assert.Equal(balance - coins + 500 * draws, root.GetProperty("coins").GetInt32());

        var missing = new List<string>();
        // Play, a run's end, then retry (or, with the gift bar, the loot box and play again with the prize).
        if (started < 2) missing.Add($"{started} runs started");
        if (ended < 1) missing.Add($"{ended} runs ended");
        if (root.GetProperty("bestScore").GetInt32() <= 0) missing.Add("the score never grew");
        if (root.GetProperty("shopVisits").GetInt32() < 1) missing.Add("no shop visit");
        if (coins > 0 && draws < 1) missing.Add("no loot draw");
        return missing.Count == 0 ? null : string.Join(", ", missing);
    }
}
