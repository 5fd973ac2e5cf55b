/*
 * Exercises contact detection between a moving body and the volumes placed around it. Body builds
 * a root with a ContactBody and a Catcher above a child box, and Static places a single volume;
 * each world step then finds the overlaps and tells the Catcher about those that are new. A
 * contact lasts as long as its pair overlaps and both are switched on, so the tests count entries
 * across steps to see when one starts again. The last test compares the system with a check of all
 * pairs over a long path.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class ContactTests
{
    private const float Dt = 1f / 60f;

    private sealed class Catcher : Component
    {
        public readonly List<TriggerVolume> Entered = new();
        /// <summary>
        /// Runs inside the notification, so a test can switch volumes off while the contacts of the
        /// same frame are still being handled.
        /// </summary>
        public Action<TriggerVolume>? OnEnter;
        protected override void ContactEntered(TriggerVolume other)
        {
            Entered.Add(other);
            OnEnter?.Invoke(other);
        }
    }

    /// <summary>A body root with a catcher and a child box volume of size 1 (the usual player block shape).</summary>
    private static (SceneObject Body, Catcher Catcher, BoxVolume Volume) Body(World w, Vector3 at)
    {
        var root = new SceneObject("body");
        root.Transform.LocalPosition = at;
        root.AddComponent<ContactBody>();
        var catcher = root.AddComponent<Catcher>();
        var child = root.CreateChild("block");
        var vol = child.AddComponent(new BoxVolume { Size = Vector3.One });
        w.Add(root);
        return (root, catcher, vol);
    }

    /// <summary>
    /// Gives back the volume it was handed, so a test can change it later or compare it with what
    /// the catcher recorded.
    /// </summary>
    private static T Static<T>(World w, string name, Vector3 at, T volume, Quaternion? rotation = null) where T : TriggerVolume
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.AddComponent(volume);
        w.Add(o);
        return volume;
    }

    [Fact]
    public void OneContactPerOverlapStartAndAgainAfterLeavingAndComingBack()
    {
        var w = new World();
        var (body, catcher, _) = Body(w, new Vector3(0, 0, -5));
        var chest = Static(w, "chest", Vector3.Zero, new BoxVolume());
        // The body goes from z = -5 to 6.8. Two unit boxes overlap while their centres are less
        // than 1 apart, about nine of these frames, yet only one entry may be recorded.
        for (int i = 0; i < 60; i++)
        {
            body.Transform.LocalPosition = new Vector3(0, 0, -5 + i * 0.2f); // passes through the chest over several frames
            w.Step(Dt);
        }
        Assert.Equal(new TriggerVolume[] { chest }, catcher.Entered);
        body.Transform.LocalPosition = Vector3.Zero;
        // The body had left the chest by the end of the loop, so coming back is a new contact.
        w.Step(Dt);
        Assert.Equal(2, catcher.Entered.Count);
    }

    /// <summary>
    /// The ways to take a volume out of play. The first two can be undone, the destroying ones
    /// cannot, so tests that switch a volume back on treat them apart.
    /// </summary>
    public enum Ending { Disable, Deactivate, Destroy, DestroyImmediate }

    [Theory]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.Deactivate)]
    public void SwitchingAVolumeOffEndsItsContactSoItEntersAgainWhenBack(Ending how)
    {
        var w = new World();
        var (_, catcher, _) = Body(w, Vector3.Zero);
        var gate = Static(w, "gate", new Vector3(0, 0, 0.5f), new BoxVolume());
        // Several steps on purpose: a lasting overlap must not be entered again on each frame.
        Steps(w, 3);
        Assert.Single(catcher.Entered);
        if (how == Ending.Disable) gate.Enabled = false; else gate.SceneObject.SetActive(false);
        Steps(w, 3);
        Assert.Single(catcher.Entered);
        if (how == Ending.Disable) gate.Enabled = true; else gate.SceneObject.SetActive(true);
        // Nothing has moved, so the second entry can only come from the contact having ended while
        // the gate was off.
        Steps(w, 3);
        Assert.Equal(2, catcher.Entered.Count);
    }

    [Theory]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DestroyImmediate)]
    public void SwitchingTheBodysVolumeOffEndsItsContacts(Ending how)
    {
        // The other side of the test above: here the body's own volume goes away while the coin
        // stays where it is.
        var w = new World();
        var (body, catcher, mine) = Body(w, Vector3.Zero);
        Static(w, "coin", Vector3.Zero, new SphereVolume());
        w.Step(Dt);
        Assert.Single(catcher.Entered);
        switch (how)
        {
            case Ending.Disable: mine.Enabled = false; break;
            case Ending.Deactivate: mine.SceneObject.SetActive(false); break;
            case Ending.Destroy: w.Destroy(mine.SceneObject); break;
            case Ending.DestroyImmediate: w.DestroyImmediate(mine.SceneObject); break;
        }
        // With its only volume gone the body touches nothing, although root and catcher are still
        // live.
        Steps(w, 3);
        Assert.Single(catcher.Entered);
        if (how is Ending.Disable or Ending.Deactivate)
        {
            if (how == Ending.Disable) mine.Enabled = true; else mine.SceneObject.SetActive(true);
            w.Step(Dt);
            Assert.Equal(2, catcher.Entered.Count);
        }
        else
        {
            // A fresh block on the same body takes part at once.
            body.CreateChild("block 2").AddComponent(new SphereVolume { Radius = 0.2f });
            w.Step(Dt);
            Assert.Equal(2, catcher.Entered.Count);
        }
    }

    [Fact]
    public void AContactThatSwitchesTheBodysVolumeOffStopsTheRestOfThatFramesContacts()
    {
        var w = new World();
        var (_, catcher, mine) = Body(w, Vector3.Zero);
        // All three volumes below overlap the block, so three entries would come if the
        // switched-off block were not noticed between them. Which one comes first is left open.
        catcher.OnEnter = _ => mine.Enabled = false; // the block dies on its first hit
        Static(w, "wall", new Vector3(0.3f, 0, 0), new BoxVolume());
        Static(w, "coin", new Vector3(-0.3f, 0, 0), new SphereVolume());
        Static(w, "chicken", new Vector3(0, 0, 0.3f), new SphereVolume());
        w.Step(Dt);
        Assert.Single(catcher.Entered);
    }

    [Fact]
    public void AVolumeSwitchedOffByAnEarlierContactOfTheFrameIsNotEnteredAgain()
    {
        // Two blocks of the body reach the same chest in one frame; the first collects it.
        var w = new World();
        var (body, catcher, _) = Body(w, Vector3.Zero);
        // The blocks are centred at x = 0 and 0.5 and the chest at 0.25, so both overlap it and
        // two pairs start in the same step.
        body.CreateChild("block 2", new Vector3(0.5f, 0, 0)).AddComponent(new BoxVolume());
        var chest = Static(w, "chest", new Vector3(0.25f, 0, 0), new BoxVolume());
        catcher.OnEnter = other => other.Enabled = false;
        w.Step(Dt);
        Assert.Equal(new TriggerVolume[] { chest }, catcher.Entered);
    }

    /// <summary>
    /// A unit box turned by 45 degrees reaches 0.707 along x, so it meets the other at distances up
    /// to 0.5 + 0.707 = 1.207: 1.2 overlaps, 1.25 does not. The same limit holds along the
    /// diagonal, where (0.8, 0.8) lies 1.13 away and (0.9, 0.9) 1.27.
    /// </summary>
    [Theory]
    // rotation of the other box about y (degrees), its position, whether two unit boxes overlap
    [InlineData(0f, 0.99f, 0f, true)]
    [InlineData(0f, 1.01f, 0f, false)]
    [InlineData(45f, 1.2f, 0f, true)]    // its corner reaches in
    [InlineData(45f, 1.25f, 0f, false)]
    [InlineData(45f, 0.8f, 0.8f, true)]
    [InlineData(45f, 0.9f, 0.9f, false)] // the bounding boxes overlap, the boxes do not (separated along the diagonal)
    public void BoxesOverlapByTheirRotatedShapes(float yaw, float x, float z, bool expected)
    {
        var w = new World();
        var (_, catcher, _) = Body(w, Vector3.Zero);
        Static(w, "box", new Vector3(x, 0, z), new BoxVolume(), MathX.Euler(0, yaw, 0));
        w.Step(Dt);
        Assert.Equal(expected, catcher.Entered.Count == 1);
    }

    /// <summary>
    /// What counts is the distance from the centre to the nearest point of the box. From (0.8, 0.8)
    /// to the corner (0.5, 0.5) it is 0.42, within the radius of 0.5; from (0.9, 0.9) it is 0.57.
    /// Turned by 45 degrees the corner reaches x = 0.707, so a centre at 1.1 is only 0.39 away.
    /// </summary>
    [Theory]
    // box yaw, sphere centre, sphere radius, overlap
    [InlineData(0f, 0.99f, 0f, 0.5f, true)]
    [InlineData(0f, 0.8f, 0.8f, 0.5f, true)]
    [InlineData(0f, 0.9f, 0.9f, 0.5f, false)] // near the corner: inside the bounds, outside the box
    [InlineData(45f, 1.1f, 0f, 0.5f, true)]
    [InlineData(0f, 1.1f, 0f, 0.5f, false)]
    [InlineData(0f, 1.4f, 0f, 1f, true)]
    public void SpheresOverlapBoxesByTheClosestPoint(float yaw, float x, float z, float radius, bool expected)
    {
        var w = new World();
        var (body, catcher, mine) = Body(w, Vector3.Zero);
        // Only the root is turned, so the child's volume has to take its rotation from the parent.
        body.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        Static(w, "ball", new Vector3(x, 0, z), new SphereVolume { Radius = radius });
        w.Step(Dt);
        Assert.Equal(expected, catcher.Entered.Count == 1);
    }

    [Fact]
    public void ScaleGrowsVolumesAndMovingStaticVolumesAreTracked()
    {
        var w = new World();
        var (_, catcher, _) = Body(w, Vector3.Zero);
        var far = Static(w, "far", new Vector3(2.4f, 0, 0), new BoxVolume());
        // Unscaled, the far box starts at x = 1.9 and the body's ends at 0.5.
        w.Step(Dt);
        Assert.Empty(catcher.Entered);
        far.Transform.LocalScale = new Vector3(4, 1, 1); // now reaches back to x = 0.4
        w.Step(Dt);
        Assert.Single(catcher.Entered);

        var grower = Static(w, "grower", new Vector3(0, 0, -3), new BoxVolume());
        // A step before the change lets the system take in the old shape, so the entry that
        // follows depends on the change being noticed.
        w.Step(Dt);
        // Around z = -3 the box now spans -6 to 0 and reaches into the body, which starts at -0.5.
        grower.Size = new Vector3(1, 1, 6); // a new shape counts like a move
        w.Step(Dt);
        var ball = Static(w, "ball", new Vector3(0, 0, 10), new SphereVolume { Radius = 0.2f }); // in other cells of the grid
        w.Step(Dt);
        ball.Radius = 10f;
        w.Step(Dt);
        // Each of the three is listed once although all still overlap, because contacts that go on
        // are not reported again.
        Assert.Equal(new TriggerVolume[] { far, grower, ball }, catcher.Entered);
        catcher.Entered.Clear();

        var mover = Static(w, "mover", new Vector3(0, 0, 30), new SphereVolume());
        // 30 units in 0.5 s take 30 frames; the 40 steps let the tween finish with the ball
        // resting on the body.
        mover.Transform.TweenPositionZ(0f, 0.5f);
        Steps(w, 40);
        Assert.Equal(new TriggerVolume[] { mover }, catcher.Entered);
    }

    [Fact]
    public void InstancesOfATemplateEachGetTheirOwnVolumesAndBody()
    {
        var w = new World();
        // The templates are never added to the world; only their instances may take part in
        // contacts.
        var blockTemplate = new SceneObject("player");
        blockTemplate.AddComponent<ContactBody>();
        blockTemplate.AddComponent<Catcher>();
        blockTemplate.CreateChild("block").AddComponent(new BoxVolume());
        var coinTemplate = new SceneObject("coin");
        coinTemplate.AddComponent(new SphereVolume { Radius = 0.3f });

        var a = w.Instantiate(blockTemplate, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = w.Instantiate(blockTemplate, new Vector3(10, 0, 0), Quaternion.Identity);
        var coinA = w.Instantiate(coinTemplate, new Vector3(0, 0, 0), Quaternion.Identity);
        w.Instantiate(coinTemplate, new Vector3(20, 0, 0), Quaternion.Identity);
        // Four volumes are live, but only the two coins count: volumes under a ContactBody are not
        // part of this number.
        Assert.Equal(2, w.Contacts.VolumeCount);
        w.Step(Dt);
        // Compared with the instance's own volume, so an entry that pointed at the template's
        // volume would fail.
        Assert.Equal(new TriggerVolume[] { coinA.GetComponent<SphereVolume>()! }, a.GetComponent<Catcher>()!.Entered);
        Assert.Empty(b.GetComponent<Catcher>()!.Entered);
        Assert.Empty(blockTemplate.GetComponent<Catcher>()!.Entered);
    }

    [Fact]
    public void TheBroadPhaseFindsExactlyWhatABruteForceCheckFinds()
    {
        // Fixed seeds make the layout the same on each run, so a mismatch can be reproduced.
        var w = new World(seed: 3);
        var rnd = new Random(11);
        var (body, catcher, mine) = Body(w, new Vector3(0, 0.5f, -10));
        body.CreateChild("nose", new Vector3(0, 0, 0.8f)).AddComponent(new SphereVolume { Radius = 0.4f });
        var statics = new List<TriggerVolume>();
        for (int i = 0; i < 3000; i++)
        {
            var at = new Vector3(rnd.NextSingle() * 24 - 12, rnd.NextSingle() * 2, rnd.NextSingle() * 600);
            TriggerVolume v = rnd.Next(3) == 0
                ? new SphereVolume { Radius = 0.2f + rnd.NextSingle() }
                : new BoxVolume { Size = new Vector3(0.2f + rnd.NextSingle() * (i % 50 == 0 ? 20 : 2), 1, 0.2f + rnd.NextSingle() * 2) };
            statics.Add(Static(w, $"v{i}", at, v, MathX.Euler(0, rnd.NextSingle() * 360, 0)));
        }
        Assert.Equal(3000, w.Contacts.VolumeCount);

        // Gathered after the nose was added, so the check of all pairs covers both volumes of the
        // body.
        var bodyVolumes = new List<TriggerVolume>();
        body.GetComponentsInChildren(bodyVolumes);
        // Pairs that overlapped in the previous frame. Keyed by both volumes, since block and nose
        // can each enter the same static volume.
        var before = new HashSet<(TriggerVolume, TriggerVolume)>();
        int frames = 0, total = 0;
        for (float z = -10; z < 610; z += 0.37f, frames++)
        {
            // Sways across x between -10 and 10 while moving 0.37 forward, so the path meets
            // volumes over most of the field's width.
            body.Transform.LocalPosition = new Vector3(MathF.Sin(z * 0.05f) * 10, 0.5f, z);
            if (frames % 7 == 0) statics[frames % statics.Count].Transform.LocalPosition += new Vector3(0, 0, 1.5f); // some move
            // These stay off for the rest of the run; their pairs then drop out through the IsLive
            // check.
            if (frames % 11 == 0) statics[(frames * 13) % statics.Count].Enabled = false;                           // some switch off
            catcher.Entered.Clear();
            w.Step(Dt);

            var now = new HashSet<(TriggerVolume, TriggerVolume)>();
            var expected = new List<TriggerVolume>();
            foreach (var m in bodyVolumes)
            foreach (var s in statics)
            {
                if (!s.IsLive || !ContactSystem.Overlap(m, s)) continue;
                now.Add((m, s));
                // Only a pair that was not overlapping a frame ago is an entry; the others are
                // contacts that go on.
                if (!before.Contains((m, s))) expected.Add(s);
            }
            before = now;
            // Sorted by name, as the order of contacts within a frame is not what is compared. A
            // volume entered by both block and nose must appear twice on both sides.
            Assert.Equal(expected.OrderBy(v => v.SceneObject.Name), catcher.Entered.OrderBy(v => v.SceneObject.Name));
            total += expected.Count;
        }
        // Without this, a path that met nothing would pass with empty lists throughout.
        Assert.True(total > 50, $"the path only met {total} volumes");
    }

    private static void Steps(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(Dt);
    }
}
