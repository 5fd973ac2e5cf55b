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

    public void SpawnObstacles() { }
    public SceneObject spawnObject() => chestObject;
}
