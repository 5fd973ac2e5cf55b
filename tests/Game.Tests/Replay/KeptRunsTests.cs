/*
 * Plays the game headless through LiveSession and checks what becomes of its recorded runs. One
 * test reads the replay files back from a temporary folder. The other feeds a recording to
 * ReplayViewer, one Frame call at a time with made-up key presses, and compares its result with
 * the recorded summary and with ReplayVerifier.
 */
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Replay;

using Spindrome.Game.Content;
using Spindrome.Game.Replay;

/// <summary>What the game keeps in replays/ as it is played, and watching a kept run: it plays as the verifier plays
/// it, at the speed asked, paused or left at a key.</summary>
[Collection("global")]
public sealed class KeptRunsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-kept-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryRunIsKeptTheLastAndTheBestUnderTheirNames()
    {
        var live = new LiveSession(41, replays: _dir);
        Assert.True(live.PlayUntil(() => live.Recordings.Count(r => r.Start.Kind != RunKind.Gold) >= 4));
        // Flush must succeed before the files are read, as the last recordings may otherwise not
        // be on disk yet.
        Assert.True(live.World.Services.Get<ReplayFolder>().Flush(TimeSpan.FromSeconds(20)));

        RunSummary Summary(string name) => RunSummary.Decode(ReplayFile.Decode(File.ReadAllBytes(Path.Combine(_dir, name)), SimulationBuild.Id).Summary);
        var runs = live.Recordings.Where(r => r.Start.Kind != RunKind.Gold).ToList();
        Assert.Equal(runs[^1].Summary, Summary(RunRecorder.Last));
        // Only the score is compared, because two runs can tie for the best.
        Assert.Equal(runs.Max(r => r.Summary.Score), Summary(RunRecorder.Best).Score);
        // Gold runs count here: they get a numbered file too, though the last and best checks
        // leave them out.
        Assert.Equal(live.Recordings.Count, Directory.GetFiles(_dir, "run-*.replay").Length);
        Assert.Equal(runs.Max(r => r.Summary.Score), live.Store.GetInt(RunRecorder.BestKey));
    }

    /// <summary>
    /// Each call builds a fresh world, so passing "right" twice in a row counts as two separate
    /// presses with no release between them.
    /// </summary>
    private static Input Keys(params string[] pressed)
    {
        var w = new World();
        foreach (var k in pressed) w.Input.SetKey(k, true);
        w.Step(0f);
        return w.Input;
    }

    [Fact]
    public void AWatchedRunPlaysAsTheVerifierPlaysItAtTheSpeedAsked()
    {
        var live = new LiveSession(42);
        // A run of more than 400 frames leaves plenty to play after the speed and pause checks,
        // which use up only a few dozen at most.
        Assert.True(live.PlayUntil(() => live.Recordings.Any(r => r.Start.Kind == RunKind.Normal && r.Summary.Frames > 400)));
        var recorded = live.Recordings.First(r => r.Start.Kind == RunKind.Normal && r.Summary.Frames > 400);
        bool left = false;
        var viewer = new ReplayViewer(ReplayRun.Open(recorded.Bytes, LiveSession.Content), () => left = true);
        var none = Keys();
        const float frame = 1f / 60f;

        Assert.True(viewer.Frame(frame, none));
        int atOne = viewer.Run.Played;
        Assert.True(viewer.Frame(frame, Keys("right")));
        Assert.True(viewer.Frame(frame, Keys("right")));
        // Each press of "right" doubles the speed: 1, 2, 4. "left" halves it again to 2 further
        // down.
        Assert.Equal(4, viewer.Speed);
        int before = viewer.Run.Played;
        Assert.True(viewer.Frame(frame, none));
        // At speed 4 one 1/60 s frame covers about four recorded frames; the range leaves room for
        // one more or less from rounding.
        Assert.InRange(viewer.Run.Played - before, 3, 5);
        Assert.True(viewer.Frame(frame, Keys("space")));
        int paused = viewer.Run.Played;
        for (int i = 0; i < 10; i++) viewer.Frame(frame, none);
        Assert.True(viewer.Paused);
        Assert.Equal(paused, viewer.Run.Played);
        // Playback must resume here, since the loop below waits for the last frame and would never
        // end while paused.
        viewer.Frame(frame, Keys("space"));
        viewer.Frame(frame, Keys("left"));
        Assert.Equal(2, viewer.Speed);
        Assert.InRange(atOne, 1, 2);

        while (viewer.Run.Played < viewer.Run.FrameCount) viewer.Frame(frame, none);
        for (int i = 0; i < 30; i++) viewer.Frame(frame, none); // the end screen plays out
        Assert.Equal(recorded.Summary, viewer.Run.Result);
        var verified = ReplayVerifier.Verify(recorded.Bytes);
        Assert.Equal((verified.Score, verified.Coins, verified.Frames), (viewer.Run.Result!.Score, viewer.Run.Result.Coins, viewer.Run.Result.Frames));
        // Frame returns false once the viewer is left, and the callback passed to the constructor
        // has run by then.
        Assert.False(viewer.Frame(frame, Keys("escape")));
        Assert.True(left);
    }
}
