using Spindrome.Engine;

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

    public void GenerateLevel(int size, int loopNumber, bool isTutorial, float radius) { }
    public SceneObject pickRandomReg(List<SceneObject> regions) => regions[World.Random.Range(0, regions.Count)];
}
