/*
 * Drives ReplayVerifier.Verify with recordings from a single live session, either as they are or
 * after a change. Runs holds that session's recordings and Run picks one by length, so the tests
 * share the same byte arrays and must work on copies. Changed files are built in two ways: on the
 * raw bytes, which ends in a Refusal, or by decoding, replaying and encoding again, which gives a
 * readable file whose replay disagrees with its summary. A result therefore carries either a
 * Refusal or a Match with its Mismatch text.
 */
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Replay;

using Spindrome.Game.Content;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;

/// <summary>The verifier plays a recording again and holds it to its claim: a recording changed in its input, its
/// frame times or its claimed score fails, a damaged, foreign or other build's file is refused with its reason, and
/// several checks at once on several threads agree with one at a time.</summary>
[Collection("global")]
public class VerifyTests
{
    /// <summary>
    /// Built on first use and then kept for the whole class, because playing a session is far
    /// dearer than reading its bytes. The fixed seed gives the tests the same runs each time.
    /// </summary>
    private static readonly Lazy<List<RecordedRun>> Runs = new(() =>
    {
        var live = new LiveSession(11);
        live.Play(2500);
        return live.Recordings.Where(r => r.Start.Kind == RunKind.Normal).ToList();
    });

    /// <summary>
    /// Takes the first run that is long enough; First throws when none is, so a test cannot pass on
    /// a run too short for it.
    /// </summary>
    private static RecordedRun Run(int minFrames = 0) => Runs.Value.First(r => r.Summary.Frames >= minFrames);

    [Fact]
    public void ARecordingMatchesItsOwnScoreAndNoOther()
    {
        var run = Run();
        var result = ReplayVerifier.Verify(run.Bytes);
        Assert.True(result.Match, result.Mismatch);
        Assert.Equal((run.Summary.Score, run.Summary.Coins, run.Summary.Frames), (result.Score, result.Coins, result.Frames));
        Assert.Equal(SimulationBuild.Id, result.Build);
        Assert.Equal(run.Summary.Seconds, result.Seconds, 6);

        // A claim passed by the caller is held against the replayed score. The result still
        // reports the replayed score, not the claimed one.
        var claimed = ReplayVerifier.Verify(run.Bytes, claim: run.Summary.Score + 1);
        Assert.False(claimed.Match);
        Assert.Equal(run.Summary.Score, claimed.Score);
        Assert.Contains($"not {run.Summary.Score + 1}", claimed.Mismatch);
        // The whole text is compared, so field order, seconds rounded to three places and a
        // decimal point in every culture are part of the contract.
        Assert.Equal(
            $"{{\"score\":{result.Score},\"coins\":{result.Coins},\"seconds\":{Math.Round(result.Seconds, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)},\"frames\":{result.Frames},\"build\":\"{SimulationBuild.Id}\",\"match\":true}}",
            result.ToJson());
    }

    // A forger rewrites the file with a good checksum: the replay itself then gives the change away. Rewritten with no
    // change, the file still holds, so it is the change that fails.
    public static TheoryData<string> Forgeries => new() { "none", "steering", "frame time", "claimed score", "cut short", "start" };

    [Theory, MemberData(nameof(Forgeries))]
    public void AChangedRecordingWithAGoodChecksumFails(string change)
    {
        // At least 300 frames leave room for each change: steering at frames 60 to 89, the frame
        // time at 100, and 30 frames off the end.
        var run = Run(minFrames: 300);
        var file = ReplayFile.Decode(run.Bytes, SimulationBuild.Id);
        var playback = file.Playback();
        // Frames rebuilt from the playback, with the one change made as they are recorded again.
        var world = new World();
        var recorder = new InputRecorder();
        // The recorder is attached before Prime and the first Step, so that the new recording
        // covers the run from its start.
        world.Recorder = recorder;
        playback.Prime(world);
        int frames = change == "cut short" ? file.FrameCount - 30 : file.FrameCount;
        for (int i = 0; i < frames && playback.Next(world, out float dt); i++)
        {
            // The keys are overridden after Next and before Step, so the step plays and records
            // the changed input for these 30 frames.
            if (change == "steering" && i >= 60 && i < 90) { world.Input.SetKey("left", false); world.Input.SetKey("right", true); }
            // The time is moved by whole ticks: a frame of t ticks becomes t + 20, and one that is
            // no whole number of ticks becomes 120.
            if (change == "frame time" && i == 100) dt = FrameTicks.Seconds(FrameTicks.TryTicks(dt, out int t) ? t + 20 : 120);
            world.Step(dt);
        }
        var summary = RunSummary.Decode(file.Summary);
        var start = RunStart.Decode(file.Start);
        // Frames and FrameCount both come from the recorder, so the file agrees with itself. Cut
        // short, it holds 30 frames fewer while the old summary still claims the full run.
        var forged = new ReplayFile
        {
            Build = file.Build,
            Start = change == "start" ? (start with { Seed = start.Seed + 1 }).Encode() : file.Start,
            Summary = change == "claimed score" ? (summary with { Score = summary.Score + 50 }).Encode() : file.Summary,
            Frames = recorder.ToBytes(), FrameCount = recorder.Frames,
        }.Encode();
        var result = ReplayVerifier.Verify(forged);
        // No refusal means the file was readable, so a failed match below comes from the replay.
        Assert.Null(result.Refusal);
        if (change == "none") Assert.True(result.Match, result.Mismatch);
        else Assert.False(result.Match, $"the {change} change went unnoticed: {result.ToJson()}");
    }

    [Fact]
    public void AnyOneByteChangedNeverVerifies()
    {
        // The shortest recording is used because the loop verifies once per byte.
        var bytes = Runs.Value.OrderBy(r => r.Bytes.Length).First().Bytes;
        for (int i = 0; i < bytes.Length; i++)
        {
            var changed = (byte[])bytes.Clone();
            // The amount added runs from 1 to 255, never 0 or 256, so the byte always differs: at
            // i = 254 a 16 becomes 271, which wraps to 15.
            changed[i] = (byte)(changed[i] + 1 + i % 255);
            var result = ReplayVerifier.Verify(changed);
            Assert.False(result.Match, $"byte {i} of {bytes.Length}");
            Assert.NotNull(result.Refusal);
        }
    }

    public static TheoryData<string, ReplayRefusal, string> Unreadable => new()
    {
        { "truncated", ReplayRefusal.Damaged, "damaged or cut short" },
        { "foreign", ReplayRefusal.NotAReplay, "not a Spindrome recording" },
        { "other build", ReplayRefusal.OtherBuild, "recorded by build 0123456789abcdef" },
        { "empty", ReplayRefusal.NotAReplay, "not a Spindrome recording" },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void AnUnreadableRecordingIsRefusedWithItsReason(string what, ReplayRefusal reason, string says)
    {
        var run = Run();
        var file = ReplayFile.Decode(run.Bytes);
        // The other build's file is encoded afresh with only Build replaced, so nothing but the
        // build can be the reason for refusing it. "empty" falls to the last arm, which gives zero
        // bytes.
        byte[] bytes = what switch
        {
            "truncated" => run.Bytes[..(run.Bytes.Length / 2)],
            "foreign" => System.Text.Encoding.UTF8.GetBytes("{\"score\": 9999}"),
            "other build" => new ReplayFile { Build = "0123456789abcdef", Start = file.Start, Summary = file.Summary, Frames = file.Frames, FrameCount = file.FrameCount }.Encode(),
            _ => [],
        };
        var result = ReplayVerifier.Verify(bytes);
        Assert.False(result.Match);
        Assert.Equal(reason, result.Refusal);
        Assert.Contains(says, result.Message);
        Assert.StartsWith("{\"error\":", result.ToJson());
        if (what == "other build") Assert.Equal("0123456789abcdef", result.Build);
    }

    [Fact]
    public void ChecksOnSeveralThreadsAtOnceAgreeWithOneAtATime()
    {
        var runs = Runs.Value.Take(4).ToList();
        var alone = runs.Select(r => ReplayVerifier.Verify(r.Bytes)).ToList();
        var together = new VerifyResult[runs.Count * 4];
        // Each recording is checked four times, spread over the threads. Slot i belongs to
        // recording i % runs.Count, and each task writes only its own slot, so no lock is needed.
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = ReplayVerifier.Verify(runs[i % runs.Count].Bytes));
        for (int i = 0; i < together.Length; i++)
        {
            Assert.Equal(alone[i % runs.Count], together[i]);
            Assert.True(together[i].Match);
        }
    }

    [Fact]
    public void ARecordingLongerThanAllowedIsRefusedBeforeItPlays()
    {
        // A run of 300 frames or more is over the limit of 299 by at least one.
        var run = Run(minFrames: 300);
        var result = ReplayVerifier.Verify(run.Bytes, maxFrames: 299);
        Assert.Equal(ReplayRefusal.TooLarge, result.Refusal);
        Assert.Contains("more than the 299 allowed", result.Message);
    }
}
