/*
 * Checks how remote settings reach the GameManager, and that missing or bad values fall back to
 * the defaults without stopping the game. Values come either from the fixture's in-memory Remote
 * or from a JSON file read by a LocalRemoteConfig registered before the scene loads. Fetches
 * finish while the world steps, so a test must step before reading the manager's fields. Two
 * further tests cover the internet probe, whose answer decides whether a run offers the reward
 * video.
 */
using Spindrome.Engine;
using Spindrome.Game.Tests.Session;

namespace Spindrome.Game.Tests.Services;

using Spindrome.Game.Session;

[Collection("global")]
public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so the random suffix gives each its
    /// own directory and no row reads another's remote.json.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-rs-" + Guid.NewGuid().ToString("N"));

    public RemoteSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open or a refused delete must not turn a passed test into a failed
        // one, so these two exceptions are swallowed; others still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The fallback values a session must end up with: five exact floats and a size of 25 for each
    /// level. Changing a default in the game means changing it here and in the expected log lines
    /// of BadInputs.
    /// </summary>
    static void AssertDefaults(GameManager gm)
    {
        Assert.Equal((0.05f, 0.08f, 3.3f, 2.4f, 1f),
            (gm.randomLevelLoopCoef, gm.randomLevelIndexCoef, gm.randomLevelRadiusOrigin, gm.randomLevelRadiusMin, gm.randomIceOffset));
        Assert.All(gm.levels, l => Assert.Equal(25, gm.SizeOf(l)));
    }

    [Fact]
    public void NoKeysAtAllGiveTheDefaults()
    {
        var f = new SessionFixture();
        f.Step();
        Assert.Equal(2, f.Remote.Fetches);
        AssertDefaults(f.Gm);
    }

    [Fact]
    public void FortyUnderTheIceSizeKeyMakesOnlyTheIceLevelFortyLong()
    {
        var f = new SessionFixture(beforeLoad: fx => fx.Remote.Ints["IceSize"] = 40);
        f.Step();
        var gm = f.Gm;
        // Without an Ice level the loop below would expect 25 everywhere and pass without testing
        // the key.
        Assert.Contains(gm.levels, l => l.levelName == "Ice");
        foreach (var level in gm.levels) Assert.Equal(level.levelName == "Ice" ? 40 : 25, gm.SizeOf(level));
    }

    [Fact]
    public void WithoutNetworkNoRunOffersTheVideoAndTheNextRunAfterItReturnsDoes()
    {
        var f = new SessionFixture(s => s.SetInt("first_ever", 0));
        for (int run = 0; run < 3; run++)
        {
            f.PlayRun(0.3f);
            Assert.True(f.Gm.offline);
            Assert.False(f.Gm.showingReward);
        }
        f.StartRun();
        f.Probe.Connected = true; // back during a run whose probe already said no
        f.Seconds(0.3f);
        // The run ends on the answer its probe gave at the start, so no video is offered although
        // the network is back; only the next run, with a new probe, sees it.
        f.Crash();
        Assert.False(f.Gm.showingReward);
        f.PlayRun(0.3f);
        Assert.False(f.Gm.offline);
        Assert.True(f.Gm.showingReward);
        Assert.True(f.Gm.uiGM.backVideoRect.ActiveSelf);
    }

    [Fact]
    public void AProbeEndsWithItsController()
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        // Three states are needed: null means the callback never ran, which neither true nor false
        // could show.
        bool? heard = null;
        gm.checkInternetConnection(ok => heard = ok);
        f.World.LoadSceneNow("SampleScene");
        f.Step(3);
        Assert.Null(heard);
    }

    /// <summary>
    /// Pairs a JSON text with a fragment of the log line it must cause. The number rows cover
    /// different failures: 1e999 overflows even a double, 1e300 fits a double but not a float, and
    /// 2.5 is no whole number for a size.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "{ \"IceSize\": 40, ", "not valid JSON" },
        { "{ \"randomLevelRadiusMin\": \"2\" }", "\"randomLevelRadiusMin\" is \"2\" (a text)" },
        { "{ \"randomLevelRadiusOrigin\": 1e999 }", "\"randomLevelRadiusOrigin\" is 1e999" },
        { "{ \"randomLevelIndexCoef\": 1e300 }", "\"randomLevelIndexCoef\" is 1e300" },
        { "{ \"IceSize\": 0 }", "IceSize 0 is outside 1..250; using 25" },
        { "{ \"IceSize\": -3 }", "IceSize -3 is outside 1..250; using 25" },
        { "{ \"IceSize\": 100000 }", "IceSize 100000 is outside 1..250; using 25" },
        { "{ \"IceSize\": 2.5 }", "\"IceSize\" is 2.5" },
        { "{ \"randomLevelRadiusMin\": 0 }", "randomLevelRadiusMin 0 must be above 0; using 2.4" },
        { "{ \"randomLevelRadiusMin\": -1 }", "randomLevelRadiusMin -1 must be above 0; using 2.4" },
        // Each key fine on its own; together levels of 2200 instances a frame and 1.5 GB, refused before a level is built.
        { "{\"randomLevelRadiusMin\":0.05,\"randomLevelRadiusOrigin\":0.05}", "obstacles in a region of Farm (spacing 0.05), more than the 64 it can take; using their defaults" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadRemoteInputIsLoggedAndGivesTheDefaults(string json, string line)
    {
        var path = Path.Combine(_dir, "remote.json");
        File.WriteAllText(path, json);
        LocalRemoteConfig? rc = null;
        var f = new SessionFixture(s => s.SetInt("first_ever", 0), fx =>
        {
            // Created inside the callback because it needs the world's log, which exists only once
            // the fixture has built its world.
            rc = new LocalRemoteConfig(path, _dir, fx.World.Log);
            fx.World.Services.Set<IRemoteConfig>(rc);
        });
        var until = DateTime.UtcNow.AddSeconds(15);
        // Waits for both conditions, since Pending may be zero before the fetches have begun.
        // Stepping inside the loop lets the world take the results, and the 15 second limit turns
        // a hang into a failed assertion.
        while ((rc!.Pending > 0 || rc.Fetches < 2) && DateTime.UtcNow < until) { Thread.Sleep(2); f.Step(); }

        Assert.True(f.World.Log.Contains(line), string.Join("\n", f.World.Log.Recent.TakeLast(8)));
        AssertDefaults(f.Gm);
        // And the game plays on: a run with obstacles.
        f.StartRun();
        Assert.True(f.Gm.inRun);
        Assert.True(f.World.FindAllTagged("Obstacle").Count > 0);
    }

    [Fact]
    public void ANumberThatIsNotFiniteFromAnyConfigurationIsRefused()
    {
        // Set through the in-memory configuration because JSON has no way to write NaN. Range
        // checks alone can miss it, as each ordered comparison with NaN is false.
        var f = new SessionFixture(beforeLoad: fx => fx.Remote.Floats["randomLevelIndexCoef"] = float.NaN);
        f.Step();
        Assert.Equal(0.08f, f.Gm.randomLevelIndexCoef);
        Assert.True(f.World.Log.Contains("randomLevelIndexCoef is not a finite number; using 0.08"));
    }
}
