/*
 * Plays short sessions of the game's online services against a ContractServer and checks both what
 * reached the server and how the local SQLite rows were marked. Open builds a Session from a new
 * World, client, leaderboard and uploader over the test's one settings store and folder, so a
 * second Open in a test acts as the next launch of the game. Two waits are used: WaitFor blocks
 * until the server's record fits, while Session.Until steps the world, without which the client's
 * callbacks don't arrive. A server's record can change before the client has its answer, so checks
 * on the client's side often need Until after WaitFor.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine.Tests.Online;

/// <summary>The game server's client against a server that answers as the API does, on 127.0.0.1: sessions, run
/// tickets and scores, event batches, standings and names, and what the client does with each kind of answer.</summary>
public sealed class OnlineServicesTests : IDisposable
{
    /// <summary>
    /// Retries within milliseconds keep the tests that provoke failures short.
    /// </summary>
    private static readonly UploaderOptions Fast = new() { Pause = TimeSpan.FromMilliseconds(50), FirstRetry = TimeSpan.FromMilliseconds(50), MaxRetry = TimeSpan.FromMilliseconds(400) };

    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the store are fresh each
    /// time and shared only by the sessions of one test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-online-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { ToConsole = false };
    private readonly MemorySettingsStore _store = new();
    private readonly List<IDisposable> _open = new();

    public OnlineServicesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Backwards, because a session is opened after the server it talks to: it can still send
        // its last rows while that server answers.
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        // Pooled connections keep the database files open, and Windows doesn't delete an open
        // file. A folder that still can't be removed doesn't fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>One session of the game: its world (on the shared store), the local services and the online ones.</summary>
    private sealed class Session : IDisposable
    {
        public required World World;
        public required ServerClient Client;
        public required LocalStatistics Statistics;
        public required OnlineLeaderboard Board;
        public required EventUploader Events;
        /// <summary>
        /// Some tests close a session themselves, and the test class closes it again through _open;
        /// the second call must do nothing.
        /// </summary>
        private bool _closed;

        /// <summary>Steps the world (answers arrive on its main loop) until the condition holds.</summary>
        public bool Until(Func<bool> condition, int seconds = 15)
        {
            // Steps before it checks, so the condition is judged after at least one pass of the
            // main loop. A condition that is never true makes it simply run the world for the
            // given time.
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                World.Step(1f / 60f);
                if (condition()) return true;
                Thread.Sleep(5);
            }
            return condition();
        }

        /// <summary>Closes the session as the game does at exit.</summary>
        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            // The order matters. Flushing puts the last events on disk, where Drain can find them
            // to send; the uploader goes before the statistics whose writer it uses, and the
            // client goes last because the board and the uploader send through it.
            Statistics.Writer.Flush(TimeSpan.FromSeconds(2));
            Events.Drain(TimeSpan.FromSeconds(2));
            Events.Dispose();
            Statistics.Dispose();
            Board.Dispose();
            World.Step(1f / 60f); // the store writes posted by the last answers
            Client.Dispose();
        }
    }

    private Session Open(Uri server, UploaderOptions? options = null)
    {
        var world = new World(_store, _log);
        var client = new ServerClient(server, _log, TimeSpan.FromSeconds(3));
        var statistics = new LocalStatistics(_dir, _log, new EventWriterOptions { BatchWindow = TimeSpan.FromMilliseconds(10) });
        var local = new LocalLeaderboard(_dir, _log, new EventWriterOptions { BatchWindow = TimeSpan.FromMilliseconds(10) });
        var s = new Session
        {
            World = world, Client = client, Statistics = statistics,
            Board = new OnlineLeaderboard(local, client, _log, options ?? Fast),
            Events = new EventUploader(client, statistics.Writer, LocalStatistics.Uploads, _log, options ?? Fast),
        };
        // Registered before anything starts, so a Start that throws still leaves the session to be
        // cleaned up. The client starts first, since the board and the uploader work through it.
        _open.Add(s);
        client.Start(world);
        s.Board.Start();
        s.Events.Start();
        return s;
    }

    /// <summary>
    /// Comes back not yet listening: the caller calls Start, and may set it up first.
    /// </summary>
    private ContractServer Server(int? port = null)
    {
        var server = new ContractServer(port);
        _open.Add(server);
        return server;
    }

    private List<object?[]> Rows(string file, string sql) => SqliteRows.Read(Path.Combine(_dir, file), sql);

    /// <summary>
    /// In order of arrival, with refused requests included, since the server records a request
    /// before it answers.
    /// </summary>
    private static IEnumerable<ContractServer.Request> Scores(ContractServer s) => s.Requests.Where(r => r.Path.EndsWith("/scores", StringComparison.Ordinal));

    /// <summary>
    /// The server stores these bytes unread, so the tests need only compare them for equality.
    /// </summary>
    private static readonly byte[] Recording = [0x53, 0x44, 0x52, 0x50, 1, 2, 3];

    /// <summary>A session whose ticket for its first run has come.</summary>
    private Session Ready(Uri server)
    {
        var s = Open(server);
        // Without a spare ticket RunStarted returns null, so a test that expects a seed or a runId
        // must wait here first.
        Assert.True(s.Until(() => s.Board.HasSpare));
        return s;
    }

    [Fact]
    public void ARunPlaysTheRoadItsTicketDealtAndTheTicketAndRecordingGoWithItsScoreToBothBoards()
    {
        var server = Server().Start();
        // The first run's ticket is asked for when the game starts.
        var s = Ready(server.Address);
        var week = ServerBoards.Weekly(DateTime.UtcNow);
        // Single also proves that only one ticket was asked for before the first run.
        var ticket = server.Tickets.Keys.Single();
        Assert.Equal(server.Seeds[ticket], s.Board.RunStarted());
        s.Board.RunEnded(new RunResult(120, TimeSpan.FromSeconds(30), 3, 14, () => Recording));
        // One player on two boards, all-time and weekly, makes two entries.
        Assert.True(server.WaitFor(x => x.Best.Count == 2));

        var sent = Scores(server).ToList();
        // Sorted, because the two boards' scores may arrive either way round.
        Assert.Equal(new[] { $"/v1/boards/{ServerBoards.AllTime}/scores", $"/v1/boards/{week}/scores" }, sent.Select(r => r.Path).Order());
        foreach (var r in sent)
        {
            var body = JsonNode.Parse(r.Body)!;
            var runId = body["runId"]!.GetValue<string>();
            // With the run id as the key, a repeat of the same score can be recognised by the
            // server as the same submission.
            Assert.Equal(runId, r.Header("idempotency-key"));
            Assert.Equal(ticket, runId);
            Assert.Equal((120L, 30000L, 3, 14), (body["score"]!.GetValue<long>(), body["durationMs"]!.GetValue<long>(), body["level"]!.GetValue<int>(), body["coins"]!.GetValue<int>()));
            Assert.Equal(Convert.ToBase64String(Recording), body["replay"]!.GetValue<string>());
        }
        // The next run's ticket is asked for as this one starts.
        Assert.True(s.Until(() => s.Board.HasSpare));
        Assert.Equal(2, server.Tickets.Count);

        // Not better: it stays on this computer. Better on both: it goes.
        s.Board.RunStarted();
        // 90 is below the 120 already sent, so it must cause no request. The 200 goes to both
        // boards, and the total of 2 + 2 = 4 below shows the 90 was never sent.
        s.Board.RunEnded(new RunResult(90, TimeSpan.FromSeconds(20), 1, 2));
        s.Board.RunStarted();
        s.Board.RunEnded(new RunResult(200, TimeSpan.FromSeconds(40), 4, 5));
        Assert.True(server.WaitFor(x => x.Best.Values.All(v => v == 200)));
        Assert.Equal(4, Scores(server).Count());

        // The install's id and credential are kept; the credential is never written to the log.
        var player = Assert.Single(server.Players);
        Assert.Equal(player.Key, _store.GetString(ServerClient.InstallIdKey));
        // The token is written to the store on the main loop, so the world must be stepped before
        // it shows up there.
        Assert.True(s.Until(() => _store.GetString(ServerClient.TokenKey) == player.Value.Token));
        Assert.DoesNotContain(_log.Recent, l => l.Contains(player.Value.Token, StringComparison.Ordinal));
        Assert.Equal(player.Value.Id, s.Board.PlayerId);
    }

    [Fact]
    public void ADailyRunTakesTheDaysTicketToThreeBoardsAndAKeptTicketNearItsEndIsNotUsed()
    {
        var server = Server().Start();
        // Set before the session opens, because the session asks for its first ticket at once and
        // the expiry is fixed when the ticket is dealt.
        server.TicketLife = TimeSpan.FromMinutes(30);
        var s = Ready(server.Address);
        // Half an hour left: the run might outlast it, so it plays a road of its own.
        Assert.Null(s.Board.RunStarted());
        s.Board.RunEnded(new RunResult(50, TimeSpan.FromSeconds(10), 1, 0));
        Assert.True(server.WaitFor(x => x.Best.Count == 2));
        Assert.All(Scores(server), r => Assert.Null(JsonNode.Parse(r.Body)!["runId"]));

        var daily = "daily-2026-03-14";
        // The spare ticket isn't for this board, so the daily one is asked for only now and the
        // run starts without a dealt seed. The ticket still goes with the score, because it comes
        // before the run ends.
        Assert.Null(s.Board.RunStarted(daily));
        Assert.True(server.WaitFor(x => x.Tickets.ContainsValue(daily)));
        Thread.Sleep(200); // the ticket's answer reaches the client
        s.Board.RunEnded(new RunResult(80, TimeSpan.FromSeconds(12), 1, 0, () => Recording));
        // 80 beats the 50 on the all-time and weekly boards and is the first score on the daily
        // one, so there are three entries, each 80.
        Assert.True(server.WaitFor(x => x.Best.Count == 3 && x.Best.Values.All(v => v == 80)));
        var ticket = server.Tickets.Single(t => t.Value == daily).Key;
        var sent = Scores(server).Where(r => JsonNode.Parse(r.Body)!["score"]!.GetValue<long>() == 80).ToList();
        Assert.Equal(3, sent.Count);
        Assert.Contains(sent, r => r.Path == $"/v1/boards/{daily}/scores");
        Assert.All(sent, r => Assert.Equal(ticket, JsonNode.Parse(r.Body)!["runId"]!.GetValue<string>()));
    }

    [Fact]
    public void ARecordingThatCannotBeMadeCostsOnlyItselfNeverTheScoresAfterIt()
    {
        var server = Server().Start();
        var s = Ready(server.Address);
        s.Board.RunStarted();
        // The recording is made by a callback, and here it throws. The score must still go out,
        // only without its replay.
        s.Board.RunEnded(new RunResult(60, TimeSpan.FromSeconds(10), 1, 0, () => throw new InvalidOperationException("no frames")));
        s.Board.RunStarted();
        s.Board.RunEnded(new RunResult(90, TimeSpan.FromSeconds(10), 1, 0, () => Recording));
        Assert.True(server.WaitFor(x => x.Best.Count == 2 && x.Best.Values.All(v => v == 90)));
        // Two boards for each run: the 60 arrives twice without a replay, then the 90 twice with
        // one.
        Assert.Equal(new[] { false, false, true, true }, Scores(server).Select(r => JsonNode.Parse(r.Body)!["replay"] is not null));
        Assert.True(_log.Contains("no frames"));
    }

    [Fact]
    public void AVerifiedRunIsMarkedInTheStandingAndItsRecordingFetched()
    {
        var server = Server().Start();
        var s = Ready(server.Address);
        s.Board.RunStarted();
        s.Board.RunEnded(new RunResult(70, TimeSpan.FromSeconds(10), 1, 0, () => Recording));
        // Recordings are kept by board and player, so one run sent to two boards leaves two.
        Assert.True(server.WaitFor(x => x.Replays.Count == 2));

        GlobalStanding? standing = null;
        s.Board.FetchStanding(s.World, ServerBoards.AllTime, 10, 1, x => standing = x);
        Assert.True(s.Until(() => standing != null));
        Assert.True(Assert.Single(standing!.Top).Verified);

        var fetched = new List<byte[]?>();
        s.Board.FetchReplay(s.World, ServerBoards.AllTime, s.Board.PlayerId!, fetched.Add);
        // The server has no recording under this id and answers 404, which must reach the callback
        // as null. The checks below don't depend on which of the two answers comes first.
        s.Board.FetchReplay(s.World, ServerBoards.AllTime, "someone-else", fetched.Add);
        Assert.True(s.Until(() => fetched.Count == 2));
        Assert.Contains(fetched, b => b is not null && b.SequenceEqual(Recording));
        Assert.Contains(null, fetched);
    }

    [Fact]
    public void WhatIsMadeWhileTheServerIsDownWaitsOnDiskAndArrivesOnceWhenItAnswers()
    {
        // Picked before any server exists, so the offline session and the later server share one
        // address.
        int port = ContractServer.FreePort();
        // A whole session with nobody at the address: its run plays a road of its own.
        using (var offline = Open(new Uri($"http://127.0.0.1:{port}/")))
        {
            Assert.Null(offline.Board.RunStarted());
            offline.Statistics.CustomEvent("score", new Dictionary<string, object> { ["distance"] = 75 });
            offline.Statistics.DesignEvent("score:distance", 75);
            offline.Board.RunEnded(new RunResult(75, TimeSpan.FromSeconds(12), 1, 3));
            // Waits for a failed attempt. Without it the session might close before it tried to
            // send, and the unsent rows below would prove nothing.
            Assert.True(offline.Until(() => offline.Events.Failures > 0));
            Assert.False(offline.Board.IsOnline);
        }
        // One row for each board, both still unsent. They are read after the session has closed,
        // when its writes are done.
        Assert.Equal(new[] { 0L, 0L }, Rows(LocalLeaderboard.FileName, "SELECT sent FROM submissions").Select(r => (long)r[0]!));

        var server = Server(port).Start();
        using (var online = Open(server.Address))
        {
            // The third event: two waited on disk from the offline session, and this one is made
            // online.
            online.Statistics.LogEvent("lvl_played", new Dictionary<string, string> { ["lvl_name"] = "Farm" });
            Assert.True(server.WaitFor(x => x.Best.Count == 2 && x.Events.Count == 3));
            Assert.True(online.Until(() => online.Board.IsOnline));
        }
        // A run without a ticket goes with runId null under a key of the client's own.
        foreach (var r in Scores(server))
        {
            Assert.Null(JsonNode.Parse(r.Body)!["runId"]);
            Assert.True(Guid.TryParse(r.Header("idempotency-key"), out _));
        }
        // A third session finds nothing left to send (it asks only for its first run's ticket).
        int requests = server.Requests.Count;
        // Runs for a full second so that anything left over would have time to be sent. The one
        // extra request is the ticket; no new session is asked for, because the stored token still
        // works.
        using (var again = Open(server.Address)) again.Until(() => false, seconds: 1);
        Assert.Equal(requests + 1, server.Requests.Count);
        Assert.Equal("/v1/runs", server.Requests[^1].Path);
        Assert.Equal(2, Scores(server).Count());
        Assert.Equal(3, server.Events.Count);
        // Zero duplicates shows that the events kept offline were sent once, not just stored once.
        Assert.Equal(0, server.DuplicateEvents);
        // UNION ALL keeps equal rows, so the mark of each event is checked; UNION would merge them
        // into one.
        Assert.All(Rows(LocalStatistics.FileName, "SELECT sent FROM builtin_custom_events UNION ALL SELECT sent FROM design_events UNION ALL SELECT sent FROM eventlog_events"),
            r => Assert.Equal((long)SentMark.Sent, r[0]));
    }

    /// <summary>
    /// Each case lets the server refuse the first all-time score in one way, then follows that
    /// score to its end: given up, sent again unchanged, or sent again without the part that was
    /// refused.
    /// </summary>
    [Theory]
    // What the server said first -> what the client did with the score.
    [InlineData(422, "score_implausible", "dropped")]
    [InlineData(409, "ticket_used", "dropped")]
    [InlineData(409, "ticket_expired", "sent without its ticket")]
    [InlineData(404, "not_found", "sent without its ticket")]
    [InlineData(409, "board_closed", "dropped")]
    [InlineData(503, "unavailable", "sent again")]
    [InlineData(429, "rate_limited", "sent again")]
    [InlineData(401, "unauthorized", "sent again")]
    [InlineData(409, "build_mismatch", "sent without its recording")]
    [InlineData(413, "too_large", "sent without its recording")]
    [InlineData(422, "replay_mismatch", "dropped")]
    public void TheServersFirstAnswerDecidesWhatBecomesOfAScore(int status, string problem, string outcome)
    {
        var server = Server().Start();
        var s = Ready(server.Address);
        int updates = 0;
        s.Board.UpdateNeeded += () => updates++;
        s.Board.RunStarted();
        int faults = 0;
        // The path is compared first, so only all-time scores are counted and only the first of
        // them is refused. Retry-After 0 asks for no wait before another try.
        server.Fault = r => r.Path == $"/v1/boards/{ServerBoards.AllTime}/scores" && faults++ == 0
            ? ContractServer.Reply.Problem(status, problem, new() { ["Retry-After"] = "0" })
            : null;
        s.Board.RunEnded(new RunResult(100, TimeSpan.FromSeconds(30), 2, 0, () => Recording));
        // The weekly score is never refused, so its arrival shows that trouble with one board
        // doesn't hold up the other.
        Assert.True(server.WaitFor(x => x.Best.ContainsKey((ServerBoards.Weekly(DateTime.UtcNow), x.Players.Values.Single().Id))));
        // A dropped score never makes a second entry, so this wait runs its full length; one
        // second keeps those cases short, while the others get 15.
        bool accepted = server.WaitFor(x => x.Best.Count == 2, outcome == "dropped" ? 1 : 15);

        var allTime = Scores(server).Where(r => r.Path.Contains(ServerBoards.AllTime, StringComparison.Ordinal)).ToList();
        // Reads the row afresh at each call, so that Until can watch the mark change.
        long Mark() => (long)Rows(LocalLeaderboard.FileName, $"SELECT sent FROM submissions WHERE board = '{ServerBoards.AllTime}'")[0][0]!;
        Assert.True(s.Until(() => Mark() != SentMark.Pending));
        switch (outcome)
        {
            case "dropped":
                Assert.False(accepted);
                Assert.Single(allTime);
                Assert.Equal(SentMark.Dropped, Mark());
                Assert.True(_log.Contains(problem));
                break;
            case "sent without its ticket":
                Assert.True(accepted);
                Assert.Equal(2, allTime.Count);
                Assert.NotNull(JsonNode.Parse(allTime[0].Body)!["runId"]);
                Assert.Null(JsonNode.Parse(allTime[1].Body)!["runId"]);
                // The first key was the ticket's run id. Without the ticket it is a different
                // submission and needs a key of its own.
                Assert.NotEqual(allTime[0].Header("idempotency-key"), allTime[1].Header("idempotency-key"));
                break;
            case "sent without its recording":
                // The server cannot check it (another build, too large): the score goes on, unverified, under its key.
                Assert.True(accepted);
                Assert.Equal(2, allTime.Count);
                Assert.NotNull(JsonNode.Parse(allTime[0].Body)!["replay"]);
                Assert.Null(JsonNode.Parse(allTime[1].Body)!["replay"]);
                // The refusal stored no answer under this key, so the same key is still free for
                // the score without its replay.
                Assert.Equal(allTime[0].Header("idempotency-key"), allTime[1].Header("idempotency-key"));
                break;
            default:
                Assert.True(accepted);
                Assert.Equal(SentMark.Sent, Mark());
                Assert.Equal(2, allTime.Count);
                // Body and key are both unchanged, so a server that had already taken the first
                // one would see a repeat and not a second score.
                Assert.Equal(allTime[0].Body, allTime[1].Body);
                Assert.Equal(allTime[0].Header("idempotency-key"), allTime[1].Header("idempotency-key"));
                break;
        }
        // One session from the start and one more after the 401. The install id is the same, so
        // the server keeps the player and only changes the token.
        if (status == 401) Assert.Equal(2, server.Requests.Count(r => r.Path == "/v1/sessions"));
        // Only another build's answer asks for an update.
        Assert.True(s.Until(() => updates == (problem == "build_mismatch" ? 1 : 0), seconds: 1));
        Assert.Equal(problem == "build_mismatch" ? 1 : 0, updates);
    }

    [Fact]
    public void EventsGoPackedWithTheirIdsAndAreMarkedSentOnlyAfterTheServerTookThem()
    {
        var server = Server().Start();
        // MaxValue means no batch has been refused yet; the first refusal sets it, and later
        // batches pass.
        var busy = DateTime.MaxValue;
        server.Fault = r =>
        {
            if (r.Path != "/v1/events:batch" || busy != DateTime.MaxValue) return null;
            busy = DateTime.UtcNow;
            return ContractServer.Reply.Problem(429, "saturated", new() { ["Retry-After"] = "1" });
        };
        // The client's own retries are capped at 100 ms, so a gap of about a second between the
        // batches can come only from the server's Retry-After.
        var s = Open(server.Address, Fast with { MaxRetry = TimeSpan.FromMilliseconds(100) });
        s.Statistics.CustomEvent("car_played", new Dictionary<string, object> { ["car_name"] = "Taxi" });
        s.Statistics.AdEvent(AdAction.Clicked, AdType.RewardedVideo, "localads", "rewardedVideo", 30000);
        s.Statistics.DesignEvent("score:distance", 57);
        Assert.True(server.WaitFor(x => x.Events.Count == 3));

        var batches = server.Requests.Where(r => r.Path == "/v1/events:batch").ToList();
        // At least the refused batch and its repeat; rows written late can add more.
        Assert.True(batches.Count >= 2, $"{batches.Count} batches");
        Assert.All(batches, b => Assert.Equal("gzip", b.Header("content-encoding")));
        // The refused batch's rows were kept and went again no sooner than the server asked. The uploader may have
        // woken before all three rows were written, so the second batch can carry more than the first.
        static HashSet<string> Ids(string body) =>
            JsonNode.Parse(body)!["events"]!.AsArray().Select(e => e!["id"]!.GetValue<string>()).ToHashSet();
        // Assert.Subset takes the larger set first: each id of the refused batch must be in the
        // second one.
        Assert.Subset(Ids(batches[1].Body), Ids(batches[0].Body));
        // Both times are taken by the server on arrival. The limit lies a little under the second
        // it asked for, to leave room for timer inaccuracy.
        Assert.True(batches[1].At - batches[0].At >= TimeSpan.FromSeconds(0.95), $"sent again after {(batches[1].At - batches[0].At).TotalSeconds:0.00} s");
        // One row from each table, in the order of the SELECTs: 0 is the custom event, 1 the ad
        // event, 2 the design event. The indexes below rely on that.
        var ids = Rows(LocalStatistics.FileName, "SELECT uuid, sent FROM builtin_custom_events UNION ALL SELECT uuid, sent FROM design_ad_events UNION ALL SELECT uuid, sent FROM design_events");
        Assert.True(s.Until(() => Rows(LocalStatistics.FileName, "SELECT count(*) FROM design_events WHERE sent = 1")[0][0] is 1L));
        // The uuid in the local row is the id the server stores the event under, which lets it
        // recognise one sent twice.
        Assert.Equal(ids.Select(r => (string)r[0]!).Order(), server.Events.Keys.Order());

        var custom = server.Events[(string)ids[0][0]!];
        Assert.Equal("car_played", custom["name"]!.GetValue<string>());
        Assert.Equal("builtin", custom["values"]!["service"]!.GetValue<string>());
        Assert.Equal("Taxi", custom["values"]!["params"]!["car_name"]!.GetValue<string>());
        Assert.Equal(s.Statistics.Session, custom["values"]!["session"]!.GetValue<string>());
        var design = server.Events[(string)ids[2][0]!];
        Assert.Equal("score:distance", design["name"]!.GetValue<string>());
        Assert.Equal(57.0, design["values"]!["value"]!.GetValue<double>());
        Assert.Equal("clicked", server.Events[(string)ids[1][0]!]["values"]!["action"]!.GetValue<string>());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", custom["time"]!.GetValue<string>());
    }

    [Fact]
    public void ABatchTheServerCannotTakeIsSplitUntilTheEventAtFaultIsDroppedAlone()
    {
        var server = Server().Start();
        // A batch that holds the bad event is refused whole, without saying which event is at
        // fault, so the client can only find it by sending smaller batches.
        server.Fault = r => r.Path == "/v1/events:batch" && r.Body.Contains("\"poison\"", StringComparison.Ordinal)
            ? ContractServer.Reply.Problem(400, "bad_request") : null;
        var s = Open(server.Address);
        for (int i = 0; i < 6; i++) s.Statistics.DesignEvent(i == 4 ? "poison" : "fine:" + i);
        // Six events are written and the one with i = 4 is bad, so five can arrive.
        Assert.True(server.WaitFor(x => x.Events.Count == 5));
        Assert.True(s.Until(() => s.Events.Refused == 1 && s.Events.Sent == 5));
        var marks = Rows(LocalStatistics.FileName, "SELECT event_id, sent FROM design_events ORDER BY id");
        // Ordered by id, which is the order of writing: the fifth row is the bad one, and those
        // around it are marked sent.
        Assert.Equal(new long[] { 1, 1, 1, 1, SentMark.Dropped, 1 }, marks.Select(r => (long)r[1]!));
        Assert.True(_log.Contains("refused an event of design_events"));
    }

    [Fact]
    public void ABacklogOverItsBoundDropsTheOldestAndSaysHowMany()
    {
        int port = ContractServer.FreePort();
        // Nobody answers at this port, so the five events pile up against a bound of three and the
        // two oldest must go.
        var s = Open(new Uri($"http://127.0.0.1:{port}/"), Fast with { MaxBacklog = 3 });
        for (int i = 0; i < 5; i++) s.Statistics.DesignEvent("e:" + i);
        Assert.True(s.Until(() => s.Events.DroppedFromBacklog == 2));
        // Closed before the file is read, so that the marks are on disk. The closing at the end of
        // the test then does nothing.
        s.Dispose();
        Assert.Equal(new long[] { SentMark.Dropped, SentMark.Dropped, 0, 0, 0 }, Rows(LocalStatistics.FileName, "SELECT sent FROM design_events ORDER BY id").Select(r => (long)r[0]!));
        Assert.True(_log.Contains("the 2 oldest were dropped"));
    }

    [Fact]
    public void TheStandingAndTheNameComeFromTheServerAndABadNameNeverLeaves()
    {
        var server = Server().Start();
        var s = Open(server.Address);
        // The rival is put straight into the server's record, with a score on the all-time board
        // only. With the player's own two entries that makes the three waited for below.
        server.Players["11111111-1111-4111-8111-111111111111"] = new("p-rival", "rival-token", "Rival");
        server.Best[(ServerBoards.AllTime, "p-rival")] = 500;
        s.Board.RunStarted();
        s.Board.RunEnded(new RunResult(300, TimeSpan.FromSeconds(60), 2, 0));
        Assert.True(server.WaitFor(x => x.Best.Count == 3));

        GlobalStanding? standing = null;
        s.Board.FetchStanding(s.World, ServerBoards.AllTime, 10, 1, x => standing = x);
        Assert.True(s.Until(() => standing != null));
        // 500 against 300 puts the rival first. The player's name is the one the client holds, so
        // this also shows that client and server agree on it.
        Assert.Equal(new[] { ("Rival", 1, 500L), (s.Board.PlayerName!, 2, 300L) }, standing!.Top.Select(e => (e.Name, e.Rank, e.Score)));
        Assert.Equal(s.Board.PlayerId, standing.Me!.Value.PlayerId);

        var outcomes = new List<RenameOutcome>();
        // Counted before the renames: the blank name, the one of 21 characters and the one with a
        // control character must be refused by the client itself, so only the fourth adds a
        // request.
        int requests = server.Requests.Count;
        foreach (var name in new[] { "   ", new string('x', 21), "bad\u0007bell" }) s.Board.Rename(s.World, name, outcomes.Add);
        s.Board.Rename(s.World, "  Zoé Speed  ", outcomes.Add);
        Assert.True(s.Until(() => outcomes.Count == 4));
        Assert.Equal(new[] { RenameOutcome.BadName, RenameOutcome.BadName, RenameOutcome.BadName, RenameOutcome.Done }, outcomes);
        Assert.Equal(requests + 1, server.Requests.Count);
        // The spaces around the name are gone on the server, in the client and in the store.
        Assert.Equal("Zoé Speed", server.Players.Values.Single(p => p.Id == s.Board.PlayerId).Name);
        Assert.Equal("Zoé Speed", s.Board.PlayerName);
        Assert.True(s.Until(() => _store.GetString(ServerClient.PlayerNameKey) == "Zoé Speed"));
    }

    [Fact]
    public void OfflineTheStandingIsNullAndATokenIsNeverSentToAnotherServer()
    {
        int port = ContractServer.FreePort();
        var down = Open(new Uri($"http://127.0.0.1:{port}/"));
        // Starts as a value that isn't null, so the null below must come from the callback;
        // answered tells that it ran.
        GlobalStanding? standing = new("x", [], null, []);
        bool answered = false;
        down.Board.FetchStanding(down.World, ServerBoards.AllTime, 10, 1, x => { standing = x; answered = true; });
        Assert.True(down.Until(() => answered));
        Assert.Null(standing);
        down.Dispose();

        var first = Server().Start();
        var a = Open(first.Address);
        Assert.True(first.WaitFor(x => x.Tickets.Count == 1));
        // The token has to be in the store before this session closes, or the next one would have
        // nothing it could wrongly send.
        Assert.True(a.Until(() => _store.GetString(ServerClient.TokenKey).Length > 0));
        a.Dispose();

        var second = Server().Start();
        var b = Open(second.Address);
        // A ticket is dealt only to a player the server knows, so by now the client has signed in
        // here.
        Assert.True(second.WaitFor(x => x.Tickets.Count == 1));
        var token = first.Players.Values.Single().Token;
        Assert.DoesNotContain(second.Requests, r => r.Header("authorization")?.Contains(token, StringComparison.Ordinal) == true);
        // Exactly one: the client asked this server for a session of its own at once, and had no
        // need of a second.
        Assert.Single(second.Requests, r => r.Path == "/v1/sessions");
    }
}
