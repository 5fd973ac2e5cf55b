using System.Buffers;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine;

/// <summary>How the rows of one table of an event file become the server's events: the event's name is a column's
/// value (<paramref name="NameColumn"/>) or a fixed <paramref name="Name"/>; the values carry the service and the form,
/// then every other column, the <paramref name="JsonColumn"/> (a JSON object of named values) as an object.</summary>
public sealed record EventUpload(EventTable Table, string Service, string Form, string? NameColumn = null, string? Name = null, string? JsonColumn = "params")
{
    internal string[] ColumnNames { get; } = Table.Columns.Select(c => c.Split(' ', 2)[0]).ToArray();
}

/// <summary>
/// Sends the rows of an event file (analytics.db) to the server's <c>/v1/events:batch</c>, gzip-packed, each row's
/// uuid as the event's id, and marks them sent only after a 2xx. A batch the server finds too large (413) or
/// malformed (400) is split until the one event at fault is found and dropped; the rest goes on. At most
/// <see cref="UploaderOptions.MaxBacklog"/> unsent rows are kept: beyond that the oldest are dropped, and counted.
/// </summary>
public sealed class EventUploader : Uploader
{
    public const string Route = "v1/events:batch";
    /// <summary>The server's caps: 1000 events and 1 MiB on the wire; strings are cut to keep one event small.</summary>
    private const int MaxEvents = 1000, MaxWire = 1 << 20, MaxName = 64, MaxText = 8192, MaxUnpacked = 8 << 20;

    private readonly EventUpload[] _tables;
    private int _batch;
    private long _sent, _droppedBacklog, _refused;

    public EventUploader(ServerClient server, SqliteEventWriter writer, IReadOnlyList<EventUpload> tables, Log log, UploaderOptions? options = null)
        : base(server, writer, log, options)
    {
        _tables = tables.ToArray();
        _batch = Math.Clamp(Options.BatchSize, 1, MaxEvents);
    }

    /// <summary>Events the server took, events dropped from a backlog over the bound, events it refused.</summary>
    public long Sent => Interlocked.Read(ref _sent);
    public long DroppedFromBacklog => Interlocked.Read(ref _droppedBacklog);
    public long Refused => Interlocked.Read(ref _refused);

    private readonly record struct Pending(int Table, long Id, string Time);

    protected override async Task<UploadRound> RoundAsync(CancellationToken cancel)
    {
        using var c = OpenFile();
        if (c is null) return UploadRound.Idle;
        TrimBacklog(c);
        var rows = Oldest(c, _batch);
        if (rows.Count == 0) return UploadRound.Idle;
        return await SendAsync(c, rows, cancel).ConfigureAwait(false);
    }

    private async Task<UploadRound> SendAsync(SqliteConnection c, List<Pending> rows, CancellationToken cancel)
    {
        var (body, unpacked) = Pack(c, rows);
        if ((body.Length > MaxWire || unpacked > MaxUnpacked) && rows.Count > 1) return await SendAsync(c, rows.GetRange(0, rows.Count / 2), cancel).ConfigureAwait(false);
        var reply = await Server.SendAsPlayerAsync(HttpMethod.Post, Route, () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            content.Headers.ContentEncoding.Add("gzip");
            return content;
        }, cancel: cancel).ConfigureAwait(false);
        if (reply.Ok)
        {
            MarkAll(c, rows, SentMark.Sent);
            Interlocked.Add(ref _sent, rows.Count);
            // A batch that had to shrink grows back.
            _batch = Math.Min(Math.Clamp(Options.BatchSize, 1, MaxEvents), _batch * 2);
            return UploadRound.Sent;
        }
        if (reply.Status is 413 or 400)
        {
            if (rows.Count > 1)
            {
                // Halve it until the one at fault is alone; what is left goes in the following rounds.
                _batch = Math.Max(1, rows.Count / 2);
                return await SendAsync(c, rows.GetRange(0, rows.Count / 2), cancel).ConfigureAwait(false);
            }
            MarkAll(c, rows, SentMark.Dropped);
            Interlocked.Increment(ref _refused);
            Log.Warn($"events: the server refused an event of {_tables[rows[0].Table].Table.Name} ({reply.Describe()}); it is not sent again");
            return UploadRound.Sent;
        }
        if (!reply.Transient) Log.Warn($"events: the server did not take a batch ({reply.Describe()}); tried again later");
        AskedToWait(reply.RetryAfter);
        return UploadRound.Failed;
    }

    private void MarkAll(SqliteConnection c, List<Pending> rows, int mark)
    {
        foreach (var group in rows.GroupBy(r => r.Table)) Mark(c, _tables[group.Key].Table.Name, group.Select(r => r.Id), mark);
    }

    // The oldest unsent rows over all the tables, by the time they were handed over.
    private List<Pending> Oldest(SqliteConnection c, int count)
    {
        var all = new List<Pending>();
        for (int t = 0; t < _tables.Length; t++)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT id, time FROM {_tables[t].Table.Name} WHERE sent = 0 ORDER BY id LIMIT $n";
            cmd.Parameters.AddWithValue("$n", count);
            using var r = cmd.ExecuteReader();
            while (r.Read()) all.Add(new Pending(t, r.GetInt64(0), r.IsDBNull(1) ? "" : r.GetString(1)));
        }
        all.Sort(static (a, b) => string.CompareOrdinal(a.Time, b.Time) is var k && k != 0 ? k : a.Id.CompareTo(b.Id));
        if (all.Count > count) all.RemoveRange(count, all.Count - count);
        return all;
    }

    private void TrimBacklog(SqliteConnection c)
    {
        long waiting = 0;
        foreach (var t in _tables)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT count(*) FROM {t.Table.Name} WHERE sent = 0";
            waiting += (long)cmd.ExecuteScalar()!;
        }
        long excess = waiting - Options.MaxBacklog;
        if (excess <= 0) return;
        var oldest = Oldest(c, (int)Math.Min(excess, int.MaxValue));
        MarkAll(c, oldest, SentMark.Dropped);
        long total = Interlocked.Add(ref _droppedBacklog, oldest.Count);
        Log.Warn($"events: {waiting} waited to be sent, more than the {Options.MaxBacklog} kept; the {oldest.Count} oldest were dropped ({total} in this session)");
    }

    // ------------------------------------------------------------------ the batch's body

    private (byte[] Packed, int Unpacked) Pack(SqliteConnection c, List<Pending> rows)
    {
        var raw = new ArrayBufferWriter<byte>(64 * 1024);
        using (var w = new Utf8JsonWriter(raw))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var group in rows.GroupBy(r => r.Table))
            {
                var upload = _tables[group.Key];
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"SELECT uuid, time, {string.Join(", ", upload.ColumnNames)} FROM {upload.Table.Name} WHERE id = $id";
                var id = cmd.Parameters.Add("$id", SqliteType.Integer);
                foreach (var row in group)
                {
                    id.Value = row.Id;
                    using var r = cmd.ExecuteReader();
                    if (r.Read()) WriteEvent(w, upload, r);
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        using var packed = new MemoryStream(raw.WrittenCount / 4 + 64);
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(raw.WrittenSpan);
        return (packed.ToArray(), raw.WrittenCount);
    }

    private static void WriteEvent(Utf8JsonWriter w, EventUpload upload, SqliteDataReader r)
    {
        w.WriteStartObject();
        w.WriteString("id", r.GetString(0));
        w.WriteString("time", r.GetString(1));
        string name = upload.Name ?? "";
        if (upload.NameColumn is { } nameColumn)
        {
            int at = Array.IndexOf(upload.ColumnNames, nameColumn);
            if (at >= 0 && !r.IsDBNull(at + 2)) name = Convert.ToString(r.GetValue(at + 2), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        if (name.Length == 0) name = upload.Form;
        w.WriteString("name", Cut(name, MaxName));
        w.WriteStartObject("values");
        w.WriteString("service", upload.Service);
        w.WriteString("form", upload.Form);
        for (int k = 0; k < upload.ColumnNames.Length; k++)
        {
            var column = upload.ColumnNames[k];
            if (column == upload.NameColumn) continue;
            int field = k + 2;
            if (r.IsDBNull(field)) { w.WriteNull(column); continue; }
            switch (r.GetValue(field))
            {
                case long n: w.WriteNumber(column, n); break;
                case double d when double.IsFinite(d): w.WriteNumber(column, d); break;
                case string s when column == upload.JsonColumn && TryObject(s, out var doc):
                    using (doc) { w.WritePropertyName(column); doc!.RootElement.WriteTo(w); }
                    break;
                case var v: w.WriteString(column, Cut(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "", MaxText)); break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // A JSON object of plain named values fits the server's bounds on keys and depth; anything else goes as text.
    private static bool TryObject(string s, out JsonDocument? doc)
    {
        doc = null;
        if (s.Length > MaxText) return false;
        try
        {
            doc = JsonDocument.Parse(s, new JsonDocumentOptions { MaxDepth = 2 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.EnumerateObject().Count() <= 48) return true;
        }
        catch (JsonException) { }
        doc?.Dispose();
        doc = null;
        return false;
    }

    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max];
}
