using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Level;

public class PoissonTests
{
    [Theory]
    [InlineData(1f, 3.4f, 16f, 30, 1)]
    [InlineData(2.4f, 3.4f, 16f, 30, 2)]
    [InlineData(0.5f, 10f, 10f, 30, 3)]
    [InlineData(3.3f, 20f, 40f, 5, 4)]
    public void PointsStayInsideAndApart(float radius, float width, float length, int samples, int seed)
    {
        var size = new Vector2(width, length);
        var points = PoissonDiscSampling.GeneratePoints(radius, size, samples, new GameRandom(seed));
        Assert.NotEmpty(points);
        foreach (var p in points)
            Assert.True(p.X >= 0 && p.X < width && p.Y >= 0 && p.Y < length, $"{p} outside {size}");
        for (int i = 0; i < points.Count; i++)
        for (int j = i + 1; j < points.Count; j++)
            Assert.True(Vector2.DistanceSquared(points[i], points[j]) >= radius * radius, $"{points[i]} and {points[j]} closer than {radius}");
        // The centre seeds the search but is not a point: the first point lies one to two radii away from it.
        float d = Vector2.Distance(points[0], size / 2);
        Assert.InRange(d, radius * 0.999f, radius * 2.001f);
    }

    [Fact]
    public void DenseSamplingFillsTheRectangle()
    {
        // Bridson's method with 30 tries leaves no hole big enough for another point: every spot of the
        // rectangle is within 2 radii of some point.
        var points = PoissonDiscSampling.GeneratePoints(1f, new Vector2(8, 8), 30, new GameRandom(7));
        for (float x = 0.25f; x < 8; x += 0.5f)
        for (float y = 0.25f; y < 8; y += 0.5f)
        {
            float best = float.MaxValue;
            foreach (var p in points) best = MathF.Min(best, Vector2.Distance(p, new Vector2(x, y)));
            Assert.True(best < 2f, $"hole at ({x}, {y})");
        }
    }

    [Theory]
    [InlineData(1f, 3.4f, 16f, 0)]     // the centre is retired at once
    [InlineData(1f, 3.4f, 16f, -3)]
    [InlineData(2f, 1.5f, 1.5f, 30)]   // every candidate is at least a radius from the centre: outside
    [InlineData(1f, 0f, 16f, 30)]
    [InlineData(1f, 3.4f, 0f, 30)]
    public void NoPointsWhenNothingFits(float radius, float width, float length, int samples)
    {
        var log = new Log { ToConsole = false };
        Assert.Empty(PoissonDiscSampling.GeneratePoints(radius, new Vector2(width, length), samples, new GameRandom(1), log));
        Assert.Empty(log.Recent);
    }

    public static TheoryData<float, float, float> BadInputs => new()
    {
        { 0f, 3.4f, 16f },
        { -1f, 3.4f, 16f },
        { float.NaN, 3.4f, 16f },
        { float.PositiveInfinity, 3.4f, 16f },
        { 1f, -1f, 16f },
        { 1f, 3.4f, float.NaN },
        { 1f, float.PositiveInfinity, 16f },
        { 1e-7f, 1000f, 1000f },            // a grid of trillions of cells
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputGivesNoPointsAndAWarning(float radius, float width, float length)
    {
        var log = new Log { ToConsole = false };
        var points = PoissonDiscSampling.GeneratePoints(radius, new Vector2(width, length), 30, new GameRandom(1), log);
        Assert.Empty(points);
        Assert.Contains(log.Recent, l => l.StartsWith("[warn] Poisson sampling", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2.0f, 1.0f, true)]      // exactly one radius away: accepted
    [InlineData(1.999f, 1.0f, false)]
    [InlineData(1.0f, 1.999f, false)]
    [InlineData(0.0f, 0.0f, true)]      // the lower edges belong to the rectangle ...
    [InlineData(4.0f, 1.0f, false)]     // ... the upper ones do not
    [InlineData(1.0f, 4.0f, false)]
    [InlineData(-0.001f, 3.0f, false)]
    public void IsValidTestsBoundsAndStrictDistance(float x, float y, bool expected)
    {
        const float radius = 1f, cell = radius / 1.4142135f;
        var size = new Vector2(4, 4);
        var grid = new int[(int)MathF.Ceiling(4 / cell), (int)MathF.Ceiling(4 / cell)];
        var points = new List<Vector2> { new(1, 1) };
        grid[(int)(1 / cell), (int)(1 / cell)] = 1;
        Assert.Equal(expected, PoissonDiscSampling.IsValid(new Vector2(x, y), size, cell, radius, points, grid));
    }
}
