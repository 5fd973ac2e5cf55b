using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Spindrome.Server;

/// <summary>
/// Board order from Redis sorted sets, one per board, scored by <see cref="RankKey"/> (ZADD GT keeps the best).
/// PostgreSQL stays the record: a board's set is rebuilt from it when it is missing (a new or restarted Redis: the
/// ready mark holds the run id of the Redis that built it) or stale (a write this copy could not apply). Until a
/// board is ready, its reads go to PostgreSQL. A board's keys share a hash tag, so a cluster keeps them together.
/// </summary>
public sealed class RedisRanks : IRankReader, IAsyncDisposable
{
    /// <summary>Rows changed this long before a rebuild began are applied again after it, for writes that raced it.</summary>
    static readonly TimeSpan CatchUp = TimeSpan.FromSeconds(60);
    static readonly TimeSpan ReadyCheck = TimeSpan.FromSeconds(2);
    const int Batch = 2000;

    readonly ConnectionMultiplexer _mux;
    readonly IDatabase _redis;
    readonly Database _db;
    readonly ILogger _log;
    readonly string _prefix;
    readonly ConcurrentDictionary<string, (DateTime CheckedAt, bool Ready)> _ready = new();
    readonly ConcurrentDictionary<string, byte> _dirty = new();
    readonly ConcurrentDictionary<string, Task> _rebuilds = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _mender;
    volatile string? _runId;

    RedisRanks(ConnectionMultiplexer mux, Database db, string prefix, ILogger log)
    {
        _mux = mux;
        _redis = mux.GetDatabase();
        _db = db;
        _prefix = prefix;
        _log = log;
        mux.ConnectionRestored += (_, _) => { _runId = null; _ready.Clear(); };
        mux.ConnectionFailed += (_, _) => _ready.Clear();
        _mender = Task.Run(MendLoop);
    }

    public static RedisRanks Connect(string configuration, string prefix, Database db, ILogger log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AllowAdmin = true; // INFO, for the run id that tells a restarted Redis
        options.AbortOnConnectFail = false; // start without it; reads use PostgreSQL until it answers
        options.BacklogPolicy = BacklogPolicy.FailFast; // while it is down, fail at once rather than queue
        options.ConnectTimeout = 2000;
        options.SyncTimeout = options.AsyncTimeout = 2000;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        return new RedisRanks(ConnectionMultiplexer.Connect(options), db, prefix, log);
    }

    RedisKey Scores(string board) => $"{_prefix}{{{board}}}:scores";
    RedisKey Building(string board) => $"{_prefix}{{{board}}}:building";
    RedisKey ReadyMark(string board) => $"{_prefix}{{{board}}}:ready";
    RedisKey Lock(string board) => $"{_prefix}{{{board}}}:lock";

    public static bool IsRedisFault(Exception e) => e is RedisException or RedisTimeoutException or RedisConnectionException or TimeoutException;

    public bool Connected => _mux.IsConnected;

    async Task<string?> RunId()
    {
        if (_runId is { } id) return id;
        foreach (var endpoint in _mux.GetEndPoints())
        {
            var server = _mux.GetServer(endpoint);
            if (!server.IsConnected || server.IsReplica) continue;
            var info = await server.InfoAsync("server");
            foreach (var group in info)
                foreach (var pair in group)
                    if (pair.Key == "run_id") return _runId = pair.Value;
        }
        return null;
    }

    /// <summary>Whether this board's set can serve reads; if not, a rebuild is started (once per copy and board;
    /// a lock in Redis keeps other copies from doing the same one).</summary>
    public async Task<bool> IsReady(string board)
    {
        if (!_mux.IsConnected || _dirty.ContainsKey(board)) return false;
        var now = DateTime.UtcNow;
        if (_ready.TryGetValue(board, out var seen) && now - seen.CheckedAt < ReadyCheck) return seen.Ready;
        bool ready;
        try
        {
            var runId = await RunId();
            var mark = await _redis.StringGetAsync(ReadyMark(board));
            ready = runId != null && mark.HasValue && mark == runId;
        }
        catch (Exception e) when (IsRedisFault(e)) { return false; }
        _ready[board] = (now, ready);
        if (!ready) StartRebuild(board);
        return ready;
    }

    /// <summary>Keeps the better of the stored key and this one. A failure leaves the board stale: this copy reads it
    /// from PostgreSQL and drops its ready mark as soon as Redis answers, so every copy rebuilds it.</summary>
    public async Task Apply(string board, Guid player, long key)
    {
        try { await _redis.SortedSetAddAsync(Scores(board), player.ToString(), key, SortedSetWhen.GreaterThan); }
        catch (Exception e) when (IsRedisFault(e)) { Failed(board, e); }
    }

    public void Failed(string board, Exception e)
    {
        if (_dirty.TryAdd(board, 0)) _log.LogWarning("Redis failed for board {Board} ({Reason}); reading it from PostgreSQL until it is rebuilt", board, e.Message);
        _ready.TryRemove(board, out _);
    }

    async Task MendLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(500, _stop.Token); } catch (OperationCanceledException) { return; }
            if (_dirty.IsEmpty || !_mux.IsConnected) continue;
            foreach (var board in _dirty.Keys)
            {
                try
                {
                    await _redis.KeyDeleteAsync(ReadyMark(board));
                    _dirty.TryRemove(board, out _);
                    StartRebuild(board);
                }
                catch (Exception e) when (IsRedisFault(e)) { break; }
            }
        }
    }

    void StartRebuild(string board)
    {
        if (_stop.IsCancellationRequested) return;
        var started = new TaskCompletionSource();
        if (!_rebuilds.TryAdd(board, started.Task)) return;
        _ = Task.Run(async () =>
        {
            try { await Rebuild(board); }
            catch (Exception e) when (IsRedisFault(e) || Database.IsUnavailable(e) || e is OperationCanceledException)
            {
                _log.LogWarning("Rebuilding board {Board} in Redis failed ({Reason}); it is read from PostgreSQL meanwhile", board, e.Message);
            }
            catch (Exception e) { _log.LogError(e, "Rebuilding board {Board} in Redis failed", board); }
            finally
            {
                _rebuilds.TryRemove(board, out _);
                started.TrySetResult();
            }
        });
    }

    /// <summary>Drops what this copy remembers of a board's readiness (tests that change Redis behind its back).</summary>
    internal void ForgetReadiness(string board) => _ready.TryRemove(board, out _);

    internal RedisKey ScoresKey(string board) => Scores(board);
    internal RedisKey ReadyKey(string board) => ReadyMark(board);
    internal IDatabase Store => _redis;

    /// <summary>Waits for the rebuilds under way (tests and the benchmark's warm-up).</summary>
    public Task Settled() => Task.WhenAll(_rebuilds.Values);

    async Task Rebuild(string board)
    {
        var runId = await RunId();
        if (runId is null) return;
        var token = Guid.NewGuid().ToString("N");
        if (!await _redis.StringSetAsync(Lock(board), token, TimeSpan.FromMinutes(5), When.NotExists)) return;
        try
        {
            var started = DateTime.UtcNow;
            await _redis.KeyDeleteAsync(Building(board));
            long count = 0;
            await using (var conn = await _db.Open(_stop.Token))
            {
                await using (var now = Sql.Command(conn, "SELECT now()")) started = ((DateTime)(await now.ExecuteScalarAsync(_stop.Token))!).ToUniversalTime();
                await using var cmd = Sql.Command(conn, "SELECT player_id, rank_key FROM best_scores WHERE board = $1", board);
                await using var r = await cmd.ExecuteReaderAsync(_stop.Token);
                var batch = new List<SortedSetEntry>(Batch);
                var pending = new List<Task>();
                while (await r.ReadAsync(_stop.Token))
                {
                    batch.Add(new SortedSetEntry(r.GetGuid(0).ToString(), r.GetInt64(1)));
                    if (batch.Count < Batch) continue;
                    pending.Add(_redis.SortedSetAddAsync(Building(board), batch.ToArray()));
                    count += batch.Count;
                    batch.Clear();
                    if (pending.Count >= 8) { await Task.WhenAll(pending); pending.Clear(); }
                }
                if (batch.Count > 0) pending.Add(_redis.SortedSetAddAsync(Building(board), batch.ToArray()));
                count += batch.Count;
                await Task.WhenAll(pending);
            }
            if (count > 0) await _redis.KeyRenameAsync(Building(board), Scores(board));
            else await _redis.KeyDeleteAsync(Scores(board));

            // Writes that committed while the set was copied may have gone to the old set: apply them again.
            await using (var conn = await _db.Open(_stop.Token))
            await using (var cmd = Sql.Command(conn, "SELECT player_id, rank_key FROM best_scores WHERE board = $1 AND updated_at >= $2", board, started - CatchUp))
            await using (var r = await cmd.ExecuteReaderAsync(_stop.Token))
            {
                var again = new List<SortedSetEntry>();
                while (await r.ReadAsync(_stop.Token)) again.Add(new SortedSetEntry(r.GetGuid(0).ToString(), r.GetInt64(1)));
                for (int i = 0; i < again.Count; i += Batch)
                    await _redis.SortedSetAddAsync(Scores(board), again.Skip(i).Take(Batch).ToArray(), SortedSetWhen.GreaterThan);
            }
            await _redis.StringSetAsync(ReadyMark(board), runId);
            _ready[board] = (DateTime.UtcNow, true);
            _log.LogInformation("Board {Board} rebuilt in Redis: {Count} entries", board, count);
        }
        finally
        {
            await _redis.ScriptEvaluateAsync("if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) end return 0",
                [Lock(board)], [token]);
        }
    }

    // ------------------------------------------------------------------ reads

    public async Task<long> CountFrom(string board, long minKey, CancellationToken ct) =>
        await _redis.SortedSetLengthAsync(Scores(board), minKey, double.PositiveInfinity);

    public async Task<long> CountBefore(string board, Slot slot, CancellationToken ct)
    {
        long above = await _redis.SortedSetLengthAsync(Scores(board), slot.Key, double.PositiveInfinity, Exclude.Start);
        // Of equal keys, the higher player id comes first.
        var me = slot.Player.ToString();
        var ties = await _redis.SortedSetRangeByScoreAsync(Scores(board), slot.Key, slot.Key);
        return above + ties.Count(t => string.CompareOrdinal(t.ToString(), me) > 0);
    }

    public async Task<List<Slot>> After(string board, Slot? slot, int count, CancellationToken ct)
    {
        if (slot is not { } s)
            return ToSlots(await _redis.SortedSetRangeByRankWithScoresAsync(Scores(board), 0, count - 1, Order.Descending));
        var me = s.Player.ToString();
        var list = new List<Slot>(count);
        for (long skip = 0; list.Count < count; skip += count + 8)
        {
            var page = await _redis.SortedSetRangeByScoreWithScoresAsync(Scores(board), s.Key, double.NegativeInfinity, Exclude.None, Order.Descending, skip, count + 8);
            foreach (var e in page)
                if (((long)e.Score < s.Key || string.CompareOrdinal(e.Element.ToString(), me) < 0) && list.Count < count)
                    list.Add(ToSlot(e));
            if (page.Length < count + 8) break;
        }
        return list;
    }

    public async Task<List<Slot>> Before(string board, Slot slot, int count, CancellationToken ct)
    {
        var me = slot.Player.ToString();
        var list = new List<Slot>(count);
        for (long skip = 0; list.Count < count; skip += count + 8)
        {
            var page = await _redis.SortedSetRangeByScoreWithScoresAsync(Scores(board), slot.Key, double.PositiveInfinity, Exclude.None, Order.Ascending, skip, count + 8);
            foreach (var e in page)
                if (((long)e.Score > slot.Key || string.CompareOrdinal(e.Element.ToString(), me) > 0) && list.Count < count)
                    list.Add(ToSlot(e));
            if (page.Length < count + 8) break;
        }
        list.Reverse();
        return list;
    }

    static Slot ToSlot(SortedSetEntry e) => new((long)e.Score, Guid.Parse(e.Element.ToString()));
    static List<Slot> ToSlots(SortedSetEntry[] entries) => entries.Select(ToSlot).ToList();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await _mender; } catch (OperationCanceledException) { }
        try { await Task.WhenAll(_rebuilds.Values).WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        await _mux.DisposeAsync();
    }
}
