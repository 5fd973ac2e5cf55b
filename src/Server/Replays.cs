using System.Threading.Channels;
using Spindrome.Engine;
using Spindrome.Game.Level;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;

namespace Spindrome.Server;

/// <summary>
/// The replays' worker pool: a fixed number of threads of its own play replays again, and a bounded queue holds the
/// ones waiting. A replay that finds the queue full is answered 429 saturated with Retry-After at once, so no more
/// than <c>workers + queue</c> replays are ever in hand. Each one has a time limit from when a worker takes it; a
/// replay whose request has gone away by then is not played at all.
/// </summary>
public sealed class ReplayPool : IDisposable
{
    public const int RetryAfterSeconds = 2;

    readonly Channel<Job> _queue;
    readonly Thread[] _workers;
    readonly TimeSpan _limit;
    // Open but for tests, which hold the workers to fill the queue.
    readonly ManualResetEventSlim _open = new(true);
    int _busy;

    public ReplayPool(int workers, int queue, TimeSpan limit)
    {
        _limit = limit;
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, queue)) { FullMode = BoundedChannelFullMode.Wait });
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "replay check " + (i + 1) };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;
    public TimeSpan Limit => _limit;
    /// <summary>Replays taken by a worker and not yet done.</summary>
    public int Busy => Volatile.Read(ref _busy);
    public int Waiting => _queue.Reader.Count;

    /// <summary>Runs <paramref name="check"/> on a worker, with a token that ends at the time limit.</summary>
    /// <exception cref="ApiProblem">429 saturated: the queue is full</exception>
    public Task<T> Run<T>(Func<CancellationToken, T> check, CancellationToken abort)
    {
        var job = new Job<T>(check, abort);
        if (!_queue.Writer.TryWrite(job))
            throw new ApiProblem(429, "saturated", "the server is checking as many replays as it can; send the score again later", RetryAfterSeconds);
        return job.Done.Task;
    }

    /// <summary>Holds the workers before their next replay until the returned handle is disposed (tests).</summary>
    internal IDisposable Hold()
    {
        _open.Reset();
        return new Release(_open);
    }

    sealed class Release(ManualResetEventSlim open) : IDisposable
    {
        public void Dispose() => open.Set();
    }

    void Work()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            if (!reader.TryRead(out var job)) continue;
            Interlocked.Increment(ref _busy);
            try
            {
                _open.Wait();
                job.Execute(_limit);
            }
            finally { Interlocked.Decrement(ref _busy); }
        }
    }

    abstract class Job
    {
        public abstract void Execute(TimeSpan limit);
    }

    sealed class Job<T>(Func<CancellationToken, T> check, CancellationToken abort) : Job
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Execute(TimeSpan limit)
        {
            if (abort.IsCancellationRequested) { Done.TrySetCanceled(abort); return; }
            using var time = CancellationTokenSource.CreateLinkedTokenSource(abort);
            time.CancelAfter(limit);
            try { Done.TrySetResult(check(time.Token)); }
            catch (OperationCanceledException) when (abort.IsCancellationRequested) { Done.TrySetCanceled(abort); }
            catch (OperationCanceledException)
            {
                Done.TrySetException(new ApiProblem(429, "saturated",
                    $"the replay could not be checked within {limit.TotalSeconds:0.#} s; send the score again later", RetryAfterSeconds));
            }
            catch (Exception e) { Done.TrySetException(e); }
        }
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _open.Set();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>
/// What a submission's replay must be for its score to stand: a recording of this build (409 build_mismatch
/// otherwise), of a run played by the game's rules (no developer switches; the game's default tuning or the one this
/// server serves), on the road its board or ticket names (a daily board: that day's road; a ticket: the seed it
/// dealt), that ends on its last frame with the claimed score (422 replay_mismatch otherwise). A score is verified
/// when its road was not the player's to choose: a ticket's, or the day's on a daily board.
/// </summary>
public static class ReplayRules
{
    /// <summary>Largest replay a submission may carry: one the game can make (see the client's own cap).</summary>
    public const int MaxBytes = ServerBoards.MaxReplayBytes;

    /// <summary>The scores route's body cap: the replay in base64 and the other fields.</summary>
    public const int MaxBodyBytes = (MaxBytes + 2) / 3 * 4 + 4096;

    /// <summary>Plays <paramref name="replay"/> again and holds it to the rules; true when the score is verified.</summary>
    /// <exception cref="ApiProblem">the replay does not hold, and why</exception>
    /// <exception cref="OperationCanceledException">stopped by <paramref name="cancel"/></exception>
    public static bool Check(byte[] replay, int claim, Board board, int? ticketSeed, Tuning served, int maxFrames, CancellationToken cancel)
    {
        ReplayFile file;
        RunStart start;
        try
        {
            file = ReplayFile.Decode(replay);
            start = RunStart.Decode(file.Start);
        }
        catch (ReplayRefusedException e) { throw Refused(e.Reason, e.Message); }
        catch (Exception e) when (e is InvalidDataException or OverflowException) { throw Mismatch($"the replay's start is damaged ({e.Message})"); }
        if (file.Build != ReplayVerifier.Build) throw OtherBuild(file.Build);

        if (start.Kind == RunKind.Gold) throw Mismatch("the replay is of a gold ride, which scores nothing");
        if (start.Switches != DevSwitches.None) throw Mismatch("the replay was played with developer switches on");
        if (!SameRoads(start.Tuning, served) && !SameRoads(start.Tuning, Defaults)) throw Mismatch("the replay was played with tuning this server does not serve");
        if (board.Day is { } day && (start.Kind != RunKind.Daily || start.Day != day || start.Seed != DailyRun.SeedOf(day)))
            throw Mismatch($"the replay is not of the daily run of {day}");
        if (ticketSeed is { } seed && start.Seed != seed) throw Mismatch("the replay was played on another road than its ticket dealt");

        var result = ReplayVerifier.Verify(replay, claim, maxFrames, cancel);
        if (result.Refusal is { } refusal) throw refusal == ReplayRefusal.OtherBuild ? OtherBuild(result.Build) : Refused(refusal, result.Message ?? "");
        if (!result.Match) throw Mismatch($"the replay does not reach the score: {result.Mismatch}");
        return ticketSeed != null || board.Day != null;
    }

    static readonly Tuning Defaults = TuningRules.Read(new EmptyRemoteConfig(), LevelContent.RunLevelNames, _ => { });

    /// <summary>Whether two tunings build the same roads: the same spacing curve and every level of the same size (a
    /// level the tuning does not size keeps its template's).</summary>
    public static bool SameRoads(Tuning a, Tuning b) =>
        a.RandomLevelLoopCoef.Equals(b.RandomLevelLoopCoef) && a.RandomLevelIndexCoef.Equals(b.RandomLevelIndexCoef)
        && a.RandomLevelRadiusOrigin.Equals(b.RandomLevelRadiusOrigin) && a.RandomLevelRadiusMin.Equals(b.RandomLevelRadiusMin)
        && a.RandomIceOffset.Equals(b.RandomIceOffset)
        && LevelContent.RunLevelNames.All(name => SizeOf(a, name) == SizeOf(b, name));

    static int SizeOf(Tuning t, string level) => t.LevelSizes.TryGetValue(level, out int size) ? size : LevelContent.DefaultLevelSize;

    static ApiProblem Mismatch(string detail) => new(422, "replay_mismatch", detail);

    static ApiProblem OtherBuild(string build) =>
        new(409, "build_mismatch", $"the replay was recorded by build {build}; this server checks build {ReplayVerifier.Build}");

    static ApiProblem Refused(ReplayRefusal reason, string message) => reason switch
    {
        ReplayRefusal.TooLarge => new ApiProblem(413, "too_large", message),
        ReplayRefusal.NewerFormat or ReplayRefusal.OtherBuild => new ApiProblem(409, "build_mismatch", message),
        _ => Mismatch(message),
    };
}
