/*
 * Follows single runs from the play button to the end screen: score, coins, best, offers, the
 * power mode and what is saved and reported. Most tests seed the store, let SessionFixture load
 * the main scene, start a run, set or wait for a value and call Crash, then check the controller
 * against the store, the leaderboard and the statistics. The seed has to be in place before the
 * scene loads, since the controller takes its starting values from it. Offers are decided when the
 * run ends, so the showing flags are read after the crash.
 */
using System.Globalization;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

[Collection("global")]
public class RunLifecycleTests
{
    [Fact]
    public void FirstRunOnADeviceHasTheTutorialAndNoOffersAndEndsTheFirstRunFlag()
    {
        // One coin short of the 500 a gift needs, so the gift must stay hidden even at the nearest
        // miss.
        var f = new SessionFixture(s => s.SetInt("coinCount", 499));
        var gm = f.Gm;
        // The player's way in: a tap on the play button once the title has come in.
        f.Seconds(0.6f);
        // Goes through the UI's own hit testing, so a button that is covered or off screen would
        // fail here, unlike a direct ButtonStart call.
        Assert.True(f.World.Ui.ClickAt(f.World.Ui.ScreenCenter(gm.uiGM.retryButton)));
        Assert.False(gm.firstGame);
        f.Seconds(0.15f);
        Assert.False(gm.inRun); // behind the wipe for 0.2 s
        // Stops at the very frame the run begins, because the position check below allows for one
        // frame of driving only. The bound of ten keeps a run that never starts from looping
        // forever.
        for (int i = 0; i < 10 && !gm.inRun; i++) f.Step();
        // Spawned at the top of that frame, it has driven one frame's length since.
        var spawned = gm.player!.Transform.Position;
        Assert.Equal((0f, 0.5f), (spawned.X, spawned.Y));
        // The 0.2 of slack over one frame of 1/60 s leaves room for speeds up to 12 units a
        // second.
        Assert.InRange(spawned.Z, 7f, 7.2f);
        f.Seconds(0.1f);

        Assert.True(gm.inRun);
        Assert.True(gm.titleSceneInstance!.IsDestroyed);
        Assert.True(gm.uiGM.pauseButton.ActiveSelf);
        Assert.Equal(0, gm.levelIndex);
        Assert.Equal(0, gm.loopNumber);
        Assert.NotNull(gm.selectedLevel!.tutorialRegion);
        // The level had no regions on the title, so child 0 is the first one generated for this
        // run.
        Assert.Equal(gm.selectedLevel.tutorialRegion!.Name, gm.selectedLevel.regionObject.Transform.GetChild(0).SceneObject.Name);
        var players = f.World.FindAllTagged("PlayerBlock");
        Assert.Single(players);
        Assert.Same(gm.player, players[0]);

        f.Seconds(0.3f);
        f.Crash();

        Assert.False(gm.inRun);
        Assert.False(gm.showingReward);
        Assert.False(gm.showingRate);
        Assert.False(gm.showingFree);
        Assert.False(gm.showingGift);
        // The default of 1 makes a missing key fail, so the 0 must really have been written.
        Assert.Equal(0, f.Store.GetInt("first_ever", 1));
        Assert.False(gm.firstGameEver);
        Assert.False(f.Store.HasKey("date_time")); // the first run never asks the free-coins timer
        Assert.False(gm.uiGM.pauseButton.ActiveSelf);
        Assert.Contains(f.World.Audio.History, p => p.ClipName == gm.endTune!.Name && p.OneShot);
    }

    [Fact]
    public void FreeCoinsComeAtTheSecondRunAndThenEveryTwelveHours()
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        f.PlayRun(0.3f);
        Assert.False(gm.showingFree);

        f.PlayRun(0.3f);
        Assert.True(gm.showingFree);
        // The manual clock stands still while frames are stepped, so the stored time can be
        // compared exactly.
        Assert.Equal(f.Clock.Now.ToString(DelayHandler.DateFormat, CultureInfo.InvariantCulture), f.Store.GetString("date_time"));
        var granted = f.Store.GetString("date_time");

        f.Clock.Advance(TimeSpan.FromHours(11));
        f.PlayRun(0.3f);
        Assert.False(gm.showingFree);
        Assert.Equal(granted, f.Store.GetString("date_time"));

        // 11 + 2 = 13 hours since the grant. Had the refused check at 11 hours restarted the wait,
        // only 2 hours would have passed and the offer would stay away.
        f.Clock.Advance(TimeSpan.FromHours(2));
        f.PlayRun(0.3f);
        Assert.True(gm.showingFree);
    }

    [Theory]
    [InlineData("01/01/2019 10:10:10", 2026, 3, 14, 21, 0, true)]   // the default reads as 1 January 2019
    [InlineData("14/03/2026 09:00:00", 2026, 3, 14, 21, 0, false)]  // exactly 12 hours: not yet
    [InlineData("14/03/2026 09:00:00", 2026, 3, 14, 21, 1, true)]
    [InlineData("not a date", 2026, 3, 14, 9, 0, true)]             // unreadable: counts as long ago
    [InlineData("2026-03-14T08:00:00", 2026, 3, 14, 9, 0, true)]    // another format: likewise, and rewritten
    [InlineData("14/03/2027 09:00:00", 2026, 3, 14, 9, 0, true)]    // in the future (a clock once wrong): due, and rewritten
    public void FreeCoinsTimer(string stored, int y, int mo, int d, int h, int mi, bool due)
    {
        var store = new MemorySettingsStore();
        store.SetString("date_time", stored);
        var now = new DateTime(y, mo, d, h, mi, 0);
        var world = new World(store, clock: new ManualClock(now));
        // The timer needs only a store and a clock, so it runs in a bare world without the main
        // scene.
        var o = new SceneObject("GameManager");
        var timer = o.AddComponent<DelayHandler>();
        world.Add(o);

        Assert.Equal(due, timer.ShowingAtTheEnd());
        // Being asked has a side effect: a due timer stores the present time and so starts the
        // next wait, while one not yet due leaves the stored text alone.
        var expected = due ? now.ToString(DelayHandler.DateFormat, CultureInfo.InvariantCulture) : stored;
        Assert.Equal(expected, store.GetString("date_time"));
        Assert.Equal(new DateTime(2019, 1, 1, 10, 10, 10),
            DateTime.ParseExact(DelayHandler.DefaultDateTime, DelayHandler.DateFormat, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void NewBestShowsThePopUpOnceStoresAndSubmits()
    {
        var f = new SessionFixture(s => { s.SetInt("highscore", 40); s.SetInt("first_ever", 0); });
        var gm = f.Gm;
        // Looked up with inactive objects included, so the text is found before the pop-up has
        // been shown.
        var banner = gm.uiGM.popUpTop.GetComponentInChildren<Text>(includeInactive: true)!;
        f.StartRun();
        Assert.Equal("40", gm.uiGM.highscoreText.Value);
        // At about ten points a second the score is still under 40 here; the four seconds that
        // follow take it past.
        f.Seconds(1f);
        Assert.False(gm.showedHighPop);
        f.Seconds(4f);
        Assert.True(gm.inRun);
        Assert.True(gm.showedHighPop);
        Assert.Equal(LocalisationSystem.GetLocalisedValue("popup_highscore"), banner.Value);
        Assert.False(string.IsNullOrEmpty(banner.Value));
        Assert.True(gm.score > 40);
        // The best text trails the score by one: at a score of 52 it reads 51.
        Assert.Equal((gm.score - 1).ToString(), gm.uiGM.highscoreText.Value);
        // Once per run: the banner is not filled again as the score keeps beating the best.
        banner.Value = "seen";
        f.Seconds(2f);
        Assert.Equal("seen", banner.Value);
        Assert.Equal(40, f.Store.GetInt("highscore")); // the stored best waits for the end of the run

        int final = gm.score;
        f.Crash();
        Assert.Equal(final, f.Store.GetInt("highscore"));
        // Assert.Single also returns the entry, so this proves one submission for the whole run
        // and that it carries the final score.
        Assert.Equal(final, Assert.Single(f.Board.Top(ScoreManager.BoardId, 10)).Score);
        Assert.True(gm.showingRate);
    }

    [Fact]
    public void StoredBestZeroNeverShowsThePopUpButTheTextFollows()
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        f.StartRun();
        f.Seconds(1f);
        // Any score beats a best of zero, so the pop-up is held back or it would greet every new
        // player at once.
        Assert.False(gm.showedHighPop);
        Assert.Equal((gm.score - 1).ToString(), gm.uiGM.highscoreText.Value);
    }

    [Fact]
    public void ALowerRunAfterAHighOneLeavesTheBestAndTheBoardAtTheHighScore()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        var gm = f.Gm;
        foreach (var final in new[] { 120, 60 })
        {
            f.StartRun();
            // Crash steps no frame, so the run ends on exactly this score with no further point
            // added.
            gm.score = final;
            f.Crash();
            f.Step();
        }
        Assert.Equal(120, f.Store.GetInt("highscore"));
        Assert.Equal(120, Assert.Single(f.Board.Top(ScoreManager.BoardId, 10)).Score);
        // Read after the run of 60, which sets no best, so the rating offer must be off.
        Assert.False(gm.showingRate);
    }

    [Fact]
    public void ScoreEqualToTheBestIsNoNewBest()
    {
        var f = new SessionFixture(s => { s.SetInt("highscore", 57); s.SetInt("first_ever", 0); });
        var gm = f.Gm;
        f.StartRun();
        gm.score = 57;
        f.Crash();
        Assert.Equal(57, f.Store.GetInt("highscore"));
        // Only a strictly higher score counts: 57 against 57 submits nothing and brings no rating
        // offer.
        Assert.Empty(f.Board.Top(ScoreManager.BoardId, 10));
        Assert.False(gm.showingRate);
    }

    [Fact]
    public void RunEndReportsScoreThenCoinsInEachForm()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        var gm = f.Gm;
        f.StartRun();
        gm.addCoin(12);
        gm.score = 57;
        f.Crash();

        // One recorder stands behind all three statistics services, so events are told apart by
        // Service. Filtering on both names together keeps their order visible.
        var builtIn = f.Stats.Events.FindAll(e => e.Service == MemoryStatistics.BuiltIn && (e.Name == "score" || e.Name == "coins_in_one_run"));
        Assert.Equal(new[] { "score", "coins_in_one_run" }, builtIn.ConvertAll(e => e.Name));
        Assert.Equal(57, builtIn[0].Values!["distance"]);
        Assert.Equal(12, builtIn[1].Values!["coin_amount"]);
        var design = f.Stats.Events.FindAll(e => e.Service == MemoryStatistics.Design);
        Assert.Contains(design, e => e.Name == "score:distance" && e.Number == 57);
        // In the design form the coin amount is part of the event name and the number stays empty,
        // whereas the score travels as the number.
        Assert.Contains(design, e => e.Name == "coins:one_run12" && e.Number == null);
        Assert.IsType<int>(builtIn[0].Values!["distance"]);
        Assert.DoesNotContain(f.Stats.Events, e => e.Service == MemoryStatistics.EventLog && e.Name is "score" or "coins_in_one_run");
        // The run's count is cleared only after it has been reported, as the 12 above shows.
        Assert.Equal(0, gm.coinsInRun);
        Assert.Equal(gm.coinCount, f.Store.GetInt("coinCount"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void RewardIsOfferedOnlyOnceTheProbeHasAnswered(bool connected, bool offered)
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        // The fixture's probe starts out disconnected; it has to be set before StartRun, whose
        // half second is when the answer comes in.
        f.Probe.Connected = connected;
        f.StartRun();
        Assert.Equal(!connected, f.Gm.offline);
        f.Crash();
        Assert.Equal(offered, f.Gm.showingReward);
    }

    [Fact]
    public void GiftNeedsFiveHundredCoins()
    {
        var f = new SessionFixture(s => { s.SetInt("coinCount", 499); s.SetInt("first_ever", 0); });
        f.PlayRun(0.3f);
        Assert.False(f.Gm.showingGift);
        f.StartRun();
        // 499 + 1 = 500, so the threshold itself is enough.
        f.Gm.addCoin(1);
        f.Crash();
        Assert.True(f.Gm.showingGift);
    }

    [Fact]
    public void CoinsAndScoreStopAtTheLargestNumberInsteadOfTurningNegative()
    {
        var f = new SessionFixture(s => { s.SetInt("coinCount", int.MaxValue - 3); s.SetInt("first_ever", 0); });
        var gm = f.Gm;
        f.StartRun();
        // Three below the limit, adding 5 would wrap to a negative number; the total stops at the
        // limit instead, and the second add leaves it there. The run's count is separate and
        // reaches 10.
        gm.addCoin(5);
        gm.addCoin(5);
        Assert.Equal(int.MaxValue, gm.coinCount);
        Assert.Equal(int.MaxValue, f.Store.GetInt("coinCount"));
        Assert.Equal(10, gm.coinsInRun);

        gm.coinsInRun = int.MaxValue - 1;
        gm.addCoin(5);
        Assert.Equal(int.MaxValue, gm.coinsInRun);

        gm.score = int.MaxValue - 1;
        // Half a second is worth about five points, while only one fits below the limit.
        f.Seconds(0.5f);
        Assert.Equal(int.MaxValue, gm.score);
        f.Crash();
        Assert.Equal(int.MaxValue, f.Store.GetInt("highscore"));
        Assert.Equal(int.MaxValue, f.Store.GetInt("coinCount"));
    }

    [Fact]
    public void TenthChickenStartsThePowerModeAndEmptiesTheGauge()
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        f.StartRun();
        for (int i = 0; i < 9; i++) gm.addChicken();
        Assert.Equal(9, gm.chickenInGauge);
        var vehicle = gm.player!.GetComponent<PlayerController>()!;
        Assert.False(vehicle.invincible);

        gm.addChicken();
        // The gauge empties within the call itself, but the vehicle turns invincible only once a
        // frame has been stepped.
        Assert.Equal(0, gm.chickenInGauge);
        f.Step();
        Assert.True(vehicle.invincible);
        Assert.Equal(0.05f, gm.scoreInterval);

        var gauge = gm.uiGM.chickenBar.GetComponent<RectTransform>()!;
        // Pushed out by hand, so that finding it at BarInX later proves the new chicken slid it
        // in.
        gauge.AnchoredPosition = new System.Numerics.Vector2(UserInterfaceHandler.BarOutX, gauge.AnchoredPosition.Y);
        gm.addChicken();
        Assert.Equal(1, gm.chickenInGauge);
        f.Seconds(0.6f);
        Assert.Equal(UserInterfaceHandler.BarInX, gauge.AnchoredPosition.X, 1);
    }

    [Fact]
    public void ScoreRunsOnGameTimeAndStopsWithTheRun()
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        f.StartRun();
        int before = gm.score;
        // Frames are still stepped at time scale 0, so a score driven by real time would climb
        // here.
        f.World.Time.TimeScale = 0f;
        f.Seconds(1f);
        Assert.Equal(before, gm.score);
        f.World.Time.TimeScale = 1f;
        f.Seconds(1f);
        // Ten points a second, with one either way for where the ticks fall against the frames.
        Assert.InRange(gm.score - before, 9, 11);

        f.Crash();
        int final = gm.score;
        f.Seconds(1f);
        Assert.Equal(final, gm.score);
        Assert.False(gm.IsSequenceRunning(GameManager.ScoreTaskName));
    }

    [Fact]
    public void MuffleReachesFiltersOnChickensAndTheirChildren()
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        var own = new SceneObject("Chicken A") { Tag = "Chicken" };
        var onSelf = own.AddComponent(new LowPassFilter { Enabled = false });
        var nested = new SceneObject("Chicken B") { Tag = "Chicken" };
        var onChild = nested.CreateChild("Voice").AddComponent(new LowPassFilter { Enabled = false });
        // A control with the same filter but another tag: the muffling must go by tag and not
        // reach every filter in the world.
        var other = new SceneObject("Crate") { Tag = "Obstacle" };
        var untouched = other.AddComponent(new LowPassFilter { Enabled = false });
        f.World.Add(own); f.World.Add(nested); f.World.Add(other);

        gm.muffleChicken();
        Assert.True(onSelf.Enabled);
        Assert.True(onChild.Enabled);
        Assert.False(untouched.Enabled);
        gm.unmuffleChicken();
        Assert.False(onSelf.Enabled);
        Assert.False(onChild.Enabled);
    }
}
