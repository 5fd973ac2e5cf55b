using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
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
            // Frame times above leave the bot out; its own time per frame is here.
            ["botMsMedian"] = Ms(run.BeforeStepMs, 0.5),
            ["botMsP99"] = Ms(run.BeforeStepMs, 0.99),
            ["triangles"] = PerFrame(run.WarmLoad.Triangles, run),
            ["shadowTriangles"] = PerFrame(run.WarmLoad.ShadowTriangles, run),
            ["load"] = Load(run),
            // Medians of the warm frames by phase; they add up to about the frame's median.
            ["phaseMsMedian"] = new Dictionary<string, double>(StringComparer.Ordinal)
            {
                ["step"] = Ms(run.Phases.StepMs, 0.5),
                ["scene"] = Ms(run.Phases.SceneMs, 0.5),
                ["ui"] = Ms(run.Phases.UiMs, 0.5),
                ["present"] = Ms(run.Phases.PresentMs, 0.5),
            },
            ["allocatedBytesPerWarmFrame"] = run.Allocations.WarmFrames > 0 ? Math.Round(run.Allocations.WarmBytes / (double)run.Allocations.WarmFrames, 1) : 0,
            ["allocatingWarmFrames"] = run.Allocations.AllocatingFrames,
            ["allocatedBytesWarmMax"] = run.Allocations.MaxFrameBytes,
            ["cpuMsPerWarmFrame"] = run.WarmLoadFrames > 0 ? Math.Round(run.WarmCpuSeconds * 1000 / run.WarmLoadFrames, 3) : 0,
            ["firstFrameSeconds"] = Math.Round(run.FirstFrameSeconds, 3),
            // With vsync the present phase (and so the frame times) holds the wait for the display's refresh, where the
            // display has one; SPINDROME_VSYNC=0 measures the work alone.
            ["vsync"] = run.VSync,
            ["antiAliasing"] = run.AntiAliasing,
            ["refreshHz"] = run.RefreshHz,
            ["frameCap"] = run.FrameCap,
        };
        // The play figures (runs, best score, levels, coins ...) and whatever else the game reported go in as they are;
        // they win over nothing of ours.
        foreach (var c in world.Counters) stats.TryAdd(c.Name, c.Value);
        foreach (var (key, value) in world.Report) stats.TryAdd(key, value);
        return stats;
    }

    /// <summary>A percentile of durations in milliseconds, as the report shows it (p = 1 is the maximum).</summary>
    public static double Ms(DurationHistogram durations, double p) => Math.Round(durations.Percentile(p), 3);

    /// <summary>Mean per warm frame (0 when the run was too short to warm up).</summary>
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

    public static void Write(string path, Dictionary<string, object?> stats)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson(stats));
    }

    public static string ToJson(Dictionary<string, object?> stats)
    {
        // A figure of a kind the generated serializer does not know goes in as its text rather than failing the report.
        var known = new Dictionary<string, object?>(stats.Count, StringComparer.Ordinal);
        foreach (var (key, value) in stats)
            known[key] = value is null || StatsJson.Default.GetTypeInfo(value.GetType()) != null ? value : Convert.ToString(value, CultureInfo.InvariantCulture);
        return JsonSerializer.Serialize(known, StatsJson.Default.DictionaryStringObject);
    }
}

/// <summary>The report's JSON, generated at build time (no reflection: the release is native AOT). The values a report
/// holds are listed here.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(Dictionary<string, double>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class StatsJson : JsonSerializerContext;
