namespace Spindrome.Engine.Raylib;

/// <summary>What one frame drew: draw calls, instances and triangles of the scene and shadow passes, and the UI's elements.</summary>
public struct FrameLoad
{
    public long DrawCalls, ShadowDrawCalls, Instances, ShadowInstances, Triangles, ShadowTriangles;
    public long UiImages, UiTexts, UiGlyphs, UiDrawCalls;

    public void Add(in FrameLoad f)
    {
        DrawCalls += f.DrawCalls; ShadowDrawCalls += f.ShadowDrawCalls; Instances += f.Instances; ShadowInstances += f.ShadowInstances;
        Triangles += f.Triangles; ShadowTriangles += f.ShadowTriangles;
        UiImages += f.UiImages; UiTexts += f.UiTexts; UiGlyphs += f.UiGlyphs; UiDrawCalls += f.UiDrawCalls;
    }
}

/// <summary>Milliseconds counted into 10-microsecond buckets up to 100 ms: a median of any number of frames in fixed memory.</summary>
public sealed class MsHistogram
{
    private const double BucketMs = 0.01;
    private readonly int[] _counts = new int[10_001];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        int b = double.IsFinite(ms) ? (int)Math.Clamp(ms / BucketMs, 0, _counts.Length - 1) : _counts.Length - 1;
        _counts[b]++;
        Count++;
    }

    /// <summary>The value at a fraction of the sorted counts (nearest rank, bucket middle), 0 when empty.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * Count)), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 0.5) * BucketMs;
        }
        return _counts.Length * BucketMs;
    }
}

/// <summary>Managed bytes the main thread allocated in warm frames (after <see cref="HostRunResult.WarmUpFrames"/>).</summary>
public sealed class AllocationFigures
{
    public long WarmFrames { get; private set; }
    public long WarmBytes { get; private set; }
    /// <summary>Warm frames that allocated anything at all.</summary>
    public long AllocatingFrames { get; private set; }
    public long MaxFrameBytes { get; private set; }

    public void Add(long bytes)
    {
        WarmFrames++;
        if (bytes <= 0) return;
        WarmBytes += bytes;
        AllocatingFrames++;
        MaxFrameBytes = Math.Max(MaxFrameBytes, bytes);
    }
}
