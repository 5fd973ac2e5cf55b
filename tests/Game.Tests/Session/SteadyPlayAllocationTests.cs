using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

/// <summary>The real main scene, driving: once warm, frames allocate nothing, whether they tick the score, switch
/// regions on and off, or handle contacts (chickens, chests and obstacles smashed in the power mode).</summary>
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

    private static IEnumerable<SceneObject> Subtree(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Subtree(c.SceneObject)) yield return d;
    }
}
