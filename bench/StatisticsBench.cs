using BenchmarkDotNet.Attributes;
using Spindrome.Engine;

namespace Spindrome.Bench;

using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Services;

/// <summary>
/// The five statistics reports as the main loop pays for them, against the real local services (SQLite file,
/// background writer, event-log verbose logging to a log without console or file), and the writer's throughput.
/// Each iteration's rows are written out in its clean-up, so the bounded queue never fills and the writer's own
/// work never overlaps a measurement.
/// </summary>
[MemoryDiagnoser]
public class StatisticsBench
{
    private const int Calls = 16384;
    private string _dir = "";
    private LocalStatistics _stats = null!;
    private readonly CarModel _car = new() { carDisplayName = "Taxi" };
    private readonly LevelGenerator _level = new() { levelName = "Ice" };

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("spindrome-bench-stats-").FullName;
        // The writer waits for the clean-up's flush, so only the caller's side is measured.
        _stats = new LocalStatistics(_dir, new Log { ToConsole = false },
            new EventWriterOptions { Capacity = 1 << 17, MaxBatch = 1 << 17, BatchWindow = TimeSpan.FromMinutes(10) });
        _stats.Configure(new EventLogOptions(CrashReporting: false, Logging: true, LogLevel: StatisticsLogLevel.Verbose));
        _stats.Start("SPNDRM00000000000000");
        AnalyticsHandler.Use(_stats);
    }

    [IterationCleanup]
    public void Drain() => _stats.Writer.Flush(TimeSpan.FromSeconds(30));

    [GlobalCleanup]
    public void Cleanup()
    {
        AnalyticsHandler.Reset();
        _stats.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark, InvocationCount(Calls)] public void ReportCarPlayed() => AnalyticsHandler.ReportCarPlayed(_car);
    [Benchmark, InvocationCount(Calls)] public void ReportScoreAtEnd() => AnalyticsHandler.ReportScoreAtEnd(57);
    [Benchmark, InvocationCount(Calls)] public void ReportCoinsInRun() => AnalyticsHandler.ReportCoinsInRun(12);
    [Benchmark, InvocationCount(Calls)] public void ReportCurrentLevel() => AnalyticsHandler.ReportCurrentLevel(_level);
    [Benchmark, InvocationCount(Calls)] public void ReportRewardClick() => AnalyticsHandler.ReportRewardClick();
}

/// <summary>How fast the background writer puts rows on disk: 10 000 design events queued, then waited for.</summary>
[MemoryDiagnoser]
public class EventWriterBench
{
    private const int Rows = 10_000;
    private string _dir = "";
    private LocalStatistics _stats = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("spindrome-bench-writer-").FullName;
        _stats = new LocalStatistics(_dir, new Log { ToConsole = false }, new EventWriterOptions { Capacity = 1 << 16 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stats.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Time per row from the first queued to the last committed.</summary>
    [Benchmark(OperationsPerInvoke = Rows)]
    public void QueueAndWrite()
    {
        for (int i = 0; i < Rows; i++) _stats.DesignEvent("score:distance", i);
        if (!_stats.Writer.Flush(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the writer fell behind");
    }
}
