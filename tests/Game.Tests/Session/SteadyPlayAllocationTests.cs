using System.Diagnostics.Tracing;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Vehicle;

/// <summary>The real main scene, driving: once warm, frames allocate nothing, whether they tick the score, switch
/// regions on and off, or handle contacts (chickens, chests and obstacles smashed in the power mode); a level switch
/// allocates nothing on the large object heap.</summary>
[Collection("global")]
public class SteadyPlayAllocationTests
{
    private static SessionFixture SecondRun() => new(s => s.SetInt("first_ever", 0));

    private static long Allocated(SessionFixture f, float seconds)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Seconds(seconds);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void DrivingWithScoreTicksAndRegionStreamingAllocatesNothing()
    {
        var f = SecondRun();
        f.StartRun();
        f.Seconds(4f);
        int score = f.Gm.score;
        var regions = f.Gm.selectedLevel!.regionObject.Transform;
        var liveBefore = LiveRegions(regions);

        Assert.Equal(0, Allocated(f, 10f));
        Assert.True(f.Gm.score >= score + 90, $"the score went from {score} to {f.Gm.score}");
        Assert.Equal($"{f.Gm.score - 1}m", f.Gm.uiGM.scoreText.Transform.Find("ScoreText")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.NotEqual(liveBefore, LiveRegions(regions)); // regions were switched on and off meanwhile
    }

    private static string LiveRegions(Transform regions)
    {
        var live = new List<int>();
        for (int i = 0; i < regions.ChildCount; i++) if (regions.GetChild(i).SceneObject.ActiveSelf) live.Add(i);
        return string.Join(",", live);
    }

    [Fact]
    public void ContactsInThePowerModeAllocateNothing()
    {
        var f = SecondRun();
        f.StartRun(ghost: false);
        var gm = f.Gm;
        var pc = gm.player!.GetComponent<PlayerController>()!;
        // Invincible without the power mode's own start: every obstacle is smashed for coins, chickens give coins too.
        // Saw blades kill even then, and a gate would switch levels: both are taken out of the way.
        pc.invincible = true;
        foreach (var o in Subtree(gm.selectedLevel!.SceneObject))
            if (o.Tag is "SuperObstacle" or "Gate") o.Tag = "Untagged";
        f.Seconds(6f);
        int coins = gm.coinCount;

        Assert.Equal(0, Allocated(f, 12f));
        Assert.False(pc.isDead);
        Assert.True(gm.coinCount >= coins + 15, $"coins went from {coins} to {gm.coinCount}: too few contacts to tell");
    }

    [Fact]
    public void LevelSwitchesStayOffTheLargeObjectHeap()
    {
        using var large = new LargeAllocations();
        var f = SecondRun();
        f.StartRun();
        f.Seconds(2f);
        // The runtime reports large allocations once some 100 KB of them have added up; one made on purpose shows the
        // listener hears them, and on which thread this test runs (other tests may run beside it).
        large.Listening = true;
        GC.KeepAlive(new byte[200_000]);
        var thread = large.WaitFor("System.Byte[]");
        Assert.NotNull(thread);
        large.Clear();

        for (int i = 0; i < 8; i++) { f.Gm.goToNextLevel(); f.Seconds(1f); }
        GC.KeepAlive(new long[30_000]); // comes after whatever the switches reported
        Assert.NotNull(large.WaitFor("System.Int64[]"));
        Assert.Equal(["System.Int64[]"], large.OnThread(thread.Value));
    }

    /// <summary>The runtime's allocation ticks for the large object heap: type name and thread.</summary>
    private sealed class LargeAllocations : EventListener
    {
        private readonly List<(string Type, long Thread)> _seen = new();
        public volatile bool Listening;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Listening || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
            int kind = e.PayloadNames.IndexOf("AllocationKind"), type = e.PayloadNames.IndexOf("TypeName");
            if (kind < 0 || Convert.ToInt32(e.Payload![kind]) != 1) return;
            lock (_seen) _seen.Add((type >= 0 ? e.Payload[type]?.ToString() ?? "?" : "?", e.OSThreadId));
        }

        /// <summary>The thread of the first tick for <paramref name="type"/>, waiting up to two seconds for it.</summary>
        public long? WaitFor(string type)
        {
            for (int i = 0; i < 100; i++)
            {
                lock (_seen) foreach (var s in _seen) if (s.Type == type) return s.Thread;
                Thread.Sleep(20);
            }
            return null;
        }

        public void Clear() { lock (_seen) _seen.Clear(); }

        public List<string> OnThread(long thread)
        {
            lock (_seen) return _seen.Where(s => s.Thread == thread).Select(s => s.Type).ToList();
        }
    }

    private static IEnumerable<SceneObject> Subtree(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Subtree(c.SceneObject)) yield return d;
    }
}
