/*
 * Checks what a vehicle does when it touches tagged volumes in the level: fatal obstacles,
 * chickens, chests, gates and tutorial volumes, plus the hit-stop freeze. Each test builds its own
 * VehicleFixture, sets the player state, places an object through Touchable and then steps the
 * world, since the contact is handled during Step and not when the object is created. Immediate
 * effects are asserted after that first step, and timed ones after StepSeconds has carried the
 * world past their expected end. State that must differ from its expected result is therefore set
 * before the step.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Vehicle;

using Spindrome.Game.Level;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection("global")]
public class CollisionTests
{
    /// <summary>
    /// A plain obstacle kills with an explosion, while a super obstacle kills without one even when
    /// the player is invincible. The remaining pair, a plain obstacle with invincibility, is not
    /// fatal and has its own test below.
    /// </summary>
    [Theory]
    [InlineData("Obstacle", false, true)]
    [InlineData("SuperObstacle", false, false)]
    [InlineData("SuperObstacle", true, false)]
    public void FatalContactsEndTheRun(string tag, bool invincible, bool explosion)
    {
        var f = new VehicleFixture();
        f.Pc.invincible = invincible;
        // Taken before the step, because the death destroys the model and the check below needs
        // the reference to that same object.
        var model = f.Pc.playerModel;
        f.Touchable(tag);
        f.Step();

        Assert.True(f.Pc.isDead);
        Assert.False(f.Pc.player.GetComponentInChildren<BoxVolume>()!.Enabled);
        Assert.True(f.Pc.ps_dead.IsPlaying);
        Assert.True(model.IsDestroyed, "the car model goes with the death");
        Assert.False(f.Gm.inRun); // EndGame
        Assert.Equal(0.1f, f.Gm.scoreInterval);
        Assert.Equal(explosion ? 1 : 0, f.Played("explosion"));
        // The explosion stops the engine for good; without it the loop plays on.
        Assert.Equal(!explosion, f.EngineLoopPlaying);

        // Sampled after the death step, so any later drift of the block within 0.6 s fails the
        // test.
        var at = f.Block.Transform.Position;
        f.StepSeconds(0.6f);
        Assert.Equal(at, f.Block.Transform.Position);
        Assert.Equal(0f, f.Pc.speed, 3);
    }

    [Fact]
    public void AnObstacleInPowerModeIsSmashedForCoins()
    {
        var f = new VehicleFixture();
        f.Pc.invincible = true;
        var obstacle = f.Touchable("Obstacle");
        obstacle.CreateChild("Part");
        f.Step();

        Assert.False(f.Pc.isDead);
        Assert.Equal(5, f.Gm.coinCount);
        Assert.True(f.Pc.ps_obstacleCoins.IsPlaying);
        Assert.Equal(1, f.Played("impact"));
        // The obstacle outlives the contact: it is still there after 0.15 s and gone by 0.30 s.
        // The coin count is read again at the end to show that the lingering obstacle does not pay
        // a second time.
        f.StepSeconds(0.15f);
        Assert.False(obstacle.IsDestroyed);
        f.StepSeconds(0.15f);
        Assert.True(obstacle.IsDestroyed);
        Assert.Equal(5, f.Gm.coinCount);
    }

    /// <summary>
    /// Builds a chicken whose parts sit at different levels: script, sound and feathers belong to
    /// the root, while the animator hangs under the touched volume. The contact therefore has to
    /// reach both up and down the hierarchy from the volume. The sound has PlayOnAwake off, so a
    /// recorded squeak comes from the contact.
    /// </summary>
    private static (SceneObject Root, SceneObject Volume, Animator Animator, ParticleSystem Burst, AudioSource Squeak) Chicken(VehicleFixture f)
    {
        var root = new SceneObject("ChickenRoot");
        var chicken = root.AddComponent(new Chicken());
        var squeak = root.AddComponent(new AudioSource { PlayOnAwake = false, Clip = new AudioClip("squeak", new float[100]) });
        chicken.sqweak = squeak;
        var burst = root.CreateChild("Feathers").AddComponent(new ParticleSystem());
        f.World.Add(root);
        var volume = f.Touchable("Chicken", "ChickenBody", parent: root);
        var animator = volume.CreateChild("Mesh").AddComponent(new Animator());
        return (root, volume, animator, burst, squeak);
    }

    /// <summary>
    /// The two rewards exclude each other: normally the gauge goes from 0 to 1 without coins, and
    /// when invincible 5 coins are paid and the gauge stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 5, 0)]
    public void AChickenIsSquashed(bool invincible, int coins, int gauge)
    {
        var f = new VehicleFixture();
        f.Pc.invincible = invincible;
        var c = Chicken(f);
        f.Step();

        Assert.Contains("Squash", c.Animator.Triggers);
        Assert.True(c.Burst.IsPlaying);
        // The history still holds the squeak if its 100-sample clip has already run out by the end
        // of the step.
        Assert.Contains(f.World.Audio.History, r => r.ClipName == "squeak");
        Assert.Equal(coins, f.Gm.coinCount);
        Assert.Equal(gauge, f.Gm.chickenInGauge);
        Assert.Equal(invincible, f.Pc.ps_obstacleCoins.IsPlaying);
        Assert.False(f.Pc.isDead);
        f.StepSeconds(0.5f);
        Assert.False(c.Volume.IsDestroyed); // the chicken stays where it is
    }

    [Fact]
    public void TheTenthChickenStartsThePowerModeAndTheGaugeRestarts()
    {
        var f = new VehicleFixture();
        // One short of the threshold: this contact makes it ten, which starts the power mode and
        // leaves the gauge at 0 instead of 10.
        f.Gm.chickenInGauge = 9;
        Chicken(f);
        f.Step();
        Assert.True(f.Pc.invincible);
        Assert.Equal(0, f.Gm.chickenInGauge);
    }

    [Fact]
    public void AChestPaysOnceAndShrinksAway()
    {
        var f = new VehicleFixture();
        var chest = f.Touchable("Chest", "Chest");
        // With the random amount off the payment is exactly 7, so a second one would show up as a
        // higher total.
        var box = chest.AddComponent(new Chest { coinAmount = 7, isRandomAmount = false });
        var open = chest.AddComponent(new AudioSource { PlayOnAwake = false, Clip = new AudioClip("chestOpen", new float[44100]) });
        var sparkle = chest.CreateChild("Sparkle").AddComponent(new ParticleSystem());
        // Keep the chest on the car while it drives, so only the volume's removal can stop a second payment.
        for (int i = 0; i < 30; i++)
        {
            chest.Transform.Position = f.CarPosition + new Vector3(0, 0.3f, 0);
            f.Step();
        }
        Assert.Equal(box.coinAmount, f.Gm.coinCount);
        Assert.Null(chest.GetComponent<BoxVolume>());
        Assert.False(chest.IsDestroyed);
        Assert.Equal(Vector3.Zero, chest.Transform.LocalScale);
        Assert.True(open.IsPlaying);
        // The burst may have stopped emitting during the 30 steps, so particles still alive count
        // as well.
        Assert.True(sparkle.IsPlaying || sparkle.ParticleCount > 0);
    }

    [Fact]
    public void AGateEndsTheLevelAndGlidesIntoIt()
    {
        var f = new VehicleFixture();
        f.Pc.forceField.SetActive(true);
        f.Pc.forceField.Transform.LocalScale = new Vector3(2.7f);
        // Set away from 0.1 so that the later check proves the gate writes the interval.
        f.Gm.scoreInterval = 0.05f;
        f.World.Tweens.TimeScale(0.5f, 0.9f).SetRealTime(); // the tutorial's slow-down, still easing
        f.Step();
        var gate = f.Touchable("Gate", "Gate");
        var grab = gate.CreateChild("Grab");
        // The grab point's X of 0.8 is where the aim must end up.
        grab.Transform.Position = new Vector3(0.8f, 0.5f, f.CarPosition.Z + 4);
        f.Step();

        Assert.True(f.Pc.isStuck);
        Assert.Equal(0f, f.Pc.direction);
        Assert.False(f.Pc.player.GetComponentInChildren<BoxVolume>()!.Enabled);
        Assert.False(f.PauseButton.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(0.1f, f.Gm.scoreInterval);
        Assert.True(f.Gm.IsSequenceRunning("SwitchLevel"));

        f.World.Input.SetKey("left", true); // stuck: ignored
        f.StepSeconds(0.2f);
        // The running ease towards 0.5 must be cancelled, not just overwritten once, or it would
        // have pulled the scale below 1 again by now.
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.Pc.forceField.ActiveSelf);
        f.StepSeconds(0.3f);
        Assert.Equal(0.8f, f.Pc.aim.Transform.Position.X, 3);
        Assert.Equal(0f, f.Pc.speed, 3);
        f.StepSeconds(0.6f);
        Assert.Equal(5f, f.Pc.playerModel.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void AGoldGateRestartsWithoutTouchingTheForceFieldOrTheAim()
    {
        var f = new VehicleFixture();
        f.Pc.forceField.SetActive(true);
        f.World.Time.TimeScale = 0.5f;
        // Off centre on purpose: an aim that was recentred or drawn to a gate would no longer read
        // 1.2.
        f.Pc.aim.Transform.Position = new Vector3(1.2f, 0.5f, f.Pc.aim.Transform.Position.Z);
        f.Touchable("GoldGate", "GoldGate");
        f.Step();

        Assert.True(f.Pc.isStuck);
        Assert.Equal(0f, f.Pc.direction);
        Assert.False(f.Pc.player.GetComponentInChildren<BoxVolume>()!.Enabled);
        Assert.False(f.PauseButton.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Gm.IsSequenceRunning("SwitchLevel"));
        f.StepSeconds(1.1f);
        Assert.True(f.Pc.forceField.ActiveSelf);
        Assert.Equal(1.2f, f.Pc.aim.Transform.Position.X, 3);
        Assert.Equal(0f, f.Pc.speed, 3);
        Assert.Equal(5f, f.Pc.playerModel.Transform.LocalPosition.Z, 3);
    }

    [Theory]
    [InlineData("MoveAllowed", true, 0.5f, false)]
    [InlineData("EndTutorial", true, 1f, false)]
    [InlineData("StuckAndCenter", false, 1f, true)]
    [InlineData("ShowLeftRight", false, 1f, false)]
    [InlineData("SomethingElse", false, 1f, false)]
    public void TutorialVolumesActByName(string name, bool stuckBefore, float timeScaleAfter, bool stuckAfter)
    {
        var f = new VehicleFixture();
        f.Pc.isStuck = stuckBefore;
        // Starts slowed down, otherwise the expected return to 1 would pass without any effect.
        if (name == "EndTutorial") f.World.Time.TimeScale = 0.5f;
        f.Pc.direction = name == "StuckAndCenter" ? 1f : 0f;
        var volume = f.Touchable("Tutorial", name);
        var center = volume.CreateChild("Center");
        center.Transform.Position = new Vector3(-0.6f, 0.5f, 0);
        f.Step();
        // ShowLeftRight is left out, so its stuckAfter value is not checked.
        if (name != "ShowLeftRight") Assert.Equal(stuckAfter, f.Pc.isStuck);

        // The time scale eases on real time: 0.9 s whatever the scale is doing meanwhile.
        f.StepSeconds(0.45f);
        // Halfway through the ease the scale must lie strictly between 1 and 0.5, which rules out
        // a jump. The next 0.5 s brings the total to 0.95 s, just past the end.
        if (name is "MoveAllowed") Assert.InRange(f.World.Time.TimeScale, 0.51f, 0.99f);
        f.StepSeconds(0.5f);
        Assert.Equal(timeScaleAfter, f.World.Time.TimeScale, 3);
        if (name == "StuckAndCenter")
        {
            Assert.Equal(0f, f.Pc.direction);
            f.StepSeconds(0.2f);
            Assert.Equal(-0.6f, f.Pc.aim.Transform.Position.X, 3);
        }
        if (name == "SomethingElse")
        {
            // An unknown name has no effect, even though the volume has a Center child at -0.6
            // that could have moved the aim.
            Assert.False(f.Pc.isStuck);
            Assert.Equal(0f, f.Pc.aim.Transform.Position.X);
        }
    }

    [Fact]
    public void HitStopFreezesGameTimeForRealSecondsAndIgnoresASecondCall()
    {
        var f = new VehicleFixture();
        f.Pc.hitStop(0.5f);
        Assert.Equal(0f, f.World.Time.TimeScale);
        var at = f.Block.Transform.Position;
        f.StepSeconds(0.25f);
        // Made 0.25 s into a 0.5 s stop. The game is still frozen at 0.45 s and runs again at 0.55
        // s, so the 5 s neither replace nor extend the first wait. The extra second afterwards
        // shows that the call was not queued either.
        f.Pc.hitStop(5f);
        Assert.True(f.Pc.IsWaiting);
        f.StepSeconds(0.2f);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal(at, f.Block.Transform.Position);
        f.StepSeconds(0.1f);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.Pc.IsWaiting);
        f.StepSeconds(1f);
        Assert.Equal(1f, f.World.Time.TimeScale);

        // A vehicle replaced in the middle of a hit-stop does not leave the game frozen.
        f.Pc.hitStop(3f);
        f.World.Destroy(f.Block);
        f.Step();
        Assert.Equal(1f, f.World.Time.TimeScale);
    }
}
