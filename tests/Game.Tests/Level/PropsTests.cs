/*
 * Checks the small behaviours on level props: sliding and spinning saws, random turns and scales,
 * chest amounts, and bridge offsets and meshes. Each test builds a template, instantiates it in a
 * fresh world and reads the live copy, either at once for values drawn at creation or after
 * stepping for motion. Spawn does this for a single component and Run advances time in fixed
 * steps. Random results are checked by repeating the draw and looking at the range or the set of
 * outcomes.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Level.LevelFixtures;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Level;

public class PropsTests
{
    /// <summary>
    /// Returns the component of the live object, not the one passed in, by taking the last entry of
    /// its type in the world. That relies on the newest component being listed last.
    /// </summary>
    private static T Spawn<T>(World world, T component, Vector3 at = default) where T : Component
    {
        var o = new SceneObject(typeof(T).Name);
        o.AddComponent(component);
        world.Instantiate(o, at, Quaternion.Identity);
        return world.All<T>()[^1];
    }

    private static void Run(World world, float seconds)
    {
        // The small slack keeps rounding in the summed time from adding a step: one second is
        // meant to be exactly 50 steps of 0.02.
        for (float t = 0; t < seconds - 1e-4f; t += 0.02f) world.Step(0.02f);
    }

    [Fact]
    public void SawWithAmplitudeZeroKeepsItsBladeStill()
    {
        var world = NewWorld();
        var saw = new SceneObject("Saw");
        // The wheel is authored away from its track, so the first check proves that the saw itself
        // puts the blade at its start position before any step runs.
        var wheel = saw.CreateChild("Wheel", new Vector3(5, 5, 5));
        saw.AddComponent(new Saw { wheel = wheel, amplitude = 0f });
        var live = world.Instantiate(saw, Vector3.Zero, Quaternion.Identity);
        var blade = live.Transform.Find("Wheel")!;
        Assert.Equal(new Vector3(0, 0, -0.1f), blade.LocalPosition);
        Run(world, 5f);
        Assert.Equal(new Vector3(0, 0, -0.1f), blade.LocalPosition);
    }

    [Fact]
    public void SawBladesSlideBetweenTheAmplitudesOutOfStep()
    {
        var world = NewWorld(seed: 3);
        var saw = new SceneObject("Saw");
        saw.AddComponent(new Saw { wheel = saw.CreateChild("Wheel"), amplitude = 1.5f });
        var blades = new List<Transform>();
        for (int i = 0; i < 4; i++) blades.Add(world.Instantiate(saw, new Vector3(0, 0, i * 5), Quaternion.Identity).Transform.Find("Wheel")!);
        // Blades start at the negative end of the slide, so right after creation they are all in
        // the same place.
        Assert.All(blades, b => Assert.Equal(new Vector3(-1.5f, 0, -0.1f), b.LocalPosition));
        float min = float.MaxValue, max = float.MinValue;
        var atOneSecond = new HashSet<float>();
        // 500 steps of 0.02 are ten seconds, time for the blades to come within 0.1 of both ends.
        for (int f = 0; f < 500; f++)
        {
            world.Step(0.02f);
            foreach (var b in blades)
            {
                min = MathF.Min(min, b.LocalPosition.X);
                max = MathF.Max(max, b.LocalPosition.X);
                Assert.Equal(-0.1f, b.LocalPosition.Z);
            }
            // Frame 49 completes the first second. Rounding to three decimals keeps float noise
            // from passing for different periods; one distinct value would mean the saws move
            // together.
            if (f == 49) foreach (var b in blades) atOneSecond.Add(MathF.Round(b.LocalPosition.X, 3));
        }
        Assert.InRange(min, -1.5f, -1.4f);
        Assert.InRange(max, 1.4f, 1.5f);
        Assert.True(atOneSecond.Count > 1, "every saw drew the same period");
    }

    [Fact]
    public void SawWheelSpinsAboutItsForwardAxisOnGameTime()
    {
        var world = NewWorld();
        var wheel = Spawn(world, new SawWheel { rotationSpeed = 90f });
        Run(world, 1f);
        var tr = wheel.Transform;
        Assert.True(Vector3.Distance(Vector3.UnitZ, tr.Forward) < 1e-4f);
        // 90 degrees per second for one second turns the right axis from +X to +Y and leaves
        // forward alone. The tolerance of 0.05 allows about three degrees of error.
        Assert.True(Vector3.Distance(Vector3.UnitY, tr.Right) < 0.05f, $"right is {tr.Right}");
        // With the time scale at 0 the steps still run but the wheel must hold its rotation, so
        // the spin follows scaled time.
        world.Time.TimeScale = 0f;
        var held = tr.Rotation;
        Run(world, 1f);
        Assert.Equal(held, tr.Rotation);
    }

    [Fact]
    public void ObjectRotatorWithARangeOfOneTurnsExactlyThirtyEitherWay()
    {
        var world = NewWorld();
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // The upper bound is excluded, so 30 is the only possible size of the turn. Its sign
            // is random, and a turn of -30 reads back as 330.
            var r = Spawn(world, new ObjectRotator { minRot = 30, maxRot = 31 });
            var e = r.Transform.EulerAngles;
            Assert.True(MathF.Abs(e.X) < 1e-3f && MathF.Abs(e.Z) < 1e-3f);
            seen.Add((int)MathF.Round(e.Y));
        }
        Assert.Equal(new HashSet<int> { 30, 330 }, seen);
    }

    [Fact]
    public void ObstacleRotatorWithMinScaleOneNeverRescales()
    {
        var world = NewWorld();
        for (int i = 0; i < 20; i++)
        {
            // A minimum scale of 1 leaves no room below full size, so the scale must be exactly
            // one on each draw.
            var r = Spawn(world, new ObstacleRotator { minScale = 1f }, new Vector3(0, 0, 10));
            Assert.Equal(Vector3.One, r.Transform.LocalScale);
            // Sunk a tenth of a unit along its own (tilted) up axis.
            Assert.True(Vector3.Distance(new Vector3(0, 0, 10) - r.Transform.Up * 0.1f, r.Transform.Position) < 1e-5f);
        }
    }

    [Fact]
    public void ObstacleRotatorDrawsTiltHeadingAndScaleInTheirRanges()
    {
        var world = NewWorld();
        for (int i = 0; i < 50; i++)
        {
            // With clampRotation set, the heading stays within rotationAmplitude on either side of
            // zero, here 15 degrees; the tilts about X and Z have their own limit of 10.
            var r = Spawn(world, new ObstacleRotator { clampRotation = true, rotationAmplitude = 15f });
            float s = r.Transform.LocalScale.X;
            Assert.InRange(s, 0.85f, 1f);
            Assert.Equal(new Vector3(s), r.Transform.LocalScale);
            var e = r.Transform.EulerAngles;
            foreach (var (angle, limit) in new[] { (e.X, 10f), (e.Y, 15f), (e.Z, 10f) })
            {
                // Angles read back between 0 and 360, so 350 has to become -10 before it is
                // compared with a limit on either side of zero.
                float signed = angle > 180 ? angle - 360 : angle;
                Assert.InRange(signed, -limit - 0.01f, limit + 0.01f);
            }
        }
    }

    [Theory]
    [InlineData(false, 5, 10, 42, 42, 42)]   // fixed amount stays
    [InlineData(true, 5, 10, 0, 5, 10)]
    [InlineData(true, 7, 7, 0, 7, 7)]
    [InlineData(true, 9, 3, 0, 9, 9)]       // a reversed range gives its lower end instead of throwing
    public void ChestAmounts(bool random, int min, int max, int authored, int low, int high)
    {
        var world = NewWorld();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // Both ends of the range can be drawn, unlike the rotator's upper bound. From 5 to 10
            // there are six amounts, so 200 even draws practically cannot miss either end. With
            // isRandomAmount off, the authored 42 is kept.
            var chest = Spawn(world, new Chest { isRandomAmount = random, minAmount = min, maxAmount = max, coinAmount = authored });
            Assert.InRange(chest.coinAmount, low, high);
            seen.Add(chest.coinAmount);
        }
        Assert.Contains(low, seen);
        Assert.Contains(high, seen);
    }

    [Fact]
    public void MovingBridgeShiftsSidewaysOnly()
    {
        var world = NewWorld();
        // The parent stands off the origin, so the checks below read local positions: the shift is
        // relative to the parent.
        var root = world.CreateObject("Root", new Vector3(3, 0, 20));
        var piece = new SceneObject("Piece");
        piece.Transform.LocalPosition = new Vector3(0, 0.4f, 1.5f);
        piece.AddComponent(new MovingBridge { spacing = 1.2f });
        float min = 9, max = -9;
        for (int i = 0; i < 100; i++)
        {
            var live = world.Instantiate(piece, root.Transform);
            var p = live.Transform.LocalPosition;
            Assert.Equal(0.4f, p.Y);
            Assert.Equal(1.5f, p.Z);
            min = MathF.Min(min, p.X); max = MathF.Max(max, p.X);
        }
        // 100 draws should come within 0.3 of each end, which shows that the piece shifts both
        // ways and uses nearly the whole spacing.
        Assert.InRange(min, -1.2f, -0.9f);
        Assert.InRange(max, 0.9f, 1.2f);
    }

    [Fact]
    public void BridgePicksOneOfItsLooks()
    {
        var world = NewWorld();
        var looks = new List<Mesh> { Primitives.Cube, Primitives.Sphere, Primitives.Cone };
        var piece = new SceneObject("Bridge");
        piece.AddComponent(new Bridge { bridgeMeshes = looks });
        // The Plane mesh is not among the looks, so a bridge that failed to swap its mesh would
        // add a fourth entry to the set. The renderer sits on a child, so the swap has to reach
        // below the Bridge component's own object.
        piece.CreateChild("Look").AddComponent(new MeshRenderer { Mesh = Primitives.Plane });
        var seen = new HashSet<Mesh>();
        for (int i = 0; i < 60; i++)
            seen.Add(world.Instantiate(piece, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<MeshRenderer>()!.Mesh);
        Assert.Equal(looks.ToHashSet(), seen);

        var bare = new SceneObject("Bare");
        // A Bridge given no meshes must leave the renderer's own mesh in place.
        bare.AddComponent(new Bridge());
        bare.AddComponent(new MeshRenderer { Mesh = Primitives.Plane });
        Assert.Same(Primitives.Plane, world.Instantiate(bare, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.Mesh);
    }
}
