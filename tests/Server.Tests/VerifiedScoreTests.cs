using System.Net;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;

namespace Spindrome.Server.Tests;

/// <summary>Scores the server plays again: a genuine replay is accepted, and marked verified when its road was not the
/// player's to choose; a tampered one, another build's, or a daily score without one is refused and changes no row.</summary>
public sealed class VerifiedScoreTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static readonly string Today = "daily-" + DailyRun.DayOf(DateTime.UtcNow);

    /// <summary>A ticket on <paramref name="board"/> for a run already played, and its seed.</summary>
    async Task<(Guid Id, int Seed)> Ticket(Api api, Api.Player p, string board)
    {
        var r = await api.Post("/v1/runs", new { board }, p.Token);
        Assert.True(r.Status == HttpStatusCode.Created, r.ToString());
        var id = r.Json.GetProperty("runId").GetGuid();
        // Issued before the run it serves, which took its seconds.
        server.Db.Execute("UPDATE runs SET issued_at = now() - interval '1 hour' WHERE id = $1", id);
        return (id, r.Json.GetProperty("seed").GetInt32());
    }

    [SkippableTheory]
    // The board, whether the run had a ticket -> verified (its road was dealt: by the ticket, or the day's).
    [InlineData("all-time", true, true)]
    [InlineData("daily", true, true)]
    [InlineData("daily", false, true)]
    [InlineData("all-time", false, false)]
    public async Task AGenuineReplayIsAcceptedAndAVerifiedOneMarkedAndServed(string board, bool ticketed, bool verified)
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        bool daily = board == "daily";
        if (daily) board = Today;
        (Guid Id, int Seed)? ticket = ticketed ? await Ticket(api, p, board) : null;
        if (daily && ticket is { } t) Assert.Equal(DailyRun.SeedOf(DailyRun.DayOf(DateTime.UtcNow)), t.Seed);
        var run = Recordings.Play(ticket?.Seed, daily);

        var r = await api.Submit(p, board, ticket?.Id, run.Summary.Score, replay: run.Bytes);
        Assert.True(r.Status == HttpStatusCode.OK, r.ToString());
        Assert.Equal(verified, r.Json.GetProperty("verified").GetBoolean());
        var entry = (await api.Get($"/v1/boards/{board}/players/{p.Id}")).Json;
        Assert.Equal((run.Summary.Score, verified), (entry.GetProperty("score").GetInt32(), entry.GetProperty("verified").GetBoolean()));

        var replay = await api.Get($"/v1/boards/{board}/players/{p.Id}/replay");
        if (daily)
        {
            // Withheld while the day's board takes scores (anyone could send it again as their own), served once it is closed.
            Assert.Equal((HttpStatusCode.NotFound, "not_found"), (replay.Status, replay.Problem));
            board = "daily-" + DailyRun.DayOf(DateTime.UtcNow.AddDays(-3));
            server.Db.Execute("UPDATE best_scores SET board = $1 WHERE player_id = $2", board, p.Id);
            replay = await api.Get($"/v1/boards/{board}/players/{p.Id}/replay");
        }
        if (verified)
        {
            Assert.Equal(HttpStatusCode.OK, replay.Status);
            Assert.Equal("application/octet-stream", replay.Message.Content.Headers.ContentType?.MediaType);
            Assert.Equal(run.Bytes, await replay.Message.Content.ReadAsByteArrayAsync());
        }
        else Assert.Equal((HttpStatusCode.NotFound, "not_found"), (replay.Status, replay.Problem));
    }

    [SkippableTheory]
    // What was done to the daily run's replay (or to what goes with it) -> the answer.
    [InlineData("one byte changed", 422, "replay_mismatch")]
    [InlineData("an input changed", 422, "replay_mismatch")]
    [InlineData("a higher score claimed", 422, "replay_mismatch")]
    [InlineData("another road", 422, "replay_mismatch")]
    [InlineData("developer switches", 422, "replay_mismatch")]
    [InlineData("another build", 409, "build_mismatch")]
    [InlineData("no replay", 400, "bad_request")]
    [InlineData("not base64", 400, "bad_request")]
    public async Task TheDailyBoardRefusesATamperedReplayAndChangesNoRow(string change, int status, string problem)
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        var ticket = await Ticket(api, p, Today);
        var run = change == "another road" ? Recordings.Play(ticket.Seed + 1) : Recordings.Play(null, daily: true);
        byte[]? bytes = run.Bytes;
        int score = run.Summary.Score;
        switch (change)
        {
            case "one byte changed":
                bytes = (byte[])bytes.Clone();
                bytes[bytes.Length / 2] ^= 0x10;
                break;
            case "an input changed": bytes = Recordings.Forge(bytes, from: 20, frames: 40); break;
            case "a higher score claimed": score += 1; break;
            case "developer switches": bytes = Recordings.Forge(bytes, start: s => s with { Switches = new DevSwitches(null, 0f) }); break;
            case "another build": bytes = Recordings.Forge(bytes, build: "0123456789abcdef"); break;
            case "no replay": bytes = null; break;
        }
        if (change == "an input changed") Assert.False(ReplayVerifier.Verify(bytes!).Match, "the changed input changed nothing");

        var r = change == "not base64"
            ? await api.Post($"/v1/boards/{Today}/scores", new { runId = ticket.Id, score, durationMs = 60_000, level = 1, coins = 0, replay = "not*base64" },
                p.Token, new Dictionary<string, string> { ["Idempotency-Key"] = ticket.Id.ToString() })
            : await api.Submit(p, Today, ticket.Id, score, replay: bytes);
        Assert.Equal((status, problem), ((int)r.Status, r.Problem));
        Assert.Equal(0L, server.Db.Scalar<long>("SELECT count(*) FROM best_scores WHERE player_id = $1", p.Id));
        Assert.Equal(0L, server.Db.Scalar<long>("SELECT count(*) FROM submissions WHERE player_id = $1", p.Id));

        // The ticket is not spent: the genuine replay still goes in with it.
        var genuine = change == "another road" ? Recordings.Play(null, daily: true) : run;
        var again = await api.Submit(p, Today, ticket.Id, genuine.Summary.Score, replay: genuine.Bytes);
        Assert.True(again.Status == HttpStatusCode.OK, again.ToString());
        Assert.True(again.Json.GetProperty("verified").GetBoolean());
    }

    [SkippableFact]
    public async Task AReplayOnAnotherRoadThanItsTicketDealtIsRefused()
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        var ticket = await Ticket(api, p, "all-time");
        var run = Recordings.Play(ticket.Seed ^ 0x5a5a);
        var r = await api.Submit(p, "all-time", ticket.Id, run.Summary.Score, replay: run.Bytes);
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "replay_mismatch"), (r.Status, r.Problem));
        Assert.Contains("another road", r.Json.GetProperty("detail").GetString());
        Assert.Equal(0L, server.Db.Scalar<long>("SELECT count(*) FROM best_scores WHERE player_id = $1", p.Id));
    }
}
