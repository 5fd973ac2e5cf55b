namespace Spindrome.Engine;

/// <summary>
/// Frame times on a grid of 1/6000 s. The host hands the world measured frame times rounded to it (carrying the
/// rounding over, so the game clock keeps with the real one), which a recording then stores as small whole numbers: a
/// 60 Hz frame is 100 ticks, and the next frame differs by a tick or none.
/// </summary>
public static class FrameTicks
{
    public const int PerSecond = 6000;

    /// <summary>The frame time of a number of ticks, the same float on every machine.</summary>
    public static float Seconds(int ticks) => (float)(ticks / (double)PerSecond);

    /// <summary>The ticks of a frame time that lies on the grid; false for one that does not (a test's own step).</summary>
    public static bool TryTicks(float seconds, out int ticks)
    {
        ticks = 0;
        if (!(seconds >= 0f && seconds <= 60f)) return false;
        ticks = (int)Math.Round(seconds * (double)PerSecond);
        return Seconds(ticks) == seconds;
    }
}

/// <summary>Rounds a host's measured frame times to the tick grid, carrying what each rounding left over into the next.</summary>
public sealed class FrameTimeQuantizer
{
    private double _carry;

    public float Next(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        double want = seconds + _carry;
        int ticks = (int)Math.Round(want * FrameTicks.PerSecond);
        if (ticks < 0) ticks = 0;
        _carry = want - ticks / (double)FrameTicks.PerSecond; // within half a tick
        return FrameTicks.Seconds(ticks);
    }
}
