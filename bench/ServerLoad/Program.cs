/*
 * Main hands control to Load or PgRestart and returns their result as the exit code. Both begin
 * with Seed, which fills the database by bulk copy and returns players holding usable tokens, and
 * then start two servers on that database, with work split between them by the parity of an index.
 * Load pushes each kind of request through Measure and compares the rates at the end, so its
 * phases run strictly one after another. PgRestart runs its own retrying loops, because it has to
 * remember which scores were acknowledged and compare them with the table afterwards.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;
using Spindrome.Server;
using Spindrome.TestSupport;

namespace Spindrome.ServerLoad;

/// <summary>
/// load: a board of N scores (1 M by default), two server copies on one database, submits, top-10 lists and
/// around-me per second with p50/p99, beside plain PostgreSQL keep-best upserts of the same rows; without and with
/// Redis. fault-pg-restart COMMAND: submits under load while COMMAND restarts PostgreSQL; says what was lost.
/// Needs SPINDROME_TEST_POSTGRES (and SPINDROME_TEST_REDIS), as bench/server-load.sh sets them. Every loop is bounded.
/// </summary>
public static class Program
{
    /// <summary>
    /// The seeded rows, the request paths, the plain upserts and the Redis key are built from this
    /// one name, so they all refer to the same board.
    /// </summary>
    const string Board = "all-time";
    /// <summary>
    /// The limits are set far above what a run can send, so throttling does not shape the figures.
    /// Load copies this dictionary before adding its Redis settings, as it is shared by every
    /// server start.
    /// </summary>
    static readonly Dictionary<string, string> Open = new()
    {
        ["Limits__RequestsPerAddressPerMinute"] = "100000000", ["Limits__WritesPerPlayerPerMinute"] = "100000000",
        ["Logging__LogLevel__Default"] = "Warning",
    };

    /// <summary>
    /// Exit codes: 0 for a clean run, 1 when requests failed or the restart check did not hold, 2
    /// for wrong usage.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // The mode has to come first: "--scores 10" alone is taken as an unknown mode and ends in
        // the usage text.
        var mode = args.FirstOrDefault() ?? "load";
        // IndexOf gives -1 for a missing option, and an option in last place has no value after
        // it; both take the fallback. In "load --clients 64" the option is at 1, so args[2] gives
        // 64. Text that is not a number throws.
        int Arg(string name, int fallback) => Array.IndexOf(args, name) is int i && i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
        if (mode == "load") return await Load(Arg("--scores", 1_000_000), Arg("--requests", 5000), Arg("--clients", 32));
        if (mode == "fault-pg-restart" && args.Length >= 2) return await PgRestart(args[1]);
        Console.Error.WriteLine("usage: load [--scores N] [--requests N] [--clients N] | fault-pg-restart COMMAND");
        return 2;
    }

    // ------------------------------------------------------------------ the board

    sealed record Player(Guid Id, string Token, int Seeded);

    /// <summary>N players with a score each on the board; the first <paramref name="active"/> get tokens for the run.</summary>
    static async Task<Player[]> Seed(TestDatabase db, int count, int active)
    {
        // The COPY commands below need the tables to exist, so the migration runs first.
        await using (var migrate = new Database(db.ConnectionString)) await migrate.Migrate();
        var clock = Stopwatch.StartNew();
        // Needs count to be at least active, since a slot is filled only while the row loop
        // reaches it.
        var players = new Player[active];
        // The fixed seed repeats the same scores and times in each run; ids and tokens still
        // differ.
        var rng = new Random(20);
        var t0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var all = new Guid[count];
        // Drawn before the import because a player's record and its best_scores row must carry the
        // same score, from 0 to 19,999.
        var seeded = Enumerable.Range(0, count).Select(_ => rng.Next(0, 20_000)).ToArray();
        await using var conn = db.Open();
        // A binary COPY occupies the connection until its writer is disposed, hence the separate
        // blocks. The values of a row must follow the column list in order and type.
        await using (var w = await conn.BeginBinaryImportAsync("COPY players (id, install_id, name, token_hash) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                // The id is kept for the second import, which has to point at the same players.
                var id = all[i] = Guid.CreateVersion7();
                var token = Spindrome.Server.Players.NewToken();
                if (i < active) players[i] = new Player(id, token, seeded[i]);
                await w.StartRowAsync();
                await w.WriteAsync(id, NpgsqlDbType.Uuid);
                await w.WriteAsync(Guid.NewGuid(), NpgsqlDbType.Uuid);
                await w.WriteAsync("Driver-" + i, NpgsqlDbType.Text);
                // Only the hash goes into the table; the token itself survives just in the Player
                // records of the active ones, which send it as their bearer token.
                await w.WriteAsync(SHA256.HashData(Encoding.ASCII.GetBytes(token)), NpgsqlDbType.Bytea);
            }
            // Without this call, disposing the writer cancels the import and no row is kept.
            await w.CompleteAsync();
        }
        await using (var w = await conn.BeginBinaryImportAsync("COPY best_scores (board, player_id, score, achieved_at, rank_key, duration_ms, level, coins) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                var id = all[i];
                int score = seeded[i];
                // A whole second within the 30 days after t0. The column and the rank key below
                // are given the same value, so the two agree.
                var at = t0.AddSeconds(rng.Next(0, 30 * 86400));
                await w.StartRowAsync();
                await w.WriteAsync(Board, NpgsqlDbType.Text);
                await w.WriteAsync(id, NpgsqlDbType.Uuid);
                await w.WriteAsync(score, NpgsqlDbType.Integer);
                await w.WriteAsync(at, NpgsqlDbType.TimestampTz);
                await w.WriteAsync(RankKey.Encode(score, at), NpgsqlDbType.Bigint);
                await w.WriteAsync(score * 60, NpgsqlDbType.Integer);
                await w.WriteAsync(1, NpgsqlDbType.Integer);
                await w.WriteAsync(0, NpgsqlDbType.Integer);
            }
            await w.CompleteAsync();
        }
        // After a bulk load the planner has no fresh statistics, which could skew the first
        // measured queries. VACUUM cannot run inside a transaction, so each table gets a command
        // of its own.
        foreach (var table in new[] { "players", "best_scores" })
            await using (var analyze = new NpgsqlCommand("VACUUM ANALYZE " + table, conn)) await analyze.ExecuteNonQueryAsync();
        Console.WriteLine($"seeded {count:N0} scores in {clock.Elapsed.TotalSeconds:0.0} s");
        return players;
    }

    // ------------------------------------------------------------------ measuring

    sealed record Figures(string What, int Count, double PerSecond, double P50, double P99, int Failed)
    {
        public override string ToString() => $"{What,-34} {Count,7} req {PerSecond,9:N0}/s  p50 {P50,7:0.00} ms  p99 {P99,7:0.00} ms{(Failed > 0 ? $"  {Failed} failed" : "")}";
    }

    /// <summary>Runs <paramref name="count"/> calls from <paramref name="clients"/> loops; each returns success.</summary>
    static async Task<Figures> Measure(string what, int count, int clients, Func<int, Task<bool>> call)
    {
        // Each index is handed to one loop only, so the slots are written without a lock. The
        // count must be at least 1, or the percentile lookups below have nothing to read.
        var times = new double[count];
        int next = -1, failed = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            // The counter starts at -1, so the first call gets 0. Each loop stops on its first
            // number past the end: with 5000 calls and 32 clients the counter finishes at 5031. A
            // loop waits for its call before taking another, so at most that many calls are in
            // flight.
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                long start = Stopwatch.GetTimestamp();
                bool ok;
                // HttpClient reports a timeout as TaskCanceledException. These two count as failed
                // calls and are still timed; any other exception ends the whole measurement.
                try { ok = await call(i); } catch (HttpRequestException) { ok = false; } catch (TaskCanceledException) { ok = false; }
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!ok) Interlocked.Increment(ref failed);
            }
        })));
        double seconds = clock.Elapsed.TotalSeconds;
        Array.Sort(times);
        // Percentiles are read by position in the sorted times: for 5000 calls, entries 2500 and
        // 4950. Failed calls are part of the rate and the percentiles.
        var f = new Figures(what, count, count / seconds, times[count / 2], times[(int)(count * 0.99)], failed);
        Console.WriteLine(f);
        return f;
    }

    static HttpClient Client(string baseUrl) => new(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30),
    };

    static async Task<bool> Submit(HttpClient http, Player p, int score)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Board}/scores")
        {
            Content = new StringContent($$"""{"runId":null,"score":{{score}},"durationMs":86400000,"level":3,"coins":12}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", p.Token);
        // A new key for each call makes it a submit of its own and not a repeat of an earlier one.
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString());
        using var r = await http.SendAsync(request);
        return r.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// Without a token no Authorization header is sent, which is how the top list is read;
    /// around/me is asked with the player's token.
    /// </summary>
    static async Task<bool> Get(HttpClient http, string path, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        using var r = await http.SendAsync(request);
        await r.Content.ReadAsByteArrayAsync();
        return r.StatusCode == HttpStatusCode.OK;
    }

    // ------------------------------------------------------------------ load

    static async Task<int> Load(int scores, int requests, int clients)
    {
        Console.WriteLine($"board of {scores:N0} scores, {requests:N0} requests a phase, {clients} clients, two server copies on one database; {Environment.ProcessorCount} cores");
        using var db = new TestDatabase();
        // Players at random places of the board: one half submits (each a little better than before, so it lands
        // in the middle of the board, as most runs do), the other half asks for its neighbours.
        var players = await Seed(db, scores, 2 * Math.Max(requests, 2000));
        var submitters = players[..(players.Length / 2)];
        var lookers = players[(players.Length / 2)..];
        // These counters outlive the server phases and go on into the plain upserts, so no phase
        // offers a player a score already used.
        var rounds = new int[submitters.Length];
        // A player seeded with 700 submits 702 first, then 703 in the next phase. There are at
        // least as many submitters as requests, so a phase uses each of them at most once.
        int NextScore(int i) => submitters[i % submitters.Length].Seeded + 1 + Interlocked.Increment(ref rounds[i % submitters.Length]);

        var results = new List<(string Mode, Figures Submit, Figures Top, Figures Around)>();
        foreach (var redis in new[] { false, true })
        {
            if (redis && TestEngines.Redis is null) { Console.WriteLine("no SPINDROME_TEST_REDIS: the Redis run is left out"); break; }
            // A copy, so the Redis entries do not leak into the shared settings.
            var settings = new Dictionary<string, string>(Open);
            if (redis)
            {
                settings["Redis"] = TestEngines.Redis!;
                // The random prefix keeps this run's keys apart from others on the same Redis.
                // Both servers and WaitRedisReady must use the same one.
                settings["RedisPrefix"] = "load" + Guid.NewGuid().ToString("N")[..6] + ":";
            }
            // Declared inside the loop, so the servers of one mode are stopped before those of the
            // next start. The database stays, with the scores the earlier mode submitted.
            using var a = TestServer.Start(db.ConnectionString, settings);
            using var b = TestServer.Start(db.ConnectionString, settings);
            using HttpClient ha = Client(a.BaseUrl), hb = Client(b.BaseUrl);
            HttpClient Copy(int i) => i % 2 == 0 ? ha : hb;
            string mode = redis ? "with Redis" : "PostgreSQL only";
            Console.WriteLine($"--- {mode}");
            if (redis)
            {
                // The first read finds no set: the copies rebuild it from PostgreSQL; wait until a read is Redis's.
                var clock = Stopwatch.StartNew();
                await Get(ha, $"/v1/boards/{Board}/top");
                await Get(hb, $"/v1/boards/{Board}/top");
                await WaitRedisReady(settings["RedisPrefix"], TimeSpan.FromMinutes(3));
                Console.WriteLine($"board rebuilt in Redis in {clock.Elapsed.TotalSeconds:0.0} s");
            }
            // Warm both copies (JIT, pools) outside the figures.
            await Measure("warm-up", 400, clients, i => Get(Copy(i), $"/v1/boards/{Board}/top?limit=10"));
            var submit = await Measure($"submits ({mode})", requests, clients, i => Submit(Copy(i), submitters[i % submitters.Length], NextScore(i)));
            var top = await Measure($"top 10 ({mode})", requests, clients, i => Get(Copy(i), $"/v1/boards/{Board}/top?limit=10"));
            var around = await Measure($"around me 5+5 ({mode})", requests, clients, i => Get(Copy(i), $"/v1/boards/{Board}/around/me?before=5&after=5", lookers[i % lookers.Length].Token));
            results.Add((mode, submit, top, around));
        }

        // The same rows as plain keep-best upserts straight into PostgreSQL, for the ratio.
        var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(db.ConnectionString) { MaxPoolSize = clients + 4 }.ConnectionString);
        var now = DateTime.UtcNow;
        var upsert = await Measure("plain PostgreSQL upserts", requests, clients, async i =>
        {
            await using var conn = await source.OpenConnectionAsync();
            int score = NextScore(i);
            // Cuts the time to a whole second, like the seeded times: 7.345 s becomes 7 s.
            var at = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO best_scores (board, player_id, score, achieved_at, rank_key, duration_ms, level, coins, run_id)
                VALUES ($1, $2, $3, $4, $5, 1000, 3, 12, NULL)
                ON CONFLICT (board, player_id) DO UPDATE SET score = EXCLUDED.score, achieved_at = EXCLUDED.achieved_at,
                    rank_key = EXCLUDED.rank_key, updated_at = now()
                WHERE best_scores.score < EXCLUDED.score
                """, conn)
            {
                Parameters = { new() { Value = Board }, new() { Value = submitters[i % submitters.Length].Id }, new() { Value = score }, new() { Value = at }, new() { Value = RankKey.Encode(score, at) } },
            };
            // A database error is not among the exceptions Measure catches, so it aborts the run
            // and is not counted as a failure.
            await cmd.ExecuteNonQueryAsync();
            return true;
        });
        await source.DisposeAsync();

        Console.WriteLine("--- ratios (server submits / plain upserts)");
        foreach (var (mode, submit, _, _) in results)
            Console.WriteLine($"{mode,-16} {submit.PerSecond / upsert.PerSecond:0.00}");
        // Only the measured server phases decide the exit code; the warm-up does not.
        return results.All(r => r.Submit.Failed + r.Top.Failed + r.Around.Failed == 0) ? 0 : 1;
    }

    static async Task WaitRedisReady(string prefix, TimeSpan timeout)
    {
        await using var mux = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestEngines.Redis!);
        var deadline = DateTime.UtcNow + timeout;
        // The tripled braces yield literal ones around the name, as in
        // "load1a2b3c:{all-time}:ready". The key must match the one the servers write, or this
        // loop runs into its timeout.
        while (!(await mux.GetDatabase().KeyExistsAsync($"{prefix}{{{Board}}}:ready")))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the board was not rebuilt in Redis");
            await Task.Delay(100);
        }
        await Task.Delay(2500); // the copies look at the ready mark every 2 s
    }

    // ------------------------------------------------------------------ PostgreSQL restarted under load

    static async Task<int> PgRestart(string restartCommand)
    {
        using var db = new TestDatabase();
        var players = await Seed(db, 10_000, 64);
        using var a = TestServer.Start(db.ConnectionString, Open);
        using var b = TestServer.Start(db.ConnectionString, Open);
        using HttpClient ha = Client(a.BaseUrl), hb = Client(b.BaseUrl);
        var statuses = new ConcurrentDictionary<string, int>();
        // The highest score per player that was answered with 200, which is the least the table
        // must hold at the end.
        var accepted = new ConcurrentDictionary<Guid, int>();
        DateTime? firstOutage = null, lastOutage = null;
        // The restart begins about 3 s in, leaving time for requests after it. The limit is
        // checked between rounds only, so a score still being retried may run past it.
        var until = DateTime.UtcNow.AddSeconds(12);
        int sent = 0;

        var load = Enumerable.Range(0, 32).Select(c => Task.Run(async () =>
        {
            var http = c % 2 == 0 ? ha : hb;
            for (int round = 1; DateTime.UtcNow < until && round < 100_000; round++)
            {
                // Client c alternates between players 2c and 2c + 1: client 3 uses 6 and 7, client
                // 31 uses 62 and 63. With 64 players no two clients share one.
                var p = players[(c * 2 + round % 2) % players.Length];
                // Above every seeded score and rising with each round, so each submit is a new
                // best. Client 3 sends 20,067 and then 20,131.
                int score = 20_000 + round * 64 + c;
                string key = Guid.NewGuid().ToString();
                // A client keeps its score until it is answered: 503s are retried, with the same key.
                for (int attempt = 0; attempt < 200; attempt++)
                {
                    Interlocked.Increment(ref sent);
                    string outcome;
                    try
                    {
                        // Built again on each attempt, because an HttpRequestMessage can be sent
                        // only once.
                        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Board}/scores")
                        {
                            Content = new StringContent($$"""{"runId":null,"score":{{score}},"durationMs":86400000,"level":1,"coins":0}""", Encoding.UTF8, "application/json"),
                        };
                        request.Headers.Authorization = new("Bearer", p.Token);
                        request.Headers.Add("Idempotency-Key", key);
                        using var r = await http.SendAsync(request);
                        outcome = ((int)r.StatusCode).ToString();
                    }
                    catch (HttpRequestException) { outcome = "no answer"; }
                    statuses.AddOrUpdate(outcome, 1, (_, n) => n + 1);
                    if (outcome == "200") { accepted.AddOrUpdate(p.Id, score, (_, s) => Math.Max(s, score)); break; }
                    var t = DateTime.UtcNow;
                    // Many loops set these two times, and a nullable DateTime is not written
                    // atomically, so they change under a lock.
                    lock (statuses) { firstOutage ??= t; lastOutage = t; }
                    await Task.Delay(100);
                }
            }
        })).ToArray();

        await Task.Delay(3000);
        Console.WriteLine($"restarting PostgreSQL: {restartCommand}");
        var clock = Stopwatch.StartNew();
        using (var restart = Process.Start("bash", ["-c", restartCommand])) await restart.WaitForExitAsync();
        Console.WriteLine($"PostgreSQL back after {clock.Elapsed.TotalSeconds:0.0} s");
        // The accepted scores are final only when every loop has ended, so the check waits for
        // them.
        await Task.WhenAll(load);

        int lost = 0;
        NpgsqlConnection.ClearAllPools(); // the restart ended this process's pooled connections too
        await using (var conn = db.Open())
            foreach (var (id, best) in accepted)
            {
                await using var cmd = new NpgsqlCommand("SELECT score FROM best_scores WHERE board = $1 AND player_id = $2", conn) { Parameters = { new() { Value = Board }, new() { Value = id } } };
                // A higher stored score is no loss: a submit may have been committed although its
                // answer never arrived. The row exists for each player because Seed wrote it.
                if ((int)(await cmd.ExecuteScalarAsync())! < best) lost++;
            }
        Console.WriteLine($"requests sent {sent}; answers: {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key} x{s.Value}"))}");
        Console.WriteLine($"answered other than 200 from {firstOutage:HH:mm:ss.fff} to {lastOutage:HH:mm:ss.fff} UTC");
        Console.WriteLine($"accepted best scores checked: {accepted.Count} players; lost: {lost}");
        // A dropped connection is recorded as "no answer", so it fails this check too.
        bool only = statuses.Keys.All(k => k is "200" or "503");
        Console.WriteLine(only ? "every answer was 200 or 503" : "some answers were neither 200 nor 503");
        return lost == 0 && only ? 0 : 1;
    }
}
