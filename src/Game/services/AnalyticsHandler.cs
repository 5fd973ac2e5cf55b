using Spindrome.Engine;

/// <summary>Sends the game's usage events to the statistics services, each in its own form:
/// "builtin" (custom events with named values), "eventlog" (named text values) and "design" (ids of parts joined
/// by ':' with an optional number).</summary>
public class AnalyticsHandler : Component
{
    public const string BuiltIn = "builtin";
    public const string EventLog = "eventlog";
    public const string Design = "design";
    /// <summary>Ad network name carried by the ad events.</summary>
    public const string AdNetwork = "LocalAds";

    /// <summary>Where the class-wide reports go; set by the executable, memory by default.</summary>
    public static IStatistics sink = new MemoryStatistics();

    public string EVENTLOG_API_KEY = "SPNDRM00000000000000";

    protected override void FirstFrame() => Log.Info("statistics services started");

    public static void ReportCarPlayed(CarModel car)
    {
        var name = car.carDisplayName;
        sink.Event(BuiltIn, "car_played", new Dictionary<string, object> { ["car_name"] = name });
        sink.Event(EventLog, "car_played", new Dictionary<string, object> { ["car_name"] = name });
        sink.Event(Design, "car_played:" + name);
    }

    public static void ReportScoreAtEnd(int score)
    {
        sink.Event(BuiltIn, "score", new Dictionary<string, object> { ["distance"] = score });
        sink.Event(Design, "score:distance", number: score);
    }

    public static void ReportCoinsInRun(int coins)
    {
        sink.Event(BuiltIn, "coins_in_one_run", new Dictionary<string, object> { ["coin_amount"] = coins });
        sink.Event(Design, "coins:one_run" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void ReportCurrentLevel(LevelGenerator level)
    {
        var name = level.levelName;
        sink.Event(BuiltIn, "lvl_played", new Dictionary<string, object> { ["lvl_name"] = name });
        sink.Event(EventLog, "lvl_played", new Dictionary<string, object> { ["lvl_name"] = name });
        sink.Event(Design, "lvl_played:" + name);
    }

    public static void ReportRewardClick()
    {
        sink.Event(BuiltIn, "ad_start", new Dictionary<string, object> { ["rewarded"] = true, ["network"] = AdNetwork });
        sink.Event(Design, "ad", new Dictionary<string, object>
        {
            ["action"] = "clicked", ["type"] = "rewarded_video", ["sdk"] = AdNetwork,
            ["placement"] = "rewardedVideo", ["duration"] = 30000,
        });
    }
}
