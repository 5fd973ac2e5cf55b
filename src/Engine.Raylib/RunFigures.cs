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
