using System.Globalization;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine;

/// <summary>
/// The leaderboard with the game server: the board of this machine (<see cref="LocalLeaderboard"/>) as before, and the
/// server's all-time and weekly boards, and the day's board for a daily run. A run's ticket deals the road it is played
/// on, so it is asked for before the run: one is kept at hand for the next run (asked for at the start, after each run
/// and when the server comes back) and a run that finds none plays a road of its own, without a ticket. A daily run,
/// whose road is the day's, asks for its ticket when it starts. A run's end writes the score for each board it improves
/// into leaderboard.db (the submissions table) with its ticket, or none, and its recording; a background uploader sends
/// it with an Idempotency-Key and marks it sent once the server took it, so a score made offline waits on disk for the
/// server. Fetching a board's standing or a replay and renaming the player run on a worker; every answer arrives on
/// the main loop.
/// </summary>
public sealed class OnlineLeaderboard : ILeaderboard, IDisposable
{
    private readonly LocalLeaderboard _local;
    private readonly ServerClient _server;
    private readonly ScoreUploader _uploader;
    private readonly Log _log;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _best = new(StringComparer.Ordinal);
    private Run? _run;
    private Spare? _spare;
    // Tickets being asked for, one request of each kind at a time: the next run's, a daily run's.
    private readonly int[] _asking = new int[2];
    private const int SpareRequest = 0, DailyRequest = 1;
    private int _updateNeeded;

    /// <summary>The boards of one run and its ticket once it has come (one ticket serves each board once).</summary>
    private sealed class Run(string[] boards)
    {
        public readonly string[] Boards = boards;
        public string? Ticket;
    }

    /// <summary>A ticket kept for the next run: its id, the seed it dealt and when it ends.</summary>
    private sealed record Spare(string Id, int Seed, DateTime ExpiresAt);

    /// <summary>A kept ticket with less left than this is not used: the run might outlast it.</summary>
    public static readonly TimeSpan SpareMargin = TimeSpan.FromHours(1);

    public OnlineLeaderboard(LocalLeaderboard local, ServerClient server, Log log, UploaderOptions? options = null, Func<DateTime>? utcNow = null)
    {
        _local = local;
        _server = server;
        _log = log;
        UtcNow = utcNow ?? (() => DateTime.UtcNow);
        _uploader = new ScoreUploader(this, server, local.Writer, log, options);
    }

    public Func<DateTime> UtcNow { get; }

    /// <summary>Scores the server has taken in this run of the game.</summary>
    public long Sent => _uploader.Sent;
    public LocalLeaderboard Local => _local;

    /// <summary>Starts the uploader and asks for a ticket for the first run; the server's client must have started.</summary>
    public void Start()
    {
        _server.CameBack += AskSpare;
        _uploader.Start();
        AskSpare();
    }

    /// <summary>Whether a ticket is kept for the next run.</summary>
    public bool HasSpare { get { lock (_gate) return _spare != null; } }

    // ------------------------------------------------------------------ the board of this machine

    public event Action? InitializeCompleted
    {
        add => _local.InitializeCompleted += value;
        remove => _local.InitializeCompleted -= value;
    }

    public void Initialize(World world, bool cloudSave, bool autoSignIn, bool autoCloudLoad)
    {
        _local.Initialize(world, cloudSave, autoSignIn, autoCloudLoad);
        _log.Info($"leaderboard: scores also go to the boards of {_server.Address}");
    }

    public void Submit(string board, long score, Action<bool>? onDone = null) => _local.Submit(board, score, onDone);
    public IReadOnlyList<LeaderboardEntry> Top(string board, int count) => _local.Top(board, count);
    public LeaderboardEntry? Latest(string board) => _local.Latest(board);

    // ------------------------------------------------------------------ the shared boards

    public bool IsGlobal => true;
    public bool IsOnline => _server.Reachable;
    public string? PlayerName => _server.PlayerName;
    public string? PlayerId => _server.PlayerId;

    public int? RunStarted(string? dailyBoard = null)
    {
        var now = UtcNow();
        string[] boards = dailyBoard is null ? [ServerBoards.AllTime, ServerBoards.Weekly(now)] : [ServerBoards.AllTime, ServerBoards.Weekly(now), dailyBoard];
        var run = new Run(boards);
        int? seed = null;
        lock (_gate)
        {
            _run = run;
            // The road of the day is everyone's: only a run of its own takes the kept ticket's road.
            if (dailyBoard is null && _spare is { } spare)
            {
                _spare = null;
                if (spare.ExpiresAt - now > SpareMargin)
                {
                    run.Ticket = spare.Id;
                    seed = spare.Seed;
                }
            }
        }
        if (!_server.Started) return seed;
        if (dailyBoard != null) Ask(dailyBoard, DailyRequest, ticket => { lock (_gate) run.Ticket = ticket.RunId; });
        AskSpare();
        return seed;
    }

    private void AskSpare()
    {
        if (!_server.Started || HasSpare) return;
        Ask(ServerBoards.AllTime, SpareRequest, ticket =>
        {
            if (ticket.Seed is not { } seed) return; // a server that deals no roads: runs keep their own
            lock (_gate) _spare ??= new Spare(ticket.RunId, seed, DateTime.SpecifyKind(ticket.ExpiresAt.ToUniversalTime(), DateTimeKind.Utc));
        });
    }

    /// <summary>Asks for a ticket on a worker; one request of each kind at a time, so a server that does not answer
    /// does not gather a queue of them.</summary>
    private void Ask(string board, int kind, Action<RunReply> took)
    {
        if (Interlocked.Exchange(ref _asking[kind], 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = await _server.SendAsPlayerAsync(HttpMethod.Post, "v1/runs",
                    () => ServerClient.Json(new RunRequest(board), ServerJson.Default.RunRequest)).ConfigureAwait(false);
                if (reply.Ok && ServerClient.Parse(reply, ServerJson.Default.RunReply) is { RunId.Length: > 0 } ticket) took(ticket);
            }
            finally
            {
                Volatile.Write(ref _asking[kind], 0);
            }
        });
    }

    public void RunEnded(RunResult result)
    {
        Run? run;
        lock (_gate)
        {
            run = _run;
            _run = null;
        }
        if (run is null || result.Score <= 0) return;
        long played = (long)Math.Clamp(result.Played.TotalMilliseconds, 0, long.MaxValue);
        // The recording goes with the score, made and measured on the file's writer: one the server cannot take stays here.
        Func<byte[]?>? replay = null;
        if (result.Replay is { } make)
            replay = () =>
            {
                var bytes = make();
                return bytes.Length <= ServerBoards.MaxReplayBytes ? bytes : null;
            };
        bool any = false;
        foreach (var board in run.Boards)
        {
            string? ticket;
            lock (_gate)
            {
                // Only a score that betters what this install already sent is worth a request: the server keeps the best.
                if (_best.TryGetValue(board, out long best) && best >= result.Score) continue;
                _best[board] = result.Score;
                ticket = run.Ticket;
            }
            // Without a ticket the key is one of our own, so a repeat still counts once.
            string key = ticket ?? Guid.NewGuid().ToString("D");
            any |= _local.Writer.Enqueue(LocalLeaderboard.SharedScoresTable, board, result.Score, ticket, key, played,
                Math.Max(0, result.Level), Math.Max(0, result.Coins), replay);
        }
        if (any) _uploader.Wake();
    }

    public event Action? UpdateNeeded;

    // The server plays another build: said once, on the main loop.
    private void OtherBuild()
    {
        if (Interlocked.Exchange(ref _updateNeeded, 1) == 1) return;
        _server.OnMainLoop(() => UpdateNeeded?.Invoke());
    }

    public void FetchReplay(World world, string board, string playerId, Action<byte[]?> onDone)
    {
        if (!_server.Started) { world.Post(() => onDone(null)); return; }
        _ = Task.Run(async () =>
        {
            var reply = await _server.SendAsync(HttpMethod.Get,
                $"v1/boards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(playerId)}/replay").ConfigureAwait(false);
            byte[]? bytes = reply.Ok ? reply.Body : null;
            if (!reply.Ok) _log.Warn($"leaderboard: the replay of {playerId} on {board} was not given ({reply.Describe()})");
            world.Post(() => onDone(bytes));
        });
    }

    public void FetchStanding(World world, string board, int top, int around, Action<GlobalStanding?> onDone)
    {
        if (!_server.Started) { world.Post(() => onDone(null)); return; }
        _ = Task.Run(async () =>
        {
            GlobalStanding? standing = null;
            try { standing = await StandingAsync(board, top, around).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                _log.Warn($"leaderboard: {board} could not be fetched ({e.Message})");
            }
            world.Post(() => onDone(standing));
        });
    }

    private async Task<GlobalStanding?> StandingAsync(string board, int top, int around)
    {
        string path = "v1/boards/" + Uri.EscapeDataString(board);
        var topReply = await _server.SendAsync(HttpMethod.Get,
            string.Create(CultureInfo.InvariantCulture, $"{path}/top?limit={Math.Clamp(top, 1, 100)}")).ConfigureAwait(false);
        if (!topReply.Ok)
        {
            if (topReply.Answered) _log.Warn($"leaderboard: the top of {board} was not given ({topReply.Describe()})");
            return null;
        }
        var topList = ServerClient.Parse(topReply, ServerJson.Default.TopReply);
        if (topList is null) return null;
        int side = Math.Clamp(around, 0, 50);
        var aroundReply = await _server.SendAsPlayerAsync(HttpMethod.Get,
            string.Create(CultureInfo.InvariantCulture, $"{path}/around/me?before={side}&after={side}")).ConfigureAwait(false);
        var aroundList = aroundReply.Ok ? ServerClient.Parse(aroundReply, ServerJson.Default.AroundReply) : null;
        return new GlobalStanding(board, Entries(topList.Entries), aroundList?.Me is { } me ? Entry(me) : null, Entries(aroundList?.Entries));
    }

    private static List<GlobalEntry> Entries(List<EntryReply>? list) =>
        list is null ? new List<GlobalEntry>() : list.Where(e => e is not null).Select(Entry).ToList();

    private static GlobalEntry Entry(EntryReply e) =>
        new(e.Rank, e.PlayerId ?? "", e.Name ?? "", e.Score, DateTime.SpecifyKind(e.AchievedAt.ToUniversalTime(), DateTimeKind.Utc), e.Verified);

    public void Rename(World world, string name, Action<RenameOutcome> onDone)
    {
        var checkedName = PlayerNames.Check(name);
        if (checkedName is null || !_server.Started)
        {
            var outcome = checkedName is null ? RenameOutcome.BadName : RenameOutcome.Offline;
            world.Post(() => onDone(outcome));
            return;
        }
        _ = Task.Run(async () =>
        {
            var reply = await _server.SendAsPlayerAsync(HttpMethod.Patch, "v1/players/me",
                () => ServerClient.Json(new NameRequest(checkedName), ServerJson.Default.NameRequest)).ConfigureAwait(false);
            RenameOutcome outcome;
            if (reply.Ok)
            {
                var confirmed = ServerClient.Parse(reply, ServerJson.Default.NameReply)?.Name;
                _server.NameConfirmed(string.IsNullOrEmpty(confirmed) ? checkedName : confirmed);
                outcome = RenameOutcome.Done;
            }
            else if (reply.Problem == "bad_name" || reply.Status == 400) outcome = RenameOutcome.BadName;
            else if (!reply.Answered || reply.Status is 502 or 503 or 504) outcome = RenameOutcome.Offline;
            else
            {
                _log.Warn($"leaderboard: the name was not changed ({reply.Describe()})");
                outcome = RenameOutcome.Failed;
            }
            world.Post(() => onDone(outcome));
        });
    }

    public void Dispose()
    {
        _server.CameBack -= AskSpare;
        // The last scores go out if the server is there (briefly: the game is closing), then the file is closed.
        _local.Writer.Flush(TimeSpan.FromSeconds(2));
        _uploader.Drain(TimeSpan.FromSeconds(2));
        _uploader.Dispose();
        _local.Dispose();
    }

    // ------------------------------------------------------------------ the uploader

    /// <summary>Sends the waiting submissions one at a time, oldest first.</summary>
    private sealed class ScoreUploader(OnlineLeaderboard owner, ServerClient server, SqliteEventWriter writer, Log log, UploaderOptions? options)
        : Uploader(server, writer, log, options)
    {
        private bool _bestsRead;
        private long _sent;

        public long Sent => Interlocked.Read(ref _sent);

        private sealed record Waiting(long Id, string Board, long Score, string? RunId, string Key, long DurationMs, int Level, int Coins, byte[]? Replay);

        protected override async Task<UploadRound> RoundAsync(CancellationToken cancel)
        {
            using var c = OpenFile();
            if (c is null) return UploadRound.Idle;
            if (!_bestsRead) ReadBests(c);
            var next = Oldest(c);
            if (next is null) return UploadRound.Idle;

            var reply = await Server.SendAsPlayerAsync(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(next.Board)}/scores",
                () => ServerClient.Json(new ScoreRequest(next.RunId, next.Score, next.DurationMs, next.Level, next.Coins, next.Replay), ServerJson.Default.ScoreRequest),
                h => h.Add("Idempotency-Key", next.Key), cancel).ConfigureAwait(false);
            if (reply.Ok)
            {
                Mark(c, LocalLeaderboard.SharedScores.Name, [next.Id], SentMark.Sent);
                Interlocked.Increment(ref _sent);
                var best = ServerClient.Parse(reply, ServerJson.Default.ScoreReply)?.Best;
                Log.Info(best is null
                    ? $"leaderboard: {next.Score} sent to {next.Board}"
                    : $"leaderboard: {next.Score} sent to {next.Board}; best {best.Score}, rank {best.Rank}");
                return UploadRound.Sent;
            }
            bool otherBuild = reply is { Status: 409, Problem: "build_mismatch" };
            if (otherBuild) owner.OtherBuild();
            if (next.Replay != null && !ServerBoards.IsDaily(next.Board) && (otherBuild || reply is { Status: 413, Problem: "too_large" }))
            {
                // The server cannot check this recording; the score goes on without it, unverified (a daily board
                // takes none without one).
                WithoutReplay(c, next.Id);
                Log.Warn($"leaderboard: the server cannot check the replay of {next.Score} on {next.Board} ({reply.Describe()}); it is sent without it");
                return UploadRound.Sent;
            }
            if (next.RunId != null && (reply is { Status: 409, Problem: "ticket_expired" } || reply is { Status: 404, Problem: "not_found" }))
            {
                // Sent too late for its ticket (or the server no longer knows it): it goes again as a run without
                // one, under a key of its own.
                Forget(c, next.Id);
                return UploadRound.Sent;
            }
            // 401 again after a new session: the server's trouble, not the score's.
            if (reply.Transient || reply.Status == 401)
            {
                AskedToWait(reply.RetryAfter);
                return UploadRound.Failed;
            }
            Mark(c, LocalLeaderboard.SharedScores.Name, [next.Id], SentMark.Dropped);
            Log.Warn($"leaderboard: the server refused {next.Score} on {next.Board} ({reply.Describe()}); it is kept on this computer only");
            return UploadRound.Sent;
        }

        private static Waiting? Oldest(SqliteConnection c)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, board, score, run_id, idempotency_key, duration_ms, level, coins, replay FROM submissions WHERE sent = 0 ORDER BY id LIMIT 1";
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            return new Waiting(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4),
                r.GetInt64(5), (int)Math.Clamp(r.GetInt64(6), 0, int.MaxValue), (int)Math.Clamp(r.GetInt64(7), 0, int.MaxValue),
                r.IsDBNull(8) ? null : r.GetFieldValue<byte[]>(8));
        }

        private static void WithoutReplay(SqliteConnection c, long id)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE submissions SET replay = NULL WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }

        private static void Forget(SqliteConnection c, long id)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE submissions SET run_id = NULL, idempotency_key = $key WHERE id = $id";
            cmd.Parameters.AddWithValue("$key", Guid.NewGuid().ToString("D"));
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }

        // What this install has sent (or will) before, per board: a run's score that does not better it stays local.
        private void ReadBests(SqliteConnection c)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT board, max(score) FROM submissions WHERE sent IN ({SentMark.Pending}, {SentMark.Sent}) GROUP BY board";
            using var r = cmd.ExecuteReader();
            lock (owner._gate)
            {
                while (r.Read())
                {
                    if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
                    string board = r.GetString(0);
                    long best = r.GetInt64(1);
                    if (!owner._best.TryGetValue(board, out long known) || known < best) owner._best[board] = best;
                }
            }
            _bestsRead = true;
        }
    }
}
