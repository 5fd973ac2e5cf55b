/*
 * Hosts the server inside the test process and wraps its HTTP API for the tests. A test awaits
 * Start first: the first call creates the database, the server and one HttpClient, and later calls
 * on the same fixture reuse them. Db, App and Http are usable only after that. The returned Api
 * sends requests through Send, which packs the answer into a Reply; NewPlayer, Ticket and Submit
 * build on it. Rows stay for the fixture's lifetime, so tests sharing one keep apart by making
 * their own players.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Spindrome.TestSupport;

namespace Spindrome.Server.Tests;

/// <summary>The server in this process on 127.0.0.1:0 against a database of its own, started on first use (so a
/// missing engine skips the test rather than failing the class); with Redis, under a key prefix of its own.</summary>
public class ServerFixture : IAsyncDisposable
{
    readonly bool _redis;
    readonly Dictionary<string, string?> _settings;
    /// <summary>
    /// One permit makes this an asynchronous lock, which, unlike a lock statement, may be held
    /// across the awaits in Start.
    /// </summary>
    readonly SemaphoreSlim _gate = new(1);
    TestDatabase? _db;
    ServerApp? _app;

    /// <summary>
    /// xUnit creates a class fixture through its single public constructor, so variants with other
    /// settings are subclasses that call the protected one.
    /// </summary>
    public ServerFixture() : this(redis: false) { }

    protected ServerFixture(bool redis, Dictionary<string, string?>? settings = null)
    {
        _redis = redis;
        _settings = settings ?? new();
    }

    public TestDatabase Db => _db!;
    public ServerApp App => _app!;
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// Eight hex digits of a fresh GUID, as in "t1a2b3c4d:", keep the keys of fixtures that share
    /// one Redis apart.
    /// </summary>
    public string Prefix { get; } = "t" + Guid.NewGuid().ToString("N")[..8] + ":";

    public async Task<Api> Start()
    {
        await _gate.WaitAsync();
        try
        {
            if (_app == null)
            {
                // The engines are required before anything is created, so a skip here leaves
                // nothing half built.
                var pg = TestEngines.RequirePostgres();
                var redis = _redis ? TestEngines.RequireRedis() : null;
                _db = new TestDatabase(pg);
                var settings = new Dictionary<string, string?>
                {
                    ["ConnectionStrings:Spindrome"] = _db.ConnectionString,
                    ["Urls"] = "http://127.0.0.1:0",
                    ["Redis"] = redis ?? "",
                    ["RedisPrefix"] = Prefix,
                    ["Limits:RequestsPerAddressPerMinute"] = "100000",
                    ["Limits:WritesPerPlayerPerMinute"] = "100000",
                    ["Limits:BatchesPerPlayerPerMinute"] = "100000",
                    ["Logging:LogLevel:Default"] = "Warning",
                };
                // The fixture's own settings go in last and so win over the defaults above.
                foreach (var (k, v) in _settings) settings[k] = v;
                _app = ServerApp.Create([], settings);
                // Port 0 lets the system pick a free port, so the real address is known only from
                // what Start returns.
                var url = await _app.Start();
                await _app.WaitMigrated(TimeSpan.FromSeconds(30));
                Http = new HttpClient { BaseAddress = new Uri(url) };
            }
        }
        finally { _gate.Release(); }
        return new Api(Http);
    }

    /// <summary>
    /// The server stops before the database it uses is dropped. The null checks cover a fixture
    /// whose start was skipped, where even Http is still null.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (_app != null) await _app.DisposeAsync();
        _db?.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class RedisServerFixture() : ServerFixture(redis: true);

/// <summary>A player's view of the API: JSON in, status and JSON out.</summary>
public sealed class Api(HttpClient http)
{
    public HttpClient Http => http;

    public sealed record Reply(HttpStatusCode Status, string Body, HttpResponseMessage Message)
    {
        /// <summary>
        /// Parsed anew on each access; an empty or non-JSON body throws.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Body).RootElement;
        /// <summary>The problem's name, from its type.</summary>
        public string? Problem => Body.Length > 0 && Message.Content.Headers.ContentType?.MediaType == "application/problem+json"
            ? Json.GetProperty("type").GetString()!["/problems/".Length..] : null;
        public override string ToString() => $"{(int)Status} {Body}";
    }

    /// <summary>
    /// A string body goes out as it stands, so a test can send malformed JSON; anything else is
    /// serialised. An error status does not throw but comes back in the Reply.
    /// </summary>
    public async Task<Reply> Send(HttpMethod method, string path, object? body = null, string? token = null, IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
            request.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Request headers refuse content headers such as Content-Language, which then go on the
        // body, or are dropped when there is none.
        foreach (var (k, v) in headers ?? new Dictionary<string, string>())
            if (!request.Headers.TryAddWithoutValidation(k, v)) request.Content?.Headers.TryAddWithoutValidation(k, v);
        var response = await http.SendAsync(request);
        // The response stays undisposed because Reply hands it on: tests still read its headers
        // and raw bytes.
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    public Task<Reply> Get(string path, string? token = null) => Send(HttpMethod.Get, path, token: token);
    public Task<Reply> Post(string path, object? body, string? token = null, IDictionary<string, string>? headers = null) => Send(HttpMethod.Post, path, body, token, headers);

    public sealed record Player(Guid Id, string Token, string Name);

    /// <summary>
    /// A fresh installId makes a new player. Without a name the property is left out of the JSON,
    /// not sent as null.
    /// </summary>
    public async Task<Player> NewPlayer(string? name = null)
    {
        var r = await Post("/v1/sessions", name is null ? new { installId = Guid.NewGuid() } : new { installId = Guid.NewGuid(), name });
        Assert.True(r.Status == HttpStatusCode.Created, r.ToString());
        var j = r.Json;
        return new Player(j.GetProperty("playerId").GetGuid(), j.GetProperty("token").GetString()!, j.GetProperty("name").GetString()!);
    }

    public async Task<Guid> Ticket(Player p, string board = "all-time")
    {
        var r = await Post("/v1/runs", new { board }, p.Token);
        Assert.True(r.Status == HttpStatusCode.Created, r.ToString());
        return r.Json.GetProperty("runId").GetGuid();
    }

    /// <summary>A submission; without a ticket (runId null) the key is a fresh one unless given.</summary>
    public Task<Reply> Submit(Player p, string board, Guid? runId, int score, int durationMs = 600_000, Guid? key = null, int level = 1, int coins = 0,
        byte[]? replay = null) =>
        Post($"/v1/boards/{board}/scores",
            replay is null ? (object)new { runId, score, durationMs, level, coins } : new { runId, score, durationMs, level, coins, replay = Convert.ToBase64String(replay) },
            p.Token, new Dictionary<string, string> { ["Idempotency-Key"] = (key ?? runId ?? Guid.NewGuid()).ToString() });
}
