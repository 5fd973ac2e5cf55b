/*
 * Checks how play moves between levels: the spacing formula, the gates that lead through the
 * levels, the gold level, trips to other scenes and a reload. The spacing tests call a bare
 * controller, while the others build a SessionFixture, which loads the real main scene in a
 * headless world. A typical test starts a run, passes a gate or crashes, then reads the
 * controller, the store and the recorded events. Time moves only when the fixture steps the world,
 * so each wait must outlast the switch or wipe it covers, and a shorter one would read the state
 * too early.
 */
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Level;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;

public class ComputeRadiusTests
{
    /// <summary>
    /// The rows fit 3.3 - 0.05 * loop - 0.08 * sqrt(index) with a floor of 2.4. Loop 5, index 9
    /// gives 3.3 - 0.25 - 0.24 = 2.81; loop 17, index 1 would give 2.37, so the floor wins.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3.3f)]
    [InlineData(0, 1, 3.22f)]
    [InlineData(0, 4, 3.14f)]
    [InlineData(0, 9, 3.06f)]
    [InlineData(1, 0, 3.25f)]
    [InlineData(1, 4, 3.09f)]
    [InlineData(5, 9, 2.81f)]
    [InlineData(10, 1, 2.72f)]
    [InlineData(17, 0, 2.45f)]
    [InlineData(17, 1, 2.4f)]
    [InlineData(40, 9, 2.4f)]
    [InlineData(0, -1, 2.4f)] // the gold level's index has no square root: the floor, not NaN
    public void SpacingShrinksWithIndexAndLoopDownToTheFloor(int loop, int index, float expected)
    {
        var gm = new GameManager();
        // Four decimals are enough here, because float subtraction need not land exactly on the
        // literals.
        Assert.Equal(expected, gm.ComputeRadius(loop, index), 4);
    }

    [Fact]
    public void FloorIsInclusive()
    {
        // Loop 0 and index 0 subtract nothing, so an origin equal to the floor must come back
        // exactly, without a tolerance.
        var gm = new GameManager { randomLevelRadiusOrigin = 2.4f };
        Assert.Equal(2.4f, gm.ComputeRadius(0, 0));
    }
}

/// <summary>
/// The fixture resets static state in LocalisationSystem and AnalyticsHandler, so classes that use
/// it share one xUnit collection and don't run in parallel with each other.
/// </summary>
[Collection("global")]
public class ProgressionTests
{
    /// <summary>The gate's switch, as the vehicle starts it, run to its end.</summary>
    static void PassGate(SessionFixture f)
    {
        f.Gm.StartSequence(f.Gm.SwitchLevel(false, false), GameManager.SwitchLevelName);
        f.Seconds(0.9f);
        // The switch brings a new car with its collider on, so the ghosting from StartRun has to
        // be repeated, and only after the wait.
        f.Ghost();
    }

    static SessionFixture ThreeLevels(Action<ISettingsStore>? seed = null)
    {
        var f = new SessionFixture(seed);
        // Play order of three, whatever the scene authors.
        Assert.True(f.Gm.levels.Count >= 3);
        // Cutting the list in place before any run starts makes the wrap come after the third
        // level, however many the scene has.
        f.Gm.levels.RemoveRange(3, f.Gm.levels.Count - 3);
        return f;
    }

    [Fact]
    public void GatesLeadThroughTheLevelsAndWrapToANewLoop()
    {
        var f = ThreeLevels(s => s.SetInt("first_ever", 0));
        var gm = f.Gm;
        f.StartRun();
        var seen = new List<(int Index, int Loop, string Name)>();
        for (int i = 0; i < 4; i++)
        {
            // Held before the switch, because selectedLevel points to the next level afterwards.
            var before = gm.selectedLevel!;
            int score = gm.score;
            PassGate(f);
            Assert.True(before.IsDestroyed);
            Assert.True(gm.score > score); // the run goes on
            Assert.True(gm.inRun);
            seen.Add((gm.levelIndex, gm.loopNumber, gm.selectedLevel!.levelName));
        }
        // The run starts at index 0, loop 0. Gates one and two raise the index, the third wraps it
        // to 0 and raises the loop, and the fourth carries on from there.
        Assert.Equal(new[] { (1, 0), (2, 0), (0, 1), (1, 1) }, seen.ConvertAll(s => (s.Index, s.Loop)));
        Assert.Equal(gm.levels[0].levelName, seen[2].Name);
        Assert.Single(f.World.FindAllTagged("PlayerBlock"));
        Assert.True(gm.uiGM.pauseButton.ActiveSelf);

        var reported = f.Events("lvl_played").FindAll(e => e.Service == MemoryStatistics.BuiltIn).ConvertAll(e => (string)e.Values!["lvl_name"]);
        // Five reports for four gates: the level the run starts on is reported too.
        Assert.Equal(new[] { gm.levels[0].levelName, gm.levels[1].levelName, gm.levels[2].levelName, gm.levels[0].levelName, gm.levels[1].levelName }, reported);

        // A crash in loop 1 must not leak into the next run, which goes back to index 0, loop 0.
        f.Crash();
        f.StartRun();
        Assert.Equal(0, gm.levelIndex);
        Assert.Equal(0, gm.loopNumber);
        Assert.Equal(gm.levels[0].levelName, gm.selectedLevel!.levelName);
        Assert.True(gm.inRun);
        Assert.Single(f.World.FindAllTagged("PlayerBlock"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void ChickenGaugeIsHiddenAtAGateOnlyWhenEmpty(int chickens, bool barShown)
    {
        var f = ThreeLevels(s => s.SetInt("first_ever", 0));
        var gm = f.Gm;
        f.StartRun();
        // Four stays below the ten that would empty the gauge and start the power mode, so the
        // count survives the gate.
        for (int i = 0; i < chickens; i++) gm.addChicken();
        PassGate(f);
        Assert.Equal(chickens, gm.chickenInGauge);
        float x = gm.uiGM.chickenBar.GetComponent<RectTransform>()!.AnchoredPosition.X;
        Assert.Equal(barShown ? UserInterfaceHandler.BarInX : UserInterfaceHandler.BarOutX, x, 1);
    }

    [Fact]
    public void OnlyTheFirstLevelOfTheFirstRunHasTheTutorial()
    {
        var f = ThreeLevels();
        var gm = f.Gm;
        f.StartRun();
        // No seed here: a store without first_ever counts as the first run, which is what brings
        // the tutorial region.
        Assert.Equal(gm.selectedLevel!.tutorialRegion!.Name, FirstRegionName(gm.selectedLevel));
        Assert.False(gm.firstGameEver); // read with default 0 once the first level is on screen
        PassGate(f);
        Assert.Equal(gm.selectedLevel!.firstRegion.Name, FirstRegionName(gm.selectedLevel));
    }

    static string FirstRegionName(LevelGenerator level)
    {
        // Destroyed regions can still be listed as children, so the first live one is taken.
        foreach (var c in level.regionObject.Transform.Children)
            if (!c.SceneObject.IsDestroyed) return c.SceneObject.Name;
        return "";
    }

    [Fact]
    public void RewardedVideoGivesAGoldLevelWhoseCoinsStayOutOfTheRunAndWhoseGateRestarts()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        var gm = f.Gm;
        f.PlayRun(0.3f);
        int scoreBefore = gm.score;
        int coins = gm.coinCount;

        f.WatchVideo();
        // Index -1 marks the gold level, which lies outside the play order.
        Assert.Equal(-1, gm.levelIndex);
        Assert.Equal("Gold", gm.selectedLevel!.levelName);
        Assert.False(gm.inRun);
        Assert.False(gm.IsSequenceRunning(GameManager.ScoreTaskName));
        Assert.False(gm.uiGM.pauseButton.ActiveSelf);
        Assert.Contains(f.World.Audio.History, p => p.ClipName == gm.whistle!.Name);
        Assert.Single(f.World.FindAllTagged("PlayerBlock"));

        gm.addCoin(10);
        // Outside a run, coins go to the total and straight to the store, but not to the run's own
        // count.
        Assert.Equal(0, gm.coinsInRun);
        Assert.Equal(coins + 10, gm.coinCount);
        Assert.Equal(coins + 10, f.Store.GetInt("coinCount"));
        Assert.Equal(scoreBefore, gm.score);
        Assert.Contains(f.Events("car_played"), e => e.Service == MemoryStatistics.BuiltIn);

        // The gold gate restarts a run from level 0, loop 0.
        gm.StartSequence(gm.SwitchLevel(true, false), GameManager.SwitchLevelName);
        f.Seconds(0.4f);
        Assert.Equal(0, gm.levelIndex);
        Assert.Equal(0, gm.loopNumber);
        Assert.True(gm.inRun);
        Assert.Equal(gm.levels[0].levelName, gm.selectedLevel!.levelName);
    }

    [Fact]
    public void ACrashInTheGoldLevelShowsThePreviousRunsScoreOnTheEndScreen()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        var gm = f.Gm;
        f.PlayRun(0.5f);
        var scoreLabel = gm.uiGM.scoreText.Transform.Find("ScoreText")!.SceneObject.GetComponent<Text>()!;
        // Read after the run has ended and before the video, so it holds the score the end screen
        // must show again.
        string shown = scoreLabel.Value!;
        f.WatchVideo();
        Assert.False(gm.uiGM.scoreText.ActiveSelf); // hidden while the chests are caught

        f.Crash();
        f.Seconds(0.7f);
        Assert.True(gm.uiGM.scoreText.ActiveInHierarchy);
        Assert.Equal(shown, scoreLabel.Value);
        // Without this, a label that was never filled in would pass the comparison above.
        Assert.NotEqual("0m", shown);
    }

    [Fact]
    public void FreeCoinsBarSpendsTheOffer()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        f.PlayRun(0.3f);
        Assert.True(f.Gm.showingFree);
        f.Gm.FreeCoinButton(3);
        f.Step();
        Assert.False(f.Gm.showingFree);
        Assert.Equal(-1, f.Gm.levelIndex);
    }

    [Fact]
    public void SettingsButtonFlipsThePanel()
    {
        var f = new SessionFixture();
        var panel = f.Gm.settings;
        bool before = panel.ActiveSelf;
        f.Gm.ShowSettings();
        Assert.Equal(!before, panel.ActiveSelf);
        f.Gm.ShowSettings();
        Assert.Equal(before, panel.ActiveSelf);
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("gift")]
    public void LeavingForAnotherSceneWaitsForTheWipe(string button)
    {
        string scene = button == "shop" ? "ShopScene" : "LootBoxScene";
        var f = new SessionFixture();
        f.World.Scenes.Register(scene, w => w.CreateObject(scene + "Root"));
        // Kept in a local because f.Gm looks the controller up by name and would find none once
        // the scene has changed.
        var gm = f.Gm;
        if (button == "shop") gm.OpenShopButton(); else gm.OpenGiftButton();
        // Nine frames, still inside the 0.2 s wipe; the six after them bring the total to 0.25 s,
        // past it.
        f.Seconds(0.15f);
        Assert.Equal("SampleScene", f.World.CurrentScene);
        f.Seconds(0.1f);
        Assert.Equal(scene, f.World.CurrentScene);
        Assert.True(gm.IsDestroyed);
        Assert.NotNull(f.World.Find(scene + "Root"));
    }

    [Fact]
    public void MissingSceneKeepsTheMainSceneUncovered()
    {
        var f = new SessionFixture();
        f.World.Scenes.Remove("ShopScene");
        var gm = f.Gm;
        gm.OpenShopButton();
        f.Seconds(1f);
        Assert.Equal("SampleScene", f.World.CurrentScene);
        Assert.False(gm.IsDestroyed);
        Assert.True(f.World.Log.Contains("ShopScene"));
        // A failed load must also take the wipe away, or its circle would go on blocking input
        // over the scene that stayed.
        Assert.False(CircleCovers(gm.uiGM));
    }

    /// <summary>Whether the wipe's circle still blocks the screen.</summary>
    internal static bool CircleCovers(UserInterfaceHandler ui)
    {
        var circle = ui.transitionCircle;
        if (!circle.ActiveInHierarchy) return false;
        var image = circle.GetComponentInChildren<Image>();
        // Three things must hold together: the circle is active, its image blocks input and it is
        // scaled above half size. A shrunken circle doesn't count.
        return image != null && image.BlocksInput && circle.Transform.LocalScale.X > 0.5f;
    }

    [Fact]
    public void ReloadBuildsAFreshControllerOnTheTitle()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        f.PlayRun(0.3f);
        // Written behind the old controller's back, so 777 can only reach the new one through the
        // store.
        f.Store.SetInt("coinCount", 777);
        f.World.LoadSceneNow("SampleScene");
        f.Step();
        var gm = f.Gm;
        Assert.True(gm.firstGame);
        Assert.False(gm.inRun);
        Assert.Equal(777, gm.coinCount);
        Assert.NotNull(gm.titleSceneInstance);
        Assert.Equal(0, gm.selectedLevel!.regionObject.Transform.ChildCount);
    }
}
