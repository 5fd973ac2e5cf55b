using System.Text.Json;
using Spindrome.Engine;
using Spindrome.Engine.Raylib;

namespace Spindrome;

/// <summary>The --stats JSON: the host's frame figures, GC counts and whatever the game put in <see cref="World.Report"/>.</summary>
internal static class StatsReport
{
    public static Dictionary<string, object?> Build(HostRunResult run, World world)
    {
        var sorted = run.FrameMs.ToArray();
        Array.Sort(sorted);
        var stats = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["frames"] = run.Frames,
            ["seconds"] = Math.Round(run.Seconds, 3),
            ["fps"] = run.Seconds > 0 ? Math.Round(run.Frames / run.Seconds, 1) : 0,
            ["frameMsMedian"] = Math.Round(Percentile(sorted, 0.5), 3),
            ["frameMsP99"] = Math.Round(Percentile(sorted, 0.99), 3),
            ["frameMsMax"] = sorted.Length > 0 ? Math.Round(sorted[^1], 3) : 0,
            // The same after the first two seconds, when the code is compiled and the first level is built.
            ["frameMsMedianWarm"] = Math.Round(Percentile(Warm(run.FrameMs), 0.5), 3),
            ["frameMsP99Warm"] = Math.Round(Percentile(Warm(run.FrameMs), 0.99), 3),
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
            // Frame times above leave the bot out; its own time per frame is here.
            ["botMsMedian"] = Math.Round(run.BeforeStepMs.Percentile(0.5), 3),
            ["botMsP99"] = Math.Round(run.BeforeStepMs.Percentile(0.99), 3),
            ["triangles"] = PerFrame(run.WarmLoad.Triangles, run),
            ["shadowTriangles"] = PerFrame(run.WarmLoad.ShadowTriangles, run),
            ["load"] = Load(run),
            ["allocatedBytesPerWarmFrame"] = run.Allocations.WarmFrames > 0 ? Math.Round(run.Allocations.WarmBytes / (double)run.Allocations.WarmFrames, 1) : 0,
            ["allocatingWarmFrames"] = run.Allocations.AllocatingFrames,
            ["allocatedBytesWarmMax"] = run.Allocations.MaxFrameBytes,
            ["cpuMsPerWarmFrame"] = run.WarmLoadFrames > 0 ? Math.Round(run.WarmCpuSeconds * 1000 / run.WarmLoadFrames, 3) : 0,
            ["firstFrameSeconds"] = Math.Round(run.FirstFrameSeconds, 3),
        };
        // The play figures (runs, best score, levels, coins ...) and whatever else the game reported go in as they are;
        // they win over nothing of ours.
        foreach (var c in world.Counters) stats.TryAdd(c.Name, c.Value);
        foreach (var (key, value) in world.Report) stats.TryAdd(key, value);
        return stats;
    }

    private const int WarmUpFrames = HostRunResult.WarmUpFrames;

    /// <summary>Mean per warm frame (the last frame's figure when the run was too short to warm up).</summary>
    private static double PerFrame(long warmSum, HostRunResult run) =>
        run.WarmLoadFrames > 0 ? Math.Round(warmSum / (double)run.WarmLoadFrames, 1) : 0;

    /// <summary>What a warm frame drew on average: the figures a plain program needs to draw the same.</summary>
    private static Dictionary<string, double> Load(HostRunResult run)
    {
        var l = run.WarmLoad;
        return new Dictionary<string, double>(StringComparer.Ordinal)
        {
            ["drawCalls"] = PerFrame(l.DrawCalls, run),
            ["instances"] = PerFrame(l.Instances, run),
            ["shadowDrawCalls"] = PerFrame(l.ShadowDrawCalls, run),
            ["shadowInstances"] = PerFrame(l.ShadowInstances, run),
            ["uiImages"] = PerFrame(l.UiImages, run),
            ["uiTexts"] = PerFrame(l.UiTexts, run),
            ["uiGlyphs"] = PerFrame(l.UiGlyphs, run),
            ["uiDrawCalls"] = PerFrame(l.UiDrawCalls, run),
        };
    }

    private static double[] Warm(List<double> frameMs)
    {
        var warm = frameMs.Count > WarmUpFrames ? frameMs.GetRange(WarmUpFrames, frameMs.Count - WarmUpFrames).ToArray() : Array.Empty<double>();
        Array.Sort(warm);
        return warm;
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static void Write(string path, Dictionary<string, object?> stats)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true }));
    }
}
