using System.Numerics;

namespace Spindrome.Engine.Tests;

public class LifecycleTests
{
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
        Assert.Equal(new[] { "created" }, r.Calls);
        w.Step(0.1f);
        Assert.Equal(new[] { "created", "first", "update", "late" }, r.Calls);
        w.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.Same(o, w.Find("o"));
        w.Step(0.1f);
        Assert.True(o.IsDestroyed && r.IsDestroyed);
        Assert.Equal("destroyed", r.Calls[^1]);
        Assert.Null(w.Find("o"));
    }

    [Fact]
    public void InactiveObjectsAreCreatedWhenFirstActivated()
    {
        var w = new World();
        var o = new SceneObject("o");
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
        rec.Other = kidRec; rec.Child = child; rec.Items.Add(child); rec.Items.Add(outside); rec.Value = 7;

        var a = w.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var ar = a.GetComponent<Recorder>()!;
        Assert.NotSame(rec, ar);
        Assert.Same(a.Transform.GetChild(0).SceneObject, ar.Child);
        Assert.Same(a.Transform.GetChild(0).SceneObject.GetComponent<Recorder>(), ar.Other);
        Assert.Same(ar.Child, ar.Items[0]);
        Assert.Same(outside, ar.Items[1]);
        Assert.NotSame(rec.Items, ar.Items);
        Assert.Equal(new Vector3(10, 1, 0), ar.Child!.Transform.Position);
        Assert.Equal(new[] { "created" }, ar.Calls.Take(1));
        Assert.Empty(rec.Calls); // the template stays inert

        rec.Value = 9; // a template write only changes later instances
        var b = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(7, ar.Value);
        Assert.Equal(9, b.GetComponent<Recorder>()!.Value);
    }
}
