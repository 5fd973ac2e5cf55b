using Spindrome.Engine;
using Spindrome.Game.Tests.Session;

namespace Spindrome.Game.Tests.Services;

using Spindrome.Game.Services;
using Spindrome.Game.Session;

/// <summary>The rewarded video from the reward bar to the gold level, through the real ad manager, the local ad
/// service and the video surface of the main scene.</summary>
[Collection("global")]
public class AdTests
{
    /// <summary>A run ended by a returning player who is online: the reward bar is offered.</summary>
    static SessionFixture EndScreenWithTheOffer(AdMode ads = AdMode.On)
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0), ads: ads);
        f.Probe.Connected = true;
        f.PlayRun(0.5f);
        Assert.True(f.Gm.showingReward);
        f.Seconds(0.6f);
        return f;
    }

    static Button RewardButton(SessionFixture f) => f.Gm.uiGM.backVideoRect.GetComponent<Button>()!;
    static float Wipe(SessionFixture f) => f.Gm.uiGM.transitionCircle.Transform.LocalScale.X;
    static int Lines(SessionFixture f, string text) => f.World.Log.Recent.Count(l => l.Contains(text, StringComparison.Ordinal));

    static int LiveRegions(GameManager gm)
    {
        int n = 0;
        foreach (var c in gm.selectedLevel!.regionObject.Transform.Children) if (!c.SceneObject.IsDestroyed) n++;
        return n;
    }

    [Fact]
    public void AVideoWatchedToTheEndLoadsTheGoldLevelOfThreeRegionsOnce()
    {
        var f = EndScreenWithTheOffer();
        var gm = f.Gm;
        int cars = f.Events("car_played").Count;

        Assert.True(RewardButton(f).Click());
        f.Step();
        Assert.NotNull(f.Video.Playback);
        Assert.True(f.Video.panel.ActiveInHierarchy);
        f.Seconds(1f);
        Assert.Equal(1f, Wipe(f), 3); // the circle covers the end screen behind the video
        Assert.Equal(0, gm.levelIndex); // nothing is granted on the tap

        f.Seconds(SessionFixture.AdLength);
        f.Step(2);
        Assert.False(f.Video.panel.ActiveInHierarchy);
        Assert.Equal(-1, gm.levelIndex);
        Assert.Equal("Gold", gm.selectedLevel!.levelName);
        Assert.Equal(3, LiveRegions(gm));
        Assert.Equal(1, Lines(f, "Showed the ad just fine"));
        Assert.Equal(cars + 2, f.Events("car_played").Count); // one vehicle: the built-in and event-log forms (the design id holds the name)
        var gold = gm.selectedLevel;
        f.Seconds(1f);
        Assert.Same(gold, gm.selectedLevel);
        Assert.Equal(0f, Wipe(f), 3);
        Assert.Equal((1, 1), (f.Ads.Shown, f.Ads.Finished));
    }

    [Theory]
    [InlineData(AdMode.On, "Skip")]
    [InlineData(AdMode.Fail, "The ad did not finish due to an error.")]
    public void ASkippedOrFailedVideoGrantsNothingAndUncoversTheEndScreen(AdMode mode, string line)
    {
        var f = EndScreenWithTheOffer(mode);
        var gm = f.Gm;
        var level = gm.selectedLevel;
        int cars = f.Events("car_played").Count;

        Assert.True(RewardButton(f).Click());
        f.Step();
        if (mode == AdMode.On)
        {
            f.Seconds(1f);
            f.Video.Close(); // before the end
        }
        f.Seconds(0.5f);

        Assert.Same(level, gm.selectedLevel);
        Assert.NotEqual(-1, gm.levelIndex);
        Assert.Equal(1, Lines(f, line));
        Assert.Equal(cars, f.Events("car_played").Count);
        Assert.Equal(0f, Wipe(f), 3);
        Assert.False(f.Video.panel.ActiveInHierarchy);
        // The bar can be tapped again once the next video has loaded.
        Assert.True(RewardButton(f).IsActiveAndEnabled && RewardButton(f).Interactable);
        f.Seconds(SessionFixture.AdPreload);
        Assert.True(f.Ads.IsReady(AdManager.RewardedPlacement));
    }

    [Theory]
    [InlineData(AdMode.Off, true)]
    [InlineData(AdMode.On, false)] // tapped before the first video has loaded
    public void ATapWithoutAVideoReadyChangesNothingOnScreen(AdMode mode, bool waitForTheEndScreen)
    {
        var f = waitForTheEndScreen ? EndScreenWithTheOffer(mode) : new SessionFixture(ads: mode);
        if (!waitForTheEndScreen) f.Seconds(0.25f); // the title's wipe is open, the video still loading
        var level = f.Gm.selectedLevel;
        float wipe = Wipe(f);
        f.TapRewardBar();
        f.Seconds(0.5f);
        Assert.Equal(wipe, Wipe(f), 3);
        Assert.Null(f.Video.Playback);
        Assert.Same(level, f.Gm.selectedLevel);
        Assert.Equal(0, f.Ads.Shown);
        // The tap itself is still reported.
        Assert.Contains(f.Stats.Events, e => e.Form == "adStart");
    }

    [Fact]
    public void OnlyTheManagerOfTheCurrentSceneHearsTheReport()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        f.World.LoadSceneNow("SampleScene"); // back from the shop: a new manager, the old one gone
        f.Step(2);
        f.WatchVideo();
        Assert.Equal(1, Lines(f, "Showed the ad just fine"));
        Assert.Equal(-1, f.Gm.levelIndex);
    }

    [Fact]
    public void AFinishForAnotherPlacementIsIgnored()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        var manager = f.World.Find("AdManager")!.GetComponent<AdManager>()!;
        Assert.Equal("rewardedVideo", manager.rewaredId);
        manager.OnAdFinished("interstitial", ShowResult.Finished);
        manager.OnAdFinished("interstitial", ShowResult.Skipped);
        f.Step();
        Assert.Equal(0, f.Gm.levelIndex);
        Assert.Equal(0, Lines(f, "Showed the ad just fine") + Lines(f, "Skip"));
    }
}
