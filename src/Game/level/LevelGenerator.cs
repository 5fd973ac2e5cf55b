namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Session;

/// <summary>Builds a level as a straight chain of regions from the first (or tutorial) region to the gate.</summary>
public class LevelGenerator : Component
{
    public string levelName = "";
    public int levelIndex = 1;
    public SceneObject? tutorialRegion;
    public SceneObject firstRegion = null!;
    public SceneObject gateRegion = null!;
    public List<SceneObject> regionsAfterHalf = new();
    public List<SceneObject> regionsBeforeHalf = new();
    public SceneObject regionObject = null!;
    public SceneObject? lastRegGenerated;
    public int levelSize = 10;
    public float lvlReactivity = 1f;
    public float lvlLookAtReactivity;

    /// <summary>Clears the previous build and chains <paramref name="size"/> regions along +z: first (or tutorial),
    /// middle regions from the pool of this loop, gate. Middle regions are scattered with <paramref name="radius"/>
    /// (plus the ice offset on the level named "Ice"); a radius of 0 keeps their authored obstacles.</summary>
    public void GenerateLevel(int size, int loopNumber, bool isTutorial, float radius)
    {
        var container = regionObject.Transform;
        for (int i = 0; i < container.ChildCount; i++) World.Destroy(container.GetChild(i).SceneObject);
        lastRegGenerated = null;
        if (size <= 0) return;

        var pool = loopNumber != 0 ? regionsAfterHalf : regionsBeforeHalf;
        float? iceOffset = null;
        for (int i = 0; i < size; i++)
        {
            if (i == 0)
            {
                if (isTutorial && tutorialRegion is not null)
                {
                    Place(tutorialRegion, Vector3.Zero);
                    // A spacing of 0 (or a bad one) cannot be scattered: the tutorial keeps its authored obstacles.
                    var tutorialGen = lastRegGenerated!.GetComponentInChildren<RandomObstacleGen>();
                    if (tutorialGen is not null && radius > 0f)
                    {
                        tutorialGen.radius = radius * 0.5f;
                        tutorialGen.SpawnObstacles();
                    }
                }
                else Place(firstRegion, Vector3.Zero);
                continue;
            }

            if (!TryAnchor(out var anchor)) return;
            if (i == size - 1)
            {
                Place(gateRegion, anchor);
                continue;
            }
            if (pool.Count == 0)
            {
                // Nothing to draw from: go straight to the gate rather than stop with an open road.
                Log.Warn($"level '{levelName}' has no middle regions for loop {loopNumber}; placing the gate early");
                i = size - 2;
                continue;
            }
            Place(pickRandomReg(pool), anchor);
            if (radius != 0f && lastRegGenerated!.GetComponentInChildren<RandomObstacleGen>() is { } gen)
            {
                if (levelName == "Ice") iceOffset ??= IceOffset();
                gen.radius = radius + (iceOffset ?? 0f);
                gen.SpawnObstacles();
            }
        }
    }

    /// <summary>A template drawn uniformly from the list.</summary>
    public SceneObject pickRandomReg(List<SceneObject> regions) => regions[World.Random.Range(0, regions.Count)];

    private void Place(SceneObject template, Vector3 position) =>
        lastRegGenerated = World.Instantiate(template, position, Quaternion.Identity, regionObject.Transform);

    private bool TryAnchor(out Vector3 anchor)
    {
        var point = lastRegGenerated!.Transform.Find("AnchorPoint");
        if (point is null)
        {
            Log.Error($"region '{lastRegGenerated.Name}' of level '{levelName}' has no AnchorPoint; the level ends there");
            anchor = default;
            return false;
        }
        anchor = point.Position;
        return true;
    }

    private float IceOffset()
    {
        var gm = World.FindWithTag("GameManager")?.GetComponent<GameManager>();
        if (gm is null)
        {
            Log.Warn("no object tagged GameManager: the Ice level gets no extra spacing");
            return 0f;
        }
        return gm.randomIceOffset;
    }
}
