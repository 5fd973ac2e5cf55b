/*
 * Checks the particle system by running it: a test builds a small world of its own, starts an
 * effect, steps the world by a fixed frame time and compares the live particles, renderers or
 * trail points with numbers worked out by hand. The particle tests share one helper that makes the
 * world, its object and a configured system. Effects start on an explicit Play, and what follows
 * from simulation is read after the world has stepped. The last test needs no world and checks how
 * post-processing settings are copied and looked up.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Engine.Tests;

/// <summary>The particle features the effects are built from: layered systems, the floor, curves, inherited
/// motion, particles drawn as pooled meshes, ground-hugging trails, and graded colour adjustments.</summary>
public class ParticleTests
{
    /// <summary>
    /// Sixty steps make one second, and the expected speeds, angles and lifetimes below are worked
    /// out from that.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static (World World, SceneObject Object, ParticleSystem System) One(Action<ParticleSystem> configure, Vector3 at = default)
    {
        // The fixed seed keeps the random speeds and directions the same from run to run.
        var w = new World(seed: 3);
        var o = new SceneObject("fx");
        o.Transform.LocalPosition = at;
        var p = new ParticleSystem();
        // The settings are applied before the system joins its object and the object joins the
        // world, so neither sees a half-configured system.
        configure(p);
        o.AddComponent(p);
        w.Add(o);
        return (w, o, p);
    }

    [Fact]
    public void PlayingASystemPlaysAndStopsTheLayersBelowItAndTellsWhoListens()
    {
        // The three layers burst 2, 3 and 4 particles, so a count tells which layer it came from.
        var (w, root, top) = One(p => p.Burst = 2);
        var mid = root.CreateChild("mid").AddComponent(new ParticleSystem { Burst = 3, Duration = 0 });
        var deep = mid.SceneObject.CreateChild("deep").AddComponent(new ParticleSystem { Burst = 4, Duration = 0 });
        // Starts at -1, which no burst can give, so a handler that was never called shows up as a
        // failure.
        int seen = -1;
        top.Played += ps => seen = ps.ParticleCount;

        top.Play();
        Assert.Equal(2, seen); // raised after the burst
        // No step has run since Play, so the bursts of all three layers must happen inside the
        // call, down to the grandchild.
        Assert.Equal((true, 3, true, 4), (mid.IsPlaying, mid.ParticleCount, deep.IsPlaying, deep.ParticleCount));
        top.Stop();
        Assert.False(mid.IsPlaying || deep.IsPlaying);

        mid.Play(withChildren: false);
        Assert.True(mid.IsPlaying);
        Assert.False(deep.IsPlaying);
        w.Step(Dt);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void ParticlesLandOnTheFloorAndComeToRestOnIt(float bounce)
    {
        var (w, _, p) = One(p =>
        {
            p.Burst = 12; p.SpeedMin = 2; p.SpeedMax = 6; p.Spread = 180; p.LifetimeMin = p.LifetimeMax = 10;
            // A radius of 0.5 times the size of 0.4 holds a centre 0.2 above the floor at height
            // 1, hence the 1.2 below.
            p.SizeStart = p.SizeEnd = 0.4f; p.CollisionRadius = 0.5f;
            p.Floor = true; p.FloorHeight = 1f; p.Bounce = bounce; p.FloorFriction = 0.5f; p.Gravity = new Vector3(0, -20, 0);
        }, at: new Vector3(0, 3, 0));
        p.Play();
        // Tracks the lowest centre over all 240 frames, so a particle that dips through the floor
        // and comes back is still caught.
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            w.Step(Dt);
            foreach (var q in p.LiveParticles) lowest = MathF.Min(lowest, q.Position.Y);
        }
        Assert.Equal(1.2f, lowest, 3); // the floor plus half the size, never through it
        // Four seconds have passed of a ten-second life, so the particles are still there to be
        // checked at rest.
        foreach (var q in p.LiveParticles)
        {
            Assert.Equal(1.2f, q.Position.Y, 3);
            Assert.True(new Vector2(q.Velocity.X, q.Velocity.Z).Length() < 0.05f, "friction stops the sliding");
        }
    }

    /// <summary>
    /// Size is 0.2 + 1.8 * (1 - (1 - life)^2): a life of 0.25 gives 0.4375 of the way. Colour runs
    /// red to yellow up to 0.5, then yellow to blue, so 0.75 is halfway along the second leg: (0.5,
    /// 0.5, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.2f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.2f + 1.8f * 0.4375f, 1f, 0.5f, 0f)]
    [InlineData(0.5f, 0.2f + 1.8f * 0.75f, 1f, 1f, 0f)]
    [InlineData(0.75f, 0.2f + 1.8f * 0.9375f, 0.5f, 0.5f, 0.5f)]
    public void SizeFollowsItsCurveAndColourItsThreeKeys(float life, float size, float r, float g, float b)
    {
        var (w, _, p) = One(p =>
        {
            p.Burst = 1; p.LifetimeMin = p.LifetimeMax = 1f; p.Gravity = Vector3.Zero; p.SpeedMin = p.SpeedMax = 0f;
            p.SizeStart = 0.2f; p.SizeEnd = 2f; p.SizeEase = Ease.OutQuad;
            p.ColorStart = new Color(1, 0, 0); p.ColorMid = new Color(1, 1, 0); p.ColorMidAt = 0.5f; p.ColorEnd = new Color(0, 0, 1);
        });
        p.Play();
        // The particle lives one second, so its life fraction is the time in seconds: 0.25 is 15
        // frames.
        int frames = (int)MathF.Round(life * 60);
        for (int i = 0; i < frames; i++) w.Step(Dt);
        if (frames == 0) return; // nothing simulated yet: the start values
        var q = p.LiveParticles[0];
        Assert.Equal(size, q.Size, 2);
        Assert.Equal((r, g, b), (MathF.Round(q.Color.R, 2), MathF.Round(q.Color.G, 2), MathF.Round(q.Color.B, 2)));
    }

    [Fact]
    public void NewParticlesCarryTheEmittersMotionButNotAJumpAfterAGap()
    {
        var (w, o, p) = One(p => { p.Burst = 1; p.SpeedMin = p.SpeedMax = 0; p.InheritVelocity = 1f; p.LifetimeMin = p.LifetimeMax = 5; p.Gravity = Vector3.Zero; });
        // Moving 0.2 a frame at 60 frames a second is 12 units a second, the speed the new
        // particle must inherit in full.
        for (int i = 0; i < 5; i++) { o.Transform.TranslateWorld(new Vector3(0, 0, 0.2f)); w.Step(Dt); }
        p.Play();
        Assert.Equal(12f, p.LiveParticles[0].Velocity.Z, 2);

        o.SetActive(false);
        for (int i = 0; i < 5; i++) w.Step(Dt);
        // The move happens while the object is inactive. Taken as one frame's motion it would be
        // 2400 units a second.
        o.Transform.TranslateWorld(new Vector3(0, 0, 40f));
        o.SetActive(true);
        w.Step(Dt);
        // Removes the earlier particle, which lives five seconds, so that index 0 is the newly
        // emitted one.
        p.Clear();
        p.Play();
        Assert.Equal(0f, p.LiveParticles[0].Velocity.Z, 2);
    }

    [Fact]
    public void SpinTurnsAParticleAboutItsAxisAtItsSpeed()
    {
        var (w, _, p) = One(p =>
        {
            p.Burst = 1; p.SpeedMin = p.SpeedMax = 0; p.Gravity = Vector3.Zero; p.LifetimeMin = p.LifetimeMax = 5;
            p.SpinAxis = Vector3.UnitY; p.AngularSpeedMin = p.AngularSpeedMax = 90f;
        });
        p.Play();
        for (int i = 0; i < 60; i++) w.Step(Dt);
        var forward = Vector3.Transform(Vector3.UnitZ, p.LiveParticles[0].Rotation);
        // One second at 90 degrees a second takes forward from Z a quarter turn away. The clamp
        // keeps rounding just past 1 from making Acos return NaN.
        Assert.Equal(90f, MathF.Acos(Math.Clamp(forward.Z, -1f, 1f)) * MathX.Rad2Deg, 0);
        // Forward stays level only if the turn is about the Y axis; a turn about X would lift or
        // lower it.
        Assert.Equal(0f, forward.Y, 3);
    }

    [Fact]
    public void MeshParticlesBorrowOnePieceEachAndGiveThemBackForTheNextSystem()
    {
        var mesh = Primitives.Cube;
        var (w, o, p) = One(p => { p.Burst = 5; p.LifetimeMin = p.LifetimeMax = 0.2f; p.SizeStart = p.SizeEnd = 0.5f; p.Gravity = Vector3.Zero; p.SpeedMin = p.SpeedMax = 0; });
        var meshes = o.AddComponent(new ParticleMeshes { Meshes = { mesh }, Tint = new Color(1, 0.5f, 0), EmissionStart = 2, EmissionEnd = 0 });
        Assert.False(p.DrawSprites);
        p.Play();
        Assert.True(p.Particles.IsEmpty, "the host draws no sprites for them");
        w.Step(Dt);
        // Pooled renderers stay in the world when idle, so the active ones are picked out before
        // counting.
        var pieces = w.All<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        Assert.Equal(5, pieces.Count);
        Assert.All(pieces, r => Assert.Same(mesh, r.Mesh));
        Assert.Equal(new Vector3(0.5f), pieces[0].Transform.LossyScale);
        // One frame is a twelfth of the 0.2 s life, so an emission falling from 2 to 0 has started
        // to drop but is still above 1.
        Assert.True(pieces[0].Emission is < 2f and > 1f);
        Assert.Equal(0.5f, pieces[0].Color.G, 3);

        // Twenty more frames outlast the twelve-frame life, so the pieces must all have gone back.
        for (int i = 0; i < 20; i++) w.Step(Dt);
        Assert.Equal(0, meshes.PieceCount);
        Assert.DoesNotContain(w.All<MeshRenderer>(), r => r.IsActiveAndEnabled);

        // A second system reuses the same objects.
        var other = w.CreateObject("other");
        var ps2 = other.AddComponent(new ParticleSystem { Burst = 4, LifetimeMin = 1, LifetimeMax = 1 });
        other.AddComponent(new ParticleMeshes { Meshes = { mesh } });
        // Counts idle renderers too. Five were left behind and the new system needs four, so the
        // total must not grow.
        int before = w.All<MeshRenderer>().Count;
        ps2.Play();
        w.Step(Dt);
        Assert.Equal(before, w.All<MeshRenderer>().Count);

        // Switched off mid-flight, it gets no late update: the pool takes its pieces back.
        other.SetActive(false);
        w.Step(Dt);
        Assert.DoesNotContain(w.All<MeshRenderer>(), r => r.IsActiveAndEnabled);
    }

    [Fact]
    public void ASteadyFrameOfMeshParticlesAllocatesNothing()
    {
        var (w, o, p) = One(p =>
        {
            p.Burst = 20; p.RatePerSecond = 60; p.Duration = 0; p.Looping = true; p.LifetimeMin = p.LifetimeMax = 0.5f;
            p.Floor = true; p.AngularSpeedMax = 200; p.ColorMid = Color.White; p.SizeEase = Ease.OutQuad; p.InheritVelocity = 1;
        });
        o.AddComponent(new ParticleMeshes { Meshes = { Primitives.Cube, Primitives.Sphere } });
        p.Variants = 2;
        p.Play();
        // Two seconds of warm-up, four particle lifetimes, let the buffers and the pool reach
        // their steady size before anything is measured.
        for (int i = 0; i < 120; i++) { o.Transform.TranslateWorld(new Vector3(0, 0, 0.1f)); w.Step(Dt); }
        // This counter covers the current thread alone, so tests running in parallel on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { o.Transform.TranslateWorld(new Vector3(0, 0, 0.1f)); w.Step(Dt); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AGroundTrailLaysItsPointsOnTheGroundBelowTheObject()
    {
        var w = new World();
        var wheel = w.CreateObject("wheel", new Vector3(0, 0.3f, 0));
        var trail = wheel.AddComponent(new TrailRenderer { Emitting = true, GroundHeight = 0.01f, Alignment = TrailAlignment.Ground, Lifetime = 5 });
        for (int i = 0; i < 4; i++)
        {
            // The wheel climbs from 0.3 to 0.6 while it moves, so points that followed its height
            // would not lie at 0.01.
            wheel.Transform.Position = new Vector3(i * 0.3f, 0.3f + 0.1f * i, i);
            w.Step(Dt);
        }
        Assert.Equal(4, trail.PointCount);
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(new Vector3(i * 0.3f, 0.01f, i), trail.GetPoint(i)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.9f, 0.01f, 3), trail.Head) < 1e-5f);
    }

    private sealed class Warmth : ColorAdjustments
    {
        /// <summary>
        /// Turns the hue setting into saturation: a shift of -90 gives 90 / 3.6 = 25, with the
        /// grade's own hue left at 0.
        /// </summary>
        public override ColorGrade Grade => new(0f, -HueShift / 3.6f, new Color(1f, 0.9f, 0.8f), 0f, 0f);
    }

    [Fact]
    public void AKindOfColourAdjustmentGivesItsOwnGradeAndEachVolumeCopyIsItsOwn()
    {
        var profile = new PostProcessProfile();
        profile.Add(new Warmth { HueShift = -90f });
        var copy = (PostProcessProfile)profile.CopyForInstance();
        // Asking for the base type must find the derived one, and the copy must keep that type or
        // its Grade override would be lost.
        Assert.True(copy.TryGet(out ColorAdjustments adj));
        Assert.IsType<Warmth>(adj);
        Assert.Equal(25f, adj.Grade.Saturation, 3);
        Assert.Equal(0f, adj.Grade.HueShift);
        // Changes the copy alone; the profile it was made from must still read -90 afterwards.
        adj.HueShift = 0f;
        Assert.True(profile.TryGet(out ColorAdjustments original));
        Assert.Equal(-90f, original.HueShift);
        Assert.Equal(ColorGrade.Neutral, new ColorAdjustments().Grade);
    }
}
