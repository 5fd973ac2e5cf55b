/*
 * Tests how the server behaves when something fails or runs out: an unreachable database,
 * connections cut under load, a process killed during a batch, request limits used up, and several
 * copies migrating one database together. Most tests talk HTTP to a server and then compare its
 * answers with the rows in PostgreSQL, since an answer of success is a promise that the data is
 * stored. The limit tests have fixtures with very low limits, while the kill and migration tests
 * each create a database of their own.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Spindrome.TestSupport;

namespace Spindrome.Server.Tests;

/// <summary>The database going away, and the server killed in the middle of a batch: answers say so, nothing
/// accepted is lost, and everything comes back by itself.</summary>
public sealed class FaultTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [SkippableFact]
    public async Task WithoutADatabaseTheServerRunsAndAnswersUnavailable()
    {
        TestEngines.RequirePostgres();
        var settings = new Dictionary<string, string?>
        {
            // A port nothing listens on.
            ["ConnectionStrings:Spindrome"] = $"Host=127.0.0.1;Port={FreePort()};Username=postgres;Database=none",
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "None",
        };
        // Creating and starting the server must succeed even though its database cannot be
        // reached.
        await using var app = ServerApp.Create([], settings);
        using var http = new HttpClient { BaseAddress = new Uri(await app.Start()) };
        var api = new Api(http);

        // The health check answers without the database; readiness, a write and a read must all
        // report 503.
        Assert.Equal(HttpStatusCode.OK, (await api.Get("/healthz")).Status);
        foreach (var r in new[] { await api.Get("/readyz"), await api.Post("/v1/sessions", new { installId = Guid.NewGuid() }), await api.Get("/v1/boards/all-time/top") })
        {
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "unavailable"), (r.Status, r.Problem));
            Assert.True(r.Message.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
    }

    [SkippableFact]
    public async Task ConnectionsCutUnderLoadGiveUnavailableThenRecover()
    {
        var api = await server.Start();
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => api.NewPlayer()));
        // The last score answered 200 for each player. The record may be higher, because a score
        // can be stored although its answer was lost with the connection, so the check below uses
        // >=.
        var accepted = new System.Collections.Concurrent.ConcurrentDictionary<Guid, int>();
        using var stop = new CancellationTokenSource();
        var statuses = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();

        var load = players.Select(p => Task.Run(async () =>
        {
            // One loop per player sends rising scores one after another, so the latest accepted
            // score is also the best. A refused score is not sent again.
            for (int score = 1; score <= 60; score++)
            {
                var r = await api.Submit(p, "all-time", null, score);
                statuses.Add(r.Status);
                if (r.Status == HttpStatusCode.OK) accepted[p.Id] = score;
            }
        })).ToArray();
        // Meanwhile every connection of the server is cut, again and again, as a database restart would.
        var cutter = Task.Run(async () =>
        {
            // At most 10 cuts, 30 ms apart, ending early once the load is done.
            for (int i = 0; i < 10 && !load.All(t => t.IsCompleted); i++)
            {
                // Ends the other sessions on this database; the one running the query is left out
                // so that it can finish.
                server.Db.Execute("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()");
                await Task.Delay(30);
            }
        });
        await Task.WhenAll(load);
        await cutter;

        // Any status other than 200 or 503, such as a 500, fails the test.
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, s.ToString()));
        // Every score that was answered 200 is in the record.
        foreach (var (id, best) in accepted)
            Assert.True(server.Db.Scalar<int>("SELECT score FROM best_scores WHERE board = 'all-time' AND player_id = $1", id) >= best);
        // 61 is above every score sent before, and it gets a single try: the server must have
        // recovered without a restart.
        Assert.Equal(HttpStatusCode.OK, (await api.Submit(players[0], "all-time", null, 61)).Status);
    }

    [SkippableFact]
    public void EveryEventIsStoredOnceWhenTheServerIsKilledDuringBatches()
    {
        // A database of its own, because the counts at the end cover the whole events table.
        using var db = new TestDatabase();
        // The port is chosen once so that the restarted copy answers at the address the client
        // already uses.
        int port = FreePort();
        // One player sends at least 41 batches from one address, so the limits are raised to keep
        // them out of the way.
        var limits = new Dictionary<string, string> { ["Limits__RequestsPerAddressPerMinute"] = "100000", ["Limits__BatchesPerPlayerPerMinute"] = "100000" };
        // Reassigned after the kill; the finally block disposes whichever copy is current.
        var current = TestServer.Start(db.ConnectionString, limits, port);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(current.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
            var session = JsonDocument.Parse(http.PostAsync("/v1/sessions", Json(new { installId = Guid.NewGuid() })).Result.Content.ReadAsStringAsync().Result).RootElement;
            // The token comes from the first copy and must still be good for the second.
            http.DefaultRequestHeaders.Authorization = new("Bearer", session.GetProperty("token").GetString());

            const int batches = 40, perBatch = 250;
            // All 10,000 ids are made beforehand, so a batch sent again carries the same ids:
            // batch 3 is always ids 750 to 999.
            var ids = Enumerable.Range(0, batches * perBatch).Select(_ => Guid.NewGuid()).ToArray();
            int acknowledged = 0, attempts = 0;
            bool killed = false;
            for (int b = 0; b < batches; b++)
            {
                var body = new { events = ids.Skip(b * perBatch).Take(perBatch).Select(id => new { id, name = "tick", time = "2026-01-01T00:00:00Z", values = new { b } }) };
                // The plain retrying client: send until a 2xx, whatever happens in between.
                while (true)
                {
                    attempts++;
                    // The cap counts tries over all batches together, so a server that never comes
                    // back ends the test.
                    Assert.True(attempts < 500, "the batches never got through");
                    // Not waited for yet, so that the kill can land while the request is under
                    // way.
                    var send = http.PostAsync("/v1/events:batch", Json(body));
                    // Happens once, at batch index 20; the flag keeps the retries of that batch
                    // from killing the new copy too.
                    if (b == batches / 2 && !killed)
                    {
                        // Kill -9 while this batch is on its way, then start a new copy on the same port.
                        current.Kill();
                        killed = true;
                        // The outcome is dropped, even a success: the batch is sent again either
                        // way, so events stored before the kill come a second time.
                        try { send.Wait(); } catch (AggregateException) { }
                        current.Dispose();
                        current = TestServer.Start(db.ConnectionString, limits, port);
                        continue;
                    }
                    try
                    {
                        var r = send.Result;
                        // Only a 2xx leaves the loop. Another status, or a failed request, which
                        // Result throws as an AggregateException, leads to a short pause and
                        // another try.
                        if (r.IsSuccessStatusCode) { acknowledged++; break; }
                    }
                    catch (AggregateException) { }
                    Thread.Sleep(50);
                }
            }
            Assert.Equal(batches, acknowledged);
            // 10,000 distinct ids mean that none was lost; the same total below means that none
            // was stored twice.
            Assert.Equal((long)ids.Length, db.Scalar<long>("SELECT count(DISTINCT id) FROM events"));
            Assert.Equal((long)ids.Length, db.Scalar<long>("SELECT count(*) FROM events"));
        }
        finally { current.Dispose(); }
    }

    static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>
    /// Port 0 has the system pick a free port. The listener is stopped before returning, so the
    /// port is left unbound for the caller.
    /// </summary>
    internal static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>
/// The window lasts an hour so that the counts do not start again in the middle of a test.
/// </summary>
public sealed class LimitedFixture() : ServerFixture(redis: false, new() { ["Limits:WritesPerPlayerPerMinute"] = "3", ["Limits:BatchesPerPlayerPerMinute"] = "2", ["Limits:WindowSeconds"] = "3600" });

public sealed class RateLimitTests(LimitedFixture server) : IClassFixture<LimitedFixture>
{
    [SkippableFact]
    public async Task APlayerOverTheLimitWaitsAndOthersDoNot()
    {
        var api = await server.Start();
        var (p, q) = (await api.NewPlayer(), await api.NewPlayer());
        // Scores 10, 11 and 12 use up the three writes.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await api.Submit(p, "all-time", null, 10 + i)).Status);
        var over = await api.Submit(p, "all-time", null, 99);
        Assert.Equal((HttpStatusCode.TooManyRequests, "rate_limited"), (over.Status, over.Problem));
        Assert.InRange(over.Message.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 3600);
        // The best is still 12, so the refused 99 left no trace.
        Assert.Equal(12, server.Db.Scalar<int>("SELECT score FROM best_scores WHERE player_id = $1", p.Id));
        // Another player at the same address still has writes left: this limit is counted by
        // player.
        Assert.Equal(HttpStatusCode.OK, (await api.Submit(q, "all-time", null, 10)).Status);

        // An empty batch is accepted and still counts, so the third goes over the limit of 2.
        object Batch() => new { events = Array.Empty<object>() };
        Assert.Equal(HttpStatusCode.OK, (await api.Post("/v1/events:batch", Batch(), q.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Post("/v1/events:batch", Batch(), q.Token)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await api.Post("/v1/events:batch", Batch(), q.Token)).Status);
    }
}

/// <summary>
/// Again an hour's window, so the five requests are not renewed while the test runs.
/// </summary>
public sealed class AddressLimitedFixture() : ServerFixture(redis: false, new() { ["Limits:RequestsPerAddressPerMinute"] = "5", ["Limits:WindowSeconds"] = "3600" });

public sealed class AddressLimitTests(AddressLimitedFixture server) : IClassFixture<AddressLimitedFixture>
{
    [SkippableFact]
    public async Task AnAddressOverItsLimitWaitsButHealthChecksDoNot()
    {
        var api = await server.Start();
        var replies = new List<Api.Reply>();
        // Seven requests against a limit of 5: the first five pass and the last two are refused.
        // Any other counted request from this address beforehand would upset the numbers.
        for (int i = 0; i < 7; i++) replies.Add(await api.Get("/v1/boards/all-time/top"));
        Assert.Equal(5, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Skip(5), r => Assert.Equal("rate_limited", r.Problem));
        // Sent when the limit is already used up, so a 200 shows that health checks are exempt.
        Assert.Equal(HttpStatusCode.OK, (await api.Get("/healthz")).Status);
    }
}

public sealed class MigrationTests
{
    [SkippableFact]
    public async Task CopiesStartingTogetherApplyEachMigrationOnce()
    {
        using var db = new TestDatabase();
        // Four separate Database objects on one new database act as four server copies starting at
        // once.
        var copies = Enumerable.Range(0, 4).Select(_ => new Database(db.ConnectionString)).ToArray();
        var applied = await Task.WhenAll(copies.Select(c => c.Migrate()));
        // Each copy returns the migrations it applied itself, so the sum equals the full count
        // only if none was applied twice or left out; a copy that comes late may return an empty
        // list.
        Assert.Equal(Database.Migrations().Count, applied.Sum(a => a.Count));
        Assert.Equal((long)Database.Migrations().Count, db.Scalar<long>("SELECT count(*) FROM schema_migrations"));
        foreach (var c in copies) await c.DisposeAsync();
    }
}
