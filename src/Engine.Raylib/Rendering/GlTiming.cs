/*
 * Measures GPU time per pass: Init fetches glFinish once, then each Mark waits for the GPU and
 * charges the time since the previous Mark to a slot in Acc.
 */
using System.Runtime.InteropServices;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>Temporary: glFinish through raylib's GL loader, to time passes while tuning.</summary>
internal static unsafe class GlTiming
{
    private static delegate* unmanaged<void> _finish;
    public static readonly double[] Acc = new double[8];
    private static long _t;

    public static void Init()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        // The export is a variable holding the function's address, hence the extra dereference.
        if (NativeLibrary.TryGetExport(lib, "glad_glFinish", out var p)) _finish = (delegate* unmanaged<void>)(*(IntPtr*)p);
    }

    public static void Mark(int slot)
    {
        if (Environment.GetEnvironmentVariable("GLTIME") == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A negative slot only restarts the clock, for the first Mark of a frame.
        if (slot >= 0) Acc[slot] += System.Diagnostics.Stopwatch.GetElapsedTime(_t, now).TotalMilliseconds;
        _t = now;
    }
}
