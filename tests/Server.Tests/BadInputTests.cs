/*
 * Sends the server malformed, oversized, unauthorised and misaddressed requests and checks both
 * the answer and the database. Cases holds one request per row with the status and problem code it
 * must get, and Deep, Score and Batch build many of the bodies.
 * BadInputIsAProblemAndChangesNothing stores a player and a score, takes a Snapshot, sends the
 * request and compares a second Snapshot with the first. ABodyThatIsNotPlainJsonIsRefused varies
 * the body's headers and looks at the reply alone. The tests share one ServerFixture.
 */
using System.Net;
using System.Text;

namespace Spindrome.Server.Tests;

/// <summary>Bad input of every kind gets a 4xx problem body, never a 500, and changes no row.</summary>
public sealed class BadInputTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Values of the who column, constant because the switch in the test matches on them. A null
    /// there means that no token is passed.
    /// </summary>
    const string Own = "own", Foreign = "foreign", Garbage = "garbage";

    static string Deep(int depth) => new string('[', depth) + new string(']', depth);
    /// <summary>
    /// The arguments are pasted in as raw JSON, so quotes are the caller's to add: 10 sends a
    /// number, "12" in quotes sends a string, and NaN makes a body that is not valid JSON.
    /// </summary>
    static string Score(string score, string duration = "1000") => $$"""{"runId": null, "score": {{score}}, "durationMs": {{duration}}, "level": 1, "coins": 0}""";
    /// <summary>
    /// One event, with each field given as raw JSON. The defaults are well formed, so a row that
    /// spoils one argument shows that this field alone gets the batch refused.
    /// </summary>
    static string Batch(string values, string name = "\"run\"", string id = "\"6f9619ff-8b86-d011-b42d-00cf4fc964ff\"", string time = "\"2026-01-01T00:00:00Z\"") =>
        $$"""{"events": [{"id": {{id}}, "name": {{name}}, "time": {{time}}, "values": {{values}}}]}""";

    /// <summary>
    /// Some values lie just past an edge: 86400001 is a day in milliseconds plus one, and February
    /// has no 30th. Others do not fit a number type: 1e400 is beyond a double and 99999999999
    /// beyond a 32-bit integer. The score rows with a foreign, garbage or missing token carry a
    /// well-formed body, so their 401 must come from the token.
    /// </summary>
    public static TheoryData<string, string, string?, string?, int, string> Cases => new()
    {
        // method, path, body, who, status, problem
        { "POST", "/v1/sessions", """{"installId": 5}""", null, 400, "bad_request" },
        { "POST", "/v1/sessions", """{"installId": "not-a-uuid"}""", null, 400, "bad_request" },
        { "POST", "/v1/sessions", "{\"installId\": ", null, 400, "bad_request" },
        { "POST", "/v1/sessions", "[]", null, 400, "bad_request" },
        { "POST", "/v1/sessions", "{\"a\": " + Deep(200) + "}", null, 400, "bad_request" },
        { "POST", "/v1/sessions", "{\"pad\": \"" + new string('x', 70_000) + "\"}", null, 413, "too_large" },
        { "POST", "/v1/sessions", """{"installId": "6f9619ff-8b86-d011-b42d-00cf4fc964ff", "name": 7}""", null, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("\"12\""), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("1e400"), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("99999999999"), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("-1"), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("1.5"), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("NaN"), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("10", "\"Infinity\""), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("10", "86400001"), Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", """{"score": 10}""", Own, 400, "bad_request" },
        { "POST", "/v1/boards/all-time/scores", Score("10"), Foreign, 401, "unauthorized" },
        { "POST", "/v1/boards/all-time/scores", Score("10"), Garbage, 401, "unauthorized" },
        { "POST", "/v1/boards/all-time/scores", Score("10"), null, 401, "unauthorized" },
        { "POST", "/v1/boards/weekly-2026-W60/scores", Score("10"), Own, 404, "unknown_board" },
        { "POST", "/v1/boards/..%2F..%2Fetc/scores", Score("10"), Own, 404, "unknown_board" },
        { "GET", "/v1/boards/monthly-2026-01/top", null, null, 404, "unknown_board" },
        { "GET", "/v1/boards/daily-2026-02-30/top", null, null, 404, "unknown_board" },
        { "GET", "/v1/boards/all-time/top?limit=0", null, null, 400, "bad_request" },
        { "GET", "/v1/boards/all-time/top?limit=101", null, null, 400, "bad_request" },
        { "GET", "/v1/boards/all-time/top?limit=ten", null, null, 400, "bad_request" },
        { "GET", "/v1/boards/all-time/top?cursor=bm90LWEtY3Vyc29y", null, null, 400, "bad_request" },
        { "GET", "/v1/boards/all-time/around/me?before=51", null, Own, 400, "bad_request" },
        { "GET", "/v1/boards/all-time/around/me", null, Foreign, 401, "unauthorized" },
        { "GET", "/v1/boards/all-time/players/not-a-player", null, null, 404, "not_found" },
        { "PATCH", "/v1/players/me", """{"name": ["Ana"]}""", Own, 400, "bad_request" },
        { "POST", "/v1/runs", """{"board": "everything"}""", Own, 404, "unknown_board" },
        { "POST", "/v1/events:batch", Batch("{\"a\": {\"b\": {\"c\": {\"d\": {}}}}}"), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("{\"a\": \"nul\\u0000\"}"), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("{\"a\": \"\\ud800\"}"), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("{\"a\": 1" + new string('0', 400) + "}"), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("{" + string.Join(",", Enumerable.Range(0, 65).Select(i => $"\"k{i}\": {i}")) + "}"), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("[]"), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("{}", name: "\"" + new string('n', 65) + "\""), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("{}", id: "17"), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", Batch("{}", time: "\"yesterday\""), Own, 400, "bad_request" },
        { "POST", "/v1/events:batch", """{"events": {}}""", Own, 400, "bad_request" },
        { "GET", "/v1/nothing-here", null, null, 404, "not_found" },
        { "DELETE", "/v1/sessions", null, null, 405, "method_not_allowed" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task BadInputIsAProblemAndChangesNothing(string method, string path, string? body, string? who, int status, string problem)
    {
        var api = await server.Start();
        var me = await api.NewPlayer();
        await api.Submit(me, "all-time", null, 50);
        // Taken after the player and the score are stored, since that writes rows too. It also
        // means the tables hold something a bad request could change.
        var before = Snapshot();

        string? token = who switch
        {
            Own => me.Token,
            Foreign => Players.NewToken(), // well formed, never issued
            Garbage => "not a token",
            _ => null,
        };
        // The key is new for each request, so no case can be taken for a repeat of an earlier one.
        var r = await api.Send(new HttpMethod(method), path, body, token, new Dictionary<string, string> { ["Idempotency-Key"] = Guid.NewGuid().ToString() });
        Assert.True((int)r.Status == status && r.Problem == problem, $"{method} {path}: {r}");
        // This comparison needs nothing else to write to the database between the two snapshots.
        Assert.Equal(before, Snapshot());
    }

    [SkippableTheory]
    [InlineData("text/plain", null)]
    [InlineData(null, null)]
    [InlineData("application/json", "gzip")]
    [InlineData("application/json", "br")]
    public async Task ABodyThatIsNotPlainJsonIsRefused(string? contentType, string? encoding)
    {
        var api = await server.Start();
        // The same two bytes are sent in each case and nothing is really compressed, so the
        // headers alone decide. ByteArrayContent sets no Content-Type itself, so the row with two
        // nulls sends none.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{}")) };
        if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (encoding != null) request.Content.Headers.ContentEncoding.Add(encoding);
        var response = await api.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Turns each of five tables into one hash. Rows are cast to text and sorted by that text, so
    /// the order in which the database returns them has no effect, while a changed, added or
    /// removed row shows. string_agg gives NULL for a table without rows and concat_ws skips NULLs,
    /// so coalesce keeps all five parts in place. A further table is watched only once it is added
    /// here.
    /// </summary>
    string Snapshot() => server.Db.Scalar<string>("""
        SELECT concat_ws('|',
            (SELECT md5(coalesce(string_agg(t::text, ',' ORDER BY t::text), '')) FROM players t),
            (SELECT md5(coalesce(string_agg(t::text, ',' ORDER BY t::text), '')) FROM runs t),
            (SELECT md5(coalesce(string_agg(t::text, ',' ORDER BY t::text), '')) FROM best_scores t),
            (SELECT md5(coalesce(string_agg(t::text, ',' ORDER BY t::text), '')) FROM submissions t),
            (SELECT md5(coalesce(string_agg(t::text, ',' ORDER BY t::text), '')) FROM events t))
        """);
}
