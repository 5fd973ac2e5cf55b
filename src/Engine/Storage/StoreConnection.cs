using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine;

/// <summary>How a store file is opened.</summary>
internal enum StoreOpenMode
{
    /// <summary>WAL with its shared-memory index file: the usual way.</summary>
    Shared,
    /// <summary>WAL with the index in our own memory: for a disk too full, or a folder too closed, for the index file.
    /// It holds the file's lock for as long as it is open, which is fine with one running copy per data directory.</summary>
    Exclusive,
    /// <summary>Read-only, trusting nothing to change underneath: for a folder nothing can be created in. Only safe
    /// with no journal left to replay, or the newest commits would be missed (and the file would look damaged).</summary>
    Immutable,
}

/// <summary>What went wrong with the file, sorted by what it means for the player's values.</summary>
internal enum StoreTrouble
{
    None,
    /// <summary>Not our store (not a database, damaged, foreign or newer): the only case that moves the file aside.</summary>
    NotOurs,
    /// <summary>Another program holds a lock on it.</summary>
    Busy,
    Full,
    ReadOnly,
    /// <summary>Any other failure of the disk or the file system.</summary>
    Io,
}

/// <summary>One connection to the settings database with its prepared writes; used by one thread at a time.</summary>
internal sealed class StoreConnection : IDisposable
{
    // "SPND" in the header, so a foreign database is recognised instead of being written into.
    internal const int ApplicationId = 0x53504E44;
    internal const int SchemaVersion = 1;

    private const string UpsertSql =
        "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    private readonly SqliteConnection _connection;
    private SqliteCommand? _setInt, _setText, _delete;

    public StoreOpenMode Mode { get; }
    /// <summary>The file can be read but not written through this connection.</summary>
    public bool ReadOnly { get; private set; }
    /// <summary>The file held no store when it was opened (a new or empty file).</summary>
    public bool Fresh { get; private set; }

    private StoreConnection(SqliteConnection connection, StoreOpenMode mode)
    {
        _connection = connection;
        Mode = mode;
    }

    /// <summary>Opens the file, checks that it is our store (or makes it one when it is empty and writable).</summary>
    /// <exception cref="StoreFormatException">a database, but not our store</exception>
    /// <exception cref="SqliteException">whatever SQLite met; <see cref="Classify"/> sorts it</exception>
    public static StoreConnection Open(string full, StoreOpenMode mode, Log log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = mode == StoreOpenMode.Immutable ? new Uri(full).AbsoluteUri + "?immutable=1" : full,
            Mode = mode == StoreOpenMode.Immutable ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection; pooling would keep the file open after Dispose and block moving it aside.
            Pooling = false,
            // Seconds, the smallest unit there is: a busy file is retried later by the caller, not waited on.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            var store = new StoreConnection(connection, mode);
            store.Prepare(full, log);
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Prepare(string full, Log log)
    {
        if (Mode == StoreOpenMode.Exclusive) Execute("PRAGMA locking_mode = EXCLUSIVE");
        ReadOnly = Mode == StoreOpenMode.Immutable || SQLitePCL.raw.sqlite3_db_readonly(_connection.Handle, "main") == 1;

        var applicationId = Convert.ToInt32(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        var version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        Fresh = applicationId == 0 && version == 0 && objects == 0;
        if (!Fresh)
        {
            if (applicationId != ApplicationId)
                throw new StoreFormatException($"not a settings database (application id 0x{applicationId:X8})");
            if (version != SchemaVersion)
                throw new StoreFormatException($"schema version {version}, this build reads {SchemaVersion}");
            var check = Scalar("PRAGMA quick_check") as string;
            if (check != "ok")
                throw new StoreFormatException($"integrity check failed: {check}");
            if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'settings'"), CultureInfo.InvariantCulture) != 1)
                throw new StoreFormatException("the settings table is missing");
        }
        if (ReadOnly) return;

        // Before any write, so the schema itself is created under WAL.
        var journal = Scalar("PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            log.Warn($"Settings store {full}: WAL journal not available (journal mode {journal}).");
        Execute("PRAGMA synchronous = NORMAL");
        // A checkpoint fsyncs; shared connections leave it to a connection of its own, off the writer's path.
        if (Mode == StoreOpenMode.Shared) Execute("PRAGMA wal_autocheckpoint = 0");
        if (Fresh)
        {
            using var transaction = _connection.BeginTransaction();
            // STRICT keeps "42" stored as text: a plain ANY column would turn it into an integer.
            Execute("CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, value ANY NOT NULL) STRICT, WITHOUT ROWID", transaction);
            Execute($"PRAGMA application_id = {ApplicationId}", transaction);
            Execute($"PRAGMA user_version = {SchemaVersion}", transaction);
            transaction.Commit();
        }
    }

    /// <summary>Reads every entry; one of a kind the store does not hold costs only its key, with a line in <paramref name="skipped"/>.</summary>
    public void Load(SettingsCache cache, List<string> skipped)
    {
        if (Fresh) return;
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT typeof(key), key, typeof(value), value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetString(0) != "text")
            {
                skipped.Add($"a key of kind {reader.GetString(0)} is skipped");
                continue;
            }
            var key = reader.GetString(1);
            switch (reader.GetString(2))
            {
                case "integer":
                    var number = reader.GetInt64(3);
                    if (number is >= int.MinValue and <= int.MaxValue) cache.SetInt(key, (int)number);
                    else skipped.Add($"'{key}' holds {number}, beyond a 32-bit number; it reads as its default");
                    break;
                case "text":
                    cache.SetString(key, reader.GetString(3));
                    break;
                // A number all the same (a hand-edited 100.0): its whole part.
                case "real" when SettingsCache.TryWhole(reader.GetDouble(3), out int whole):
                    cache.SetInt(key, whole);
                    break;
                default:
                    skipped.Add($"'{key}' holds a value of kind {reader.GetString(2)}; it reads as its default");
                    break;
            }
        }
    }

    /// <summary>Commits the changes, all or none.</summary>
    public void Write(Dictionary<string, StoreWrite> changes)
    {
        if (_setInt is null)
        {
            _setInt = Prepare(UpsertSql, SqliteType.Integer);
            _setText = Prepare(UpsertSql, SqliteType.Text);
            _delete = _connection.CreateCommand();
            _delete.CommandText = "DELETE FROM settings WHERE key = $key";
            _delete.Parameters.Add("$key", SqliteType.Text);
            _delete.Prepare();
        }
        // One change commits on its own; more go in one transaction, so the file never holds half of them.
        using var transaction = changes.Count > 1 ? _connection.BeginTransaction() : null;
        foreach (var (key, change) in changes)
        {
            var command = change.What switch { StoreWrite.Kind.Int => _setInt, StoreWrite.Kind.Text => _setText!, _ => _delete! };
            command.Transaction = transaction;
            command.Parameters[0].Value = key;
            if (change.What == StoreWrite.Kind.Int) command.Parameters[1].Value = change.Number;
            else if (change.What == StoreWrite.Kind.Text) command.Parameters[1].Value = change.Value;
            command.ExecuteNonQuery();
        }
        transaction?.Commit();
    }

    private SqliteCommand Prepare(string sql, SqliteType valueType)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        command.Parameters.Add("$value", valueType);
        command.Prepare();
        return command;
    }

    /// <summary>Copies the journal into the database on a connection of its own, while the writer goes on.</summary>
    public static void Checkpoint(string full)
    {
        using var connection = new SqliteConnection($"Data Source={full};Mode=ReadWrite;Pooling=False;Default Timeout=1");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        command.ExecuteNonQuery();
    }

    /// <summary>Sorts a failure by what it means for the player's values.</summary>
    public static StoreTrouble Classify(Exception e) => e switch
    {
        StoreFormatException => StoreTrouble.NotOurs,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            11 or 26 => StoreTrouble.NotOurs, // CORRUPT, NOTADB
            5 or 6 => StoreTrouble.Busy, // BUSY, LOCKED
            13 => StoreTrouble.Full,
            8 => StoreTrouble.ReadOnly,
            _ => StoreTrouble.Io,
        },
        _ => StoreTrouble.Io,
    };

    /// <summary>The failures a store's file can bring; anything else is a fault of ours and is not caught.</summary>
    public static bool IsFileFailure(Exception e) =>
        e is SqliteException or StoreFormatException or IOException or UnauthorizedAccessException;

    private object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void Execute(string sql, SqliteTransaction? transaction = null)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _setInt?.Dispose();
        _setText?.Dispose();
        _delete?.Dispose();
        _connection.Dispose();
    }
}

/// <summary>The file is a SQLite database, but not one this store can read.</summary>
internal sealed class StoreFormatException(string message) : Exception(message);
