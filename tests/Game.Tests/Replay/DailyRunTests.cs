using Spindrome.Engine;

namespace Spindrome.Game.Tests.Replay;

using Spindrome.Game.Content;
using Spindrome.Game.Replay;
using Spindrome.Game.Tests.Level;

/// <summary>The daily run: the same road for everyone on a UTC day and another the next, and the ghost of the day's
/// best run beside the player's, which never touches the player's world.</summary>
[Collection("global")]
public class DailyRunTests
{

    // Where every obstacle, chicken and chest of the first level lies, just after a daily run has started.
    private static List<string> DailyRoad(int seed, DateTime utc)
    {
        var live = new LiveSession(seed, levelSize: 6, utc: utc);
        live.Gm.ButtonDaily();
        Assert.True(live.PlayUntil(() => live.Gm.inRun && live.Gm.runStart?.Kind == RunKind.Daily, 200));
        var volumes = new List<TriggerVolume>();
        live.Gm.selectedLevel!.SceneObject.GetComponentsInChildren(volumes, includeInactive: true);
        return volumes.Select(v => $"{v.SceneObject.Tag} {v.SceneObject.Transform.Position}").ToList();
    }

    [Fact]
    public void EveryoneGetsTheSameRoadOnADayAndAnotherTheNext()
    {
        // Two machines (other seeds, other cars, other local times) on the same UTC day, then the next day.
        var morning = DailyRoad(21, new DateTime(2026, 3, 14, 0, 5, 0, DateTimeKind.Utc));
        var evening = DailyRoad(22, new DateTime(2026, 3, 14, 23, 55, 0, DateTimeKind.Utc));
        var local = DailyRoad(23, new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc).ToLocalTime());
        var nextDay = DailyRoad(21, new DateTime(2026, 3, 15, 0, 5, 0, DateTimeKind.Utc));
        Assert.True(morning.Count > 10);
        Assert.Equal(morning, evening);
        Assert.Equal(morning, local);
        Assert.NotEqual(morning, nextDay);
        Assert.Equal(DailyRun.SeedOf("2026-03-14"), DailyRun.SeedOf(DailyRun.DayOf(new DateTime(2026, 3, 14, 18, 0, 0, DateTimeKind.Utc))));
        Assert.Equal("daily-2026-03-14", DailyRun.BoardOf("2026-03-14"));
    }

    [Fact]
    public void TheGhostOfTheDaysBestDrivesBesideThePlayerAndLeavesItsRunAlone()
    {
        var live = new LiveSession(31);
        var dailies = new List<RecordedRun>();
        live.Recorder.Recorded += r => { if (r.Start.Kind == RunKind.Daily) dailies.Add(r); };
        int ghostFrames = 0, ghostParts = 0;
        for (int run = 0; run < 3; run++)
        {
            Assert.True(live.PlayUntil(() => !live.Gm.inRun && live.Gm.uiGM.retryButton.ActiveSelf));
            live.Gm.ButtonDaily();
            Assert.True(live.PlayUntil(() => live.Gm.inRun && live.Gm.runStart?.Kind == RunKind.Daily));
            var ghost = live.Recorder.Ghost;
            if (run == 0) Assert.Null(ghost); // the day's first daily run has no one to race
            else
            {
                Assert.NotNull(ghost);
                live.Play(60);
                ghostFrames = Math.Max(ghostFrames, ghost!.Played);
                var parts = ghost.SceneObject.GetComponentsInChildrenList<MeshRenderer>();
                ghostParts = Math.Max(ghostParts, parts.Count);
                Assert.All(parts, p => Assert.True(p.Transparent && p.Color.A < 0.5f && !p.CastShadows));
                Assert.Empty(ghost.SceneObject.GetComponentsInChildrenList<TriggerVolume>());
            }
            Assert.True(live.PlayUntil(() => dailies.Count == run + 1));
        }
        Assert.True(ghostFrames > 30);
        Assert.True(ghostParts > 0);
        // Each run raced with a ghost plays out the same without one: the ghost changed nothing of it.
        foreach (var daily in dailies)
        {
            var result = ReplayVerifier.Verify(daily.Bytes);
            Assert.True(result.Match, result.Mismatch);
        }

        // A new day starts without a ghost.
        live.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True(live.PlayUntil(() => !live.Gm.inRun && live.Gm.uiGM.retryButton.ActiveSelf));
        live.Gm.ButtonDaily();
        Assert.True(live.PlayUntil(() => live.Gm.inRun && live.Gm.runStart?.Kind == RunKind.Daily));
        Assert.Null(live.Recorder.Ghost);
        Assert.Equal(0, RunRecorder.DailyBestOf(live.Store, live.Gm.runStart!.Day!));
    }
}
