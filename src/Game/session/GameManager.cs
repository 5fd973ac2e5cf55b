using Spindrome.Engine;

/// <summary>The session controller of the main scene: start-up state, runs, level progression and scene switches.</summary>
public class GameManager : Component
{
    // Set in the scene.
    public Cars cars = null!;
    public SceneObject playerBlock = null!;
    public SceneObject titleScene = null!;
    public List<LevelGenerator> levels = new();
    public LevelGenerator goldLevel = null!;
    public UserInterfaceHandler uiGM = null!;
    public SceneObject settings = null!;
    public AudioClip? whistle;
    public AudioClip? endTune;

    // Maintained by the code.
    public float randomLevelLoopCoef = 0.05f;
    public float randomLevelIndexCoef = 0.08f;
    public float randomLevelRadiusOrigin = 3.3f;
    public float randomLevelRadiusMin = 2.4f;
    public float randomIceOffset = 1f;
    public bool inRun;
    public SceneObject? player;
    public SceneObject? titleSceneInstance;
    public LevelGenerator? selectedLevel;
    public int levelIndex;
    public int score;
    public int coinCount;
    public int chickenInGauge;
    public float scoreInterval = 0.1f;
    public bool firstGame = true;
    public bool firstGameEver = true;
    public int loopNumber;
    public bool showingRate = true;
    public bool showingFree;
    public bool offline = true;
    public int coinsInRun;

    public void UpdateAllOwned() { }
    public static bool intToBool(int value) => value != 0;
    public static int boolToInt(bool value) => value ? 1 : 0;

    public void ButtonStart() { }
    public void StartGame() { }
    public void SpawnPlayer() { }
    public void addCoin(int coin) { }
    public void addChicken() { }
    public void muffleChicken() { }
    public void unmuffleChicken() { }
    public void PlaySound(AudioClip? clip) { }
    public void EndGame() { }

    public IEnumerator<object?> SwitchLevel(bool isRestart, bool isFirstGame) { yield break; }
    public void goToNextLevel() { }
    public float ComputeRadius(int loopNumber, int levelIndex) => randomLevelRadiusMin;
    public void LoadGoldLevel(int size) { }
    public void FreeCoinButton(int size) { }
    public void OpenGiftButton() { }
    public void OpenShopButton() { }
    public void ShowSettings() { }
}
