using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine;

/// <summary>A table of an event file: its name and its columns as SQLite declarations ("name TEXT").
/// Every table also gets an "id" key, the "time" (UTC, ISO 8601) at which the row was handed over, a "uuid" that
/// names the row wherever it is sent, and a "sent" mark (<see cref="SentMark"/>) for whoever uploads the rows.</summary>
public sealed record EventTable(string Name, params string[] Columns);

/// <summary>What became of a row for an uploader: waiting, accepted by the receiver, or never to be sent (refused
/// by the receiver, or dropped from a backlog that grew too long).</summary>
public static class SentMark
{
    public const int Pending = 0, Sent = 1, Dropped = 2;
}

/// <summary>How the writer batches and bounds its queue.</summary>
public sealed record EventWriterOptions
{
    /// <summary>Rows waiting beyond this are dropped (and counted): the game never waits for the disk.</summary>
    public int Capacity { get; init; } = 8192;
    /// <summary>How long the first row of a batch waits for others before they are written together; also the
    /// most that a killed process can lose.</summary>
    public TimeSpan BatchWindow { get; init; } = TimeSpan.FromMilliseconds(250);
    public int MaxBatch { get; init; } = 1024;
    /// <summary>Wait between attempts to open a file that cannot be opened yet (locked, read-only).</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// Appends rows to the tables of one SQLite file from a background thread, so that whoever hands a row over
/// (the main loop) only takes a lock and queues it. Rows are written in batches, one transaction each, under
/// WAL with synchronous=NORMAL: a committed batch survives a killed process, so a kill loses at most the rows of
/// the last <see cref="EventWriterOptions.BatchWindow"/>. The queue is bounded; <see cref="Dispose"/> writes
/// what is left. A file that is not ours (not a database, corrupt, another program's) is moved aside and a new one
/// made; one that cannot be opened for now is retried while rows wait.
/// </summary>
public sealed class SqliteEventWriter : IDisposable
{
    // "SPNE" in the header marks our event files.
    internal const int ApplicationId = 0x53504E45;
    // 2: every table has "uuid" and "sent" (a file of version 1 gains them, every row kept).
    internal const int SchemaVersion = 2;

    private readonly string _path;
    private readonly EventTable[] _tables;
    private readonly EventWriterOptions _options;
    private readonly Log _log;
    private readonly Action<SqliteConnection>? _onOpened;
    private readonly object _gate = new(); // Monitor.Wait and Pulse need a plain object
    private readonly Queue<Row> _queue = new();
    private readonly List<Row> _batch = new();
    private readonly Thread _thread;
    private readonly StringBuilder _json = new();
    private SqliteConnection? _connection;
    private SqliteCommand[]? _inserts;
    private long _accepted, _done, _dropped, _written, _batches;
    private bool _stopping, _flushAsked, _dropLogged, _failureLogged, _open, _openFailed;

    private readonly record struct Row(int Table, DateTime Time, Guid Id, object?[] Values);

    /// <param name="onOpened">Runs on the writer's thread once the file is open (a reader of earlier rows).</param>
    public SqliteEventWriter(string path, IReadOnlyList<EventTable> tables, Log log, EventWriterOptions? options = null,
        Action<SqliteConnection>? onOpened = null)
    {
        _path = Path.GetFullPath(path);
        _tables = tables.ToArray();
        _options = options ?? new EventWriterOptions();
        _log = log;
        _onOpened = onOpened;
        _thread = new Thread(Run) { IsBackground = true, Name = "event writer " + Path.GetFileName(_path) };
        _thread.Start();
    }

    public string FilePath => _path;

    /// <summary>Rows accepted, written and dropped so far.</summary>
    public long Accepted { get { lock (_gate) return _accepted; } }
    public long Written { get { lock (_gate) return _written; } }
    /// <summary>Rows refused (queue full, writer stopped) or given up (the file could not be written as the game closed).</summary>
    public long Dropped { get { lock (_gate) return _dropped; } }
    public long Batches { get { lock (_gate) return _batches; } }
    /// <summary>The file is open and its tables exist.</summary>
    public bool IsOpen { get { lock (_gate) return _open; } }

    /// <summary>Queues a row for a table, its values in the order of the table's columns. Returns false when the
    /// queue is full or the writer has stopped, and the row is dropped.</summary>
    public bool Enqueue(int table, params object?[] values)
    {
        if ((uint)table >= (uint)_tables.Length) throw new ArgumentOutOfRangeException(nameof(table));
        if (values.Length != _tables[table].Columns.Length)
            throw new ArgumentException($"{_tables[table].Name} takes {_tables[table].Columns.Length} values, not {values.Length}", nameof(values));
        var row = new Row(table, DateTime.UtcNow, Guid.NewGuid(), values);
        bool logDrop = false;
        lock (_gate)
        {
            if (_stopping || _queue.Count >= _options.Capacity)
            {
                _dropped++;
                logDrop = !_dropLogged;
                _dropLogged = true;
            }
            else
            {
                _queue.Enqueue(row);
                _accepted++;
                if (_queue.Count == 1 || _queue.Count >= _options.MaxBatch) Monitor.PulseAll(_gate);
                return true;
            }
        }
        if (logDrop) _log.Warn($"{Path.GetFileName(_path)}: {(_stopping ? "the writer has stopped" : "the queue is full")}; rows are being dropped");
        return false;
    }

    /// <summary>Writes every row queued before the call without waiting for the batch window. Returns false when
    /// they were not all written in time (the file cannot be opened, the disk is slow).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _accepted;
            while (_done < target)
            {
                // Nothing to wait for while the file cannot be opened.
                if (_openFailed) return false;
                _flushAsked = true;
                Monitor.PulseAll(_gate);
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (waiting up to a few seconds) and closes the file.</summary>
    public void Dispose()
    {
        bool flushed = Flush(TimeSpan.FromSeconds(3));
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (!_thread.Join(TimeSpan.FromSeconds(2))) _log.Warn($"{Path.GetFileName(_path)}: the writer did not stop in time");
        long lost;
        lock (_gate) lost = _accepted - _written;
        if (!flushed && lost > 0) _log.Warn($"{Path.GetFileName(_path)}: {lost} rows could not be written before the game closed");
    }

    // ------------------------------------------------------------------ the writer's thread

    private void Run()
    {
        try
        {
            // Open at once, so that earlier rows can be read (onOpened) before any new one arrives.
            TryOpen();
            while (true)
            {
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                    if (_queue.Count == 0) break; // stopping with nothing left
                    // Let a batch gather, unless someone is waiting for it.
                    var until = DateTime.UtcNow + _options.BatchWindow;
                    while (!_stopping && !_flushAsked && _queue.Count < _options.MaxBatch)
                    {
                        var left = until - DateTime.UtcNow;
                        if (left <= TimeSpan.Zero) break;
                        Monitor.Wait(_gate, left);
                    }
                    _flushAsked = false;
                }

                if (_connection is null && !TryOpen())
                {
                    if (Stopping()) { GiveUp(); break; }
                    Sleep(_options.RetryDelay);
                    continue;
                }

                lock (_gate)
                {
                    while (_queue.Count > 0 && _batch.Count < _options.MaxBatch) _batch.Add(_queue.Dequeue());
                }
                bool ok = WriteBatch();
                lock (_gate)
                {
                    if (ok)
                    {
                        _written += _batch.Count;
                        _batches++;
                        _done += _batch.Count;
                        _batch.Clear();
                    }
                    Monitor.PulseAll(_gate);
                }
                if (!ok)
                {
                    // Keep the batch for the next attempt (a full disk, a lock), unless the game is closing.
                    if (Stopping()) { GiveUp(); break; }
                    Sleep(_options.RetryDelay);
                    RequeueBatch();
                }
            }
        }
        catch (Exception e)
        {
            _log.Error($"{Path.GetFileName(_path)}: the event writer stopped: {e.Message}");
        }
        finally
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
            }
            CloseConnection();
        }
    }

    private bool Stopping() { lock (_gate) return _stopping; }

    // The game is closing and the file cannot take the rows: count them as dropped so nobody waits for them.
    private void GiveUp()
    {
        lock (_gate)
        {
            long n = _batch.Count + _queue.Count;
            _batch.Clear();
            _queue.Clear();
            _done += n;
            _dropped += n;
            Monitor.PulseAll(_gate);
        }
    }

    private void Sleep(TimeSpan delay)
    {
        lock (_gate) { if (!_stopping) Monitor.Wait(_gate, delay); }
    }

    private void RequeueBatch()
    {
        lock (_gate)
        {
            // Back in front, in order; the queue's bound still holds because these were already counted.
            var rest = _queue.ToArray();
            _queue.Clear();
            foreach (var r in _batch) _queue.Enqueue(r);
            foreach (var r in rest) _queue.Enqueue(r);
            _batch.Clear();
        }
    }

    private bool TryOpen()
    {
        bool ok = TryOpenCore();
        lock (_gate)
        {
            _openFailed = !ok;
            if (!ok) Monitor.PulseAll(_gate);
        }
        return ok;
    }

    private bool TryOpenCore()
    {
        try
        {
            Open();
            return true;
        }
        catch (Exception e) when (IsNotOurs(e) && File.Exists(_path))
        {
            CloseConnection();
            try
            {
                var aside = MoveAside();
                _log.Warn($"{Path.GetFileName(_path)} was not readable ({e.Message}); moved it to {Path.GetFileName(aside)} and started a new one");
                Open();
                return true;
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or EventFileException)
            {
                CloseConnection();
                LogFailureOnce($"cannot be replaced ({again.Message})");
                return false;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            LogFailureOnce($"cannot be opened ({e.Message}); rows wait in memory and it is tried again");
            return false;
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        _connection = connection;
        connection.Open();
        Execute("PRAGMA busy_timeout = 2000");
        int applicationId = Convert.ToInt32(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        int version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        bool fresh = applicationId == 0 && version == 0 && objects == 0;
        if (!fresh && applicationId != ApplicationId) throw new EventFileException($"another program's database (application id 0x{applicationId:X8})");
        if (!fresh && version > SchemaVersion) throw new EventFileException($"written by a newer version (schema {version})");

        if (!fresh) CheckTables(version);

        Execute("PRAGMA journal_mode = WAL");
        Execute("PRAGMA synchronous = NORMAL");
        using (var t = connection.BeginTransaction())
        {
            foreach (var table in _tables)
            {
                var cols = string.Join(", ", table.Columns);
                Execute($"CREATE TABLE IF NOT EXISTS {table.Name} (id INTEGER PRIMARY KEY, time TEXT NOT NULL, uuid TEXT, sent INTEGER NOT NULL DEFAULT 0, {cols})", t);
                if (!fresh && version < 2) AddUploadColumns(table.Name, t);
                if (!fresh) AddNewColumns(table, t);
                Execute($"CREATE UNIQUE INDEX IF NOT EXISTS {table.Name}_uuid ON {table.Name} (uuid)", t);
                Execute($"CREATE INDEX IF NOT EXISTS {table.Name}_pending ON {table.Name} (id) WHERE sent = 0", t);
            }
            Execute($"PRAGMA application_id = {ApplicationId}", t);
            Execute($"PRAGMA user_version = {SchemaVersion}", t);
            t.Commit();
        }

        _inserts = new SqliteCommand[_tables.Length];
        for (int i = 0; i < _tables.Length; i++)
        {
            var table = _tables[i];
            var names = table.Columns.Select(c => c.Split(' ', 2)[0]).ToArray();
            var cmd = connection.CreateCommand();
            cmd.CommandText = $"INSERT INTO {table.Name} (time, uuid, {string.Join(", ", names)}) VALUES ($time, $uuid, {string.Join(", ", names.Select((_, k) => "$p" + k))})";
            cmd.Parameters.Add("$time", SqliteType.Text);
            cmd.Parameters.Add("$uuid", SqliteType.Text);
            for (int k = 0; k < names.Length; k++) cmd.Parameters.Add("$p" + k, SqliteType.Text);
            _inserts[i] = cmd;
        }
        _onOpened?.Invoke(connection);
        lock (_gate) { _failureLogged = false; _open = true; _openFailed = false; }
    }

    /// <summary>Our mark on a file whose tables could not take our rows (other columns, a view in a table's place) does
    /// not make it ours: every row would fail, so it goes aside like any other file that is not ours. A version-1 table
    /// gains its upload columns afterwards.</summary>
    private void CheckTables(int version)
    {
        foreach (var table in _tables)
        {
            using var kind = _connection!.CreateCommand();
            kind.CommandText = "SELECT type FROM sqlite_schema WHERE name = $name COLLATE NOCASE";
            kind.Parameters.AddWithValue("$name", table.Name);
            var type = kind.ExecuteScalar() as string;
            if (type is null) continue; // made below
            if (type != "table") throw new EventFileException($"{table.Name} is a {type}, not a table");

            var ours = new HashSet<string>(table.Columns.Select(c => c.Split(' ', 2)[0]).Append("id").Append("time"), StringComparer.OrdinalIgnoreCase);
            if (version >= 2) ours.UnionWith(["uuid", "sent"]);
            var found = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using var columns = _connection.CreateCommand();
            columns.CommandText = "SELECT name, \"notnull\", dflt_value, pk FROM pragma_table_info($name)";
            columns.Parameters.AddWithValue("$name", table.Name);
            using var reader = columns.ExecuteReader();
            while (reader.Read())
            {
                var name = reader.GetString(0);
                found.Add(name);
                // A column of its own that every row must fill: no row of ours could be added.
                if (!ours.Contains(name) && reader.GetInt64(1) == 1 && reader.IsDBNull(2) && reader.GetInt64(3) == 0)
                    throw new EventFileException($"its table {table.Name} has a column {name} that our rows do not fill");
            }
            // A column the table has gained since the file was made is added to it, unless every row must fill it.
            var missing = ours.FirstOrDefault(c => !found.Contains(c) && !Addable(table, c));
            if (missing is not null) throw new EventFileException($"its table {table.Name} has no column {missing}");
        }
    }

    private static bool Addable(EventTable table, string column) => table.Columns.Any(c =>
        c.Split(' ', 2)[0].Equals(column, StringComparison.OrdinalIgnoreCase) && !c.Contains("NOT NULL", StringComparison.OrdinalIgnoreCase));

    // The columns a table has gained since the file was made (each one that rows may leave empty).
    private void AddNewColumns(EventTable table, SqliteTransaction t)
    {
        var columns = ColumnsOf(table.Name, t);
        foreach (var declaration in table.Columns)
            if (!columns.Contains(declaration.Split(' ', 2)[0])) Execute($"ALTER TABLE {table.Name} ADD COLUMN {declaration}", t);
    }

    private HashSet<string> ColumnsOf(string table, SqliteTransaction t)
    {
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = _connection!.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = $"SELECT name FROM pragma_table_info('{table}')";
        using var r = cmd.ExecuteReader();
        while (r.Read()) columns.Add(r.GetString(0));
        return columns;
    }

    // A table of a version-1 file gains a uuid for each of its rows and a sent mark (nothing sent yet).
    private void AddUploadColumns(string table, SqliteTransaction t)
    {
        var columns = ColumnsOf(table, t);
        if (!columns.Contains("uuid")) Execute($"ALTER TABLE {table} ADD COLUMN uuid TEXT", t);
        if (!columns.Contains("sent")) Execute($"ALTER TABLE {table} ADD COLUMN sent INTEGER NOT NULL DEFAULT 0", t);
        // A random (version 4) UUID in its text form for every row that has none.
        Execute($"UPDATE {table} SET uuid = lower(hex(randomblob(4)) || '-' || hex(randomblob(2)) || '-4' || substr(hex(randomblob(2)), 2) || '-' " +
                "|| substr('89ab', 1 + (abs(random()) % 4), 1) || substr(hex(randomblob(2)), 2) || '-' || hex(randomblob(6))) WHERE uuid IS NULL", t);
    }

    private bool WriteBatch()
    {
        var connection = _connection!;
        try
        {
            using var t = connection.BeginTransaction();
            foreach (var row in _batch)
            {
                var cmd = _inserts![row.Table];
                cmd.Transaction = t;
                cmd.Parameters[0].Value = row.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                cmd.Parameters[1].Value = row.Id.ToString("D");
                for (int k = 0; k < row.Values.Length; k++) Bind(cmd.Parameters[k + 2], row.Values[k]);
                cmd.ExecuteNonQuery();
            }
            t.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            LogFailureOnce($"could not be written ({e.Message}); {_batch.Count} rows are kept for another try");
            return false;
        }
    }

    private void Bind(SqliteParameter p, object? value)
    {
        switch (value)
        {
            case null: p.SqliteType = SqliteType.Text; p.Value = DBNull.Value; break;
            // A value made when its row is written, on this thread: one the caller should not wait for.
            case Func<object?> make: Bind(p, Made(make)); break;
            case byte[] bytes: p.SqliteType = SqliteType.Blob; p.Value = bytes; break;
            case string s: p.SqliteType = SqliteType.Text; p.Value = s; break;
            case bool b: p.SqliteType = SqliteType.Integer; p.Value = b ? 1L : 0L; break;
            case int or long or short or byte: p.SqliteType = SqliteType.Integer; p.Value = Convert.ToInt64(value, CultureInfo.InvariantCulture); break;
            case float or double: p.SqliteType = SqliteType.Real; p.Value = Convert.ToDouble(value, CultureInfo.InvariantCulture); break;
            case Enum e: p.SqliteType = SqliteType.Text; p.Value = SnakeCase(e.ToString()); break;
            case DateTime d: p.SqliteType = SqliteType.Text; p.Value = d.ToString("o", CultureInfo.InvariantCulture); break;
            case KeyValuePair<string, object?>[] pairs: p.SqliteType = SqliteType.Text; p.Value = Json(pairs); break;
            default: p.SqliteType = SqliteType.Text; p.Value = Convert.ToString(value, CultureInfo.InvariantCulture); break;
        }
    }

    // A maker that fails costs its value (written empty), never the writer.
    private object? Made(Func<object?> make)
    {
        try { return make(); }
        catch (Exception e)
        {
            _log.Warn($"{Path.GetFileName(_path)}: a value could not be made ({e.Message}); its row is written without it");
            return null;
        }
    }

    /// <summary>Named values as a JSON object, numbers as numbers and everything else as text.</summary>
    private string Json(KeyValuePair<string, object?>[] pairs)
    {
        _json.Clear();
        _json.Append('{');
        for (int i = 0; i < pairs.Length; i++)
        {
            if (i > 0) _json.Append(',');
            _json.Append(JsonSerializer.Serialize(pairs[i].Key, EngineJson.Default.String)).Append(':');
            _json.Append(pairs[i].Value switch
            {
                null => "null",
                bool b => b ? "true" : "false",
                int or long or short or byte => Convert.ToString(pairs[i].Value, CultureInfo.InvariantCulture),
                float f when float.IsFinite(f) => f.ToString("R", CultureInfo.InvariantCulture),
                double d when double.IsFinite(d) => d.ToString("R", CultureInfo.InvariantCulture),
                Enum e => JsonSerializer.Serialize(SnakeCase(e.ToString()), EngineJson.Default.String),
                var v => JsonSerializer.Serialize(Convert.ToString(v, CultureInfo.InvariantCulture), EngineJson.Default.String),
            });
        }
        return _json.Append('}').ToString();
    }

    /// <summary>"RewardedVideo" as "rewarded_video".</summary>
    public static string SnakeCase(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    private void LogFailureOnce(string what)
    {
        lock (_gate)
        {
            if (_failureLogged) return;
            _failureLogged = true;
        }
        _log.Error($"{Path.GetFileName(_path)} {what}");
    }

    // Environmental failures (a lock, a full disk, no memory) say nothing about the file's health.
    private static bool IsNotOurs(Exception e) => e switch
    {
        EventFileException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 11 or 26, // CORRUPT, NOTADB
        _ => false,
    };

    private string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{_path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{_path}.unreadable-{stamp}-{n}";
        File.Move(_path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(_path + suffix)) File.Move(_path + suffix, aside + suffix);
        return aside;
    }

    private void CloseConnection()
    {
        if (_inserts != null) foreach (var c in _inserts) c?.Dispose();
        _inserts = null;
        var connection = _connection;
        lock (_gate) { _connection = null; _open = false; }
        connection?.Dispose();
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Execute(string sql, SqliteTransaction? t = null)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The file is a SQLite database, but not one of our event files.</summary>
internal sealed class EventFileException(string message) : Exception(message);
