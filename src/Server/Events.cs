/*
 * Takes a player's batch of events from the request body to the events table. Accept claims an
 * admission slot, has Parse check and copy the whole body, then waits for a writer slot before the
 * database Write inserts the events in one statement. One invalid event throws before any database
 * work, so its whole batch is refused. The two semaphores hold the shared state, so the limits
 * apply only among requests using the same Events instance.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using NpgsqlTypes;

namespace Spindrome.Server;

/// <summary>
/// Event batches: checked, then written by a bounded number of writers. A batch is admitted only while fewer than
/// <c>writers + queue</c> are in hand (memory stays bounded: each is at most 8 MiB unpacked); past that the answer
/// is 429 saturated with Retry-After, before the body is even read. Each id is stored once: a repeat is counted as
/// a duplicate.
/// </summary>
public sealed class Events(Database db, int writers, int queue)
{
    /// <summary>
    /// MaxDepth counts the "values" object itself as level 1, and MaxKeys applies to each object
    /// separately, not to their sum.
    /// </summary>
    public const int WireCap = 1 << 20, UnpackedCap = 8 << 20, MaxEvents = 1000, MaxKeys = 64, MaxDepth = 4, MaxNameLength = 64;
    public const int RetryAfterSeconds = 2;

    /// <summary>
    /// With 4 writers and a queue of 16, 20 batches may be in hand: at most 4 writing, the rest
    /// being read, parsed or waiting.
    /// </summary>
    readonly SemaphoreSlim _admitted = new(writers + queue);
    readonly SemaphoreSlim _writing = new(writers);

    sealed record Event(Guid Id, string Name, DateTime Time, string Payload);

    public async Task<BatchBody> Accept(HttpContext http, Guid player)
    {
        // Wait(0) returns at once instead of blocking. It stays outside the try so that a refused
        // request doesn't release a slot it never took.
        if (!_admitted.Wait(0)) throw new ApiProblem(429, "saturated", "the event queue is full; send again later", RetryAfterSeconds);
        try
        {
            // The document is disposed as soon as Parse returns, so an Event must hold copies and
            // never a JsonElement.
            List<Event> events;
            using (var doc = await RequestBody.ReadObject(http, WireCap, UnpackedCap, gzip: true)) events = Parse(doc.RootElement);
            // Once admitted, a batch is written even if its client goes away: its retry then finds duplicates.
            await _writing.WaitAsync(CancellationToken.None);
            try { return await Write(player, events); }
            finally { _writing.Release(); }
        }
        finally { _admitted.Release(); }
    }

    static List<Event> Parse(JsonElement root)
    {
        if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            throw ApiProblem.BadRequest("\"events\" must be a list");
        int n = list.GetArrayLength();
        // The count is checked before any event is parsed, so an oversized list costs no per-event
        // work.
        if (n > MaxEvents) throw new ApiProblem(413, "too_large", $"a batch holds at most {MaxEvents} events");
        var events = new List<Event>(n);
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw ApiProblem.BadRequest($"event {i} is not an object");
            var name = Field.String(e, "name");
            if (name.Length < 1 || name.Length > MaxNameLength) throw ApiProblem.BadRequest($"event {i}: \"name\" is 1 to {MaxNameLength} characters");
            var values = Field.Optional(e, "values");
            if (values is { } v && v.ValueKind != JsonValueKind.Object) throw ApiProblem.BadRequest($"event {i}: \"values\" must be an object");
            // An event without values stores an empty object, so the payload is always a JSON
            // object.
            events.Add(new Event(Field.Uuid(e, "id"), name, Field.Time(e, "time"), values is { } o ? Clean(o, i) : "{}"));
            i++;
        }
        return events;
    }

    /// <summary>The values written afresh, once they are known to fit: at most 64 keys an object, 4 levels deep,
    /// finite numbers of a sane length, texts PostgreSQL can hold.</summary>
    static string Clean(JsonElement values, int index)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so its block must end before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer)) Write(w, values, 1, index);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Write(Utf8JsonWriter w, JsonElement v, int depth, int index)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                // Only containers are checked: {"a":{"b":{"c":{}}}} reaches level 4 and passes, as
                // does a plain value inside the innermost object, but another object or array
                // there is refused.
                if (depth > MaxDepth) throw ApiProblem.BadRequest($"event {index}: \"values\" nests deeper than {MaxDepth}");
                w.WriteStartObject();
                int keys = 0;
                foreach (var p in v.EnumerateObject())
                {
                    // The 65th key throws. A repeated key counts each time, since EnumerateObject
                    // yields both.
                    if (++keys > MaxKeys) throw ApiProblem.BadRequest($"event {index}: an object in \"values\" has more than {MaxKeys} keys");
                    if (!Field.IsCleanText(p.Name)) throw ApiProblem.BadRequest($"event {index}: a key in \"values\" is not valid text");
                    w.WritePropertyName(p.Name);
                    Write(w, p.Value, depth + 1, index);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                if (depth > MaxDepth) throw ApiProblem.BadRequest($"event {index}: \"values\" nests deeper than {MaxDepth}");
                w.WriteStartArray();
                foreach (var item in v.EnumerateArray()) Write(w, item, depth + 1, index);
                w.WriteEndArray();
                break;
            case JsonValueKind.String:
                w.WriteStringValue(Field.AsString(v, $"event {index} values"));
                break;
            case JsonValueKind.Number:
                var raw = v.GetRawText();
                // TryGetDouble can succeed with infinity for a number like 1e999, hence the
                // separate finite check.
                if (raw.Length > 32 || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                    throw ApiProblem.BadRequest($"event {index}: a number in \"values\" is out of range");
                // Writing the raw text keeps the digits as sent; going through the double would
                // round long integers.
                w.WriteRawValue(raw);
                break;
            default:
                v.WriteTo(w); // true, false, null
                break;
        }
    }

    async Task<BatchBody> Write(Guid player, List<Event> events)
    {
        if (events.Count == 0) return new BatchBody(0, 0);
        await using var conn = await db.Open();
        // unnest pairs the arrays by position, so all four must keep the order of the list. A
        // conflict is judged on id alone, which also skips an id repeated within the batch. The
        // payloads need an explicit type because a string array would otherwise be sent as text.
        await using var cmd = Sql.Command(conn, """
            INSERT INTO events (id, player_id, name, time, payload)
            SELECT e.id, $1, e.name, e.time, e.payload FROM unnest($2::uuid[], $3::text[], $4::timestamptz[], $5::jsonb[]) AS e (id, name, time, payload)
            ON CONFLICT (id) DO NOTHING
            """,
            player,
            events.Select(e => e.Id).ToArray(),
            events.Select(e => e.Name).ToArray(),
            events.Select(e => e.Time).ToArray(),
            new Npgsql.NpgsqlParameter { Value = events.Select(e => e.Payload).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Jsonb });
        // The count covers inserted rows only: 100 events with 3 known ids give 97 accepted and 3
        // duplicates.
        int stored = await cmd.ExecuteNonQueryAsync();
        return new BatchBody(stored, events.Count - stored);
    }
}
