/*
 * Checks where in a frame the steps of a sequence run, and what pauses, stops or ends it. Fixture
 * makes a world with one object carrying a Host, whose hooks write to its Calls list. Ticks is the
 * sequence most tests start, often writing to that same list, so the order of entries shows the
 * order within the frame. StartSequence runs a sequence up to its first yield; after that it moves
 * only when the world is stepped, so counts include one entry made before any step.
 */
namespace Spindrome.Engine.Tests;

public class SequenceTests
{
    private const float Dt = 0.1f;

    /// <summary>A component that logs its hooks into a shared list, so sequence steps can be placed in the frame.</summary>
    private sealed class Host : Component
    {
        public List<string> Calls = new();
        public Func<Host, IEnumerator<object?>>? StartInUpdate;
        protected override void Update()
        {
            Calls.Add("update");
            // Cleared before the start, so only one update starts the sequence and later frames
            // log plain updates.
            if (StartInUpdate is { } s) { StartInUpdate = null; StartSequence(s(this)); }
        }
        protected override void LateUpdate() => Calls.Add("late");
    }

    private static (World World, Host Host) Fixture()
    {
        var w = new World(seed: 1);
        var o = new SceneObject("host");
        var h = o.AddComponent<Host>();
        w.Add(o);
        return (w, h);
    }

    private static void Steps(World w, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    /// <summary>
    /// Logs the name count times with a wait after each, then logs the end once the last wait is
    /// over. A count of 2 gives tick, tick, tick end, so a missing end means the sequence is still
    /// waiting or was stopped.
    /// </summary>
    private static IEnumerator<object?> Ticks(List<string> log, object? wait, int count, string name = "tick")
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(name);
            yield return wait;
        }
        log.Add(name + " end");
    }

    [Fact]
    public void TheFirstStepRunsInsideStartSequence()
    {
        var (_, h) = Fixture();
        var seq = h.StartSequence(Ticks(h.Calls, null, 1));
        Assert.Equal(new[] { "tick" }, h.Calls);
        Assert.False(seq.IsDone);
    }

    [Fact]
    public void NullWaitsOneFrameAfterUpdates()
    {
        var (w, h) = Fixture();
        h.StartInUpdate = self => Ticks(self.Calls, null, 2);
        Steps(w, 3);
        Assert.Equal(new[] { "update", "tick", "late", "update", "tick", "late", "update", "tick end", "late" }, h.Calls);
    }

    [Fact]
    public void ASequenceStartedBetweenFramesWaitsOneFrameForNull()
    {
        // Scene builders and tests start sequences outside Step; "one frame" is still the next step.
        var (w, h) = Fixture();
        h.StartSequence(Ticks(h.Calls, null, 1));
        w.Step(Dt);
        Assert.Contains("tick end", h.Calls);
    }

    [Fact]
    public void AReusedWaitSecondsWaitsItsSecondsEachTime()
    {
        var (w, h) = Fixture();
        var every = new WaitSeconds(0.25f);
        var count = new List<string>();
        h.StartSequence(Ticks(count, every, 100));
        Steps(w, 20, 0.05f); // one second
        Assert.Equal(5, count.Count); // at 0, 0.25, 0.5, 0.75, 1.0
        every.Seconds = 0.5f; // read when yielded: the next waits take the new length
        // The wait yielded at 1.0 keeps its 0.25, so ticks come at 1.25 and 1.75; the next would
        // be at 2.25, past the 2.0 reached here. That makes 5 + 2 = 7.
        Steps(w, 20, 0.05f);
        Assert.Equal(7, count.Count);
    }

    [Theory]
    // time scale, wait kind, real seconds stepped, whether the wait of 1 s is over
    [InlineData(1f, "game", 1.0f, true)]
    [InlineData(0f, "game", 5.0f, false)]
    [InlineData(0.5f, "game", 1.5f, false)]
    [InlineData(0.5f, "game", 2.0f, true)]
    [InlineData(0f, "real", 1.0f, true)]
    [InlineData(0.5f, "real", 1.0f, true)]
    [InlineData(0.5f, "real", 0.9f, false)]
    public void GameSecondsFollowTheTimeScaleAndRealSecondsIgnoreIt(float scale, string kind, float seconds, bool over)
    {
        var (w, h) = Fixture();
        w.Time.TimeScale = scale;
        object wait = kind == "game" ? new WaitSeconds(1f) : new WaitRealSeconds(1f);
        h.StartSequence(Ticks(h.Calls, wait, 1));
        // Rounded, because a float quotient can land just under a whole number and a plain cast
        // would then lose a step. At scale 0.5, 2.0 s is 20 steps of 0.05 game seconds, which
        // fills the wait of 1 s; 1.5 s gives only 0.75.
        Steps(w, (int)MathF.Round(seconds / Dt));
        Assert.Equal(over, h.Calls.Contains("tick end"));
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdatesOfTheSameFrame()
    {
        var (w, h) = Fixture();
        h.StartInUpdate = self => Ticks(self.Calls, Wait.EndOfFrame, 1);
        w.Step(Dt);
        Assert.Equal(new[] { "update", "tick", "late", "tick end" }, h.Calls);
    }

    [Fact]
    public void UntilResumesInTheFrameTheConditionHolds()
    {
        var (w, h) = Fixture();
        bool open = false;
        h.StartSequence(Ticks(h.Calls, Wait.Until(() => open), 1));
        Steps(w, 3);
        Assert.DoesNotContain("tick end", h.Calls);
        open = true;
        w.Step(Dt);
        Assert.Contains("tick end", h.Calls);
    }

    [Fact]
    public void NestedSequencesRunToTheirEndBeforeTheOuterGoesOn()
    {
        var (w, h) = Fixture();
        var log = new List<string>();
        IEnumerator<object?> Outer()
        {
            log.Add("outer");
            // A bare enumerator runs as part of the outer sequence: inner at 0 and 0.2 s, its end
            // at 0.4 s. The later yield waits on a sequence that StartSequence has already run to
            // its first yield. Both fit in the ten steps, 1 s.
            yield return Ticks(log, new WaitSeconds(0.2f), 2, "inner");
            log.Add("outer again");
            yield return h.StartSequence(Ticks(log, null, 1, "started"));
            log.Add("outer end");
        }
        h.StartSequence(Outer());
        Steps(w, 10);
        Assert.Equal(new[] { "outer", "inner", "inner", "inner end", "outer again", "started", "started end", "outer end" }, log);
    }

    [Fact]
    public void StopByNameStopsOnlyThoseAndStartByNameCanRestart()
    {
        var (w, h) = Fixture();
        var a = new List<string>();
        var b = new List<string>();
        h.StartSequence(Ticks(a, null, 100), "blink");
        h.StartSequence(Ticks(b, null, 100), "spin");
        Steps(w, 2);
        h.StopSequence("blink");
        Assert.False(h.IsSequenceRunning("blink"));
        Assert.True(h.IsSequenceRunning("spin"));
        Steps(w, 3);
        // The first list got one tick at the start and one in each of two steps, 3 in all; the
        // second went on for three more steps, so 1 + 2 + 3 = 6.
        Assert.Equal(3, a.Count);
        Assert.Equal(6, b.Count);
        h.StartSequence(Ticks(a, null, 100), "blink");
        Assert.True(h.IsSequenceRunning("blink"));
    }

    [Fact]
    public void ASequenceEndsWithItsOwnerAndPausesWhileItsObjectIsInactive()
    {
        var (w, h) = Fixture();
        h.StartSequence(Ticks(h.Calls, null, 100));
        Steps(w, 2);
        h.SceneObject.SetActive(false);
        int atPause = h.Calls.Count;
        Steps(w, 3);
        // The host's own hooks write to this list too, so an unchanged count shows that Update,
        // LateUpdate and the sequence are all held.
        Assert.Equal(atPause, h.Calls.Count);
        h.SceneObject.SetActive(true);
        w.Step(Dt);
        Assert.Contains("tick", h.Calls.Skip(atPause));

        w.Destroy(h.SceneObject);
        w.Step(Dt);
        int atDestroy = h.Calls.Count;
        Steps(w, 3);
        Assert.Equal(atDestroy, h.Calls.Count);
        Assert.Equal(0, w.Sequences.Count);
    }

    [Fact]
    public void AFailingSequenceIsLoggedAndEndsAlone()
    {
        var (w, h) = Fixture();
        IEnumerator<object?> Failing()
        {
            // Yields first, so the throw comes during a step and not inside StartSequence, while
            // the test is still setting up.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        h.StartSequence(Failing(), "bad");
        h.StartSequence(Ticks(h.Calls, null, 5), "good");
        Steps(w, 3);
        Assert.True(w.Log.Contains("boom"));
        Assert.False(h.IsSequenceRunning("bad"));
        Assert.True(h.IsSequenceRunning("good"));
    }
}
