/*
 * Tests the event batch endpoint: each event is stored once by its id, oversized batches are
 * refused whole, and a server with no room for another batch asks the client to wait. Replies are
 * checked against the rows in PostgreSQL, counted by player because the tests of a class share a
 * database. The saturation test uses a fixture of its own with one writer and no queue, and holds
 * a table lock to keep that writer busy.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Spindrome.Server.Tests;

public sealed class EventTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The time carries 250 ms so that the stored row can show that fractions of a second survive.
    /// </summary>
    static object Event(Guid id, object? values = null) => new { id, name = "run_end", time = "2026-05-01T10:00:00.250Z", values = values ?? new { score = 12 } };

    internal static HttpContent Gzip(string json)
    {
        var packed = new MemoryStream();
        // The gzip stream must be disposed before the bytes are taken, since closing it writes the
        // last block and the trailer; leaveOpen keeps the memory stream usable after that.
        using (var z = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(Encoding.UTF8.GetBytes(json));
        var content = new ByteArrayContent(packed.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        return content;
    }

    [SkippableFact]
    public async Task EachEventIsStoredOnceHoweverOftenItIsSent()
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        Guid a = Guid.NewGuid(), b = Guid.NewGuid();
        var values = new { score = 12, form = new { service = "builtin", kind = "custom" }, tags = new[] { "x", "y" }, ok = true };

        // Event a is in the batch twice: a and b are accepted and the second a is a duplicate,
        // which gives (2, 1).
        var first = await api.Post("/v1/events:batch", new { events = new[] { Event(a, values), Event(b), Event(a, values) } }, p.Token);
        Assert.Equal((2, 1), Counts(first));
        // The client's retry, packed this time.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events:batch")
        {
            Content = Gzip(JsonSerializer.Serialize(new { events = new[] { Event(a, values), Event(b), Event(Guid.Empty) } })),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        var again = await api.Http.SendAsync(request);
        // Only the third event is new here; a and b were stored by the first request, so the
        // counts are (1, 2).
        Assert.Equal((1, 2), Counts(new Api.Reply(again.StatusCode, await again.Content.ReadAsStringAsync(), again)));

        Assert.Equal(3L, server.Db.Scalar<long>("SELECT count(*) FROM events WHERE player_id = $1", p.Id));
        // Compared as jsonb, so key order and spacing in the stored payload do not matter.
        Assert.True(server.Db.Scalar<bool>("SELECT payload = $2::jsonb FROM events WHERE id = $1", a, JsonSerializer.Serialize(values)));
        Assert.Equal(new DateTime(2026, 5, 1, 10, 0, 0, 250, DateTimeKind.Utc), server.Db.Scalar<DateTime>("SELECT time FROM events WHERE id = $1", a).ToUniversalTime());
    }

    public static TheoryData<string, bool> OverCaps => new()
    {
        // what, packed
        { "wire", false },   // 1.1 MiB as it is
        { "unpacked", true }, // a small gzip that opens to over 8 MiB
        { "count", false },  // 1001 events
    };

    [SkippableTheory]
    [MemberData(nameof(OverCaps))]
    public async Task ABatchOverItsCapsIsTooLarge(string what, bool packed)
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        // Each case goes over one cap only. The 1001 events come to roughly 120 KB, far below the
        // size caps, and the 9 MiB of one repeated letter packs into a small body.
        string json = what switch
        {
            "wire" => JsonSerializer.Serialize(new { events = new[] { Event(Guid.NewGuid(), new { pad = new string('x', 1_150_000) }) } }),
            "unpacked" => JsonSerializer.Serialize(new { events = new[] { Event(Guid.NewGuid(), new { pad = new string('x', 9 << 20) }) } }),
            _ => JsonSerializer.Serialize(new { events = Enumerable.Range(0, 1001).Select(_ => Event(Guid.NewGuid())).ToArray() }),
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events:batch")
        {
            Content = packed ? Gzip(json) : new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        var r = await api.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        // The refusal covers the whole batch: no event of it may be stored.
        Assert.Equal(0L, server.Db.Scalar<long>("SELECT count(*) FROM events WHERE player_id = $1", p.Id));
    }

    static (int, int) Counts(Api.Reply r)
    {
        // The reply is the failure message, so a refused batch shows its answer before the counts
        // are read.
        Assert.True(r.Status == HttpStatusCode.OK, r.ToString());
        return (r.Json.GetProperty("accepted").GetInt32(), r.Json.GetProperty("duplicates").GetInt32());
    }
}

/// <summary>
/// With one writer and a queue of 0, a second batch has nowhere to wait while the first is being
/// written.
/// </summary>
public sealed class OneWriterFixture() : ServerFixture(redis: false, new() { ["Events:Writers"] = "1", ["Events:Queue"] = "0" });

/// <summary>With the one writer busy, the next batch is told to come back later; the first still lands.</summary>
public sealed class EventQueueTests(OneWriterFixture server) : IClassFixture<OneWriterFixture>
{
    [SkippableFact]
    public async Task AFullQueueAnswersSaturatedWithRetryAfter()
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        // A function, so each call makes a new id and the second batch is no repeat of the first.
        object Batch() => new { events = new[] { new { id = Guid.NewGuid(), name = "e", time = "2026-01-01T00:00:00Z", values = new { } } } };

        await using var hold = server.Db.Open();
        await using var tx = await hold.BeginTransactionAsync();
        // This mode conflicts with every other lock on the table, so an insert waits until the
        // transaction ends.
        await using (var lockTable = new NpgsqlCommand("LOCK TABLE events IN ACCESS EXCLUSIVE MODE", hold, tx)) await lockTable.ExecuteNonQueryAsync();

        // Not awaited here: it cannot finish before the rollback below.
        var first = api.Post("/v1/events:batch", Batch(), p.Token);
        // Wait until the first batch is the one writing (it waits on the lock).
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The query reads only the activity view, so the lock on events does not hold it up, and
        // it looks at this database alone.
        while (server.Db.Scalar<long>("SELECT count(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND datname = current_database()") == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the first batch never reached the database");
            await Task.Delay(20);
        }
        var second = await api.Post("/v1/events:batch", Batch(), p.Token);
        Assert.Equal((HttpStatusCode.TooManyRequests, "saturated"), (second.Status, second.Problem));
        // A missing header makes the left side null, and the comparison is then false, so the test
        // fails.
        Assert.True(second.Message.Headers.RetryAfter?.Delta?.TotalSeconds >= 1);

        // The lock must go before the first reply is awaited, or the test would wait for itself.
        await tx.RollbackAsync();
        Assert.Equal(HttpStatusCode.OK, (await first).Status);
    }
}
