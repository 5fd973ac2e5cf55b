namespace Spindrome.Game.Services;

using System.Globalization;
using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Level;

/// <summary>Sends the game's usage events to the three statistics services at once, each in its own form: the
/// built-in statistics (custom events of named values, the standard ad-start event), the event-log service
/// (named text values; crash reports) and the design-event service (ids of parts joined by ':' with an optional
/// number, and ad events). The component only starts the services; the reports are class-wide.</summary>
public class AnalyticsHandler : Component
{
    /// <summary>The ad network that the ad-start event names, and the SDK name of the design ad event.</summary>
    public const string AdNetwork = "LocalAds";
    public const string AdSdkName = "localads";
    public const long AdDurationMs = 30000;

    /// <summary>The event-log service's API key, set in the scene from the game's service settings.</summary>
    public string EVENTLOG_API_KEY = "";

    public static IBuiltInStatistics builtIn = NullStatistics.Instance;
    public static IEventLogStatistics eventLog = NullStatistics.Instance;
    public static IDesignStatistics design = NullStatistics.Instance;

    /// <summary>Back to the do-nothing services (tests).</summary>
    public static void Reset()
    {
        builtIn = NullStatistics.Instance;
        eventLog = NullStatistics.Instance;
        design = NullStatistics.Instance;
    }

    /// <summary>Points the class-wide reports at one object that is all three services.</summary>
    public static void Use<T>(T services) where T : IBuiltInStatistics, IEventLogStatistics, IDesignStatistics
    {
        builtIn = services;
        eventLog = services;
        design = services;
    }

    // The services come with the world; a world without them leaves the reports where they were pointed.
    protected override void Created()
    {
        var s = World.Services;
        if (s.TryGet<IBuiltInStatistics>() is { } b) builtIn = b;
        if (s.TryGet<IEventLogStatistics>() is { } e) eventLog = e;
        if (s.TryGet<IDesignStatistics>() is { } d) design = d;
    }

    protected override void FirstFrame()
    {
        if (World.IsReplay) return; // a replay's world reports nothing; the services are the live game's
        design.Initialize();
        eventLog.Configure(new EventLogOptions(CrashReporting: true, Logging: true, LogLevel: StatisticsLogLevel.Verbose));
        eventLog.Start(EVENTLOG_API_KEY);
    }

    public static void ReportCarPlayed(CarModel car)
    {
        var name = car.carDisplayName;
        builtIn.CustomEvent("car_played", new Dictionary<string, object> { ["car_name"] = name });
        eventLog.LogEvent("car_played", new Dictionary<string, string> { ["car_name"] = name });
        design.DesignEvent("car_played:" + name);
    }

    public static void ReportScoreAtEnd(int score)
    {
        builtIn.CustomEvent("score", new Dictionary<string, object> { ["distance"] = score });
        design.DesignEvent("score:distance", score);
    }

    public static void ReportCoinsInRun(int coins)
    {
        builtIn.CustomEvent("coins_in_one_run", new Dictionary<string, object> { ["coin_amount"] = coins });
        // The digits go straight onto the id, with no ':' and no number.
        design.DesignEvent("coins:one_run" + coins.ToString(CultureInfo.InvariantCulture));
    }

    public static void ReportCurrentLevel(LevelGenerator level)
    {
        var name = level.levelName;
        builtIn.CustomEvent("lvl_played", new Dictionary<string, object> { ["lvl_name"] = name });
        eventLog.LogEvent("lvl_played", new Dictionary<string, string> { ["lvl_name"] = name });
        design.DesignEvent("lvl_played:" + name);
    }

    public static void ReportRewardClick()
    {
        builtIn.AdStart(rewarded: true, network: AdNetwork);
        design.AdEvent(AdAction.Clicked, AdType.RewardedVideo, AdSdkName, AdManager.RewardedPlacement, AdDurationMs);
    }
}
