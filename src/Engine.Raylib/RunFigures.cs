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

/// <summary>The warm frames' time by phase, in milliseconds: the step (input, sound and the world, without the bot),
/// the scene (extraction, shadow and main passes), the UI (with the picture's passes to the window, which it starts),
/// and the present (the buffer swap and the driver's wait).</summary>
public sealed class FramePhases
{
    public DurationHistogram StepMs { get; } = new();
    public DurationHistogram SceneMs { get; } = new();
    public DurationHistogram UiMs { get; } = new();
    public DurationHistogram PresentMs { get; } = new();

    internal void Add(long stepTicks, long sceneTicks, long uiTicks, long presentTicks)
    {
        StepMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(0, stepTicks).TotalMilliseconds);
        SceneMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(0, sceneTicks).TotalMilliseconds);
        UiMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(0, uiTicks).TotalMilliseconds);
        PresentMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(0, presentTicks).TotalMilliseconds);
    }
}

/// <summary>Managed bytes the main thread allocated in warm frames (after <see cref="DesktopHost.WarmUpFrames"/>).</summary>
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
