using System.Diagnostics;
using System.Globalization;

namespace Spindrome.Engine;

/// <summary>Settings store in a SQLite file: reads come from memory, writes are handed to a writer thread that commits
/// them, and a write waits a few milliseconds at most for its commit.</summary>
/// <remarks>
/// WAL with synchronous=NORMAL: a commit appends its pages to the -wal file with write() before returning, and
/// only checkpoints fsync. A killed process cannot take back data already handed to the kernel, and the next
/// open replays the committed WAL frames, so a kill loses no committed write; only an OS crash or power cut can
/// drop the last commits (never corrupting the file), which is the trade the game wants for a write per coin.
/// A write returns once committed, or after <see cref="WriteWait"/> when the disk is slow or in trouble; it then stays
/// queued (the newest value per key) and the writer retries until the disk takes it, so nothing is dropped while the
/// game runs. Only a file that is not our store is ever moved aside; a full disk, a read-only or locked file, an I/O
/// error leave the file as it is and the game plays on with the values in memory.
/// </remarks>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    internal const int ApplicationId = StoreConnection.ApplicationId;
    internal const int SchemaVersion = StoreConnection.SchemaVersion;

    private static readonly TimeSpan DefaultWriteWait = TimeSpan.FromMilliseconds(5);
    // How long closing keeps trying to write what is still queued.
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    private const int CheckpointEvery = 500;

    private readonly SettingsCache _cache;
    private readonly Log _log;
    // A plain object: the writer and the waiting callers need Monitor.Wait and Pulse.
    private readonly object _gate = new();
    private Dictionary<string, StoreWrite> _pending = new(StringComparer.Ordinal);
    private Dictionary<string, StoreWrite> _spare = new(StringComparer.Ordinal);
    private long _queued, _committed;
    // A write gave up waiting; later ones do not wait either until the writer's next commit, so a slow disk costs
    // a frame one wait, not one per write.
    private bool _behind;
    private StoreTrouble _trouble;
    private string _troubleReason = "";
    private bool _closing, _disposed;
    private long _closeDeadline;
    private readonly HashSet<string> _oddKinds = new(StringComparer.Ordinal);
    private readonly Thread _writer;

    // The writer thread's own.
    private StoreConnection? _connection;
    private int _attempt;
    private long _retryAt;
    private int _commitsSinceCheckpoint;
    private Task? _checkpoint;

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>The longest a write waits for its commit on the caller's thread.</summary>
    internal TimeSpan WriteWait { get; set; } = DefaultWriteWait;

    private SqliteSettingsStore(string path, Log log, SettingsCache cache, StoreConnection? connection, StoreTrouble trouble, string reason)
    {
        Path = path;
        _log = log;
        _cache = cache;
        _connection = connection;
        _trouble = trouble;
        _troubleReason = reason;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    /// <summary>
    /// Opens or creates the store at the path. A file that is not our store is moved aside and a fresh store created.
    /// A file that cannot be written is read and the game plays on with its values in memory, writing them once it
    /// can; one that cannot even be read is left alone and this session's values live in memory only. Each is logged.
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
            return InMemory(log, $"cannot create the folder for {path} ({e.Message})", new SettingsCache());
        }

        if (Directory.Exists(full)) return ReplaceNotOurs(full, log, "it is a folder");
        if (!File.Exists(full)) return Create(full, log);
        try
        {
            if (!HasSqliteHeader(full)) return ReplaceNotOurs(full, log, "not a SQLite database: bad header");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"{full} cannot be read ({e.Message}); it is left as it is", new SettingsCache());
        }

        var cache = new SettingsCache();
        var reason = "";
        foreach (var mode in ReadModes(full))
        {
            StoreConnection? connection = null;
            try
            {
                connection = StoreConnection.Open(full, mode, log);
                cache = new SettingsCache();
                var skipped = new List<string>();
                connection.Load(cache, skipped);
                foreach (var line in skipped) log.Warn($"Settings store {full}: {line}.");
                if (!connection.ReadOnly) return new SqliteSettingsStore(full, log, cache, connection, StoreTrouble.None, "");

                connection.Dispose();
                log.Warn($"Settings store {full} is read-only; playing on with its values in memory and saving the changes once it can be written.");
                return new SqliteSettingsStore(full, log, cache, null, StoreTrouble.ReadOnly, "read-only");
            }
            catch (Exception e) when (StoreConnection.IsFileFailure(e))
            {
                connection?.Dispose();
                var trouble = StoreConnection.Classify(e);
                if (trouble == StoreTrouble.NotOurs) return ReplaceNotOurs(full, log, e.Message);
                reason = e.Message;
                // Another program holds it (after the second the open waits): the other ways in would meet the same lock.
                if (trouble == StoreTrouble.Busy) return OpenLocked(full, log, reason);
            }
        }
        // What was read before the failure is the player's; writing back values made from defaults would not be.
        return InMemory(log, $"{full} cannot be read ({reason}); it is left as it is", cache);
    }

    private static IEnumerable<StoreOpenMode> ReadModes(string full)
    {
        yield return StoreOpenMode.Shared;
        yield return StoreOpenMode.Exclusive;
        var wal = new FileInfo(full + "-wal");
        if (!wal.Exists || wal.Length == 0) yield return StoreOpenMode.Immutable;
    }

    /// <summary>A store another program holds locked (a database browser, a backup): its values are read as they are
    /// from a copy, and the writer saves the changes into it once the lock is gone. Never moved aside: nothing says it
    /// is not ours.</summary>
    private static ISettingsStore OpenLocked(string full, Log log, string reason)
    {
        var copy = Directory.CreateTempSubdirectory("spindrome-locked-store-").FullName;
        try
        {
            var copied = System.IO.Path.Combine(copy, System.IO.Path.GetFileName(full));
            // A lock keeps writers and SQLite's readers out, not a plain read; the journal comes along for its commits.
            foreach (var suffix in new[] { "", "-wal" })
                if (File.Exists(full + suffix)) File.Copy(full + suffix, copied + suffix);
            var cache = new SettingsCache();
            using (var connection = StoreConnection.Open(copied, StoreOpenMode.Exclusive, log))
            {
                var skipped = new List<string>();
                connection.Load(cache, skipped);
                foreach (var line in skipped) log.Warn($"Settings store {full}: {line}.");
            }
            log.Warn($"Settings store {full} is locked by another program ({reason}); playing on with its values as they were and saving the changes once it is free.");
            return new SqliteSettingsStore(full, log, cache, null, StoreTrouble.Busy, reason);
        }
        catch (Exception e) when (StoreConnection.IsFileFailure(e))
        {
            return InMemory(log, $"{full} is locked by another program ({reason}) and could not be read as it is ({e.Message}); it is left as it is", new SettingsCache());
        }
        finally
        {
            try { Directory.Delete(copy, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static ISettingsStore Create(string full, Log log)
    {
        // A -wal left without its database belongs to no file any more; replaying it into a new one would corrupt it.
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            try { if (File.Exists(full + suffix)) File.Delete(full + suffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var reason = "";
        foreach (var mode in new[] { StoreOpenMode.Shared, StoreOpenMode.Exclusive })
        {
            try
            {
                var connection = StoreConnection.Open(full, mode, log);
                if (!connection.ReadOnly) return new SqliteSettingsStore(full, log, new SettingsCache(), connection, StoreTrouble.None, "");
                connection.Dispose();
                reason = "read-only";
            }
            catch (Exception e) when (StoreConnection.IsFileFailure(e))
            {
                reason = e.Message;
            }
        }
        log.Warn($"Settings store {full} cannot be created ({reason}); playing on with the settings in memory and saving them once it can be.");
        return new SqliteSettingsStore(full, log, new SettingsCache(), null, StoreTrouble.Io, reason);
    }

    private static ISettingsStore ReplaceNotOurs(string full, Log log, string reason)
    {
        string aside;
        try
        {
            aside = MoveAside(full);
        }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException)
        {
            return InMemory(log, $"{full} is unreadable ({reason}) and could not be moved aside ({move.Message})", new SettingsCache());
        }
        log.Warn($"Settings store {full} was unreadable ({reason}); moved it to {aside} and started from defaults.");
        return Create(full, log);
    }

    private static MemorySettingsStore InMemory(Log log, string why, SettingsCache values)
    {
        log.Error($"Settings store: {why}; settings won't be kept after the game closes.");
        return new MemorySettingsStore(values);
    }

    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    // Checked before SQLite sees the file: closing a connection deletes the -wal, which the aside copy should keep.
    private static bool HasSqliteHeader(string full)
    {
        Span<byte> head = stackalloc byte[16];
        using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return true; // created but never written: a new store
        return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(Magic);
    }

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

    // ---------------------------------------------------------------- reads and writes of the game

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            var value = _cache.GetInt(key, defaultValue, out var otherKind);
            if (otherKind) OddKind(key, "a text that is no number");
            return value;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            var value = _cache.GetString(key, defaultValue, out var otherKind);
            if (otherKind) OddKind(key, "a number where a text is read");
            return value;
        }
    }

    private void OddKind(string key, string what)
    {
        if (_oddKinds.Add(key)) _log.Warn($"Settings store {Path}: '{key}' holds {what}; it reads as its default.");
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
            if (_cache.SetInt(key, value)) Queue(key, StoreWrite.Int(value));
        }
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_cache.SetString(key, value)) Queue(key, StoreWrite.Text(value));
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_cache.DeleteKey(key)) Queue(key, StoreWrite.Delete());
        }
    }

    // Under _gate.
    private void Queue(string key, StoreWrite write)
    {
        _pending[key] = write;
        var ticket = ++_queued;
        Monitor.PulseAll(_gate);
        // In trouble, or already behind a slow disk: the frame goes on at once and the writer keeps the change.
        if (_trouble != StoreTrouble.None || _behind) return;
        // The fine clock: the coarse tick count moves in steps as long as the whole wait.
        var started = Stopwatch.GetTimestamp();
        while (_committed < ticket && _trouble == StoreTrouble.None)
        {
            var left = WriteWait - Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero) break;
            Monitor.Wait(_gate, left);
        }
        _behind = _committed < ticket;
    }

    /// <summary>Changes handed to the store and not yet committed.</summary>
    internal long Uncommitted { get { lock (_gate) return _queued - _committed; } }

    internal StoreTrouble Trouble { get { lock (_gate) return _trouble; } }

    /// <summary>Waits until everything handed to the store is committed; false when that did not happen in time.</summary>
    internal bool Flush(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_committed < _queued)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    // ---------------------------------------------------------------- the writer thread

    private void WriterLoop()
    {
        // Prepares the writes (and compiles their code) before the first one waits for its commit.
        try { _connection?.Write(new Dictionary<string, StoreWrite>()); }
        catch (Exception e) when (StoreConnection.IsFileFailure(e)) { }
        while (true)
        {
            Dictionary<string, StoreWrite> batch;
            long ticket;
            lock (_gate)
            {
                while (true)
                {
                    var now = Environment.TickCount64;
                    if (_pending.Count == 0)
                    {
                        if (_closing) return;
                        Monitor.Wait(_gate);
                        continue;
                    }
                    if (_closing && now >= _closeDeadline) return;
                    var wakeAt = _closing ? Math.Min(_retryAt, _closeDeadline) : _retryAt;
                    if (now >= wakeAt) break;
                    Monitor.Wait(_gate, TimeSpan.FromMilliseconds(wakeAt - now));
                }
                batch = _pending;
                _pending = _spare;
                ticket = _queued;
            }

            StoreTrouble trouble;
            string reason;
            try
            {
                trouble = TryWrite(batch, out reason);
            }
            catch (Exception e)
            {
                // Never let the writer die: the changes stay queued, the next try starts on a new connection.
                trouble = StoreTrouble.Io;
                reason = $"{e.GetType().Name}: {e.Message}";
                Disconnect();
            }

            lock (_gate)
            {
                if (trouble == StoreTrouble.None)
                {
                    _committed = ticket;
                    // The disk moves again: the next write may wait for its own commit.
                    _behind = false;
                    if (_trouble != StoreTrouble.None)
                        _log.Info($"Settings store {Path}: writing again; the changes kept in memory are saved.");
                    _trouble = StoreTrouble.None;
                    _attempt = 0;
                    _retryAt = 0;
                }
                else
                {
                    // Changes queued meanwhile are newer than those of the failed batch.
                    foreach (var (key, change) in batch) _pending.TryAdd(key, change);
                    if (_trouble == StoreTrouble.None)
                        _log.Warn($"Settings store {Path}: cannot write ({reason}); playing on with the values in memory and trying again.");
                    _trouble = trouble;
                    _troubleReason = reason;
                    _attempt++;
                    _retryAt = Environment.TickCount64 + RetryDelay(trouble, _attempt, _closing);
                }
                batch.Clear();
                _spare = batch;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static long RetryDelay(StoreTrouble trouble, int attempt, bool closing)
    {
        if (closing) return 100;
        var shift = Math.Min(attempt - 1, 5);
        return trouble == StoreTrouble.Busy ? Math.Min(1000, 50 << shift) : Math.Min(5000, 250 << shift);
    }

    private StoreTrouble TryWrite(Dictionary<string, StoreWrite> batch, out string reason)
    {
        reason = "";
        try
        {
            if (_connection is null) Connect(StoreOpenMode.Shared, batch);
            _connection!.Write(batch);
        }
        catch (Exception e) when (StoreConnection.IsFileFailure(e))
        {
            var trouble = StoreConnection.Classify(e);
            reason = e.Message;
            if (trouble is StoreTrouble.Busy or StoreTrouble.Full) return trouble;
            Disconnect();
            if (trouble == StoreTrouble.NotOurs) return trouble;
            // The shared-memory index may be what fails (a disk too full for it, a file in its way): keep it in
            // our own memory instead, which only one running copy per data directory makes safe.
            try
            {
                Connect(StoreOpenMode.Exclusive, batch);
                _connection!.Write(batch);
            }
            catch (Exception again) when (StoreConnection.IsFileFailure(again))
            {
                reason = again.Message;
                var second = StoreConnection.Classify(again);
                if (second is not (StoreTrouble.Busy or StoreTrouble.Full)) Disconnect();
                return second;
            }
        }
        if (++_commitsSinceCheckpoint >= CheckpointEvery && _connection!.Mode == StoreOpenMode.Shared && _checkpoint is not { IsCompleted: false })
        {
            _commitsSinceCheckpoint = 0;
            // A failed checkpoint only leaves a longer journal; the next one catches up.
            _checkpoint = Task.Run(() =>
            {
                try { StoreConnection.Checkpoint(Path); }
                catch (Exception e) when (StoreConnection.IsFileFailure(e)) { }
            });
        }
        return StoreTrouble.None;
    }

    private void Connect(StoreOpenMode mode, Dictionary<string, StoreWrite> batch)
    {
        Disconnect();
        var connection = StoreConnection.Open(Path, mode, _log);
        if (connection.ReadOnly)
        {
            connection.Dispose();
            throw new IOException("the file is read-only");
        }
        // A file made anew holds nothing yet: everything the game has goes into it.
        if (connection.Fresh)
            lock (_gate) _cache.CopyTo(batch);
        _connection = connection;
    }

    private void Disconnect()
    {
        // Best effort: a connection that failed may fail to close too, and the writer must go on.
        try { _connection?.Dispose(); }
        catch (Exception) { }
        _connection = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _closing = true;
            _closeDeadline = Environment.TickCount64 + (long)CloseWait.TotalMilliseconds;
            _retryAt = Math.Min(_retryAt, Environment.TickCount64);
            Monitor.PulseAll(_gate);
        }
        var stopped = _writer.Join(CloseWait + TimeSpan.FromSeconds(1));
        try { _checkpoint?.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        lock (_gate)
        {
            if (_committed < _queued)
                _log.Error($"Settings store {Path}: {_pending.Count} change(s) could not be written ({_troubleReason}); they are lost with this session.");
        }
        // A writer stuck in the disk still owns its connection.
        if (stopped) Disconnect();
    }
}
