/*
 * Answers HTTP requests one at a time on a background task, keeping what they change in
 * dictionaries that a test can read and fill. Start opens the listener and runs Serve, which hands
 * each context to Answer; Answer unpacks and records the request, gets a Reply from Fault or else
 * from Route, and writes it out. One lock covers the recording and the choice of reply, and
 * WaitFor evaluates its condition under the same lock. The constructor only settles the address,
 * so nothing listens before Start; Dispose stops the listener, which ends the loop.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spindrome.Engine.Tests.Online;

/// <summary>
/// A small HTTP server on 127.0.0.1 that answers as the game server's API does, from memory: sessions, run tickets
/// that deal seeds, keep-best scores with Idempotency-Key and their replays, event batches stored once by id, boards,
/// names and the ETag'd settings.
/// Every request is recorded; <see cref="Fault"/> answers instead when it returns a reply. It can start late on a
/// port picked before (a server that was down).
/// </summary>
internal sealed class ContractServer : IDisposable
{
    /// <summary>
    /// Path still carries the query string, Body is the text after any gzip is unpacked, and the
    /// keys of Headers are lower case because Answer stores them so.
    /// </summary>
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, string Body, DateTime At)
    {
        public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
    }

    /// <summary>
    /// Bytes wins over Json when both are set; with neither, only the status and headers go out, as
    /// for a 304.
    /// </summary>
    public sealed record Reply(int Status, string? Json = null, Dictionary<string, string>? Headers = null, byte[]? Bytes = null)
    {
        public static Reply Problem(int status, string type, Dictionary<string, string>? headers = null) =>
            new(status, $"{{\"type\":\"/problems/{type}\",\"title\":\"{type}\",\"status\":{status}}}", headers);
    }

    /// <summary>
    /// The Id lasts as long as the install is known, while each new session replaces the Token, so
    /// a request with an earlier token gets 401.
    /// </summary>
    public sealed record Player(string Id, string Token, string Name);

    private readonly HttpListener _listener = new();
    /// <summary>
    /// Held while Fault, Route and the conditions of WaitFor run. The thread that holds it may
    /// enter again, so a condition can read Requests.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<Request> _requests = new();
    private Task? _loop;

    public ContractServer(int? port = null)
    {
        Port = port ?? FreePort();
        Address = new Uri($"http://127.0.0.1:{Port}/");
        _listener.Prefixes.Add(Address.AbsoluteUri);
    }

    public int Port { get; }
    public Uri Address { get; }
    /// <summary>
    /// Runs under the lock, after the request is recorded. Null passes the request on to Route; a
    /// reply skips Route, so a refused request changes none of the dictionaries.
    /// </summary>
    public Func<Request, Reply?>? Fault { get; set; }

    // The server's record.
    public Dictionary<string, Player> Players { get; } = new(); // by install id
    public Dictionary<string, JsonObject> Events { get; } = new();
    public int DuplicateEvents { get; private set; }
    public Dictionary<string, string> Tickets { get; } = new(); // run id -> board
    public Dictionary<string, int> Seeds { get; } = new(); // run id -> the seed it dealt
    /// <summary>
    /// Added to the issue time to give expiresAt, so it counts for tickets dealt after it is set.
    /// </summary>
    public TimeSpan TicketLife { get; set; } = TimeSpan.FromHours(6);
    public Dictionary<(string Board, string Player), byte[]> Replays { get; } = new();
    public HashSet<(string RunId, string Board)> UsedTickets { get; } = new();
    public Dictionary<(string Board, string Player), long> Best { get; } = new();
    /// <summary>
    /// The board is part of the key because a client sends one run to several boards under the same
    /// Idempotency-Key, and each board owes it an answer of its own.
    /// </summary>
    public Dictionary<(string Player, string Board, string Key), string> Answers { get; } = new();
    public string Config { get; set; } = "{}";

    /// <summary>
    /// A copy, so a test can enumerate it while the loop goes on adding requests.
    /// </summary>
    public IReadOnlyList<Request> Requests { get { lock (_gate) return _requests.ToArray(); } }

    public static int FreePort()
    {
        // Port 0 lets the system choose, and the number is known only once the listener has
        // started. Stopping it again leaves an address where nobody answers until a server is
        // started there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public ContractServer Start()
    {
        // The listener must be started before the loop, since Serve leaves at once if IsListening
        // is false.
        _listener.Start();
        _loop = Task.Run(Serve);
        return this;
    }

    public bool WaitFor(Func<ContractServer, bool> condition, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // The lock is let go during the sleep, or the loop could never answer the request
            // being waited for. The check after the deadline catches a condition met during the
            // last sleep; a timeout gives false, not an exception.
            lock (_gate) if (condition(this)) return true;
            Thread.Sleep(10);
        }
        lock (_gate) return condition(this);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, so this return is the loop's
            // ordinary end.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // A client that hangs up in the middle of an answer costs only that answer; the loop
            // goes on to the next request.
            try { Answer(context); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var rq = context.Request;
        var headers = new Dictionary<string, string>();
        foreach (string key in rq.Headers.AllKeys!) headers[key.ToLowerInvariant()] = rq.Headers[key]!;
        Stream body = rq.InputStream;
        if (headers.TryGetValue("content-encoding", out var enc) && enc == "gzip") body = new GZipStream(body, CompressionMode.Decompress);
        string text;
        using (var reader = new StreamReader(body, Encoding.UTF8)) text = reader.ReadToEnd();
        var request = new Request(rq.HttpMethod, rq.Url!.PathAndQuery, headers, text, DateTime.UtcNow);
        Reply reply;
        // Recording and answering share one lock, so no condition sees a request without its
        // effect. The reply is written after the lock is released, so a test can see the effect
        // before the client has its answer.
        lock (_gate)
        {
            _requests.Add(request);
            reply = Fault?.Invoke(request) ?? Route(request);
        }
        var response = context.Response;
        response.StatusCode = reply.Status;
        if (reply.Headers != null) foreach (var (k, v) in reply.Headers) response.Headers[k] = v;
        if (reply.Bytes != null)
        {
            response.ContentType = "application/octet-stream";
            response.ContentLength64 = reply.Bytes.Length;
            response.OutputStream.Write(reply.Bytes);
        }
        else if (reply.Json != null)
        {
            var bytes = Encoding.UTF8.GetBytes(reply.Json);
            response.ContentType = reply.Status >= 400 ? "application/problem+json" : "application/json";
            response.ContentLength64 = bytes.Length;
            response.OutputStream.Write(bytes);
        }
        response.Close();
    }

    private Player? Caller(Request r)
    {
        var auth = r.Header("authorization");
        if (auth is null || !auth.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var token = auth["Bearer ".Length..];
        return Players.Values.FirstOrDefault(p => p.Token == token);
    }

    private Reply Route(Request r)
    {
        // Routes compare the bare path: "/v1/boards/x/top?limit=10" becomes "/v1/boards/x/top".
        string path = r.Path.Split('?')[0];
        if (r.Method == "GET" && path == "/v1/config")
        {
            // The tag follows the text of Config, so setting other text makes the next conditional
            // request a 200. String hashes differ between processes, so a tag means something only
            // within one test run.
            string etag = $"\"{(uint)Config.GetHashCode():x8}\"";
            if (r.Header("if-none-match") == etag) return new Reply(304, null, new() { ["ETag"] = etag });
            return new Reply(200, Config, new() { ["ETag"] = etag });
        }
        if (r.Method == "POST" && path == "/v1/sessions")
        {
            var o = JsonNode.Parse(r.Body)!.AsObject();
            string install = o["installId"]!.GetValue<string>();
            var token = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "x";
            var old = Players.GetValueOrDefault(install);
            // A known install keeps its id and name and gets only a new token. A new one takes the
            // name it sent, or else one made from its id: "11111111-..." gives "Driver-1111".
            var player = new Player(old?.Id ?? Guid.NewGuid().ToString(), token, old?.Name ?? o["name"]?.GetValue<string>() ?? "Driver-" + install[..4]);
            Players[install] = player;
            return new Reply(201, $"{{\"playerId\":\"{player.Id}\",\"token\":\"{token}\",\"name\":\"{player.Name}\"}}");
        }
        if (r.Method == "GET" && path.StartsWith("/v1/boards/", StringComparison.Ordinal) && path.EndsWith("/replay", StringComparison.Ordinal))
        {
            // The leading slash makes parts[0] empty, so the board is element 3 and the player
            // element 5, the one just before "replay".
            var parts = path.Split('/');
            return Replays.TryGetValue((parts[3], parts[5]), out var bytes) ? new Reply(200, Bytes: bytes) : Reply.Problem(404, "not_found");
        }
        if (path.StartsWith("/v1/boards/", StringComparison.Ordinal) && path.EndsWith("/top", StringComparison.Ordinal) && r.Method == "GET")
            return new Reply(200, $"{{\"entries\":{EntriesJson(path.Split('/')[3], null)},\"nextCursor\":null}}");

        // The routes above answer without a token; those below need one that belongs to a player.
        var me = Caller(r);
        if (me is null) return Reply.Problem(401, "unauthorized");
        if (r.Method == "PATCH" && path == "/v1/players/me")
        {
            var name = JsonNode.Parse(r.Body)!["name"]!.GetValue<string>().Trim();
            if (name.Length is 0 or > 20) return Reply.Problem(400, "bad_name");
            var install = Players.First(p => p.Value.Id == me.Id).Key;
            Players[install] = me with { Name = name };
            return new Reply(200, $"{{\"playerId\":\"{me.Id}\",\"name\":\"{name}\"}}");
        }
        if (r.Method == "POST" && path == "/v1/runs")
        {
            var id = Guid.NewGuid().ToString();
            Tickets[id] = JsonNode.Parse(r.Body)!["board"]!.GetValue<string>();
            // Tickets for daily boards deal one shared seed, so they lead to the same road; others
            // get a random one.
            Seeds[id] = Tickets[id].StartsWith("daily-", StringComparison.Ordinal) ? 0x0da1 : Random.Shared.Next();
            var now = DateTime.UtcNow;
            return new Reply(201, $"{{\"runId\":\"{id}\",\"issuedAt\":\"{now:o}\",\"expiresAt\":\"{(now + TicketLife):o}\",\"seed\":{Seeds[id]}}}");
        }
        if (r.Method == "POST" && path.StartsWith("/v1/boards/", StringComparison.Ordinal) && path.EndsWith("/scores", StringComparison.Ordinal))
        {
            var key = r.Header("idempotency-key");
            if (key is null) return Reply.Problem(400, "bad_request");
            var board = path.Split('/')[3];
            // Looked up before the ticket is checked: a score sent again under its key gets its
            // first answer back, where the check below would refuse it as ticket_used.
            if (Answers.TryGetValue((me.Id, board, key), out var again)) return new Reply(200, again);
            var o = JsonNode.Parse(r.Body)!.AsObject();
            var runId = o["runId"]?.GetValue<string>();
            if (runId != null)
            {
                // One ticket serves a run once on each board.
                if (!Tickets.ContainsKey(runId)) return Reply.Problem(404, "not_found");
                if (!UsedTickets.Add((runId, board))) return Reply.Problem(409, "ticket_used");
            }
            long score = o["score"]!.GetValue<long>();
            // Allows 30 points a second plus 10: a run of 30000 ms may score up to 910.
            if (score > o["durationMs"]!.GetValue<long>() / 1000.0 * 30 + 10) return Reply.Problem(422, "score_implausible");
            // An equal score is no improvement. After a best of 120, a 90 is answered with
            // improved false and best 120.
            bool improved = !Best.TryGetValue((board, me.Id), out var best) || score > best;
            if (improved) Best[(board, me.Id)] = score;
            if (improved && o["replay"] is { } replay) Replays[(board, me.Id)] = Convert.FromBase64String(replay.GetValue<string>());
            var answer = $"{{\"improved\":{(improved ? "true" : "false")},\"verified\":false,\"best\":{{\"score\":{Best[(board, me.Id)]},\"rank\":1,\"achievedAt\":\"{DateTime.UtcNow:o}\"}}}}";
            // Only accepted scores get here, so a refused key stays free and is judged afresh when
            // sent again.
            Answers[(me.Id, board, key)] = answer;
            return new Reply(200, answer);
        }
        if (r.Method == "GET" && path.EndsWith("/around/me", StringComparison.Ordinal))
        {
            var board = path.Split('/')[3];
            // With no match this is the default tuple, whose Player is null; that is how a player
            // without a score is told apart.
            var mine = Ranked(board).FirstOrDefault(e => e.Player == me.Id);
            return new Reply(200, mine.Player is null ? "{\"entries\":[],\"me\":null}"
                : $"{{\"entries\":{EntriesJson(board, null)},\"me\":{EntryJson(mine)}}}");
        }
        if (r.Method == "POST" && path == "/v1/events:batch")
        {
            int accepted = 0, duplicates = 0;
            foreach (var e in JsonNode.Parse(r.Body)!["events"]!.AsArray())
            {
                var id = e!["id"]!.GetValue<string>();
                // An id already stored keeps its first event and counts as a duplicate. The clone
                // is detached from the batch it came in.
                if (Events.TryAdd(id, e.AsObject().DeepClone().AsObject())) accepted++; else duplicates++;
            }
            DuplicateEvents += duplicates;
            return new Reply(200, $"{{\"accepted\":{accepted},\"duplicates\":{duplicates}}}");
        }
        return Reply.Problem(404, "not_found");
    }

    private List<(int Rank, string Player, long Score)> Ranked(string board)
    {
        var list = Best.Where(b => b.Key.Board == board).OrderByDescending(b => b.Value).ToList();
        var ranked = new List<(int, string, long)>();
        for (int i = 0; i < list.Count; i++)
        {
            // Equal scores share the first one's rank and the next rank is skipped: 500, 300, 300,
            // 100 rank 1, 2, 2, 4.
            int rank = i > 0 && list[i].Value == list[i - 1].Value ? ranked[i - 1].Item1 : i + 1;
            ranked.Add((rank, list[i].Key.Player, list[i].Value));
        }
        return ranked;
    }

    private string EntriesJson(string board, int? limit) => "[" + string.Join(",", Ranked(board).Take(limit ?? 100).Select(EntryJson)) + "]";

    private string EntryJson((int Rank, string Player, long Score) e)
    {
        var name = Players.Values.FirstOrDefault(p => p.Id == e.Player)?.Name ?? "?";
        bool verified = Replays.Keys.Any(k => k.Player == e.Player);
        return $"{{\"rank\":{e.Rank},\"playerId\":\"{e.Player}\",\"name\":{JsonSerializer.Serialize(name)},\"score\":{e.Score},\"achievedAt\":\"2026-01-05T10:00:00.000Z\",\"verified\":{(verified ? "true" : "false")}}}";
    }

    public void Dispose()
    {
        // Stopping comes before the wait, because the loop ends only when its pending
        // GetContextAsync fails.
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        try { _loop?.Wait(2000); } catch (AggregateException) { }
    }
}
