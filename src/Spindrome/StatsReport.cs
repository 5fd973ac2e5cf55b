using System.Text.Json;
using Spindrome.Engine;
using Spindrome.Engine.Raylib;

namespace Spindrome;

/// <summary>The --stats JSON: the host's frame figures, GC counts and whatever the game put in <see cref="World.Report"/>.</summary>
internal static class StatsReport
{
    public static Dictionary<string, object?> Build(HostRunResult run, World world)
    {
        var stats = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["frames"] = run.Frames,
            ["seconds"] = Math.Round(run.Seconds, 3),
            ["fps"] = run.Seconds > 0 ? Math.Round(run.Frames / run.Seconds, 1) : 0,
            ["frameMsMedian"] = Ms(run.FrameMs, 0.5),
            ["frameMsP99"] = Ms(run.FrameMs, 0.99),
            ["frameMsMax"] = Ms(run.FrameMs, 1),
            // The same after the warm-up, when the code is compiled and the first level is built.
            ["frameMsMedianWarm"] = Ms(run.WarmFrameMs, 0.5),
            ["frameMsP99Warm"] = Ms(run.WarmFrameMs, 0.99),
            ["gcGen0"] = GC.CollectionCount(0),
            ["gcGen1"] = GC.CollectionCount(1),
            ["gcGen2"] = GC.CollectionCount(2),
            ["allocatedBytes"] = GC.GetTotalAllocatedBytes(precise: false),
            ["screenshots"] = run.Screenshots,
            ["audioDevice"] = run.AudioDevice,
            ["drawCalls"] = run.LastDrawCalls,
            ["visibleMeshes"] = run.LastVisibleMeshes,
            ["shadowCasters"] = run.LastShadowCasters,
            ["uiElements"] = run.LastUiElements,
            ["uploadedMeshes"] = run.UploadedMeshes,
            ["scene"] = world.CurrentScene,
        };
        // The game's own figures (runs, best score, levels, coins ...) go in as they are; they win over nothing of ours.
        foreach (var (key, value) in world.Report) stats.TryAdd(key, value);
        return stats;
    }

    /// <summary>A percentile of durations in milliseconds, as the report shows it (p = 1 is the maximum).</summary>
    public static double Ms(DurationHistogram durations, double p) => Math.Round(durations.Percentile(p), 3);

    public static void Write(string path, Dictionary<string, object?> stats)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true }));
    }
}
