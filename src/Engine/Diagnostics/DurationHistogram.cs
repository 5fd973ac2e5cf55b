#pragma warning disable RS0030 // the platform's maths is fine here: frame-time figures, not the simulation
namespace Spindrome.Engine;

/// <summary>
/// Durations in milliseconds counted in logarithmic bins (0.5 % wide, from 1 µs to 100 s), so the percentiles of any
/// number of frames fit in a fixed 30 KB and come out within a quarter of a percent; minimum and maximum are exact.
/// </summary>
public sealed class DurationHistogram
{
    private const double Lowest = 0.001, Highest = 100_000, Growth = 1.005;
    private static readonly double LogGrowth = Math.Log(Growth);
    private static readonly int Bins = (int)Math.Ceiling(Math.Log(Highest / Lowest) / LogGrowth) + 1;

    private readonly long[] _counts = new long[Bins];

    public long Count { get; private set; }
    public double Min { get; private set; } = double.PositiveInfinity;
    public double Max { get; private set; } = double.NegativeInfinity;

    public void Add(double ms)
    {
        if (double.IsNaN(ms)) return;
        _counts[Bin(ms)]++;
        Count++;
        if (ms < Min) Min = ms;
        if (ms > Max) Max = ms;
    }

    private static int Bin(double ms) =>
        ms <= Lowest ? 0 : Math.Min(Bins - 1, (int)(Math.Log(ms / Lowest) / LogGrowth) + 1);

    /// <summary>Nearest-rank percentile (p in [0, 1]): the middle of the bin holding that rank, kept within the
    /// exact minimum and maximum; 0 when nothing was counted.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        if (rank == Count) return Max;
        if (rank == 1) return Min;
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen < rank) continue;
            // Bin i > 0 holds (Lowest·g^(i-1), Lowest·g^i]; its geometric middle is off by at most half a bin.
            var middle = i == 0 ? Lowest : Lowest * Math.Pow(Growth, i - 0.5);
            return Math.Clamp(middle, Min, Max);
        }
        return Max;
    }
}
