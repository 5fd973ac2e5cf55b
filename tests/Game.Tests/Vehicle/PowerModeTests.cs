/*
 * Checks the power mode as a timed sequence: SuperPowa starts it, and the tests advance game time
 * to chosen moments and read the shield, speed, score interval, trails, sounds and post effects.
 * Most checkpoints sit just before and just after a change, which pins its moment without
 * demanding an exact frame. Further tests cover a world without post effects, pickups and
 * obstacles met on the way, and a gate that cuts the sequence short before the block is replaced.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Vehicle;

using Spindrome.Game.Level;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters for code
/// that shares static state.
/// </summary>
[Collection("global")]
public class PowerModeTests
{
    /// <summary>
    /// Real seconds per step. At time scale 1 the checkpoints fall on whole steps; at 0.5 each step
    /// brings 0.025 s of game time. AdvanceTo allows 1e-4 of slack so that rounding does not add a
    /// step, and it needs a time scale above zero or its loop would not end.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>Steps until <paramref name="gameSeconds"/> of game time have passed since <paramref name="t0"/>.</summary>
    private static void AdvanceTo(VehicleFixture f, double t0, double gameSeconds)
    {
        while (f.World.Time.Time - t0 < gameSeconds - 1e-4) f.World.Step(Dt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // the tutorial's half speed: every step comes twice as late in real time
    public void TheTimelineRunsOnGameTime(float timeScale)
    {
        var f = new VehicleFixture();
        f.World.Time.TimeScale = timeScale;
        // Both clocks are noted: the checkpoints count from t0 in game time, while r0 serves the
        // last assertion, where 6 s of game time must have taken 12 s of real time at half speed.
        double t0 = f.World.Time.Time, r0 = f.World.Time.UnscaledTime;
        f.Pc.SuperPowa();

        // 0 s: everything of the first step has happened inside the call.
        Assert.True(f.Pc.invincible);
        Assert.True(f.Pc.forceField.ActiveSelf);
        // The shield is switched on at size zero and grows from there, reaching 2.7 by the next
        // checkpoint.
        Assert.Equal(Vector3.Zero, f.Pc.forceField.Transform.LocalScale);
        Assert.Equal(0.05f, f.Gm.scoreInterval);
        Assert.True(f.Pc.leftTL!.Emitting && f.Pc.rightTL!.Emitting);
        Assert.True(f.Pc.ps_ambient.IsPlaying);
        Assert.True(f.Aberration.Active);
        Assert.Equal(1, f.Played("boostWoosh"));
        Assert.False(f.EngineLoopPlaying);

        AdvanceTo(f, t0, 1.0);
        Assert.Equal(2.7f, f.Pc.forceField.Transform.LocalScale.X, 3);
        Assert.Equal(13f, f.Pc.speed, 3);
        Assert.Equal(1f, f.Aberration.Intensity, 3);
        AdvanceTo(f, t0, 2.55);
        Assert.Equal(-180f, f.Colour.HueShift, 2);
        AdvanceTo(f, t0, 2.65);
        Assert.True(f.Colour.HueShift > -180f, "the hue turns back at 2.6 s");
        // The ambient particles have to stop between 4.55 s and 4.65 s, a full second before
        // invincibility ends.
        AdvanceTo(f, t0, 4.55);
        Assert.True(f.Pc.ps_ambient.IsPlaying);
        AdvanceTo(f, t0, 4.65);
        Assert.False(f.Pc.ps_ambient.IsPlaying);
        // Last moment at full speed and full aberration; by 5.55 s both must be easing back.
        AdvanceTo(f, t0, 5.05);
        Assert.Equal(13f, f.Pc.speed, 3);
        Assert.Equal(1f, f.Aberration.Intensity, 3);
        AdvanceTo(f, t0, 5.55);
        Assert.Equal(0f, f.Colour.HueShift, 3);
        Assert.True(f.Pc.invincible);
        Assert.True(f.Aberration.Intensity < 1f);
        Assert.Equal(0.05f, f.Gm.scoreInterval); // still doubled while the speed already eases back
        Assert.True(f.Pc.speed < 13f);
        Assert.False(f.EngineLoopPlaying, "the engine is silent through the power mode");
        // Between 5.55 s and here the mode ends: protection, doubled score, trails and aberration
        // go together and the engine returns. Only the shield object outlives it, until 6 s.
        AdvanceTo(f, t0, 5.65);
        Assert.False(f.Pc.invincible);
        Assert.Equal(0.1f, f.Gm.scoreInterval);
        Assert.Equal(9f, f.Pc.speed, 3);
        Assert.False(f.Aberration.Active);
        Assert.False(f.Pc.leftTL.Emitting || f.Pc.rightTL!.Emitting);
        Assert.True(f.EngineLoopPlaying);
        Assert.True(f.Pc.forceField.ActiveSelf);
        AdvanceTo(f, t0, 6.0);
        Assert.False(f.Pc.forceField.ActiveSelf);

        Assert.Equal(6.0 / timeScale, f.World.Time.UnscaledTime - r0, 1);
    }

    [Fact]
    public void WithoutPostEffectsThePowerModeStillEnds()
    {
        var f = new VehicleFixture(postEffects: false);
        double t0 = f.World.Time.Time;
        f.Pc.SuperPowa();
        // Just past the end of the mode. A sequence that broke off at a missing effect would leave
        // the car invincible, the interval at 0.05 and the engine silent.
        AdvanceTo(f, t0, 5.65);
        Assert.False(f.Pc.invincible);
        Assert.Equal(0.1f, f.Gm.scoreInterval);
        Assert.True(f.EngineLoopPlaying);
        Assert.DoesNotContain(f.World.Log.Recent, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ChickensMetDuringThePowerModeGiveCoinsNotGauge()
    {
        var f = new VehicleFixture();
        f.Pc.SuperPowa();
        f.Step();
        var chicken = f.Touchable("Chicken", "Chicken");
        chicken.AddComponent(new Chicken());
        f.Step();
        // The chicken pays 5 coins and leaves the gauge empty; the obstacle below pays 5 more,
        // making 10, and does not kill.
        Assert.Equal(5, f.Gm.coinCount);
        Assert.Equal(0, f.Gm.chickenInGauge);
        var obstacle = f.Touchable("Obstacle");
        f.Step();
        Assert.False(f.Pc.isDead);
        Assert.Equal(10, f.Gm.coinCount);
        // The impact one-shot keeps the engine stopped, and every one-shot gets its own pitch.
        Assert.False(f.EngineLoopPlaying);
        _ = obstacle;
    }

    [Fact]
    public void AGateDuringThePowerModeShrinksTheFieldAndTheNextBlockStartsClean()
    {
        var f = new VehicleFixture();
        f.Pc.SuperPowa();
        // One second in, the shield is fully grown and the interval doubled, so the gate has
        // something to undo.
        f.StepSeconds(1f);
        var gate = f.Touchable("Gate", "Gate");
        gate.CreateChild("Grab");
        f.Step();
        f.StepSeconds(0.2f);
        Assert.False(f.Pc.forceField.ActiveSelf);
        Assert.Equal(0.1f, f.Gm.scoreInterval);

        // The session controller replaces the block: the old sequence ends with it.
        var old = f.Block;
        f.World.Destroy(old);
        f.Spawn();
        // Long enough to pass each step the old sequence still had ahead, so a leftover one would
        // show in the values below.
        f.StepSeconds(6f);
        Assert.False(f.Pc.invincible);
        Assert.Equal(0.1f, f.Gm.scoreInterval);
        Assert.False(f.Pc.forceField.ActiveSelf);
    }
}
