using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Localisation;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>Screens and HUD widgets shown again while an earlier hide (or a timed step) is still on its way,
/// through the real main scene.</summary>
[Collection("global")]
public class ShownAgainTests
{
    /// <summary>A returning player online with 600 coins: the first end screen offers all four bars.</summary>
    static SessionFixture Returning()
    {
        var f = new SessionFixture(s => { s.SetInt("first_ever", 0); s.SetInt("coinCount", 600); });
        f.Probe.Connected = true;
        return f;
    }

    /// <summary>An obstacle where the car is: the next frame's contact kills it as in play.</summary>
    static void HitObstacle(SessionFixture f)
    {
        var car = f.Gm.player!.GetComponentInChildren<BoxVolume>(includeInactive: true)!;
        car.Enabled = true;
        var rock = new SceneObject("Rock") { Tag = "Obstacle" };
        rock.AddComponent(new BoxVolume { Size = Vector3.One });
        rock.Transform.Position = car.Transform.Position;
        f.World.Add(rock);
        f.Step();
        Assert.True(f.Gm.player.GetComponent<PlayerController>()!.isDead);
        Assert.False(f.Gm.inRun);
        f.World.Destroy(rock); // not in the way of the next car
    }

    static void Click(SessionFixture f, SceneObject widget) =>
        Assert.True(f.World.Ui.ClickAt(f.World.Ui.ScreenCenter(widget)), $"{widget.Name} takes a click");

    static (SceneObject Text, SceneObject Back)[] Bars(UserInterfaceHandler ui) =>
        new[] { (ui.giftText, ui.backVideoRect), (ui.rateText, ui.backRateRect), (ui.freeCoinsText, ui.freeCoinsBar), (ui.openGiftCarText, ui.openGiftCar) };

    /// <summary>The end screen fully in, with exactly the bars asked for, each where a tap reaches it.</summary>
    static void AssertEndScreenWhole(SessionFixture f, params bool[] barShown)
    {
        var ui = f.Gm.uiGM;
        Assert.True(ui.retryButton.ActiveInHierarchy, "retry button active");
        Assert.True(ui.retryButton.GetComponent<Button>()!.Interactable);
        Assert.Equal(Vector3.One, ui.retryButton.Transform.LocalScale);
        Assert.Equal(0f, ZAngle(ui.retryButton), 1);
        Assert.Equal("retry", ui.retryButton.GetComponent<Image>()!.Sprite);
        foreach (var b in new[] { ui.shopButton, ui.settingsButton, ui.leaderboardButton, ui.shareButton })
        {
            Assert.True(b.ActiveInHierarchy && b.GetComponent<Button>()!.Interactable, b.Name);
            Assert.Equal(Vector3.One, b.Transform.LocalScale);
            Assert.Same(b.GetComponent<Button>(), f.World.Ui.HitTest(f.World.Ui.ScreenCenter(b)));
        }
        var bars = Bars(ui);
        for (int i = 0; i < bars.Length; i++)
        {
            var (text, back) = bars[i];
            Assert.Equal(barShown[i], text.Parent!.ActiveSelf);
            if (!barShown[i]) continue;
            Assert.Equal(UserInterfaceHandler.BarTextShownX, text.GetComponent<RectTransform>()!.AnchoredPosition.X, 1);
            Assert.Equal(new Vector3(1, 1, 0), text.Transform.LocalScale);
            Assert.Equal(1f, back.Transform.LocalScale.X);
            Assert.Same(back.GetComponent<Button>(), f.World.Ui.HitTest(f.World.Ui.ScreenCenter(back)));
        }
        Assert.True(ui.scoreText.ActiveInHierarchy);
        Assert.Equal(-640f, ui.scoreText.GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);
        Assert.Equal(1f, ui.backScoreRect.Transform.LocalScale.X);
        Assert.Equal(0.7f, ui.evidence.Color.A, 3);
        Assert.Equal(0f, ui.transitionCircle.Transform.LocalScale.X);
    }

    static float ZAngle(SceneObject o)
    {
        float z = MathX.ToEuler(o.Transform.LocalRotation).Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>The retry button really starts the next run from where the player is.</summary>
    static void AssertRetryPlays(SessionFixture f)
    {
        Click(f, f.Gm.uiGM.retryButton);
        f.Seconds(0.5f);
        Assert.True(f.Gm.inRun);
        Assert.Equal(0, f.Gm.levelIndex);
    }

    [Theory]
    [InlineData(0.1f)] // the bars come back while their hide still runs
    [InlineData(0.3f)] // the retry button comes back while its hide still runs
    public void ACrashJustAfterTheGoldLevelStartsShowsAWholeEndScreen(float crashAfter)
    {
        var f = Returning();
        f.PlayRun(0.3f);
        f.Seconds(0.6f);
        AssertEndScreenWhole(f, true, true, true, true);

        Click(f, f.Gm.uiGM.freeCoinsBar);
        f.Step(); // the ride starts at the top of the next frame
        Assert.Equal(-1, f.Gm.levelIndex);
        f.Seconds(crashAfter);
        HitObstacle(f);
        f.Seconds(1f); // past the end of every hide started with the gold level
        AssertEndScreenWhole(f, true, false, false, true);
        AssertRetryPlays(f);
    }

    [Fact]
    public void ACrashJustAfterARetryShowsAWholeEndScreen()
    {
        var f = Returning();
        f.PlayRun(0.3f);
        f.Seconds(0.6f);
        Click(f, f.Gm.uiGM.retryButton);
        while (!f.Gm.inRun) f.Step();
        f.Ghost();
        f.Seconds(0.2f);
        HitObstacle(f);
        f.Seconds(1f);
        AssertEndScreenWhole(f, true, false, false, true);
        AssertRetryPlays(f);
    }

    [Fact]
    public void ThePowerModeCountdownShowsEveryNumber()
    {
        var f = new SessionFixture();
        f.StartRun();
        var banner = f.Gm.uiGM.popUpTop;
        var label = banner.GetComponentInChildren<Text>()!;
        double t0 = f.World.Time.Time;
        f.Gm.player!.GetComponent<PlayerController>()!.SuperPowa();
        // Each number pops in the very frame the one before starts to shrink.
        var steps = new[] { (1.0, LocalisationSystem.GetLocalisedValue("popup_destroy")), (2.9, "3"), (3.9, "2"), (4.9, "1"), (5.9, "0!") };
        foreach (var (at, text) in steps)
        {
            while (f.World.Time.Time - t0 < at) f.Step();
            Assert.Equal(text, label.Value);
            Assert.Equal(Vector3.One, banner.Transform.LocalScale);
        }
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, banner.Transform.LocalScale);
    }

    /// <summary>The gauge is emptied (a new level, a new run) while a fill tween still runs; the next chicken
    /// must show one chicken's worth, not what the old tween drags the fill to.</summary>
    [Theory]
    [InlineData("gate during the power mode")]
    [InlineData("crash during a rise")]
    public void AnEmptiedGaugeStartsAgainFromZero(string cut)
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        var gm = f.Gm;
        var fill = gm.uiGM.chickenBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()!;
        f.StartRun();
        if (cut == "gate during the power mode")
        {
            for (int i = 0; i < 10; i++) gm.addChicken(); // the tenth empties the gauge over 5 s
            f.Seconds(1f);
            gm.StartSequence(gm.SwitchLevel(false, false), GameManager.SwitchLevelName);
            f.Seconds(0.9f);
            f.Ghost();
            Assert.Equal(1, gm.levelIndex);
        }
        else
        {
            gm.addChicken();
            f.Step();
            f.Crash();
            f.StartRun();
        }
        f.Seconds(0.5f);
        Assert.Equal(0f, fill.FillAmount);

        gm.addChicken();
        f.Seconds(1f);
        Assert.Equal(0.1f, fill.FillAmount, 4);
        Assert.Equal(UserInterfaceHandler.BarInX, gm.uiGM.chickenBar.GetComponent<RectTransform>()!.AnchoredPosition.X, 1);
    }

    /// <summary>A run that ends while a time-scale ramp runs: the end screen and the next run are at full speed,
    /// and the resume ramp's completion does not bring the pause button onto the end screen.</summary>
    [Theory]
    [InlineData("MoveAllowed")] // the tutorial's slow-down
    [InlineData("resume")]
    public void ARunEndingDuringATimeRampEndsAtFullSpeed(string ramp)
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        f.StartRun();
        if (ramp == "resume")
        {
            var pause = f.World.Find("PauseMenu")!.GetComponent<PauseMenu>()!;
            pause.PauseGame();
            pause.ResumeGame();
        }
        else
        {
            var trigger = new SceneObject(ramp) { Tag = "Tutorial" };
            trigger.AddComponent(new BoxVolume { Size = Vector3.One });
            var car = gm.player!.GetComponentInChildren<BoxVolume>(includeInactive: true)!;
            car.Enabled = true;
            trigger.Transform.Position = car.Transform.Position;
            f.World.Add(trigger);
            f.Step();
            f.World.Destroy(trigger);
            f.Ghost();
        }
        f.Seconds(0.3f);
        Assert.True(f.World.Time.TimeScale is > 0f and < 1f);
        f.Crash();
        f.Seconds(1.5f);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(gm.uiGM.pauseButton.ActiveSelf);

        f.StartRun();
        f.Seconds(1f);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(gm.uiGM.pauseButton.ActiveSelf);
    }
}
