using BenchmarkDotNet.Attributes;
using Spindrome.Engine;
using Spindrome.Server;

namespace Spindrome.Bench;

using Spindrome.Game.Level;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;

/// <summary>The server's replay pool at work: a batch of submitted two-minute runs (ReplayBench's recording) checked
/// by the pool's workers as the server checks them (the rules, then the run played again), with the server's garbage
/// collector. Per replay: the batch's time over its size, so 1 / that is the pool's replays a second; set beside
/// ReplayBench's one check on one thread, it shows how the checks share the machine.</summary>
[GcServer(true), MemoryDiagnoser]
public class ReplayPoolBench
{
    private const int Batch = 56;
    private ReplayPool _pool = null!;
    private byte[] _recording = null!;
    private int _score, _seed;
    private readonly Board _board = Board.Parse(Board.AllTime);
    private readonly Tuning _served = TuningRules.Read(new EmptyRemoteConfig(), LevelContent.RunLevelNames, _ => { });

    [Params(1, 4, 14)]
    public int Workers;

    [GlobalSetup]
    public void Setup()
    {
        var run = ReplayBench.Record();
        (_recording, _score, _seed) = (run.Bytes, run.Summary.Score, run.Start.Seed);
        _pool = new ReplayPool(Workers, Batch, TimeSpan.FromMinutes(1));
        // Every worker's content built before the clock runs.
        CheckABatch();
    }

    [GlobalCleanup]
    public void Cleanup() => _pool.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void CheckABatch()
    {
        var checks = new Task<bool>[Batch];
        for (int i = 0; i < Batch; i++)
            checks[i] = _pool.Run(limit => ReplayRules.Check(_recording, _score, _board, _seed, _served, InputRecorder.MaxFrames, limit), CancellationToken.None);
        Task.WaitAll(checks);
        if (!checks[0].Result) throw new InvalidOperationException("the run was not verified");
    }
}
