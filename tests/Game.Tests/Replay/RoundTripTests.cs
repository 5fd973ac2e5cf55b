using Spindrome.Engine;

namespace Spindrome.Game.Tests.Replay;

using Spindrome.Game.Content;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;

/// <summary>Runs played live and recorded, then played again headlessly from their recordings alone, reach the same
/// score, coins, chickens, power modes and gates, and end on the same frame.</summary>
[Collection("global")]
public class RoundTripTests
{

    // Sessions of a few runs each, over many seeds: from the first run ever (the tutorial) or a returning player,
    // keys or touches, the daily road, the power mode early in every drive (a developer switch the recording carries),
    // small levels so gates come by.
    public static TheoryData<int, bool, bool, bool, float?> Sessions => new()
    {
        { 1, true, false, false, null },
        { 2, false, false, false, null },
        { 3, false, true, false, null },
        { 4, false, false, true, null },
        { 5, false, false, false, 3f },
        { 6, true, true, false, 4f },
        { 7, false, false, true, 2f },
        { 8, false, true, true, null },
    };

    [Theory, MemberData(nameof(Sessions))]
    public void ARecordedRunPlaysTheSameAgain(int seed, bool firstEver, bool touches, bool daily, float? powerAt)
    {
        var live = new LiveSession(seed, switches: new DevSwitches(null, powerAt), firstEver: firstEver, touches: touches, daily: daily);
        live.Play(4000);
        Assert.NotEmpty(live.Recordings);
        foreach (var recorded in live.Recordings)
        {
            var replay = ReplayRun.Open(recorded.Bytes, LiveSession.Content);
            replay.PlayToEnd();
            Assert.True(replay.Ended, $"{recorded.Start.Kind} run of {recorded.Summary} did not end in its replay");
            Assert.Equal(recorded.Summary, replay.Result);
            Assert.Equal(replay.FrameCount, replay.EndedAtFrame);
        }
    }

    // The sessions above must between them go through what a run can meet, or the round trips prove little.
    [Fact]
    public void TheSessionsMeetGatesPowerModesGoldRidesAndTheDailyRoad()
    {
        var all = new List<RecordedRun>();
        foreach (var row in Sessions)
        {
            var live = new LiveSession((int)row[0], switches: new DevSwitches(null, (float?)row[4]), firstEver: (bool)row[1],
                touches: (bool)row[2], daily: (bool)row[3]);
            live.Play(4000);
            all.AddRange(live.Recordings);
        }
        Assert.Contains(all, r => r.Summary.Gates > 0);
        Assert.Contains(all, r => r.Summary.PowerModes > 0);
        Assert.Contains(all, r => r.Summary.Chickens > 0);
        Assert.Contains(all, r => r.Start.Kind == RunKind.Gold && r.Summary.Coins > 0);
        Assert.Contains(all, r => r.Start.Kind == RunKind.Daily);
        Assert.Contains(all, r => r.Summary.Gates >= 2 && r.Summary.Score > 100);
    }
}
