using BenchmarkDotNet.Attributes;
using Spindrome.Engine;

namespace Spindrome.Bench;

using Spindrome.Game.Content;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;

/// <summary>Verifying a recorded two-minute run: the headless world built at the run's start and every frame played
/// again, on one thread, by a verifier whose content is warm (a server's worker after its first check). The target is
/// under 1 % of the run's play time. The run is played first by the executable's autoplay bot at its best, on levels
/// of the usual size with frame times that jitter as a window's; after two minutes it lets go of the keys.</summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private byte[] _recording = null!;

    [GlobalSetup]
    public void Setup() => _recording = Record().Bytes;

    /// <summary>A two-minute run of the autoplay bot at its best, checked once.</summary>
    public static RecordedRun Record()
    {
        var content = GameBoot.Build();
        RecordedRun? kept = null;
        for (int seed = 1; kept is null; seed++)
        {
            var world = new World(new MemorySettingsStore(), seed: seed);
            world.Store.SetInt("first_ever", 0);
            GameBoot.Register(world, Task.FromResult(content));
            world.LoadSceneNow(GameBoot.FirstScene);
            var bot = new Autoplay(world, seed) { Lapses = false };
            var times = new FrameTimeQuantizer();
            var rnd = new Random(seed);
            RecordedRun? run = null;
            for (int frame = 0; frame < 20000 && run is null; frame++)
            {
                var gm = world.FindComponent<GameManager>();
                bool steering = gm is null || !gm.inRun || world.Recorder is not { } r || r.Seconds < 120;
                if (steering) bot.BeforeStep();
                else world.Input.ReleaseAll();
                world.Step(times.Next(1 / 60.0 + (rnd.NextDouble() - 0.5) * 0.0015));
                if (gm?.SceneObject.GetComponent<RunRecorder>()?.LastRun is { Summary.Seconds: >= 120 } last) run = last;
            }
            if (run is null) continue;
            kept = run;
            Console.WriteLine($"// recording: {run.Summary}, {run.Bytes.Length} bytes");
        }
        if (!ReplayVerifier.Verify(kept.Bytes).Match) throw new InvalidOperationException("the recording does not verify");
        return kept;
    }

    [Benchmark]
    public bool VerifyTwoMinuteRun() => ReplayVerifier.Verify(_recording).Match;
}
