namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Scatters chests, chickens and obstacles over a region by Poisson-disc sampling.</summary>
public class RandomObstacleGen : Component
{
    public float radius = 1f;
    public Vector2 regionSize = new(1, 1);
    public int rejectionSamples = 30;
    public List<SceneObject> Obstacles = new();
    public SceneObject ObstacleList = null!;
    public SceneObject chestObject = null!;
    public SceneObject chickenObject = null!;
    public float chestDropRate = 0.01f;
    public float chickenDropRate = 0.1f;
    public List<Vector2> points = new();
    public List<Vector3> pointsProcessed = new();

    /// <summary>Replaces the region's obstacles by a fresh scatter with the current <see cref="radius"/>.</summary>
    public void SpawnObstacles()
    {
        pointsProcessed.Clear();
        points = PoissonDiscSampling.GeneratePoints(radius, regionSize, rejectionSamples, World.Random, World.Log);
        var origin = Transform.Position;
        float halfWidth = regionSize.X * 0.5f;
        foreach (var p in points) pointsProcessed.Add(new Vector3(p.X - halfWidth, 0f, p.Y) + origin);

        var container = ObstacleList.Transform;
        for (int i = 0; i < container.ChildCount; i++) World.Destroy(container.GetChild(i).SceneObject);

        foreach (var position in pointsProcessed)
        {
            var template = spawnObject();
            if (template is null) continue;
            World.Instantiate(template, position, Quaternion.Identity, container);
        }
    }

    /// <summary>The weighted draw of what to place at one point.</summary>
    public SceneObject? spawnObject() => spawnObject(World.Random.Value);

    /// <summary>The draw for a given r in [0, 1]: chest below <see cref="chestDropRate"/>, chicken strictly between
    /// the two rates, an obstacle kind otherwise (null when the region has no obstacle kinds).</summary>
    internal SceneObject? spawnObject(float r)
    {
        if (r < chickenDropRate && r > chestDropRate) return chickenObject;
        if (r < chestDropRate) return chestObject;
        if (Obstacles.Count == 0)
        {
            Log.Warn($"'{SceneObject.Name}' has no obstacle kinds to place");
            return null;
        }
        return Obstacles[World.Random.Range(0, Obstacles.Count)];
    }
}
