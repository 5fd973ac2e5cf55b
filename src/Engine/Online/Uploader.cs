using Microsoft.Data.Sqlite;

namespace Spindrome.Engine;

/// <summary>What one round of an uploader came to.</summary>
public enum UploadRound
{
    /// <summary>Nothing waits.</summary>
    Idle,
    /// <summary>Something was sent; more may wait.</summary>
    Sent,
    /// <summary>The server did not take it for now: try again after a wait.</summary>
    Failed,
}

/// <summary>
/// The loop under the game's uploaders: rounds on a worker, one after another while there is something to send, a
/// pause when there is nothing (or until <see cref="Wake"/>), and a growing, jittered wait after a failure (at least the
/// server's Retry-After). Rows wait in an event file (<see cref="SqliteEventWriter"/>) with their sent mark, read and
/// marked through a connection of the uploader's own, so nothing is lost with the process: a row is marked sent only
/// after the server took it, and one sent but not yet marked is sent again (the server knows it by its id).
/// </summary>
public abstract class Uploader : IDisposable
{
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly Backoff _backoff;
    private Task? _loop;
    private TimeSpan? _retryAfter;
    private bool _draining;
    private int _cameBack;

    protected Uploader(ServerClient server, SqliteEventWriter writer, Log log, UploaderOptions? options)
    {
        Server = server;
        Writer = writer;
        Log = log;
        Options = options ?? new UploaderOptions();
        _backoff = new Backoff(Options.FirstRetry, Options.MaxRetry);
        server.CameBack += OnCameBack;
    }

    private void OnCameBack()
    {
        Volatile.Write(ref _cameBack, 1);
        Wake();
    }

    protected ServerClient Server { get; }
    protected SqliteEventWriter Writer { get; }
    protected Log Log { get; }
    protected UploaderOptions Options { get; }
    protected CancellationToken Stopping => _stop.Token;

    /// <summary>Failures in a row so far (0 after a success).</summary>
    public int Failures { get { lock (_gate) return _backoff.Failures; } }

    /// <summary>Starts the loop (once).</summary>
    public void Start()
    {
        lock (_gate) _loop ??= Task.Run(RunAsync);
    }

    /// <summary>Asks for a round now rather than after the pause.</summary>
    public void Wake() => _wake.Release();

    /// <summary>A round: send what waits, and say how it went; a failed round says what the server asked to wait.</summary>
    protected abstract Task<UploadRound> RoundAsync(CancellationToken cancel);

    /// <summary>Records the server's Retry-After for the wait after a failed round.</summary>
    protected void AskedToWait(TimeSpan? retryAfter) { lock (_gate) _retryAfter = retryAfter; }

    private async Task RunAsync()
    {
        var cancel = _stop.Token;
        while (!cancel.IsCancellationRequested)
        {
            UploadRound round;
            try
            {
                // What the game handed over a moment ago is on disk before the round reads it.
                Writer.Flush(TimeSpan.FromSeconds(2));
                round = await RoundAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warn($"{GetType().Name}: {e.Message}; tried again later");
                round = UploadRound.Failed;
            }
            TimeSpan wait;
            bool asked;
            lock (_gate)
            {
                asked = _retryAfter.HasValue;
                if (round == UploadRound.Failed) wait = _backoff.Failed(_retryAfter);
                else { _backoff.Succeeded(); wait = round == UploadRound.Sent ? TimeSpan.Zero : Options.Pause; }
                _retryAfter = null;
                if (_draining && round != UploadRound.Sent) return;
            }
            // Only a server that comes back cuts a failure's wait short, and never one that asked for it.
            var pause = round != UploadRound.Failed ? Cut.ByAnyWake : asked ? Cut.Never : Cut.ByComeBack;
            if (wait > TimeSpan.Zero && !await PauseAsync(wait, pause, cancel).ConfigureAwait(false)) return;
        }
    }

    private enum Cut { ByAnyWake, ByComeBack, Never }

    // A new row ends an idle pause; it does not hurry a server that is down.
    private async Task<bool> PauseAsync(TimeSpan wait, Cut cut, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + wait;
        Volatile.Write(ref _cameBack, 0);
        try
        {
            while (true)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return true;
                if (!await _wake.WaitAsync(left, cancel).ConfigureAwait(false)) return true;
                while (_wake.CurrentCount > 0) _wake.Wait(0, CancellationToken.None);
                if (cut == Cut.ByAnyWake || (cut == Cut.ByComeBack && Volatile.Read(ref _cameBack) == 1)) return true;
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Sends what waits for at most <paramref name="timeout"/> (the game is closing), then stops. A server that
    /// did not answer the last time is not waited for.</summary>
    public void Drain(TimeSpan timeout)
    {
        Task? loop;
        lock (_gate)
        {
            loop = _loop;
            _draining = true;
        }
        if (loop is null) return;
        if (Server.Reachable && Failures == 0) Wake();
        else _stop.Cancel();
        if (!loop.Wait(timeout)) _stop.Cancel();
    }

    public void Dispose()
    {
        Server.CameBack -= OnCameBack;
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
        _wake.Dispose();
    }

    // ------------------------------------------------------------------ the event file

    /// <summary>A connection of the uploader's own to the event file, or null while the file is not there yet.</summary>
    protected SqliteConnection? OpenFile()
    {
        if (!Writer.IsOpen || !File.Exists(Writer.FilePath)) return null;
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Writer.FilePath, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 5,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 2000";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Sets the sent mark of rows of a table, in one transaction.</summary>
    protected static void Mark(SqliteConnection c, string table, IEnumerable<long> ids, int mark)
    {
        using var t = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = $"UPDATE {table} SET sent = $mark WHERE id = $id";
        cmd.Parameters.AddWithValue("$mark", mark);
        var id = cmd.Parameters.Add("$id", SqliteType.Integer);
        foreach (var n in ids)
        {
            id.Value = n;
            cmd.ExecuteNonQuery();
        }
        t.Commit();
    }
}

/// <summary>How often and how much an uploader sends.</summary>
public sealed record UploaderOptions
{
    /// <summary>Between rounds when nothing waits.</summary>
    public TimeSpan Pause { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The first wait after a failure, doubled after each one up to <see cref="MaxRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>Events in one batch.</summary>
    public int BatchSize { get; init; } = 500;
    /// <summary>Unsent events kept at most; beyond it the oldest are dropped (and counted in the log).</summary>
    public int MaxBacklog { get; init; } = 50_000;
}
