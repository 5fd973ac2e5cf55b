/*
 * Checks how World drives components: when their hooks run, when destruction takes effect and what
 * an instantiated copy shares with its template. Nothing happens on its own here; each test calls
 * Step to advance a frame and then looks at the state left behind. Recorder writes down the hooks
 * it receives, so a whole lifecycle can be compared as one list of names. Holder carries the kinds
 * of field that copying must handle, and Busy supplies the steady load for the allocation test.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Appends a name for each hook, so the list shows both order and repeats. The other fields
    /// only matter to instantiation, which has to copy or redirect them.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public Recorder? Other;
        public SceneObject? Child;
        public List<SceneObject> Items = new();
        public int Value;
        protected override void Created() => Calls.Add("created");
        protected override void FirstFrame() => Calls.Add("first");
        protected override void Update() => Calls.Add("update");
        protected override void LateUpdate() => Calls.Add("late");
        protected override void Destroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void HooksRunInOrderAndDestroyWaitsForTheEndOfTheFrame()
    {
        var w = new World();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        w.Add(o);
        // Created runs as soon as the object joins the world; the remaining hooks wait for a step.
        Assert.Equal(new[] { "created" }, r.Calls);
        w.Step(0.1f);
        Assert.Equal(new[] { "created", "first", "update", "late" }, r.Calls);
        // Destroy only marks the object. It can still be found until the next step has finished.
        w.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.Same(o, w.Find("o"));
        w.Step(0.1f);
        Assert.True(o.IsDestroyed && r.IsDestroyed);
        // Only the last entry is checked, because the object may still update during the frame
        // that destroys it.
        Assert.Equal("destroyed", r.Calls[^1]);
        Assert.Null(w.Find("o"));
    }

    [Fact]
    public void InactiveObjectsAreCreatedWhenFirstActivated()
    {
        var w = new World();
        var o = new SceneObject("o");
        // Deactivated before it joins the world, so neither Add nor a step may call a hook.
        // Activation then calls Created at once, without waiting for a step.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        w.Add(o);
        w.Step(0.1f);
        Assert.Empty(r.Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "created" }, r.Calls);
        w.Step(0.1f);
        Assert.Equal(new[] { "created", "first", "update", "late" }, r.Calls);
    }

    [Fact]
    public void InstantiateRemapsInnerReferencesAndKeepsOuterOnes()
    {
        var w = new World();
        var outside = w.CreateObject("outside");
        var template = new SceneObject("t");
        var child = template.CreateChild("kid", new Vector3(0, 1, 0));
        var rec = template.AddComponent<Recorder>();
        var kidRec = child.AddComponent<Recorder>();
        // References the child, which lies inside the template, and an outside object, so one list
        // needs one entry redirected and the other left alone.
        rec.Other = kidRec; rec.Child = child; rec.Items.Add(child); rec.Items.Add(outside); rec.Value = 7;

        var a = w.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var ar = a.GetComponent<Recorder>()!;
        Assert.NotSame(rec, ar);
        Assert.Same(a.Transform.GetChild(0).SceneObject, ar.Child);
        Assert.Same(a.Transform.GetChild(0).SceneObject.GetComponent<Recorder>(), ar.Other);
        Assert.Same(ar.Child, ar.Items[0]);
        Assert.Same(outside, ar.Items[1]);
        Assert.NotSame(rec.Items, ar.Items);
        // The child keeps its local offset: (10, 0, 0) for the new root plus (0, 1, 0) gives (10,
        // 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), ar.Child!.Transform.Position);
        Assert.Equal(new[] { "created" }, ar.Calls.Take(1));
        Assert.Empty(rec.Calls); // the template stays inert

        rec.Value = 9; // a template write only changes later instances
        var b = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(7, ar.Value);
        Assert.Equal(9, b.GetComponent<Recorder>()!.Value);
    }

    /// <summary>
    /// One field for each case of copying: an array and a list of references, a list of plain
    /// values, an object holding settings, and a reference to a component.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject[] Array = System.Array.Empty<SceneObject>();
        public List<Transform> Transforms = new();
        public List<int> Numbers = new();
        public PostProcessProfile Profile = new();
        public BoxVolume? Volume;
    }

    [Fact]
    public void InstancesGetTheirOwnListsArraysProfilesAndListeners()
    {
        var w = new World();
        var template = new SceneObject("t");
        var kid = template.CreateChild("kid");
        var holder = template.AddComponent<Holder>();
        // The array includes the template root itself, which must become the new root in each
        // copy, not only the child.
        holder.Array = new[] { kid, template };
        holder.Transforms.Add(kid.Transform);
        holder.Numbers.Add(1);
        holder.Profile.Add(new ChromaticAberration { Intensity = 0.2f });
        holder.Volume = kid.AddComponent<BoxVolume>();
        var button = kid.AddComponent<Button>();
        int templateClicks = 0;
        // The counter is captured by the closure, so clicks on any copy of this listener add to
        // the same number.
        button.AddListener(() => templateClicks++);

        var a = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        var aKid = a.Transform.GetChild(0).SceneObject;
        Assert.Equal(new[] { aKid, a }, ha.Array);
        Assert.NotSame(holder.Array, ha.Array);
        Assert.Same(aKid.Transform, ha.Transforms[0]);
        Assert.Same(aKid.GetComponent<BoxVolume>(), ha.Volume);

        ha.Numbers.Add(2);
        Assert.Equal(new[] { 1 }, hb.Numbers);
        Assert.Equal(new[] { 1 }, holder.Numbers);

        Assert.NotSame(holder.Profile, ha.Profile);
        Assert.True(ha.Profile.TryGet<ChromaticAberration>(out var ca));
        // Copying the profile alone would not be enough: the effect inside it must be separate
        // too, or the other instance would read 1 here instead of 0.2.
        ca.Intensity = 1f;
        Assert.True(hb.Profile.TryGet<ChromaticAberration>(out var cb));
        Assert.Equal(0.2f, cb.Intensity);

        // The template's listener comes along; one added to an instance stays with it.
        int aClicks = 0;
        var aButton = aKid.GetComponent<Button>()!;
        aButton.AddListener(() => aClicks++);
        aButton.Click();
        b.Transform.GetChild(0).SceneObject.GetComponent<Button>()!.Click();
        // Clicking a's button runs the template's listener and a's own; clicking b's runs only the
        // template's. That makes 2 and 1.
        Assert.Equal((2, 1), (templateClicks, aClicks));

        // Both instances' volumes are in the broad phase, the template's is not.
        Assert.Equal(2, w.Contacts.VolumeCount);
    }

    [Fact]
    public void AnInactiveObjectDoesNotUpdateAndResumesWithoutASecondFirstFrame()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        var o = w.CreateObject("o", parent: parent.Transform);
        var r = o.AddComponent<Recorder>();
        w.Step(0.1f);
        // Only the parent is switched off: the child keeps its own flag but is inactive through
        // the hierarchy, and Find passes over it.
        parent.SetActive(false);
        Assert.False(o.ActiveInHierarchy);
        Assert.True(o.ActiveSelf);
        Assert.Null(w.Find("o"));
        w.Step(0.1f);
        parent.SetActive(true);
        w.Step(0.1f);
        // The first step gives the four opening calls, the step while inactive adds nothing, and
        // the last adds only update and late.
        Assert.Equal(new[] { "created", "first", "update", "late", "update", "late" }, r.Calls);
    }

    [Fact]
    public void AComponentDisabledAtFirstStartsWhenEnabled()
    {
        var w = new World();
        var o = new SceneObject("o");
        // Disabling a component does not hold back Created, unlike an inactive object. FirstFrame
        // waits for the first step on which it is enabled.
        var r = o.AddComponent(new Recorder { Enabled = false });
        w.Add(o);
        w.Step(0.1f);
        Assert.Equal(new[] { "created" }, r.Calls);
        r.Enabled = true;
        w.Step(0.1f);
        Assert.Equal(new[] { "created", "first", "update", "late" }, r.Calls);
        r.Enabled = false;
        w.Step(0.1f);
        Assert.Equal(4, r.Calls.Count);
    }

    [Fact]
    public void DestroyImmediateRemovesTheObjectAndItsChildrenAtOnce()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        var o = w.CreateObject("o", parent: parent.Transform);
        var kid = w.CreateObject("kid", parent: o.Transform);
        var r = kid.AddComponent<Recorder>();
        w.Step(0.1f);
        // Takes effect inside the call: the subtree is destroyed, detached from its parent and
        // gone from lookup without a step.
        w.DestroyImmediate(o);
        Assert.True(o.IsDestroyed && kid.IsDestroyed && r.IsDestroyed);
        Assert.Equal("destroyed", r.Calls[^1]);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(w.Find("kid"));
        // The count must stay the same after another step, so no frame list still holds the
        // removed component.
        int calls = r.Calls.Count;
        w.Step(0.1f);
        Assert.Equal(calls, r.Calls.Count);
        w.Destroy(o); // destroying again is harmless
        w.Step(0.1f);
    }

    [Fact]
    public void AComponentDestroyedAloneLeavesItsObject()
    {
        var w = new World();
        var o = w.CreateObject("o");
        var r = o.AddComponent<Recorder>();
        w.Step(0.1f);
        w.Destroy(r);
        // As with whole objects, destruction waits for the step, so the component is still
        // attached here.
        Assert.Same(r, o.GetComponent<Recorder>());
        w.Step(0.1f);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
        Assert.Equal("destroyed", r.Calls[^1]);
    }

    /// <summary>
    /// Does some of everything each frame: a sequence, a moving transform and a regular tween.
    /// </summary>
    private sealed class Busy : Component
    {
        /// <summary>
        /// One wait object is reused for every round, because a new one each time would itself show
        /// up as an allocation.
        /// </summary>
        private readonly WaitSeconds _wait = new(0.05f);
        public int Ticks, Frames;
        protected override void FirstFrame() => StartSequence(Loop(), "loop");
        protected override void Update()
        {
            Frames++;
            Transform.LocalPosition += new Vector3(0, 0, 0.1f);
            // True on frames 4, 8, 12 and so on, so new tweens keep starting while the measurement
            // runs.
            if ((Frames & 3) == 0) Transform.PunchScale(new Vector3(0.2f), 0.2f, 4, 0.5f);
        }
        private IEnumerator<object?> Loop()
        {
            while (true)
            {
                Ticks++;
                yield return _wait;
                yield return null;
            }
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var w = new World(seed: 1);
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject($"busy {i}");
            o.AddComponent<Busy>();
            // Every tenth object gets a volume, 30 in all, which move past the contact body added
            // below.
            if (i % 10 == 0) o.AddComponent(new SphereVolume());
            w.Add(o);
        }
        var body = new SceneObject("body");
        body.AddComponent<ContactBody>();
        body.AddComponent(new BoxVolume());
        w.Add(body);
        for (int i = 0; i < 120; i++) w.Step(1f / 60f); // warm: pools, lists and caches reach their size

        // This counter covers the current thread only, which is the one running the steps.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) w.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: with no tweens or sequences running, zero allocations
        // would prove nothing. The 220 steps cover about 3.7 seconds, ample for more than 20
        // rounds of a 0.05 second wait.
        Assert.True(w.Tweens.ActiveCount > 50);
        Assert.True(w.FindComponent<Busy>()!.Ticks > 20);
    }
}
