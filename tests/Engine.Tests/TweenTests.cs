/*
 * Exercises tweens by stepping a world by hand, so expected values follow from the step count,
 * step length and ease. The tests that run tweens take a fresh world and object from Fixture,
 * start tweens, advance with Step or Steps, and read the property back. They pin down the rules
 * other code leans on: a tween reads its start at its first update, tweens are applied in the
 * order they were started, and a finished one is reused. Completions run once, and not for tweens
 * that were killed or whose object was destroyed.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Ten steps make one second, up to float rounding, so a linear one-second tween moves a tenth
    /// of its way per step.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// The seed is fixed so that it can't make one run differ from the next.
    /// </summary>
    private static (World World, SceneObject Obj) Fixture()
    {
        var w = new World(seed: 1);
        var o = w.CreateObject("o");
        return (w, o);
    }

    /// <summary>
    /// Advances the world by n * dt seconds of real time; game time also depends on the time scale.
    /// </summary>
    private static void Steps(World w, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    [Fact]
    public void TheLaterStartedTweenDecidesAndStartsFromTheValueAtItsFirstUpdate()
    {
        var (w, o) = Fixture();
        o.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear);
        Steps(w, 5);
        Assert.Equal(5f, o.Transform.Position.X, 4);

        // Started later on the same property: it wins while both run. It reads its start at its first update, after
        // the earlier tween has moved on to 6, so it goes from 6 (not from the 5 there was when it was started).
        o.Transform.TweenPositionX(-5f, 1f).SetEase(Ease.Linear);
        // The second tween covers 11 units in a second: 6 - 1.1 = 4.9 after one step and 6 - 5.5 =
        // 0.5 after five.
        w.Step(Dt);
        Assert.Equal(4.9f, o.Transform.Position.X, 4);
        Steps(w, 4); // the first one ends here, but it was started earlier, so it is applied first
        Assert.Equal(0.5f, o.Transform.Position.X, 4);
        Steps(w, 5);
        Assert.Equal(-5f, o.Transform.Position.X, 4);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Theory]
    // A hint's "at once to 0, then fade to 0.5": the fade starts from 0, wherever the alpha was before.
    [InlineData(1f, 0f, 0.5f, 0.05f)]
    [InlineData(0.2f, 0f, 0.5f, 0.05f)]
    // Set at once to 1, then fade out: the fade starts from 1.
    [InlineData(0f, 1f, 0f, 0.9f)]
    public void AZeroLengthTweenStartedJustBeforeAnotherLandsFirst(float alpha, float atOnce, float fadeTo, float afterOneStep)
    {
        var (w, o) = Fixture();
        var img = o.AddComponent(new Image { Color = Color.White.WithAlpha(alpha) });
        // Both tweens get their first update in the same step, in the order started. This one
        // lands first and the fade then reads its start: 0 + 0.5 * 0.1 = 0.05, or 1 - 0.1 = 0.9 in
        // the last case.
        img.TweenAlpha(atOnce, 0f);
        img.TweenAlpha(fadeTo, 1f).SetEase(Ease.Linear);
        w.Step(Dt);
        Assert.Equal(afterOneStep, img.Color.A, 4);
        Steps(w, 9);
        Assert.Equal(fadeTo, img.Color.A, 4);
    }

    [Fact]
    public void AGivenStartIsAppliedAtOnceAndKeptOverTheValueAtTheFirstUpdate()
    {
        var (w, o) = Fixture();
        o.Transform.TweenPositionX(10f, 1f).SetEase(Ease.Linear).SetStart(2f);
        Assert.Equal(2f, o.Transform.Position.X, 4);
        // This move must have no effect on the tween, since its start was given: 2 + 8 * 0.1 =
        // 2.8. Reading the start at the first update would give 7.3.
        o.Transform.Position = new System.Numerics.Vector3(7f, 0, 0);
        w.Step(Dt);
        Assert.Equal(2.8f, o.Transform.Position.X, 4);
    }

    public enum TransformTween { Position, LocalPositionAxis, Scale, PunchScale, PunchPosition, ShakePosition }

    [Theory]
    // Halfway (linear) from where the object is at the first update, 2, to 10.
    [InlineData(TransformTween.Position, 6f)]
    [InlineData(TransformTween.LocalPositionAxis, 6f)]
    [InlineData(TransformTween.Scale, 6f)]
    // Punches and shakes are over and leave the object where it was at their first update.
    [InlineData(TransformTween.PunchScale, 2f)]
    [InlineData(TransformTween.PunchPosition, 2f)]
    [InlineData(TransformTween.ShakePosition, 2f)]
    public void TransformTweensReadTheirStartAtTheirFirstUpdateLikeFloatTweens(TransformTween kind, float expected)
    {
        var (w, o) = Fixture();
        var tr = o.Transform;
        // Scale tweens are set up and read through LocalScale, the others through LocalPosition.
        bool scale = kind is TransformTween.Scale or TransformTween.PunchScale;
        var tween = kind switch
        {
            TransformTween.Position => tr.TweenPosition(new Vector3(10, 0, 0), 1f),
            TransformTween.LocalPositionAxis => tr.TweenLocalPositionX(10f, 1f),
            TransformTween.Scale => tr.TweenScale(new Vector3(10, 1, 1), 1f),
            TransformTween.PunchScale => tr.PunchScale(new Vector3(1f, 0, 0), 0.4f),
            TransformTween.PunchPosition => tr.PunchPosition(new Vector3(1f, 0, 0), 0.4f),
            _ => tr.ShakePosition(0.4f, new Vector3(1f, 0, 0)),
        };
        tween.SetEase(Ease.Linear);
        // Moved after the start, before the first update: as a component's own frame code does.
        if (scale) tr.LocalScale = new Vector3(2, 1, 1); else tr.LocalPosition = new Vector3(2, 0, 0);
        // Half a second is the middle of the one-second tweens, 2 + 8 * 0.5 = 6, and past the end
        // of the 0.4 s punches and shakes.
        Steps(w, 5);
        Assert.Equal(expected, scale ? tr.LocalScale.X : tr.LocalPosition.X, 3);
    }

    [Fact]
    public void PerAxisAndWholeVectorTweensLeaveOtherAxesAlone()
    {
        var (w, o) = Fixture();
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.TweenLocalPositionZ(13f, 1f);
        // Ends halfway through the steps, so the check also shows that a finished tween's value
        // stays. The scale's y and z keep their initial 1.
        o.Transform.TweenScaleX(4f, 0.5f);
        Steps(w, 10);
        Assert.Equal(new Vector3(1, 2, 13), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 1, 1), o.Transform.LocalScale);
    }

    /// <summary>
    /// Built from the enum, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtTheStartAndLandsExactlyOnTheTarget(Ease ease)
    {
        // The curve is continuous at both ends (no jump on the first or last frame)...
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // Measured just inside the ends, because a curve with special cases at exactly 0 and 1
        // could hide a jump there.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        // ...and a tween with it ends on the exact target value.
        var (w, o) = Fixture();
        o.Transform.TweenPositionY(3f, 0.7f).SetEase(ease);
        // Eight steps make 0.8 s, past the 0.7 s duration. The comparison has no tolerance, so the
        // target itself must be set at the end.
        Steps(w, 8);
        Assert.Equal(3f, o.Transform.Position.Y);
    }

    public static TheoryData<float, float> DurationsAndFrameLengths => new()
    {
        { 0.6f, 0.1f }, // the end screen's score growth, stepped at 10 frames a second
        { 0.3f, 0.1f },
        { 0.7f, 0.1f },
        { 0.35f, 0.05f },
        { 0.25f, 1f / 30f },
        { 0.5f, 1f / 60f },
        { 1f, 1f / 60f },
        { 2f, 1f / 144f },
        { 50f, 1f / 50f }, // the frame times' rounding adds up over 2500 frames
    };

    /// <summary>
    /// Rounding decides which frame is the last. As floats, 0.3 / 0.1 comes out slightly above 3,
    /// so a plain ceiling would give frame 4; taking off a millionth first gives 3. The tween must
    /// finish in that frame, neither one earlier nor one later.
    /// </summary>
    [Theory]
    [MemberData(nameof(DurationsAndFrameLengths))]
    public void ATweenMovesOneWayFromItsStartToItsEndWhateverTheFrameLengths(float duration, float dt)
    {
        // The frame whose end reaches the duration, a sum within a millionth of it counting as reaching it.
        int endFrame = (int)Math.Ceiling(duration / (double)dt * (1 - 1e-6));
        // These curves rise without turning back, as the one-way check needs. Back and bounce
        // eases would fail it by design.
        foreach (var ease in new[] { Ease.Linear, Ease.OutQuad, Ease.InOutSine, Ease.InCubic, Ease.OutExpo })
        {
            var (w, o) = Fixture();
            // The completion captures the loop variable itself, so completedAt gets the number of
            // the frame being stepped when it runs.
            int frame = 0, completedAt = 0;
            o.Transform.TweenScale(1.5f, duration).SetEase(ease).OnComplete(() => completedAt = frame);
            float last = 1f;
            // Then time stops: what the last frame showed stays.
            for (frame = 1; frame <= endFrame + 3; frame++)
            {
                w.Step(frame <= endFrame ? dt : 0f);
                float now = o.Transform.LocalScale.X;
                // One way: never back by more than the rounding of a blend.
                Assert.True(now >= last - 1e-6f && now <= 1.5f, $"{ease} over {duration} s in frames of {dt} s: frame {frame} shows {now} after {last}");
                last = now;
            }
            // Exact equality: the last frame has to show the target, not a blend close to it.
            Assert.Equal(1.5f, last);
            Assert.Equal(endFrame, completedAt);
        }
    }

    /// <summary>
    /// Worked by hand: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, InOutQuad at 0.25 is 2 * 0.25 * 0.25
    /// = 0.125, and OutCubic at 0.5 is 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EaseMidpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void BackCurvesDipBelowZeroAndOvershootOne()
    {
        float minIn = 1f, maxOut = 0f;
        // The extremes are sampled in hundredths rather than solved for, which comes close enough
        // for ranges 0.02 wide.
        for (float t = 0; t <= 1f; t += 0.01f)
        {
            minIn = MathF.Min(minIn, Easing.Evaluate(Ease.InBack, t));
            maxOut = MathF.Max(maxOut, Easing.Evaluate(Ease.OutBack, t));
        }
        // With the usual overshoot the back curves go about 10% past their ends.
        Assert.InRange(minIn, -0.11f, -0.09f);
        Assert.InRange(maxOut, 1.09f, 1.11f);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        var (w, o) = Fixture();
        // No SetEase here: OutQuad gives 0.75 at half time where linear would give 0.5.
        o.Transform.TweenPositionX(1f, 1f);
        Steps(w, 5);
        Assert.Equal(0.75f, o.Transform.Position.X, 4);
    }

    [Fact]
    public void PunchWithOneVibratoAndNoElasticitySwellsAndEndsExactlyAtTheStart()
    {
        var (w, o) = Fixture();
        var start = new Vector3(2, 2, 2);
        o.Transform.LocalScale = start;
        o.Transform.PunchScale(new Vector3(0.5f), 0.6f, vibrato: 1, elasticity: 0f);
        float max = 0;
        for (int i = 0; i < 10; i++)
        {
            // Each step is 1/15 s, so ten of them make about 0.67 s and the 0.6 s punch ends
            // within the loop.
            w.Step(1f / 60f * 4);
            var s = o.Transform.LocalScale.X;
            Assert.True(s >= start.X, $"went below the start: {s}");
            max = MathF.Max(max, s);
        }
        // The full swell would reach 2.5. The coarse steps may miss the exact peak, so 2.4 is
        // enough.
        Assert.True(max > 2.4f, $"punch peaked at only {max}");
        Assert.Equal(start, o.Transform.LocalScale);
    }

    [Fact]
    public void ElasticPunchSwingsBothWaysAndEndsAtTheStart()
    {
        var (w, o) = Fixture();
        o.Transform.LocalPosition = new Vector3(0, 1, 0);
        o.Transform.PunchPosition(new Vector3(0, 1, 0), 1f, vibrato: 10, elasticity: 1f);
        float min = 1, max = 1;
        // 120 steps of 0.01 s run 0.2 s past the punch, so the last position is the one it leaves
        // behind.
        for (int i = 0; i < 120; i++)
        {
            w.Step(1f / 100f);
            min = MathF.Min(min, o.Transform.LocalPosition.Y);
            max = MathF.Max(max, o.Transform.LocalPosition.Y);
        }
        // The object rests at y = 1, so the swing must go clearly to both sides of that.
        Assert.True(min < 0.9f && max > 1.5f, $"range {min}..{max}");
        Assert.Equal(new Vector3(0, 1, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void ShakeMovesTheObjectAndLeavesItWhereItWas()
    {
        var (w, o) = Fixture();
        var at = new Vector3(1, 2, 3);
        o.Transform.LocalPosition = at;
        o.Transform.ShakePosition(0.5f, 0.4f, vibrato: 20);
        float furthest = 0;
        for (int i = 0; i < 40; i++)
        {
            w.Step(1f / 60f);
            // Keeps the largest distance seen, as a single frame of a shake may happen to lie near
            // the resting place.
            furthest = MathF.Max(furthest, Vector3.Distance(at, o.Transform.LocalPosition));
        }
        Assert.True(furthest > 0.1f, $"barely shook: {furthest}");
        // A small tolerance is allowed because the shake adds offsets to the position and takes
        // them off again, which leaves rounding.
        Assert.True(Vector3.Distance(at, o.Transform.LocalPosition) < 1e-5f, $"left at {o.Transform.LocalPosition}");
    }

    [Fact]
    public void ShakeIsAdditiveWithMovesMadeDuringIt()
    {
        var (w, o) = Fixture();
        // The shake lasts 0.5 s, while the loop drives for 40 frames, or about 0.67 s.
        o.Transform.ShakePosition(0.5f, 0.4f);
        for (int i = 0; i < 40; i++)
        {
            o.Transform.Translate(new Vector3(0, 0, 0.1f)); // the car keeps driving while it shakes
            w.Step(1f / 60f);
        }
        // Forty moves of 0.1 make 4. A shake that wrote positions from a remembered start would
        // undo the driving done meanwhile.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4f), o.Transform.LocalPosition) < 1e-4f, $"{o.Transform.LocalPosition}");
    }

    /// <summary>
    /// Time left over from one loop goes into the next. At 1.2 s a yoyo is 0.2 into its way back,
    /// so 0.8; at 5.3 s five loops are done and the sixth runs back, so 0.7. A finished yoyo rests
    /// at 0 after two loops and at 1 after three.
    /// </summary>
    [Theory]
    // loops, type, seconds stepped, expected value of a linear 0 -> 1 tween of 1 s
    [InlineData(2, LoopType.Yoyo, 0.5f, 0.5f)]
    [InlineData(2, LoopType.Yoyo, 1.2f, 0.8f)]
    [InlineData(2, LoopType.Yoyo, 3.0f, 0f)]
    [InlineData(3, LoopType.Yoyo, 3.0f, 1f)]
    [InlineData(-1, LoopType.Yoyo, 5.3f, 0.7f)]
    [InlineData(-1, LoopType.Yoyo, 6.3f, 0.3f)]
    [InlineData(2, LoopType.Restart, 1.2f, 0.2f)]
    [InlineData(2, LoopType.Restart, 3.0f, 1f)]
    public void LoopsCarryTheirLeftoverTime(int loops, LoopType type, float seconds, float expected)
    {
        var (w, o) = Fixture();
        var h = o.Transform.TweenPositionX(1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).Handle;
        // Rounded because the float quotient may fall just under a whole number, and truncating
        // would then lose a step.
        Steps(w, (int)MathF.Round(seconds / Dt));
        Assert.Equal(expected, o.Transform.Position.X, 3);
        // Each loop lasts a second, so the tween is over once the seconds reach the loop count; a
        // negative count never ends.
        Assert.Equal(loops < 0 || seconds < loops, h.IsActive);
    }

    [Fact]
    public void ZeroLengthTweenLandsAtTheNextUpdateAndCompletesOnce()
    {
        var (w, o) = Fixture();
        int done = 0;
        o.Transform.TweenScale(3f, 0f).OnComplete(() => done++);
        // Even with no duration, nothing is written until the world steps.
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        w.Step(Dt);
        Assert.Equal(new Vector3(3f), o.Transform.LocalScale);
        Steps(w, 5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CompletionRunsOnceAndNotForKilledTweens()
    {
        var (w, o) = Fixture();
        int done = 0, killedDone = 0;
        o.Transform.TweenPositionX(1f, 0.3f).OnComplete(() => done++);
        var killed = o.Transform.TweenPositionY(1f, 0.3f).OnComplete(() => killedDone++).Handle;
        w.Step(Dt);
        // Killed after one of its three steps, while its completion is still due; the steps after
        // this would have run it.
        killed.Kill();
        Steps(w, 10);
        Assert.Equal(1, done);
        Assert.Equal(0, killedDone);
        Assert.False(killed.IsActive);
    }

    [Fact]
    public void ACompletionWithStateGetsItsObjectOnceAndNotWhenKilledOrReused()
    {
        var (w, o) = Fixture();
        var got = new List<SceneObject>();
        var other = w.CreateObject("other");
        // The static lambda captures nothing and can reach the list only through the state it is
        // given. By the time it runs, o is the first element, so it adds o a second time; the
        // killed tween would have added other.
        o.Transform.TweenPositionX(1f, 0.3f).OnComplete(static (List<SceneObject> l) => l.Add(l[0]), got);
        var killed = other.Transform.TweenPositionX(1f, 0.3f).OnComplete(got.Add, other).Handle;
        got.Add(o);
        w.Step(Dt);
        killed.Kill();
        Steps(w, 10);
        Assert.Equal(new[] { o, o }, got);
        // The pooled tween that carried them starts clean.
        other.Transform.TweenPositionX(2f, 0.1f);
        // A callback left on the reused tween would add a third entry here.
        Steps(w, 3);
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void ATweenStartedFromACompletionRunsFromTheNextFrame()
    {
        var (w, o) = Fixture();
        o.Transform.TweenPositionX(1f, 0.2f).SetEase(Ease.Linear)
            .OnComplete(() => o.Transform.TweenPositionX(0f, 0.2f).SetEase(Ease.Linear));
        // The first tween ends in the second step, and its completion starts the way back. The
        // value must still be 1 after that step; an update in the same frame would already show
        // 0.5.
        Steps(w, 2);
        Assert.Equal(1f, o.Transform.Position.X, 4);
        w.Step(Dt);
        Assert.Equal(0.5f, o.Transform.Position.X, 4);
        w.Step(Dt);
        Assert.Equal(0f, o.Transform.Position.X, 4);
    }

    [Fact]
    public void TweensOfDestroyedTargetsAreDroppedWithoutTheirCallbacks()
    {
        var (w, o) = Fixture();
        var owner = w.CreateObject("owner");
        int done = 0, sets = 0;
        var h = o.Transform.TweenPositionX(1f, 0.5f).OnComplete(() => done++).Handle;
        float v = 0;
        // The getter and setter touch only locals, so the given owner is the tween's one link to a
        // scene object and destroying that has to stop it.
        w.Tweens.Float(owner, () => v, x => { v = x; sets++; }, 1f, 0.5f).OnComplete(() => done++);
        w.Step(Dt);
        w.Destroy(o);
        w.Destroy(owner);
        w.Step(Dt);
        // Counted after one step beyond the destruction, so later growth would mean that the tween
        // still runs.
        int setsAtDestroy = sets;
        Steps(w, 10);
        Assert.Equal(0, done);
        Assert.Equal(setsAtDestroy, sets);
        Assert.False(h.IsActive);
        Assert.Equal(0, w.Tweens.ActiveCount);
        // The tweens must be dropped cleanly, not by failing on a destroyed object and being
        // caught.
        Assert.False(w.Log.Contains("[error]"));
    }

    [Fact]
    public void AnOldHandleDoesNotReachTheTweenThatReusedItsSlot()
    {
        var (w, o) = Fixture();
        // A single step completes this tween, so the handle is out of date before the next one
        // starts.
        var old = o.Transform.TweenPositionX(1f, 0.1f).Handle;
        w.Step(Dt);
        Assert.False(old.IsActive);
        var fresh = o.Transform.TweenPositionY(1f, 1f).SetEase(Ease.Linear).Handle; // reuses the pooled tween
        // Must do nothing: the handle belongs to the finished tween, although the object behind it
        // now carries another.
        old.Kill();
        Assert.True(fresh.IsActive);
        Steps(w, 5);
        Assert.Equal(0.5f, o.Transform.Position.Y, 4);
    }

    [Theory]
    // time scale, real time?, value of a linear 0 -> 1 tween of 1 s after 0.5 s of real time
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(1f, false, 0.5f)]
    public void GameTimeTweensFollowTheTimeScaleAndRealTimeOnesIgnoreIt(float scale, bool realTime, float expected)
    {
        var (w, o) = Fixture();
        w.Time.TimeScale = scale;
        o.Transform.TweenPositionX(1f, 1f).SetEase(Ease.Linear).SetRealTime(realTime);
        // These steps are real time. At a scale of 0.5 they make 0.25 s of game time, hence the
        // expected 0.25.
        Steps(w, 5);
        Assert.Equal(expected, o.Transform.Position.X, 4);
    }

    [Fact]
    public void ATimeScaleTweenOnRealTimeReachesZero()
    {
        var (w, _) = Fixture();
        // Real time is essential: in game time this tween would slow itself down as the scale
        // falls and stall before reaching zero.
        w.Tweens.TimeScale(0f, 1f).SetEase(Ease.Linear).SetRealTime();
        Steps(w, 5);
        Assert.Equal(0.5f, w.Time.TimeScale, 4);
        Steps(w, 5);
        Assert.Equal(0f, w.Time.TimeScale);
    }

    [Fact]
    public void SetStartAppliesAtOnce()
    {
        var (w, o) = Fixture();
        var img = o.AddComponent<Image>();
        img.TweenAlpha(1f, 1f).SetStart(0f).SetEase(Ease.Linear);
        // Checked before any step, so no frame can show the old alpha between starting the fade
        // and its first update.
        Assert.Equal(0f, img.Color.A);
        Steps(w, 5);
        Assert.Equal(0.5f, img.Color.A, 4);
    }

    [Fact]
    public void RotationsGoTheShortWayAndRotateByMakesFullTurns()
    {
        var (w, o) = Fixture();
        var spinner = w.CreateObject("spinner");
        // A yaw of 270 equals -90, so the short way is a quarter turn back.
        o.Transform.TweenLocalRotation(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        // A full turn ends at the rotation it began with, so a tween taking the short way would
        // not move at all; this one must be at 180 halfway.
        spinner.Transform.TweenLocalRotateBy(new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear);
        Steps(w, 5);
        Assert.Equal(315f, o.Transform.LocalEulerAngles.Y, 2); // -45: through -90, not through 135
        Assert.Equal(180f, spinner.Transform.LocalEulerAngles.Y, 2);
        Steps(w, 5);
        Assert.Equal(270f, o.Transform.LocalEulerAngles.Y, 2);
        // A full turn may end at the identity or at its negative, which are the same rotation, so
        // either sign is accepted.
        Assert.True(Quaternion.Dot(Quaternion.Identity, spinner.Transform.LocalRotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void UiImageAndAudioTweensReachTheirTargets()
    {
        var (w, o) = Fixture();
        var rt = o.AddComponent<RectTransform>();
        var img = o.AddComponent<Image>();
        var src = o.AddComponent(new AudioSource { PlayOnAwake = false });
        rt.TweenAnchoredPosition(new Vector2(10, 20), 0.5f);
        rt.TweenAnchoredY(-5f, 0.5f); // started later: decides y
        img.TweenFill(0.25f, 0.5f);
        src.TweenVolume(0f, 0.5f);
        Steps(w, 5);
        // Five steps reach the 0.5 s end, so exact values are expected. The whole-vector tween
        // still decides x, as the later one touches y alone.
        Assert.Equal(new Vector2(10, -5), rt.AnchoredPosition);
        Assert.Equal(0.25f, img.FillAmount);
        Assert.Equal(0f, src.Volume);
    }

    [Fact]
    public void ATweenWhoseSetterThrowsIsDroppedAndTheOthersGoOn()
    {
        var (w, o) = Fixture();
        int done = 0;
        o.Transform.TweenPositionX(1f, 0.3f).SetEase(Ease.Linear);
        // With no owner the tween is tied to no object. Its setter throws at the first write, so
        // it must be dropped then and its completion must never run.
        w.Tweens.Float(null, () => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 0.3f).OnComplete(() => done++);
        o.Transform.TweenPositionY(1f, 0.3f).SetEase(Ease.Linear);
        // Here the setter works and the completion throws, so the failure comes at the end of the
        // tween instead.
        w.Tweens.Float(null, () => 0f, _ => { }, 1f, 0.3f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        Steps(w, 4);
        // The healthy tweens were started before and after the failing one, so this shows that an
        // exception doesn't cut short the rest of the update.
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.Position);
        Assert.Equal(0, done);
        Assert.True(w.Log.Contains("bad setter") && w.Log.Contains("bad callback"));
        Assert.Equal(0, w.Tweens.ActiveCount);
    }
}
