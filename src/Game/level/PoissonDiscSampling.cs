using System.Numerics;
using Spindrome.Engine;

/// <summary>Poisson-disc points over a rectangle: no two closer than the radius.</summary>
public static class PoissonDiscSampling
{
    public static List<Vector2> GeneratePoints(float radius, Vector2 sampleRegionSize, int numSamplesBeforeRejection, GameRandom random, Log? log = null) => new();

    public static bool IsValid(Vector2 candidate, Vector2 sampleRegionSize, float cellSize, float radius, List<Vector2> points, int[,] grid) => false;
}
