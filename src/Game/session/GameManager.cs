namespace Spindrome.Game.Session;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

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
    /// <summary>Seconds of game time per point in the power mode, the fastest the score grows (the server's
    /// plausibility rule is derived from it).</summary>
    public const float ScoreIntervalPower = 0.05f;
    public bool firstGame = true;
    public bool firstGameEver = true;
    public int loopNumber;
    public bool showingRate = true;
    public bool showingFree;
    public bool offline = true;
    public int coinsInRun;
    /// <summary>The other two end-screen decisions of the last run end, beside showingRate and showingFree.</summary>
    public bool showingReward;
    public bool showingGift;

    /// <summary>Where the player block is spawned at every level.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0.5f, 7f);

    public const string ScoreTaskName = "ComputeScore";
    public const string SwitchLevelName = "SwitchLevel";
    const string DefaultDateTime = "01/01/2019 10:10:10";

    IRemoteConfig? _remoteConfig;
    Action? _onRemoteFetched;
    Action<bool>? _onProbeAnswered;
    AudioSource? _source;
    DelayHandler? _delayHandler;
    bool _showedHighPop;
    // Game time when the run started: a paused run's time does not count.
    double _runStartedAt;
    readonly WaitSeconds _scoreWait = new(0.1f);
    readonly List<SceneObject> _found = new();
    readonly List<LowPassFilter> _filters = new();

    /// <summary>Whether the high-score pop-up has shown since the scoring task last started.</summary>
    public bool showedHighPop => _showedHighPop;

    // ------------------------------------------------------------------ start-up

    protected override void Created()
    {
        _onRemoteFetched = ApplyRemoteSettings;
        _onProbeAnswered = connected => offline = !connected;
        _remoteConfig = World.Services.TryGet<IRemoteConfig>();
        if (_remoteConfig != null)
        {
            _remoteConfig.FetchCompleted += _onRemoteFetched;
            _remoteConfig.Fetch(World);
        }
    }

    protected override void FirstFrame()
    {
        titleSceneInstance = World.Instantiate(titleScene, Vector3.Zero, Quaternion.Identity);
        uiGM.removeCircle();

        randomLevelLoopCoef = 0.05f;
        randomLevelIndexCoef = 0.08f;
        randomLevelRadiusOrigin = 3.3f;
        randomLevelRadiusMin = 2.4f;
        _remoteConfig?.Fetch(World);

        uiGM.hideRateBar();
        uiGM.hideRewardBar();
        uiGM.HideFreeCoinsBar();
        uiGM.HideGiftBar();
        uiGM.HideScore();
        uiGM.HideEndScore();
        uiGM.pauseButton?.SetActive(false);

        selectedLevel = InstantiateLevel(levels[levelIndex]);

        coinCount = Store.GetInt("coinCount", 0);
        uiGM.DiplayCoinCount(coinCount);
        uiGM.highscoreText?.SetNumber(Store.GetInt("highscore", 0));

        firstGame = true;
        firstGameEver = intToBool(Store.GetInt("first_ever", 1));
        uiGM.ShowTitleScreen();
        UpdateAllOwned();

        // Added now rather than authored so it never plays the whistle on creation.
        _source = SceneObject.AddComponent(new AudioSource { Clip = whistle, PlayOnAwake = false });
        _delayHandler = SceneObject.GetComponent<DelayHandler>();
    }

    protected override void ApplicationPaused(bool paused)
    {
        if (!paused || !inRun) return;
        World.Find("PauseMenu")?.GetComponent<PauseMenu>()?.PauseGame();
    }

    protected override void Destroyed()
    {
        if (_remoteConfig != null && _onRemoteFetched != null) _remoteConfig.FetchCompleted -= _onRemoteFetched;
    }

    /// <summary>Completion handler of every remote configuration request; the response itself is not examined.</summary>
    public void ApplyRemoteSettings()
    {
        var rc = _remoteConfig;
        if (rc is null) return;
        var tuning = TuningRules.Read(rc, levels.Select(l => l.levelName), Log.Warn);
        randomLevelLoopCoef = tuning.RandomLevelLoopCoef;
        randomLevelIndexCoef = tuning.RandomLevelIndexCoef;
        randomLevelRadiusOrigin = tuning.RandomLevelRadiusOrigin;
        randomLevelRadiusMin = tuning.RandomLevelRadiusMin;
        randomIceOffset = tuning.RandomIceOffset;
        // Each level template's size; existing instances keep theirs.
        foreach (var level in levels)
            if (tuning.LevelSizes.TryGetValue(level.levelName, out int size)) level.levelSize = size;
    }

    /// <summary>Largest level size the remote settings may ask for.</summary>
    public const int MaxRemoteLevelSize = TuningRules.MaxLevelSize;

    /// <summary>The connectivity probe: one request, waited for between frames; <paramref name="callback"/> gets
    /// whether it completed without an error. It runs on the controller and ends with it.</summary>
    public void checkInternetConnection(Action<bool> callback) => StartSequence(CheckInternet(callback), "checkInternetConnection");

    IEnumerator<object?> CheckInternet(Action<bool> callback)
    {
        var probe = World.Services.TryGet<IConnectivityProbe>();
        if (probe is null)
        {
            callback(false);
            yield break;
        }
        int answer = -1;
        probe.Check(World, connected => answer = connected ? 1 : 0);
        while (answer < 0) yield return null;
        callback(answer == 1);
    }

    public void UpdateAllOwned()
    {
        if (cars is null) return;
        foreach (var entry in cars.carList)
        {
            var model = entry.GetComponent<CarModel>();
            if (model is null) continue;
            if (Store.GetInt(model.carName, 0) == 1 || model.isOwned || model.IsDefaultCar) model.isOwned = true;
        }
    }

    public static bool intToBool(int value) => value != 0;
    public static int boolToInt(bool value) => value ? 1 : 0;

    // ------------------------------------------------------------------ the run

    public void ButtonStart()
    {
        // A second tap while the wipe is still coming in would start a second switch on top of the first.
        if (IsSequenceRunning(SwitchLevelName)) return;
        StartSequence(SwitchLevel(true, firstGame), SwitchLevelName);
    }

    public void StartGame()
    {
        StopSequence(ScoreTaskName);
        uiGM.removeCircle();
        checkInternetConnection(_onProbeAnswered!);
        uiGM.HideEndScreen();
        uiGM.ShowScore();
        loopNumber = 0;
        chickenInGauge = 0;
        levelIndex = 0;
        score = 0;
        uiGM.DisplayScore(0);
        uiGM.DiplayCoinCount(coinCount);
        var level = selectedLevel!;
        level.GenerateLevel(level.levelSize, loopNumber, firstGameEver, ComputeRadius(loopNumber, levelIndex));
        SpawnPlayer();
        StartSequence(ComputeScore(), ScoreTaskName);
        uiGM.pauseButton?.SetActive(true);
        inRun = true;
        _runStartedAt = World.Time.Time;
        ScoreManager.RunStarted();
    }

    /// <summary>A car is on the road and not wrecked: a run or the gold level is being driven.</summary>
    public bool IsDriving => player is { IsDestroyed: false } p && p.GetComponent<PlayerController>() is { isDead: false };

    public void SpawnPlayer()
    {
        _found.Clear();
        World.FindAllWithTag("PlayerBlock", _found);
        foreach (var old in _found) World.Destroy(old);
        _found.Clear();
        player = World.Instantiate(playerBlock, SpawnPoint, Quaternion.Identity);
        var controller = player.GetComponent<PlayerController>();
        if (controller != null && selectedLevel != null)
        {
            controller.reactivity = selectedLevel.lvlReactivity;
            controller.lookAtReactivity = selectedLevel.lvlLookAtReactivity;
        }
    }

    /// <summary>The scoring task: a point every <see cref="scoreInterval"/> seconds of game time until stopped.</summary>
    IEnumerator<object?> ComputeScore()
    {
        _showedHighPop = false;
        score = Capped(score, 1);
        _scoreWait.Seconds = scoreInterval;
        yield return _scoreWait;
        while (true)
        {
            uiGM.DisplayScore(score);
            int best = Store.GetInt("highscore", 0);
            if (best < score)
            {
                uiGM.highscoreText?.SetNumber(score);
                if (!_showedHighPop && best != 0)
                {
                    _showedHighPop = true;
                    uiGM.PopUpTop(LocalisationSystem.GetLocalisedValue("popup_highscore"), 1f);
                }
            }
            score = Capped(score, 1);
            _scoreWait.Seconds = scoreInterval;
            yield return _scoreWait;
        }
    }

    public void addCoin(int coin)
    {
        if (selectedLevel == null || selectedLevel.levelName != "Gold") coinsInRun = Capped(coinsInRun, coin);
        coinCount = Capped(coinCount, coin);
        uiGM.DiplayCoinCount(coinCount);
        Store.SetInt("coinCount", coinCount);
    }

    // A balance or score at the largest 32-bit number stays there: wrapping would make it negative.
    static int Capped(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue);

    public void addChicken()
    {
        if (chickenInGauge == 0) uiGM.DisplayBar();
        chickenInGauge += 1;
        uiGM.AddChickenInBar();
        if (chickenInGauge == 10)
        {
            chickenInGauge = 0;
            player?.GetComponent<PlayerController>()?.SuperPowa();
        }
    }

    public void muffleChicken() => SetChickenFilters(true);
    public void unmuffleChicken() => SetChickenFilters(false);

    void SetChickenFilters(bool on)
    {
        _found.Clear();
        World.FindAllWithTag("Chicken", _found);
        foreach (var chicken in _found)
        {
            _filters.Clear();
            chicken.GetComponentsInChildren(_filters, includeInactive: true);
            foreach (var f in _filters) f.Enabled = on;
        }
        _found.Clear();
        _filters.Clear();
    }

    public void PlaySound(AudioClip? clip)
    {
        if (_source == null || _source.IsDestroyed) _source = SceneObject.GetComponent<AudioSource>();
        _source?.PlayOneShot(clip);
    }

    public void EndGame()
    {
        inRun = false;
        AnalyticsHandler.ReportScoreAtEnd(score);
        AnalyticsHandler.ReportCoinsInRun(coinsInRun);
        ScoreManager.RunEnded(score, TimeSpan.FromSeconds(World.Time.Time - _runStartedAt), loopNumber * levels.Count + levelIndex + 1, coinsInRun);
        scoreInterval = 0.1f;
        coinsInRun = 0;
        firstGameEver = intToBool(Store.GetInt("first_ever", 1));

        bool newBest = Store.GetInt("highscore", 0) < score;
        if (newBest)
        {
            Store.SetInt("highscore", score);
            ScoreManager.SubmitHighscore(score);
        }
        showingRate = newBest && !firstGameEver;

        // A ramp still running (the tutorial's slow-down, the pause menu's resume) would pull the time scale away
        // again, and the resume's completion would bring the pause button back onto the end screen.
        World.Tweens.KillTimeScale();
        World.Time.TimeScale = 1f;
        uiGM.pauseButton?.SetActive(false);
        Store.SetInt("coinCount", coinCount);
        StopSequence(ScoreTaskName);

        // The timer is asked only after the first run on the device: asking it restarts its 12 hours.
        _delayHandler ??= SceneObject.GetComponent<DelayHandler>();
        showingFree = !firstGameEver && _delayHandler != null && _delayHandler.ShowingAtTheEnd();

        showingReward = !firstGameEver && !offline;
        showingGift = coinCount >= 500;
        uiGM.ShowEndScreen(showingReward, showingRate, showingFree, showingGift);
        PlaySound(endTune);

        if (firstGameEver)
        {
            Store.SetInt("first_ever", 0);
            firstGameEver = intToBool(Store.GetInt("first_ever", 1));
        }
    }

    // ------------------------------------------------------------------ level progression

    public IEnumerator<object?> SwitchLevel(bool isRestart, bool isFirstGame)
    {
        if (isFirstGame)
        {
            uiGM.bringCircle();
            firstGame = false;
            yield return new WaitSeconds(0.2f);

            World.Destroy(titleSceneInstance);
            StartGame();
            uiGM.logoCompact?.SetActive(false);
            yield return new WaitSeconds(0.1f);

            uiGM.removeCircle();
            // Default 0 here: during the very first run the key is still absent, and only level 0 gets the tutorial.
            firstGameEver = intToBool(Store.GetInt("first_ever", 0));
            AnalyticsHandler.ReportCurrentLevel(selectedLevel!);
            yield break;
        }

        if (isRestart)
        {
            levelIndex = 0;
            uiGM.bringCircle();
            yield return new WaitSeconds(0.2f);

            if (selectedLevel != null) World.DestroyImmediate(selectedLevel.SceneObject);
            selectedLevel = InstantiateLevel(levels[levelIndex]);
            uiGM.HideEndScreen();
            StartGame();
            yield return new WaitSeconds(0.1f);
        }
        else
        {
            yield return new WaitSeconds(0.5f);
            uiGM.bringCircle();
            yield return new WaitSeconds(0.2f);
            goToNextLevel();
            yield return new WaitSeconds(0.1f);
        }

        uiGM.removeCircle();
        AnalyticsHandler.ReportCurrentLevel(selectedLevel!);
    }

    public void goToNextLevel()
    {
        if (chickenInGauge == 0)
        {
            uiGM.HideBar();
            uiGM.EmptyBarInSeconds(0);
        }
        if (selectedLevel != null) World.DestroyImmediate(selectedLevel.SceneObject);
        levelIndex += 1;
        if (levelIndex > levels.Count - 1)
        {
            levelIndex = 0;
            loopNumber += 1;
        }
        var level = selectedLevel = InstantiateLevel(levels[levelIndex]);
        level.GenerateLevel(level.levelSize, loopNumber, firstGameEver, ComputeRadius(loopNumber, levelIndex));
        SpawnPlayer();
        uiGM.pauseButton?.SetActive(true);
    }

    public float ComputeRadius(int loopNumber, int levelIndex) =>
        TuningRules.Spacing(randomLevelRadiusOrigin, randomLevelIndexCoef, randomLevelLoopCoef, randomLevelRadiusMin, loopNumber, levelIndex);

    public void LoadGoldLevel(int size)
    {
        levelIndex = -1;
        uiGM.HideEndScreen();
        uiGM.HideScore();
        if (selectedLevel != null) World.Destroy(selectedLevel.SceneObject);
        var level = selectedLevel = InstantiateLevel(goldLevel);
        level.GenerateLevel(size, 0, firstGameEver, 3f);
        SpawnPlayer();
        uiGM.removeCircle();
        PlaySound(whistle);
        uiGM.PopUpTop(LocalisationSystem.GetLocalisedValue("popup_catchchest"), 2.5f);
    }

    public void FreeCoinButton(int size)
    {
        LoadGoldLevel(size);
        showingFree = false;
    }

    public void OpenGiftButton() => StartSequence(LeaveFor("LootBoxScene"), "GoToLootbox");
    public void OpenShopButton() => StartSequence(LeaveFor("ShopScene"), "OpenShop");

    /// <summary>OpenShop and GoToLootbox: cover the screen, then replace the main scene.</summary>
    IEnumerator<object?> LeaveFor(string scene)
    {
        uiGM.bringCircle();
        yield return new WaitSeconds(0.2f);
        World.LoadScene(scene);
        // A scene that is not there (yet) leaves the main scene in place: uncover it rather than strand the player.
        if (!World.Scenes.Contains(scene)) uiGM.removeCircle();
    }

    public void ShowSettings()
    {
        if (settings == null) return;
        settings.SetActive(!settings.ActiveSelf);
    }

    LevelGenerator InstantiateLevel(LevelGenerator template) =>
        World.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<LevelGenerator>()!;
}
