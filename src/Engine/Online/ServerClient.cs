using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spindrome.Engine;

/// <summary>What came back from one request to the game server: an HTTP answer (its status, body, the problem's
/// name and Retry-After), or no answer at all (<see cref="Status"/> 0, with why).</summary>
public sealed record ServerReply(int Status, byte[] Body, string? Problem = null, TimeSpan? RetryAfter = null, string? ETag = null, string? Failure = null)
{
    public bool Answered => Status != 0;
    public bool Ok => Status is >= 200 and < 300;
    /// <summary>Worth trying again later: no answer, a server in trouble, or too many requests.</summary>
    public bool Transient => Status is 0 or 408 or 429 or >= 500;

    /// <summary>"HTTP 422 score_implausible", or why there was no answer.</summary>
    public string Describe() => Status == 0 ? Failure ?? "no answer" : Problem is null ? $"HTTP {Status}" : $"HTTP {Status} {Problem}";
}

/// <summary>
/// The game server's client: one address, one install's player. The player is made on first use (POST /v1/sessions
/// with the install id, a random UUID kept in the settings store); its bearer token, the install's credential, is kept
/// in the store beside the address it belongs to, so it is never sent to another server, and is never logged. Calls
/// run on workers and may be made from several at once; the store is written on the main loop only.
/// </summary>
public sealed class ServerClient : IDisposable
{
    public const string InstallIdKey = "online_install_id", TokenKey = "online_token", TokenServerKey = "online_token_server",
        PlayerIdKey = "online_player_id", PlayerNameKey = "online_player_name";

    private readonly HttpClient _http;
    private readonly Log _log;
    private readonly SemaphoreSlim _sessionGate = new(1, 1);
    private readonly Lock _gate = new();
    private World? _world;
    private string? _installId, _token, _playerId, _playerName;
    private int _answered = -1; // -1 not asked yet, 0 no answer, 1 answered

    /// <param name="handler">The HTTP stack (tests); by default one that never follows a redirect.</param>
    public ServerClient(Uri address, Log log, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        Address = Normalise(address);
        _log = log;
        var t = timeout ?? TimeSpan.FromSeconds(8);
        // A redirect would carry the player's token to wherever it points: the API never redirects.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = t, AutomaticDecompression = DecompressionMethods.All })
        {
            Timeout = t,
            MaxResponseContentBufferSize = 4 << 20,
        };
    }

    /// <summary>The server's base address (ending in '/').</summary>
    public Uri Address { get; }

    /// <summary>An absolute http or https address with no query or fragment, as the server's base.</summary>
    public static bool TryParseAddress(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return false;
        address = Normalise(uri);
        return true;
    }

    private static Uri Normalise(Uri uri) => uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");

    /// <summary>True once the server has answered and as long as its last answer came (false before the first).</summary>
    public bool Reachable => Volatile.Read(ref _answered) == 1;

    /// <summary>Raised on a worker when the server answers after not answering (or for the first time).</summary>
    public event Action? CameBack;

    public string? PlayerId { get { lock (_gate) return _playerId; } }
    public string? PlayerName { get { lock (_gate) return _playerName; } }
    public bool Started { get { lock (_gate) return _world != null; } }

    /// <summary>Reads (or makes) the install id and the kept session from the store. On the main loop, before any call.</summary>
    public void Start(World world)
    {
        var store = world.Store;
        var installId = store.GetString(InstallIdKey, "");
        if (!Guid.TryParseExact(installId, "D", out _))
        {
            installId = Guid.NewGuid().ToString("D");
            store.SetString(InstallIdKey, installId);
        }
        string? token = store.GetString(TokenKey, "");
        // A token made by another server is that server's business only.
        if (token.Length == 0 || store.GetString(TokenServerKey, "") != Address.AbsoluteUri) token = null;
        lock (_gate)
        {
            _world = world;
            _installId = installId;
            _token = token;
            _playerId = token is null ? null : NullIfEmpty(store.GetString(PlayerIdKey, ""));
            _playerName = token is null ? null : NullIfEmpty(store.GetString(PlayerNameKey, ""));
        }
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    /// <summary>Runs <paramref name="action"/> on the main loop of the world the client started with.</summary>
    public void OnMainLoop(Action action)
    {
        World? world;
        lock (_gate) world = _world;
        world?.Post(action);
    }

    // ------------------------------------------------------------------ requests

    /// <summary>A request without the player's token.</summary>
    public Task<ServerReply> SendAsync(HttpMethod method, string path, Func<HttpContent?>? content = null,
        Action<HttpRequestHeaders>? headers = null, CancellationToken cancel = default) =>
        ExchangeAsync(method, path, content, headers, null, cancel);

    /// <summary>A request as the player: a session is made first when there is none, and once more when the server no
    /// longer knows the token (401).</summary>
    public async Task<ServerReply> SendAsPlayerAsync(HttpMethod method, string path, Func<HttpContent?>? content = null,
        Action<HttpRequestHeaders>? headers = null, CancellationToken cancel = default)
    {
        for (int attempt = 0; ; attempt++)
        {
            var (token, failure) = await TokenAsync(cancel).ConfigureAwait(false);
            if (token is null) return failure!;
            var reply = await ExchangeAsync(method, path, content, headers, token, cancel).ConfigureAwait(false);
            if (reply.Status != 401 || attempt > 0) return reply;
            Forget(token);
        }
    }

    private async Task<ServerReply> ExchangeAsync(HttpMethod method, string path, Func<HttpContent?>? content,
        Action<HttpRequestHeaders>? headers, string? token, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, new Uri(Address, path));
        request.Content = content?.Invoke();
        request.Headers.Accept.ParseAdd("application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        headers?.Invoke(request.Headers);
        ServerReply reply;
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            reply = new ServerReply(status, body, status >= 400 ? ProblemName(body) : null, RetryAfterOf(response), response.Headers.ETag?.ToString());
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            reply = new ServerReply(0, Array.Empty<byte>(), Failure: e is TaskCanceledException ? $"no answer within {_http.Timeout.TotalSeconds:0.#} s" : e.Message);
        }
        // A gateway's 502-504 says the server itself did not answer.
        bool answered = reply.Status is not (0 or 502 or 504);
        int was = Interlocked.Exchange(ref _answered, answered ? 1 : 0);
        if (answered && was != 1) CameBack?.Invoke();
        return reply;
    }

    /// <summary>The name of an RFC 9457 problem ("/problems/score_implausible" as "score_implausible"), or null.</summary>
    public static string? ProblemName(byte[] body)
    {
        try
        {
            var problem = JsonSerializer.Deserialize(body, ServerJson.Default.ProblemReply);
            var type = problem?.Type;
            if (string.IsNullOrEmpty(type)) return null;
            int slash = type.LastIndexOf('/');
            return slash >= 0 ? type[(slash + 1)..] : type;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header is null) return null;
        if (header.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header.Date is { } date) { var left = date - DateTimeOffset.UtcNow; return left < TimeSpan.Zero ? TimeSpan.Zero : left; }
        return null;
    }

    // ------------------------------------------------------------------ the session

    private async Task<(string? Token, ServerReply? Failure)> TokenAsync(CancellationToken cancel)
    {
        lock (_gate)
        {
            if (_world is null) return (null, new ServerReply(0, Array.Empty<byte>(), Failure: "the client has not started"));
            if (_token != null) return (_token, null);
        }
        // One session at a time: a second one for the same install would end the first one's token.
        await _sessionGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            string installId;
            string? name;
            lock (_gate)
            {
                if (_token != null) return (_token, null);
                installId = _installId!;
                name = _playerName;
            }
            var reply = await ExchangeAsync(HttpMethod.Post, "v1/sessions",
                () => Json(new SessionRequest(installId, name), ServerJson.Default.SessionRequest), null, null, cancel).ConfigureAwait(false);
            // A session refused for good (a malformed request) is no verdict on what waited for it: that stays to be
            // sent later, as when there is no answer.
            if (!reply.Ok) return (null, reply.Transient ? reply : reply with { Status = 0, Failure = $"no session ({reply.Describe()})" });
            var session = Parse(reply, ServerJson.Default.SessionReply);
            if (session is null || string.IsNullOrEmpty(session.Token) || string.IsNullOrEmpty(session.PlayerId))
                return (null, reply with { Status = 0, Failure = "the session's answer could not be read" });
            World world;
            lock (_gate)
            {
                _token = session.Token;
                _playerId = session.PlayerId;
                _playerName = string.IsNullOrEmpty(session.Name) ? _playerName : session.Name;
                world = _world!;
                name = _playerName;
            }
            _log.Info($"server: playing as {session.Name} (player {session.PlayerId}) on {Address}");
            string server = Address.AbsoluteUri;
            world.Post(() =>
            {
                world.Store.SetString(TokenKey, session.Token);
                world.Store.SetString(TokenServerKey, server);
                world.Store.SetString(PlayerIdKey, session.PlayerId);
                world.Store.SetString(PlayerNameKey, name ?? "");
            });
            return (session.Token, null);
        }
        finally
        {
            _sessionGate.Release();
        }
    }

    // The server no longer takes this token: the next call makes a new session (unless another call already did).
    private void Forget(string token)
    {
        lock (_gate) if (_token == token) _token = null;
    }

    /// <summary>Keeps the player's name the server confirmed (in memory now, in the store on the main loop).</summary>
    public void NameConfirmed(string name)
    {
        World? world;
        lock (_gate)
        {
            _playerName = name;
            world = _world;
        }
        world?.Post(() => world.Store.SetString(PlayerNameKey, name));
    }

    // ------------------------------------------------------------------ JSON

    public static HttpContent Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    /// <summary>The answer's body as a <typeparamref name="T"/>, or null when it is not one.</summary>
    public static T? Parse<T>(ServerReply reply, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(reply.Body, type); }
        catch (JsonException) { return null; }
    }

    public void Dispose()
    {
        _http.Dispose();
        _sessionGate.Dispose();
    }
}

/// <summary>
/// The wait before trying a service again that failed: doubling from <c>first</c> up to <c>cap</c>, each wait
/// between half and all of that (jitter, so many clients do not come back together), and never shorter than what
/// the service asked for with Retry-After (itself capped, against an absurd value).
/// </summary>
public sealed class Backoff(TimeSpan first, TimeSpan cap, Random? random = null)
{
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromHours(1);
    private readonly Random _random = random ?? Random.Shared;

    public int Failures { get; private set; }

    /// <summary>Counts a failure and gives the wait before the next attempt.</summary>
    public TimeSpan Failed(TimeSpan? retryAfter = null)
    {
        Failures++;
        double ceiling = Math.Min(cap.TotalMilliseconds, first.TotalMilliseconds * DMath.Pow(2, Math.Min(Failures - 1, 30)));
        var wait = TimeSpan.FromMilliseconds(ceiling * (0.5 + 0.5 * _random.NextDouble()));
        if (retryAfter is { } asked)
        {
            if (asked > MaxRetryAfter) asked = MaxRetryAfter;
            if (asked > wait) wait = asked;
        }
        return wait;
    }

    public void Succeeded() => Failures = 0;
}

// ------------------------------------------------------------------ the API's bodies

internal sealed record SessionRequest(string InstallId, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Name);
internal sealed record SessionReply(string PlayerId, string Token, string? Name);
internal sealed record NameRequest(string Name);
internal sealed record NameReply(string PlayerId, string Name);
internal sealed record RunRequest(string Board);
internal sealed record RunReply(string RunId, DateTime IssuedAt, DateTime ExpiresAt, int? Seed);
internal sealed record ScoreRequest(string? RunId, long Score, long DurationMs, int Level, int Coins,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] byte[]? Replay);
internal sealed record ScoreReply(bool Improved, bool Verified, BestReply? Best);
internal sealed record BestReply(long Score, int Rank, DateTime AchievedAt);
internal sealed record EntryReply(int Rank, string PlayerId, string Name, long Score, DateTime AchievedAt, bool Verified);
internal sealed record TopReply(List<EntryReply>? Entries, string? NextCursor);
internal sealed record AroundReply(List<EntryReply>? Entries, EntryReply? Me);
internal sealed record ProblemReply(string? Type, string? Title, int? Status, string? Detail);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(SessionRequest))]
[JsonSerializable(typeof(SessionReply))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(NameReply))]
[JsonSerializable(typeof(RunRequest))]
[JsonSerializable(typeof(RunReply))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(TopReply))]
[JsonSerializable(typeof(AroundReply))]
[JsonSerializable(typeof(ProblemReply))]
internal sealed partial class ServerJson : JsonSerializerContext;

/// <summary>The server's board names: the all-time board, the one of each ISO week and each UTC day's.</summary>
public static class ServerBoards
{
    public const string AllTime = "all-time";

    /// <summary>The largest recording a submission may carry: the longest the game keeps (an hour at 100 frames a
    /// second) takes about 230 KB with the keys and 780 KB with a mouse dragged every frame, so every one fits.</summary>
    public const int MaxReplayBytes = 1 << 20;

    public static bool IsDaily(string board) => board.StartsWith("daily-", StringComparison.Ordinal);

    /// <summary>"weekly-2026-W05" for a day in the fifth ISO week of 2026.</summary>
    public static string Weekly(DateTime utc) =>
        string.Create(CultureInfo.InvariantCulture, $"weekly-{ISOWeek.GetYear(utc):D4}-W{ISOWeek.GetWeekOfYear(utc):D2}");
}
