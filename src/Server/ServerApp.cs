/*
 * Hosts the game's HTTP API on Kestrel: sessions, runs, leaderboards, replays, events and remote
 * settings, all over one shared Database. Create layers the configuration, builds the application
 * and calls Wire, which constructs the services, the outer middleware and the routes. Handlers
 * refuse a request by throwing ApiProblem, and the middleware turns exceptions into answers and
 * logs the result. Start comes next: once the host is listening, the schema migration and the
 * hourly housekeeping run in the background, and /v1/ paths answer as unavailable until
 * Db.Migrated is true. DisposeAsync cancels that work through _stop before it releases the parts.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Spindrome.Engine;

namespace Spindrome.Server;

/// <summary>The server: its settings, its parts and its routes (API.md).</summary>
public sealed class ServerApp : IAsyncDisposable
{
    public WebApplication App { get; }
    public Database Db { get; }
    /// <summary>
    /// Null when no Redis is configured. Leaderboard and Scores are handed the same null, so both
    /// must work without it.
    /// </summary>
    public RedisRanks? Redis { get; }
    /// <summary>The worker pool that plays submitted replays again.</summary>
    public ReplayPool Replays { get; private set; } = null!;
    /// <summary>
    /// Both background tasks take this token; DisposeAsync cancels it to end them.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Null until the host has started, so DisposeAsync has to allow for a server that was created
    /// but never run.
    /// </summary>
    Task? _migration, _housekeeping;

    /// <summary>
    /// Leaves Replays unset; Create must call Wire before it hands the instance out.
    /// </summary>
    ServerApp(WebApplication app, Database db, RedisRanks? redis)
    {
        App = app;
        Db = db;
        Redis = redis;
    }

    /// <summary>Settings: appsettings.json beside the program, then the environment (SPINDROME_ prefixed or plain),
    /// then the command line, then <paramref name="overrides"/> (tests).</summary>
    public static ServerApp Create(string[] args, IDictionary<string, string?>? overrides = null)
    {
        // The content root is the program's own directory, so appsettings.json is found whatever
        // the working directory is.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // A later source wins over an earlier one. The prefix is cut off and a double underscore
        // becomes a colon, so SPINDROME_CONNECTIONSTRINGS__SPINDROME sets
        // ConnectionStrings:Spindrome.
        builder.Configuration.AddEnvironmentVariables("SPINDROME_");
        // The builder has already read args, but the prefixed environment added just above would
        // now win over them; adding them again puts the command line back on top.
        builder.Configuration.AddCommandLine(args);
        if (overrides != null) builder.Configuration.AddInMemoryCollection(overrides);
        // Read only after every source is in place, so an override can set the address. The
        // fallback is loopback, which other machines cannot reach.
        builder.WebHost.UseUrls(builder.Configuration["Urls"] ?? "http://127.0.0.1:8080");
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Above every route's own cap, which is what answers 413.
            k.Limits.MaxRequestBodySize = 2 << 20;
        });
        builder.Logging.ClearProviders();
        // The quoted Z is literal text; it is true only because UseUtcTimestamp is set with it.
        builder.Logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'"; o.UseUtcTimestamp = true; });

        var settings = ServerSettings.From(builder.Configuration);
        // Checked before the database, the application and Redis are created, so a missing or
        // blank setting leaves nothing to dispose.
        if (string.IsNullOrWhiteSpace(settings.ConnectionString))
            throw new InvalidOperationException("no database: set ConnectionStrings:Spindrome (SPINDROME_CONNECTIONSTRINGS__SPINDROME)");
        var db = new Database(settings.ConnectionString);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>();
        // Has to follow Build, because the logger comes from the application's services.
        var redis = settings.Redis is { } r ? RedisRanks.Connect(r, settings.RedisPrefix, db, log.CreateLogger("Spindrome.Server.Redis")) : null;
        var server = new ServerApp(app, db, redis);
        server.Wire(settings, log);
        return server;
    }

    /// <summary>
    /// Order matters here: the forwarded address must be settled before the middleware that reads
    /// it, and that middleware must wrap the routes to catch what they throw.
    /// </summary>
    void Wire(ServerSettings settings, ILoggerFactory logs)
    {
        var app = App;
        var requests = logs.CreateLogger("Spindrome.Server.Requests");
        var errors = logs.CreateLogger("Spindrome.Server");
        var postgres = new PostgresRanks(Db);
        var board = new Leaderboard(Db, postgres, Redis);
        var players = new Players(Db);
        var runs = new Runs(Db);
        var config = new RemoteSettings(Db);
        // Must be assigned before Scores is built, which takes the pool in its constructor.
        Replays = new ReplayPool(settings.ReplayWorkers, settings.ReplayQueue, settings.ReplayTimeLimit);
        var scores = new Scores(Db, board, Redis, Replays, config, InputRecorder.MaxFrames);
        var events = new Events(Db, settings.EventWriters, settings.EventQueue);
        var limits = new RateLimits(settings);
        // The limits live in a local that the handlers capture, so DisposeAsync cannot reach them;
        // the stopping event disposes them instead.
        app.Lifetime.ApplicationStopping.Register(limits.Dispose);

        // With no proxy listed, X-Forwarded-For is ignored and the address limit counts the
        // connection's own address. An entry that is not an IP address makes Parse throw, so the
        // server does not start.
        if (settings.TrustedProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            foreach (var p in settings.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(p));
            app.UseForwardedHeaders(forwarded);
        }

        // Every answer leaves a log line (never a token, a key or a body), and every failure a problem body.
        app.Use(async (http, next) =>
        {
            var clock = Stopwatch.StartNew();
            // The catches run from narrow to broad: the 413 case must stand before the plain
            // BadHttpRequestException, which answers 400. Status 499 is for the log line, since
            // that client has already gone.
            try
            {
                var path = http.Request.Path.Value ?? "";
                // The health routes lie outside this prefix, so they are not counted against an
                // address and still answer while the schema is pending.
                if (path.StartsWith("/v1/", StringComparison.Ordinal))
                {
                    // Requests without a remote address share the one key "unknown".
                    limits.Address(http.Connection.RemoteIpAddress?.ToString() ?? "unknown");
                    if (!Db.Migrated) throw ApiProblem.Unavailable();
                }
                await next(http);
                // Gives a body to bare routing failures: an unmatched path comes back as an empty
                // 404, a known path with the wrong method as an empty 405. An answer that has
                // started, or has a length or content type, is left as its handler wrote it.
                if (!http.Response.HasStarted && http.Response.StatusCode >= 400 && http.Response.ContentLength is null && http.Response.ContentType is null)
                    await (http.Response.StatusCode == 405
                        ? Problems.Write(http, 405, "method_not_allowed", $"{http.Request.Method} is not allowed here")
                        : Problems.Write(http, 404, "not_found", "no such route"));
            }
            catch (ApiProblem p) { await Problems.Write(http, p); }
            catch (Exception e) when (Database.IsUnavailable(e)) { await Problems.Write(http, ApiProblem.Unavailable()); }
            catch (BadHttpRequestException e) when (e.StatusCode == 413) { await Problems.Write(http, 413, "too_large", "the body is too large"); }
            catch (BadHttpRequestException e) { await Problems.Write(http, 400, "bad_request", e.Message); }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested) { http.Response.StatusCode = 499; }
            catch (Exception e)
            {
                // The exception goes to the log only; the client gets a fixed text.
                errors.LogError(e, "Failed: {Method} {Path}", http.Request.Method, http.Request.Path.Value);
                await Problems.Write(http, 500, "internal", "the server failed; it is logged");
            }
            // Runs after the catches, so the status is the one finally set. The player is null
            // when no handler left one in Items, as on /healthz.
            requests.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms {Player}", http.Request.Method, http.Request.Path.Value, http.Response.StatusCode,
                clock.Elapsed.TotalMilliseconds, http.Items.TryGetValue(Players.PlayerKey, out var who) ? who : null);
        });

        // Touches no database: it tells only that the process answers.
        app.MapGet("/healthz", http => Write(http, 200, new StatusBody("up"), ApiJson.Default.StatusBody));
        app.MapGet("/readyz", async http =>
        {
            bool ready = Db.Migrated;
            if (ready)
            {
                // Migrated tells what was once reached, not whether the database answers now, so a
                // real query is made. An unreachable database turns into "not ready"; other
                // exceptions go on to the middleware.
                try
                {
                    await using var conn = await Db.Open(http.RequestAborted);
                    await using var ping = Sql.Command(conn, "SELECT 1");
                    await ping.ExecuteScalarAsync(http.RequestAborted);
                }
                catch (Exception e) when (Database.IsUnavailable(e)) { ready = false; }
            }
            if (!ready) throw ApiProblem.Unavailable();
            await Write(http, 200, new StatusBody("ready"), ApiJson.Default.StatusBody);
        });

        app.MapPost("/v1/sessions", async http =>
        {
            using var doc = await RequestBody.ReadObject(http);
            var installId = Field.Uuid(doc.RootElement, "installId");
            // Optional serves only as a test for presence: without a name the session starts with
            // null, with one the raw string goes through CheckName.
            var name = Field.Optional(doc.RootElement, "name") is not null ? Players.CheckName(Field.RawString(doc.RootElement, "name")) : null;
            await Write(http, 201, await players.StartSession(installId, name, http.RequestAborted), ApiJson.Default.SessionBody);
        });

        app.MapMethods("/v1/players/me", ["PATCH"], async http =>
        {
            var player = await players.Authenticate(http);
            // The limit is counted per player, so it needs authentication first; it stands before
            // the body is read so that a refused request costs no parsing.
            limits.Write(player);
            using var doc = await RequestBody.ReadObject(http);
            var name = Players.CheckName(Field.RawString(doc.RootElement, "name"));
            await Write(http, 200, await players.Rename(player, name, http.RequestAborted), ApiJson.Default.PlayerBody);
        });

        app.MapPost("/v1/runs", async http =>
        {
            var player = await players.Authenticate(http);
            limits.Write(player);
            using var doc = await RequestBody.ReadObject(http);
            var target = Board.Parse(Field.String(doc.RootElement, "board"));
            await Write(http, 201, await runs.Issue(player, target, http.RequestAborted), ApiJson.Default.RunBody);
        });

        app.MapPost("/v1/boards/{board}/scores", async http =>
        {
            var target = Board.Parse(http.Request.RouteValues["board"] as string);
            var player = await players.Authenticate(http);
            limits.Write(player);
            // A missing header reads as an empty string and fails here too, giving 400. Format "D"
            // takes only the hyphenated form without braces.
            if (!Guid.TryParseExact(http.Request.Headers["Idempotency-Key"].ToString().Trim(), "D", out var key))
                throw ApiProblem.BadRequest("a submission needs an Idempotency-Key header holding a UUID (its runId)");
            Submission submission;
            // The inner scope disposes the document before the wait for Submit, so Submission must
            // not keep elements of it.
            using (var doc = await RequestBody.ReadObject(http, ReplayRules.MaxBodyBytes, ReplayRules.MaxBodyBytes)) submission = Submission.Read(doc.RootElement);
            var answer = await scores.Submit(player, target, key, submission, http.RequestAborted);
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/json; charset=utf-8";
            // The answer is already JSON text, so it is sent as it stands and not through Write.
            await http.Response.WriteAsync(answer, http.RequestAborted);
        });

        app.MapGet("/v1/boards/{board}/top", async http =>
        {
            var target = Board.Parse(http.Request.RouteValues["board"] as string);
            int limit = QueryInt(http, "limit", 10, 1, Leaderboard.MaxLimit);
            var cursorText = http.Request.Query["cursor"].ToString();
            Slot? cursor = cursorText.Length > 0 ? Cursor.Read(cursorText) : null;
            await Write(http, 200, await board.Top(target.Name, limit, cursor, http.RequestAborted), ApiJson.Default.TopBody);
        });

        app.MapGet("/v1/boards/{board}/around/me", async http =>
        {
            var target = Board.Parse(http.Request.RouteValues["board"] as string);
            // Zero is allowed on either side, unlike the limit of /top, which starts at 1.
            int before = QueryInt(http, "before", 5, 0, Leaderboard.MaxAround);
            int after = QueryInt(http, "after", 5, 0, Leaderboard.MaxAround);
            var player = await players.Authenticate(http);
            await Write(http, 200, await board.Around(target.Name, player, before, after, http.RequestAborted), ApiJson.Default.AroundBody);
        });

        app.MapGet("/v1/boards/{board}/players/{player}", async http =>
        {
            var target = Board.Parse(http.Request.RouteValues["board"] as string);
            // A malformed id gets the same 404 as a missing player, without a query.
            if (!Guid.TryParseExact(http.Request.RouteValues["player"] as string, "D", out var player))
                throw ApiProblem.NotFound("no such player");
            var entry = await board.Entry(target.Name, player, http.RequestAborted) ?? throw ApiProblem.NotFound("the player has no score on this board");
            await Write(http, 200, entry, ApiJson.Default.EntryBody);
        });

        app.MapGet("/v1/boards/{board}/players/{player}/replay", async http =>
        {
            var target = Board.Parse(http.Request.RouteValues["board"] as string);
            if (!Guid.TryParseExact(http.Request.RouteValues["player"] as string, "D", out var player))
                throw ApiProblem.NotFound("no such player");
            // Everyone drives the same road of a day: a run watched while its board takes scores could be sent again as another's.
            if (target.Day != null && target.TakesScores(DateTime.UtcNow))
                throw ApiProblem.NotFound("the runs of a daily board can be watched once it takes no more scores");
            var replay = await board.Replay(target.Name, player, http.RequestAborted)
                ?? throw ApiProblem.NotFound("the player has no verified run on this board");
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/octet-stream";
            // Headers leave with the first body byte, so the length is set before the write.
            http.Response.ContentLength = replay.Length;
            await http.Response.Body.WriteAsync(replay, http.RequestAborted);
        });

        app.MapPost("/v1/events:batch", async http =>
        {
            var player = await players.Authenticate(http);
            limits.Batch(player);
            await Write(http, 200, await events.Accept(http, player), ApiJson.Default.BatchBody);
        });

        app.MapGet("/v1/config", async http =>
        {
            var (body, etag) = await config.Current(http.RequestAborted);
            // Both headers are set before the comparison so that a 304 carries them as well.
            // "no-cache" lets a client keep its copy but makes it ask each time; an unchanged ETag
            // then costs no body.
            http.Response.Headers.ETag = etag;
            http.Response.Headers.CacheControl = "no-cache";
            if (RemoteSettings.Matches(http.Request.Headers.IfNoneMatch.ToString(), etag))
            {
                http.Response.StatusCode = 304;
                return;
            }
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.WriteAsync(body, http.RequestAborted);
        });

        // Fires once the server is listening, so /healthz answers during a slow migration. The
        // tasks are kept for DisposeAsync to await.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            _migration = Db.MigrateWhenReachable(errors, _stop.Token);
            _housekeeping = Housekeeping.Run(Db, errors, _stop.Token);
        });
    }

    /// <summary>
    /// An absent or empty value gives the fallback, which is not checked against the range. Only
    /// plain digits parse: "+5", "-1" and " 5" are refused, and limit=5&amp;limit=6 reads as "5,6"
    /// and is refused too. For limit, 0 parses but lies below the minimum of 1, so it answers 400.
    /// </summary>
    static int QueryInt(HttpContext http, string name, int fallback, int min, int max)
    {
        var text = http.Request.Query[name].ToString();
        if (text.Length == 0) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw ApiProblem.BadRequest($"{name} must be a whole number from {min} to {max}");
        return v;
    }

    static Task Write<T>(HttpContext http, int status, T body, JsonTypeInfo<T> info)
    {
        // Status and type must be set before serializing, as the first write to the body sends the
        // headers.
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(http.Response.Body, body, info, http.RequestAborted);
    }

    /// <summary>Starts listening and gives the address bound (port 0 picks a free one).</summary>
    public async Task<string> Start()
    {
        await App.StartAsync();
        // Read only after StartAsync, when port 0 has been replaced by the real port.
        var addresses = App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return addresses.First();
    }

    /// <summary>Waits until the schema is in place (tests, the benchmark).</summary>
    public async Task WaitMigrated(TimeSpan timeout)
    {
        // Needs Start first, since the started event launches the migration; otherwise this runs
        // into the timeout. The flag is polled every 20 ms and checked before the deadline, so a
        // schema already in place passes even with a zero timeout.
        var deadline = DateTime.UtcNow + timeout;
        while (!Db.Migrated)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the schema was not applied in time");
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first lets the background tasks end while the host stops taking requests. The
        // database goes last, because the parts released before it were built on it.
        _stop.Cancel();
        await App.StopAsync();
        // Cancellation is the expected end of these tasks and is swallowed.
        foreach (var t in new[] { _migration, _housekeeping })
            if (t != null) try { await t; } catch (OperationCanceledException) { }
        if (Redis != null) await Redis.DisposeAsync();
        Replays.Dispose();
        await App.DisposeAsync();
        await Db.DisposeAsync();
    }
}

/// <summary>Clears what no answer needs any more: tickets a day past their end, submission records after 30 days.
/// One copy at a time does it (an advisory lock).</summary>
static class Housekeeping
{
    /// <summary>
    /// Copies exclude each other only while they use the same number; a copy with another value
    /// would clean up alongside them.
    /// </summary>
    const long Lock = 0x5370_696e_486f_7573; // "SpinHous"

    public static async Task Run(Database db, ILogger log, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            // Waiting at the top means the first pass comes an hour after the start, and that a
            // pass skipped below also waits a full hour before the next try.
            try { await Task.Delay(TimeSpan.FromHours(1), ct); } catch (OperationCanceledException) { return; }
            try
            {
                // An advisory lock belongs to the database session, so taking it, deleting and
                // freeing it must share this one connection.
                await using var conn = await db.Open(ct);
                await using var take = Sql.Command(conn, "SELECT pg_try_advisory_lock($1)", Lock);
                // The try form does not block: false means another session holds the lock, and
                // this copy leaves the pass to it.
                if (!(bool)(await take.ExecuteScalarAsync(ct))!) continue;
                // Measured by the database's clock: a run that expired on Monday at noon can go
                // from Tuesday noon on.
                await using (var runs = Sql.Command(conn, "DELETE FROM runs WHERE expires_at < now() - interval '1 day'")) await runs.ExecuteNonQueryAsync(ct);
                await using (var subs = Sql.Command(conn, "DELETE FROM submissions WHERE created_at < now() - interval '30 days'")) await subs.ExecuteNonQueryAsync(ct);
                // The lock outlives the statement that took it, so it is given back explicitly for
                // the next pass of any copy.
                await using var free = Sql.Command(conn, "SELECT pg_advisory_unlock($1)", Lock);
                await free.ExecuteScalarAsync(ct);
            }
            catch (Exception e) when (Database.IsUnavailable(e)) { log.LogWarning("Housekeeping skipped: the database cannot be reached"); }
            catch (OperationCanceledException) { return; }
        }
    }
}
