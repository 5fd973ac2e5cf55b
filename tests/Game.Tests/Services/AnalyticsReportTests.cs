/*
 * Checks what AnalyticsHandler sends to the statistics services and where its settings end up. The
 * theory swaps a MemoryStatistics sink into the static handler, makes one report, compares the
 * recorded events one by one with the expected table, and resets the handler afterwards. The other
 * tests play whole sessions through SessionFixture and read the events its Stats and Events
 * helpers kept. Because the handler is static state, the class sits in the "global" collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Spindrome.Engine;
using Spindrome.Game.Tests.Session;

namespace Spindrome.Game.Tests.Services;

using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Services;

[Collection("global")]
public class AnalyticsReportTests
{
    /// <summary>
    /// Builds an event's values from key and value pairs; a repeated key makes ToDictionary throw.
    /// Called with no pairs it would give an empty dictionary, which the theory treats differently
    /// from the null of an event without values.
    /// </summary>
    static Dictionary<string, object> D(params (string, object)[] kv) => kv.ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// The order inside each array matters, since the theory compares by index: a report sending
    /// the right events in another order fails. The string key only picks the call in the switch,
    /// so a new row needs a new case there, or it records nothing and fails on the count.
    /// </summary>
    public static TheoryData<string, StatEvent[]> Reports => new()
    {
        { "car", new[]
            {
                new StatEvent("builtin", "custom", "car_played", D(("car_name", "Taxi"))),
                new StatEvent("eventlog", "event", "car_played", D(("car_name", "Taxi"))),
                new StatEvent("design", "design", "car_played:Taxi"),
            } },
        { "score", new[]
            {
                new StatEvent("builtin", "custom", "score", D(("distance", 57))),
                new StatEvent("design", "design", "score:distance", null, 57),
            } },
        { "coins", new[]
            {
                new StatEvent("builtin", "custom", "coins_in_one_run", D(("coin_amount", 12))),
                new StatEvent("design", "design", "coins:one_run12"),
            } },
        { "level", new[]
            {
                new StatEvent("builtin", "custom", "lvl_played", D(("lvl_name", "Ice"))),
                new StatEvent("eventlog", "event", "lvl_played", D(("lvl_name", "Ice"))),
                new StatEvent("design", "design", "lvl_played:Ice"),
            } },
        { "reward", new[]
            {
                new StatEvent("builtin", "adStart", "ad_start", D(("rewarded", true), ("network", "LocalAds"))),
                new StatEvent("design", "ad", "ad", D(("action", AdAction.Clicked), ("type", AdType.RewardedVideo), ("sdk", "localads"),
                    ("placement", "rewardedVideo"), ("duration", 30000L))),
            } },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void EachReportSendsExactlyItsEventsToEachService(string report, StatEvent[] expected)
    {
        var sink = new MemoryStatistics();
        // The sink replaces static state, so the finally below must undo it even when an assertion
        // throws; otherwise later tests would report into this list.
        AnalyticsHandler.Use(sink);
        try
        {
            switch (report)
            {
                case "car": AnalyticsHandler.ReportCarPlayed(new CarModel { carDisplayName = "Taxi" }); break;
                case "score": AnalyticsHandler.ReportScoreAtEnd(57); break;
                case "coins": AnalyticsHandler.ReportCoinsInRun(12); break;
                case "level": AnalyticsHandler.ReportCurrentLevel(new LevelGenerator { levelName = "Ice" }); break;
                case "reward": AnalyticsHandler.ReportRewardClick(); break;
            }
            // Comparing counts first catches an extra event, which the loop over the expected ones
            // would not notice, and keeps the index below in range.
            Assert.Equal(expected.Length, sink.Events.Count);
            for (int i = 0; i < expected.Length; i++)
            {
                var (e, a) = (expected[i], sink.Events[i]);
                Assert.Equal((e.Service, e.Form, e.Name, e.Number), (a.Service, a.Form, a.Name, a.Number));
                // An event without values must carry null, not an empty dictionary; the continue
                // also keeps the lines below from enumerating null.
                if (e.Values is null) { Assert.Null(a.Values); continue; }
                // Same keys, values and kinds: an int stays an int, a text stays a text.
                Assert.Equal(e.Values.OrderBy(p => p.Key), a.Values!.OrderBy(p => p.Key));
                foreach (var (k, v) in e.Values) Assert.IsType(v.GetType(), a.Values![k]);
            }
        }
        finally { AnalyticsHandler.Reset(); }
    }

    [Fact]
    public void TheReporterStartsTheServicesWithTheKeyFromTheSettings()
    {
        const string key = "ABCDEFGHIJ0123456789";
        var f = new SessionFixture(beforeLoad: fx => fx.World.Services.Set(new ServiceSettings(new Dictionary<string, string>
        {
            [ServiceSettingKeys.EventLogApiKey] = key, [ServiceSettingKeys.AdsGameId] = "game-42",
        })));
        Assert.Equal(1, f.Stats.DesignStarts);
        Assert.Equal(new EventLogOptions(CrashReporting: true, Logging: true, LogLevel: StatisticsLogLevel.Verbose), f.Stats.EventLogConfiguration);
        Assert.Equal(key, f.Stats.EventLogKey);
        Assert.Equal(key, f.World.FindComponent<AnalyticsHandler>()!.EVENTLOG_API_KEY);
        Assert.Equal("game-42", f.World.Find("AdManager")!.GetComponent<AdManager>()!.gameId);
        Assert.Equal("game-42", f.Ads.GameId);
        Assert.False(f.World.Log.Contains(key)); // a key is never logged
    }

    [Fact]
    public void TheGoldLevelReportsItsCarButNoLevel()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        f.PlayRun(0.3f);
        // Counted after the first run, so the assertions below measure only what watching the
        // video adds.
        int cars = f.Events("car_played").Count, levels = f.Events("lvl_played").Count;
        f.WatchVideo();
        Assert.Equal(-1, f.Gm.levelIndex);
        Assert.Equal(cars + 2, f.Events("car_played").Count); // the built-in and event-log forms
        Assert.Equal(levels, f.Events("lvl_played").Count);
    }
}
