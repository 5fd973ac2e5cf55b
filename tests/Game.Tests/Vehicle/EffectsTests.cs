/*
 * Runs the vehicle in a simulated world and reads the particle systems, trails and colour grade
 * that its events leave behind. Each test builds its own VehicleFixture, provokes something (an
 * obstacle in the way, SuperPowa or a held key), steps time and then inspects the live scene
 * objects. PowerGrade alone is checked as a plain object, with no world around it. The tests that
 * depend on real car meshes share one lazily built catalogue.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Vehicle;

using Spindrome.Game.Cars;
using Spindrome.Game.Content;
using Spindrome.Game.Level;
using Spindrome.Game.Vehicle;

/// <summary>The vehicle's effects: what a crash leaves, what a smash sprays, the power mode's trails and grade, and
/// skid marks that stay on the road under the wheels.</summary>
[Collection("global")]
public class EffectsTests
{
    /// <summary>
    /// Built on first use and then shared by the tests that pass it to a fixture, so a test that
    /// changed a car in it would change it for the others too.
    /// </summary>
    private static readonly Lazy<Cars> RealCars = new(() => CarContent.Build(new MemorySettingsStore()));

    /// <summary>
    /// Inactive objects are included, so an effect is found whether or not it is switched on at
    /// that moment.
    /// </summary>
    private static List<ParticleMeshes> MeshesUnder(SceneObject o)
    {
        var list = new List<ParticleMeshes>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void ACrashBreaksTheCarIntoItsOwnPiecesThatLandOnTheRoadAndLeavesAScorch()
    {
        var f = new VehicleFixture(cars: RealCars.Value);
        var car = f.Pc.playerModel.GetComponentInChildren<MeshRenderer>()!;
        var pieces = CarWreck.PiecesOf(car.Mesh);
        Assert.InRange(pieces.Meshes.Count, 6, 12);
        // The pieces together are the car: no triangle lost or doubled.
        Assert.Equal(car.Mesh.TriangleCount, pieces.Meshes.Sum(m => m.TriangleCount));

        f.Touchable("Obstacle");
        f.Step();
        // Several mesh emitters can sit under the death effect; the wreck is the one carrying
        // CarWreck. Single also fails the test if a crash ever sets up two. Assert.Same then
        // demands the very list PiecesOf returned earlier, so the crash must reuse the split and
        // not cut the mesh again.
        var wreck = MeshesUnder(f.Pc.ps_dead.SceneObject).Single(m => m.SceneObject.GetComponent<CarWreck>() != null);
        Assert.Same(pieces.Meshes, wreck.Meshes);
        f.Step();
        Assert.Equal(pieces.Meshes.Count, wreck.PieceCount);

        f.StepSeconds(2.2f);
        var debris = wreck.SceneObject.GetComponent<ParticleSystem>()!.LiveParticles.ToArray();
        Assert.Equal(pieces.Meshes.Count, debris.Length);
        Assert.All(debris, p => Assert.InRange(p.Position.Y, 0f, 0.3f)); // down on the road, none through it
        Assert.Contains(debris, p => Vector3.Distance(p.Position, f.Block.Transform.Position) > 1.5f); // flung apart

        // Now about 5.2 s after the crash: the pieces must have expired while the scorch is still
        // there.
        f.StepSeconds(3f);
        var scorch = MeshesUnder(f.Pc.ps_dead.SceneObject).Single(m => m.SceneObject.Name == "Scorch");
        Assert.Equal(1, scorch.PieceCount);
        Assert.Equal(0, wreck.PieceCount);
    }

    [Fact]
    public void ASmashSpraysSpinningCoinsThatKeepUpWithTheCar()
    {
        var f = new VehicleFixture();
        f.Pc.invincible = true;
        // The speed is set by hand so the coins have a known forward speed to inherit: with 13
        // here, an average above 8 along Z cannot come from the spray alone. Only the average is
        // checked, since single coins may fly backwards.
        f.Pc.speed = 13f;
        f.StepSeconds(0.2f);
        f.Touchable("Obstacle");
        f.Step();
        f.Step();
        var coins = MeshesUnder(f.Pc.ps_obstacleCoins.SceneObject).Single(m => m.Meshes.Contains(EffectContent.Coin));
        Assert.True(coins.PieceCount >= 10);
        var flying = f.Pc.ps_obstacleCoins.LiveParticles.ToArray();
        Assert.All(flying, p => Assert.True(p.AngularVelocity.Length() > 5f, "coins spin"));
        Assert.True(flying.Average(p => p.Velocity.Z) > 8f, "they carry the car's speed");
    }

    [Fact]
    public void ThePowerModeLightsTheTrailsAndTheSkidMarksComeBackAfterIt()
    {
        var f = new VehicleFixture();
        // Taken before the power mode recolours the trail; the last assertion compares against it
        // to prove the colour is restored.
        var skid = f.Pc.leftTL!.Color;
        f.Pc.SuperPowa();
        f.Step();
        var bright = f.Pc.leftTL.Color;
        Assert.True(f.Pc.leftTL.Emitting && f.Pc.rightTL!.Emitting);
        // A sum above 2.2 over three channels means an average above 0.73, so a dark skid colour
        // cannot pass.
        Assert.True(bright.R + bright.G + bright.B > 2.2f && f.Pc.leftTL.Width > 0.2f, "the trails glow");
        Assert.Equal(bright, f.Pc.rightTL.Color);

        // Six seconds outlast the power mode, so the trail lit by the key below is an ordinary
        // skid mark again.
        f.StepSeconds(6f);
        Assert.False(f.Pc.invincible);
        f.World.Input.SetKey("left", true);
        f.Step();
        Assert.True(f.Pc.leftTL.Emitting);
        Assert.Equal(skid, f.Pc.leftTL.Color);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-90f, 0.75f)]
    [InlineData(-180f, 1f)]
    public void ThePowerGradeReadsTheHueSweepAsAWarmPush(float hue, float strength)
    {
        // Half the sweep already gives three quarters of the strength, so the curve is not linear.
        // For a hue of -90 the saturation is 40 * 0.75 = 30, red is 1 + 0.2 * 0.75 = 1.15 and blue
        // is 0.85.
        var grade = new PowerGrade { HueShift = hue, warmFilter = new Color(1.2f, 1f, 0.8f), saturationBoost = 40f };
        var g = grade.Grade;
        Assert.Equal(strength, grade.Strength, 3);
        Assert.Equal(0f, g.HueShift); // never a turn of the hues
        Assert.Equal(40f * strength, g.Saturation, 3);
        Assert.Equal(1f + 0.2f * strength, g.Filter.R, 3);
        Assert.Equal(1f - 0.2f * strength, g.Filter.B, 3);
    }

    [Fact]
    public void SkidMarksStayOnTheRoadUnderTheRearWheelsWhileTheCarLeans()
    {
        var f = new VehicleFixture(cars: RealCars.Value);
        f.World.Input.SetKey("right", true);
        f.StepSeconds(0.6f);
        var trail = f.Pc.rightTL!;
        Assert.True(trail.Emitting && trail.PointCount > 5);
        Assert.Equal(TrailAlignment.Ground, trail.Alignment);
        for (int i = 0; i < trail.PointCount; i++) Assert.Equal(0.012f, trail.GetPoint(i).Y, 4);
        // The head sits straight below the wheel, however far the body rolls.
        var wheel = trail.Transform.Position;
        // Only X and Z are compared, because the wheel's height above the road is meant to differ
        // from the trail's.
        Assert.True(new Vector2(trail.Head.X - wheel.X, trail.Head.Z - wheel.Z).Length() < 1e-4f);
    }

    [Fact]
    public void ASteadyFrameOfThePowerModeAllocatesNothing()
    {
        var f = new VehicleFixture(cars: RealCars.Value);
        f.Pc.SuperPowa();
        // The warm-up gets past the opening ramps and first-use allocations. The measured second
        // then runs from 1.5 s to 2.5 s, before the hue turns back at 2.6 s. The counter sees the
        // calling thread only.
        f.StepSeconds(1.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.StepSeconds(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
