using Spindrome.Engine;

/// <summary>Sends the game's usage events to the statistics services.</summary>
public class AnalyticsHandler : Component
{
    /// <summary>Where the class-wide reports go; set by the executable, memory by default.</summary>
    public static IStatistics sink = new MemoryStatistics();

    public static void ReportCarPlayed(CarModel car) { }
    public static void ReportScoreAtEnd(int score) { }
    public static void ReportCoinsInRun(int coins) { }
    public static void ReportCurrentLevel(LevelGenerator level) { }
    public static void ReportRewardClick() { }
}
