namespace Spindrome.Game.Session;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Localisation;
using Spindrome.Game.Replay;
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
    /// <summary>What the current (or last) recording started from, and the figures of the run so far.</summary>
    public RunStart? runStart;
    public int runChickens, runPowerModes, runGates;
    int _runStartCoins;
    bool _runPending, _stretchOn;
    RunKind _nextKind;
    // The remote settings in force; a configuration arriving during a run waits for the next one, which then records it.
    Tuning _tuning = new(Tuning.DefaultLoopCoef, Tuning.DefaultIndexCoef, Tuning.DefaultRadiusOrigin, Tuning.DefaultRadiusMin,
        Tuning.DefaultIceOffset, new Dictionary<string, int>());
    Tuning? _pendingTuning;

    /// <summary>Raised when a recorded stretch ends: a run at its crash, a gold ride at its gate.</summary>
    public event Action<RunSummary>? RunOver;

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

        UseTuning(_tuning with
        {
            RandomLevelLoopCoef = Tuning.DefaultLoopCoef, RandomLevelIndexCoef = Tuning.DefaultIndexCoef,
            RandomLevelRadiusOrigin = Tuning.DefaultRadiusOrigin, RandomLevelRadiusMin = Tuning.DefaultRadiusMin,
        });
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
        if (World.Recorder != null && runStart != null) World.Recorder = null; // a scene change ends a recording unsaved
    }

    /// <summary>Completion handler of every remote configuration request; the response itself is not examined. During
    /// a recorded run the values wait for the next run, so the run plays out from what it recorded at its start.</summary>
    public void ApplyRemoteSettings()
    {
        var rc = _remoteConfig;
        if (rc is null) return;
        var tuning = TuningRules.Read(rc, levels.Select(l => l.levelName), Log.Warn);
        if (World.Recorder != null) _pendingTuning = tuning;
        else UseTuning(tuning);
    }

    void UseTuning(Tuning tuning)
    {
        _tuning = tuning;
        randomLevelLoopCoef = tuning.RandomLevelLoopCoef;
        randomLevelIndexCoef = tuning.RandomLevelIndexCoef;
        randomLevelRadiusOrigin = tuning.RandomLevelRadiusOrigin;
        randomLevelRadiusMin = tuning.RandomLevelRadiusMin;
        randomIceOffset = tuning.RandomIceOffset;
    }

    /// <summary>A level's size: the remote settings' for its name, else its template's. The templates themselves are
    /// never changed: every world that plays a recording shares them.</summary>
    public int SizeOf(LevelGenerator level) => _tuning.LevelSizes.TryGetValue(level.levelName, out int size) ? size : level.levelSize;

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

    public void ButtonStart() => StartAfterWipe(RunKind.Normal);

    /// <summary>The title's "Daily run": the road of the UTC day, with the ghost of the day's best run.</summary>
    public void ButtonDaily() => StartAfterWipe(RunKind.Daily);

    void StartAfterWipe(RunKind kind)
    {
        // A second tap while the wipe is still coming in would start a second switch on top of the first.
        if (IsSequenceRunning(SwitchLevelName) || _runPending) return;
        _nextKind = kind;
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
        level.GenerateLevel(SizeOf(level), loopNumber, firstGameEver, ComputeRadius(loopNumber, levelIndex));
        SpawnPlayer();
        StartSequence(ComputeScore(), ScoreTaskName);
        uiGM.pauseButton?.SetActive(true);
        inRun = true;
        _runStartedAt = World.Time.Time;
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
        runChickens++;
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
        EndRecorded();
        if (!World.IsReplay)
        {
            AnalyticsHandler.ReportScoreAtEnd(score);
            AnalyticsHandler.ReportCoinsInRun(coinsInRun);
            var recording = SceneObject.GetComponent<RunRecorder>()?.Finished;
            ScoreManager.RunEnded(score, TimeSpan.FromSeconds(World.Time.Time - _runStartedAt), loopNumber * levels.Count + levelIndex + 1, coinsInRun,
                recording is null ? null : () => recording.Bytes);
        }
        scoreInterval = 0.1f;
        coinsInRun = 0;
        firstGameEver = intToBool(Store.GetInt("first_ever", 1));

        bool newBest = Store.GetInt("highscore", 0) < score;
        if (newBest)
        {
            Store.SetInt("highscore", score);
            if (!World.IsReplay) ScoreManager.SubmitHighscore(score);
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
        if (isFirstGame || isRestart)
        {
            // A gold ride's recording ends at its gate, where this switch starts.
            if (runStart?.Kind == RunKind.Gold) EndRecorded();
            if (!isFirstGame) levelIndex = 0;
            uiGM.bringCircle();
            if (isFirstGame) firstGame = false;
            yield return new WaitSeconds(0.2f);
            // The run itself starts at the top of the next frame, where a replay starts it again the same way.
            var kind = _nextKind;
            _nextKind = RunKind.Normal;
            _runPending = true;
            World.Post(() => BeginRun(kind, 0));
            yield break;
        }

        yield return new WaitSeconds(0.5f);
        uiGM.bringCircle();
        yield return new WaitSeconds(0.2f);
        goToNextLevel();
        yield return new WaitSeconds(0.1f);

        uiGM.removeCircle();
        if (!World.IsReplay) AnalyticsHandler.ReportCurrentLevel(selectedLevel!);
    }

    // ------------------------------------------------------------------ recorded runs

    /// <summary>Starts a run (or the gold level's ride) from whatever screen is up, recording it from this frame on:
    /// it picks the seed, notes what the run reads, and hands over to <see cref="BeginRecordedRun"/>.</summary>
    void BeginRun(RunKind kind, int goldSize)
    {
        if (_pendingTuning != null) { UseTuning(_pendingTuning); _pendingTuning = null; }
        var day = DailyRun.DayOf(World.Clock.UtcNow);
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in RunStart.StoredKeys) if (Store.HasKey(key)) stored[key] = Store.GetInt(key, 0);
        // A shared board may deal the run's road, which its score is then proven on.
        int? dealt = kind == RunKind.Gold || World.IsReplay ? null : ScoreManager.RunStarted(kind == RunKind.Daily ? DailyRun.BoardOf(day) : null);
        var start = new RunStart
        {
            Kind = kind,
            // The daily road is the same for everyone; any other is the board's, or the run's own drawn from the world's
            // generator (reproducible with --seed).
            Seed = kind == RunKind.Daily ? DailyRun.SeedOf(day) : dealt ?? World.Random.Range(int.MinValue, int.MaxValue),
            Day = kind == RunKind.Daily ? day : null,
            GoldSize = goldSize,
            Clock = World.Time.FrameStart,
            ScreenWidth = World.Screen.Width,
            ScreenHeight = World.Screen.Height,
            Stored = stored,
            Tuning = _tuning,
            Switches = World.Services.TryGet<DevSwitches>() ?? DevSwitches.None,
        };
        if (!World.IsReplay) SceneObject.GetComponent<RunRecorder>()?.Begin(start);
        BeginRecordedRun(start);
    }

    /// <summary>The start of a recorded run, the same live and in a replay: what the screen before it left behind goes
    /// (the title, the last run's level and car, presses and the keyboard focus), the tuning is the recorded one, the
    /// random generators restart from the run's seed, and a fresh first level (or the gold level) is built. Called at
    /// the top of a frame.</summary>
    public void BeginRecordedRun(RunStart start)
    {
        _runPending = false;
        if (levels.Count == 0 && start.Kind != RunKind.Gold)
        {
            Log.Error("the session controller has no levels to run");
            return;
        }
        _stretchOn = true;
        runStart = start;
        runChickens = runPowerModes = runGates = 0;
        _runStartCoins = coinCount;
        UseTuning(start.Tuning);
        firstGame = false;
        if (titleSceneInstance != null && !titleSceneInstance.IsDestroyed) World.DestroyImmediate(titleSceneInstance);
        uiGM.logoCompact?.SetActive(false);
        _found.Clear();
        World.FindAllWithTag("PlayerBlock", _found);
        foreach (var old in _found) World.DestroyImmediate(old);
        _found.Clear();
        if (selectedLevel != null) World.DestroyImmediate(selectedLevel.SceneObject);
        selectedLevel = null;
        scoreInterval = 0.1f;
        World.Ui.ForgetInput();
        World.ReseedRandom(start.Seed);
        if (start.Kind == RunKind.Gold)
        {
            GoldLevel(start.GoldSize);
            return;
        }
        levelIndex = 0;
        selectedLevel = InstantiateLevel(levels[levelIndex]);
        StartGame();
        StartSequence(RunStarted(), SwitchLevelName);
    }

    IEnumerator<object?> RunStarted()
    {
        yield return new WaitSeconds(0.1f);
        uiGM.removeCircle();
        // Default 0 here: during the very first run the key is still absent, and only level 0 gets the tutorial.
        firstGameEver = intToBool(Store.GetInt("first_ever", 0));
        if (!World.IsReplay) AnalyticsHandler.ReportCurrentLevel(selectedLevel!);
    }

    /// <summary>Ends the recorded stretch, if one is going: a crash, or the gold ride's gate.</summary>
    void EndRecorded()
    {
        if (!_stretchOn || runStart is null) return;
        _stretchOn = false;
        var recorder = World.Recorder;
        var summary = new RunSummary(runStart.Kind == RunKind.Gold ? 0 : score, coinCount - _runStartCoins, runChickens, runPowerModes,
            runGates, recorder?.Frames ?? 0, recorder?.Seconds ?? 0);
        RunOver?.Invoke(summary);
        if (_pendingTuning != null && World.Recorder is null) { UseTuning(_pendingTuning); _pendingTuning = null; }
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
        level.GenerateLevel(SizeOf(level), loopNumber, firstGameEver, ComputeRadius(loopNumber, levelIndex));
        SpawnPlayer();
        uiGM.pauseButton?.SetActive(true);
        runGates++;
    }

    public float ComputeRadius(int loopNumber, int levelIndex) =>
        TuningRules.Spacing(randomLevelRadiusOrigin, randomLevelIndexCoef, randomLevelLoopCoef, randomLevelRadiusMin, loopNumber, levelIndex);

    /// <summary>The gold level's ride (a watched video's reward, the free-coins bar): recorded like a run, from the top of
    /// the next frame.</summary>
    public void LoadGoldLevel(int size) => World.Post(() => BeginRun(RunKind.Gold, size));

    void GoldLevel(int size)
    {
        levelIndex = -1;
        uiGM.HideEndScreen();
        uiGM.HideScore();
        var level = selectedLevel = InstantiateLevel(goldLevel);
        level.GenerateLevel(size, 0, firstGameEver, 3f);
        SpawnPlayer();
        uiGM.removeCircle();
        PlaySound(whistle);
        uiGM.PopUpTop(LocalisationSystem.GetLocalisedValue("popup_catchchest"), 2.5f);
    }

    public void FreeCoinButton(int size)
    {
        if (_runPending) return;
        _runPending = true;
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
