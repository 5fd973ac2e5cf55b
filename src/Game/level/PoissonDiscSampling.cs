namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Poisson-disc points over a rectangle: no two closer than the radius.</summary>
public static class PoissonDiscSampling
{
    // Past this many grid cells the request is nonsense (a radius far too small for the rectangle);
    // refusing it beats allocating gigabytes.
    private const long MaxGridCells = 1 << 24;

    /// <summary>Points inside [0, width) x [0, length), at least <paramref name="radius"/> apart, in the order accepted.
    /// The centre of the rectangle seeds the search but is never returned. A radius that is not a positive finite
    /// number, or a size that is negative, NaN or infinite, gives no points and a warning.</summary>
    public static List<Vector2> GeneratePoints(float radius, Vector2 sampleRegionSize, int numSamplesBeforeRejection, GameRandom random, Log? log = null)
    {
        var points = new List<Vector2>();
        if (!(radius > 0f) || float.IsInfinity(radius))
        {
            log?.Warn($"Poisson sampling: radius {radius} is not a positive finite number; no points");
            return points;
        }
        if (!(sampleRegionSize.X >= 0f) || !(sampleRegionSize.Y >= 0f)
            || float.IsInfinity(sampleRegionSize.X) || float.IsInfinity(sampleRegionSize.Y))
        {
            log?.Warn($"Poisson sampling: region size {sampleRegionSize} is negative or not finite; no points");
            return points;
        }

        float cellSize = radius / 1.4142135f;
        double colsD = Math.Ceiling(sampleRegionSize.X / (double)cellSize);
        double rowsD = Math.Ceiling(sampleRegionSize.Y / (double)cellSize);
        if (colsD * rowsD > MaxGridCells)
        {
            log?.Warn($"Poisson sampling: radius {radius} is too small for region {sampleRegionSize}; no points");
            return points;
        }
        int cols = (int)colsD, rows = (int)rowsD;
        var grid = new int[cols, rows];

        var spawnPoints = new List<Vector2> { sampleRegionSize / 2f };
        while (spawnPoints.Count > 0)
        {
            int i = random.Range(0, spawnPoints.Count);
            var centre = spawnPoints[i];
            bool accepted = false;
            for (int k = 0; k < numSamplesBeforeRejection; k++)
            {
                float angle = random.Value * 3.1415927f * 2f;
                var dir = new Vector2(DMath.Sin(angle), DMath.Cos(angle));
                var candidate = centre + dir * random.Range(radius, 2f * radius);
                if (!IsValid(candidate, sampleRegionSize, cellSize, radius, points, grid)) continue;
                points.Add(candidate);
                spawnPoints.Add(candidate);
                grid[CellIndex(candidate.X, cellSize, cols), CellIndex(candidate.Y, cellSize, rows)] = points.Count;
                accepted = true;
                break;
            }
            // Retired centres leave the others in order (the draw above indexes into this list).
            if (!accepted) spawnPoints.RemoveAt(i);
        }
        return points;
    }

    /// <summary>Inside the rectangle and no accepted point strictly closer than the radius (checked over 5 x 5 cells).</summary>
    public static bool IsValid(Vector2 candidate, Vector2 sampleRegionSize, float cellSize, float radius, List<Vector2> points, int[,] grid)
    {
        if (!(candidate.X >= 0f && candidate.X < sampleRegionSize.X && candidate.Y >= 0f && candidate.Y < sampleRegionSize.Y)) return false;
        int cols = grid.GetLength(0), rows = grid.GetLength(1);
        int cellX = CellIndex(candidate.X, cellSize, cols);
        int cellY = CellIndex(candidate.Y, cellSize, rows);
        int x0 = Math.Max(0, cellX - 2), x1 = Math.Min(cellX + 2, cols - 1);
        int y0 = Math.Max(0, cellY - 2), y1 = Math.Min(cellY + 2, rows - 1);
        float r2 = radius * radius;
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        {
            int index = grid[x, y] - 1;
            if (index < 0) continue;
            if (Vector2.DistanceSquared(candidate, points[index]) < r2) return false;
        }
        return true;
    }

    // Truncation toward zero; the clamp only matters when x / cellSize rounds up onto the far edge.
    private static int CellIndex(float v, float cellSize, int count) => Math.Min((int)(v / cellSize), count - 1);
}
