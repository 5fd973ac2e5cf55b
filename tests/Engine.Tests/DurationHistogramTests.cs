/*
 * Feeds the same 20,000 values to the histogram and to a sorted array, then compares percentiles
 * read from both. The sorted array gives the exact answer, and the allowed error is a ratio, so it
 * scales with the value. A second test covers a histogram that has counted nothing.
 */
namespace Spindrome.Engine.Tests;

/// <summary>Frame-time percentiles from the bounded histogram against the exact nearest-rank ones.</summary>
public sealed class DurationHistogramTests
{
    public static TheoryData<string> Spreads => new() { "steady 16 ms", "uniform 0.2..40 ms", "mostly fast with hitches", "sub-microsecond and huge" };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void PercentilesStayWithinAQuarterPercentOfTheExactOnes(string spread)
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(11);
        var values = Enumerable.Range(0, 20_000).Select(i => spread switch
        {
            "steady 16 ms" => 16.0 + random.NextDouble() * 0.01,
            "uniform 0.2..40 ms" => 0.2 + random.NextDouble() * 39.8,
            "mostly fast with hitches" => i % 97 == 0 ? 250 + random.NextDouble() * 50 : 1 + random.NextDouble(),
            _ => i % 2 == 0 ? 0.0001 : 1e6,
        }).ToArray();
        var histogram = new DurationHistogram();
        foreach (var v in values) histogram.Add(v);
        Array.Sort(values);

        Assert.Equal(values.Length, histogram.Count);
        Assert.Equal(values[0], histogram.Percentile(0));
        Assert.Equal(values[^1], histogram.Percentile(1));
        foreach (var p in new[] { 0.5, 0.9, 0.99, 0.999 })
        {
            // Nearest rank, made zero-based: for p = 0.5, 20,000 values give rank 10,000 and index
            // 9,999.
            var exact = values[(int)Math.Ceiling(p * values.Length) - 1];
            var got = histogram.Percentile(p);
            // Beyond the bins' range only the exact extremes are kept.
            if (exact is < 0.001 or > 100_000) Assert.InRange(got, values[0], values[^1]);
            else Assert.InRange(got, exact / 1.0025, exact * 1.0025);
        }
    }

    [Fact]
    public void NothingCountedReadsZero()
    {
        var histogram = new DurationHistogram();
        // NaN must be dropped without being counted, which leaves the histogram empty.
        histogram.Add(double.NaN);
        Assert.Equal(0, histogram.Count);
        Assert.Equal(0, histogram.Percentile(0.5));
    }
}
