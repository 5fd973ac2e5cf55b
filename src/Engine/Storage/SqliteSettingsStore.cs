using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Spindrome.Engine;

/// <summary>Settings store in a SQLite file: every write is committed before it returns, reads come from memory.</summary>
/// <remarks>
/// WAL with synchronous=NORMAL: a commit appends its pages to the -wal file with write() before returning, and
/// only checkpoints fsync. A killed process cannot take back data already handed to the kernel, and the next
/// open replays the committed WAL frames, so a kill loses no returned write; only an OS crash or power cut can
/// drop the last commits (never corrupting the file), which is the trade the game wants for a write per coin.
/// </remarks>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    // "SPND" in the header, so a foreign database is recognised instead of being written into.
    internal const int ApplicationId = 0x53504E44;
    internal const int SchemaVersion = 1;

    private const string UpsertSql =
        "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _setInt;
    private readonly SqliteCommand _setString;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _setIntKey, _setIntValue, _setStringKey, _setStringValue, _deleteKey;
    // The write per coin goes through SQLite's own statement, bound and stepped in place: the ADO.NET command
    // allocates some 400 bytes a call. Null when it cannot be prepared (the command then does the work).
    private readonly sqlite3_stmt? _rawSetInt;
    private readonly int _rawKeyIndex, _rawValueIndex;
    private readonly SettingsCache _cache;
    private readonly Log _log;
    private readonly Lock _gate = new();
    private bool _writeFailureLogged;
    private bool _disposed;

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    private SqliteSettingsStore(string path, SqliteConnection connection, SettingsCache cache, Log log)
    {
        Path = path;
        _connection = connection;
        _cache = cache;
        _log = log;
        (_setInt, _setIntKey, _setIntValue) = Prepare(UpsertSql, SqliteType.Integer);
        (_setString, _setStringKey, _setStringValue) = Prepare(UpsertSql, SqliteType.Text);
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
        if (raw.sqlite3_prepare_v2(connection.Handle, UpsertSql, out var statement) == raw.SQLITE_OK)
        {
            _rawSetInt = statement;
            _rawKeyIndex = raw.sqlite3_bind_parameter_index(statement, "$key");
            _rawValueIndex = raw.sqlite3_bind_parameter_index(statement, "$value");
        }
    }

    private (SqliteCommand, SqliteParameter, SqliteParameter) Prepare(string sql, SqliteType valueType)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        var key = command.Parameters.Add("$key", SqliteType.Text);
        var value = command.Parameters.Add("$value", valueType);
        command.Prepare();
        return (command, key, value);
    }

    /// <summary>
    /// Opens or creates the store at the path. A corrupt or foreign file is moved aside and a fresh store created;
    /// when no file can be written at all, values are kept in memory for this session. Both are logged.
    /// </summary>
    public static ISettingsStore Open(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(log, $"cannot create the folder for {path} ({e.Message})");
        }

        try
        {
            return OpenCore(full, log);
        }
        catch (Exception e) when (IsBadFile(e) && Exists(full))
        {
            var reason = e.Message;
            string aside;
            try
            {
                aside = MoveAside(full);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                return InMemory(log, $"{full} is unreadable ({reason}) and could not be moved aside ({move.Message})");
            }
            log.Warn($"Settings store {full} was unreadable ({reason}); moved it to {aside} and started from defaults.");
            try
            {
                return OpenCore(full, log);
            }
            catch (Exception again) when (again is SqliteException or StoreFormatException or IOException or UnauthorizedAccessException)
            {
                return InMemory(log, $"cannot create {full} ({again.Message})");
            }
        }
        catch (Exception e) when (e is SqliteException or StoreFormatException or IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"cannot open {full} ({e.Message})");
        }
    }

    private static MemorySettingsStore InMemory(Log log, string why)
    {
        log.Error($"Settings store: {why}; settings won't be kept after the game closes.");
        return new MemorySettingsStore();
    }

    private static SqliteSettingsStore OpenCore(string full, Log log)
    {
        if (!File.Exists(full))
        {
            // A -wal left without its database belongs to no file any more; replaying it into a new one would corrupt it.
            File.Delete(full + "-wal");
            File.Delete(full + "-shm");
        }
        else
        {
            CheckHeader(full);
        }
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection; pooling would keep the file open after Dispose and block moving it aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var cache = new SettingsCache();
            var applicationId = Convert.ToInt32(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            var fresh = applicationId == 0 && version == 0 && objects == 0;
            if (!fresh)
            {
                if (applicationId != ApplicationId)
                    throw new StoreFormatException($"not a settings database (application id 0x{applicationId:X8})");
                if (version != SchemaVersion)
                    throw new StoreFormatException($"schema version {version}, this build reads {SchemaVersion}");
                var check = Scalar(connection, "PRAGMA quick_check") as string;
                if (check != "ok")
                    throw new StoreFormatException($"integrity check failed: {check}");
            }

            // Before any write, so the schema itself is created under WAL.
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Warn($"Settings store {full}: WAL journal not available (journal mode {mode}).");
            Execute(connection, "PRAGMA synchronous = NORMAL");

            if (fresh)
            {
                using var transaction = connection.BeginTransaction();
                // STRICT keeps "42" stored as text: a plain ANY column would turn it into an integer.
                Execute(connection, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, value ANY NOT NULL) STRICT, WITHOUT ROWID", transaction);
                Execute(connection, $"PRAGMA application_id = {ApplicationId}", transaction);
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}", transaction);
                transaction.Commit();
            }
            else
            {
                Load(connection, cache);
            }
            return new SqliteSettingsStore(full, connection, cache, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    // Checked before SQLite sees the file: closing a connection deletes the -wal, which the aside copy should keep.
    private static void CheckHeader(string full)
    {
        Span<byte> head = stackalloc byte[16];
        using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return; // created but never written: a new store
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head.SequenceEqual(Magic))
            throw new StoreFormatException("not a SQLite database: bad header");
    }

    private static void Load(SqliteConnection connection, SettingsCache cache)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, typeof(value), value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch (reader.GetString(1))
            {
                case "integer":
                    var number = reader.GetInt64(2);
                    if (number is < int.MinValue or > int.MaxValue)
                        throw new StoreFormatException($"value of '{key}' is out of range");
                    cache.SetInt(key, (int)number);
                    break;
                case "text":
                    cache.SetString(key, reader.GetString(2));
                    break;
                default:
                    throw new StoreFormatException($"value of '{key}' has an unknown kind");
            }
        }
    }

    // Environmental failures (another instance holding a lock, a full disk) say nothing about the file's health.
    private static bool IsBadFile(Exception e) => e switch
    {
        StoreFormatException or IOException or UnauthorizedAccessException => true, // the header could not be read
        SqliteException s => (s.SqliteErrorCode & 0xFF) is not (5 or 6 or 7 or 9 or 13), // BUSY, LOCKED, NOMEM, INTERRUPT, FULL
        _ => false,
    };

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static string MoveAside(string full)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{full}.corrupt-{stamp}";
        for (var n = 2; Exists(aside) || Exists(aside + "-wal"); n++) aside = $"{full}.corrupt-{stamp}-{n}";
        Move(full, aside);
        // The companions keep their suffixes, so the kept-aside set still opens together for a post-mortem.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (Exists(full + suffix)) Move(full + suffix, aside + suffix);
        return aside;
    }

    private static void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _cache.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _cache.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.HasKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_cache.SetInt(key, value)) return;
            if (_rawSetInt is { } statement && key.Length <= MaxRawKeyLength)
            {
                WriteInt(statement, key, value);
                return;
            }
            _setIntKey.Value = key;
            _setIntValue.Value = value;
            Write(_setInt, key);
        }
    }

    private const int MaxRawKeyLength = 256;

    private void WriteInt(sqlite3_stmt statement, string key, int value)
    {
        Span<byte> utf8 = stackalloc byte[MaxRawKeyLength * 3];
        int length = Encoding.UTF8.GetBytes(key, utf8);
        int rc = raw.sqlite3_bind_text(statement, _rawKeyIndex, utf8[..length]);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int(statement, _rawValueIndex, value);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(statement);
        // Reset whatever happened, so the next write starts clean (and a busy file is tried again then).
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE) WriteFailed(key, raw.sqlite3_errstr(rc).utf8_to_string());
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_cache.SetString(key, value)) return;
            _setStringKey.Value = key;
            _setStringValue.Value = value;
            Write(_setString, key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_cache.DeleteKey(key)) return;
            _deleteKey.Value = key;
            Write(_delete, key);
        }
    }

    private void Write(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            WriteFailed(key, e.Message);
        }
    }

    private void WriteFailed(string key, string why)
    {
        // The game plays on with the value in memory; one line is enough, a write per coin would flood the log.
        if (_writeFailureLogged) return;
        _writeFailureLogged = true;
        _log.Error($"Settings store {Path}: writing '{key}' failed ({why}); changes from now on may not be kept.");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _rawSetInt?.Dispose();
            _setInt.Dispose();
            _setString.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }
}

/// <summary>The file is a SQLite database, but not one this store can read.</summary>
internal sealed class StoreFormatException(string message) : Exception(message);
