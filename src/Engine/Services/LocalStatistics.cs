using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Spindrome.Engine;

/// <summary>
/// The three statistics clients on this machine: every event goes to a table of its service's form in one
/// SQLite file (analytics.db) through a <see cref="SqliteEventWriter"/>, so a report costs the caller a copy of
/// its values and a queued row. With crash reporting on, an unhandled exception is written as a crash row and a
/// readable crash file (under "crashes" beside the database) before the process ends.
/// </summary>
public sealed partial class LocalStatistics : IBuiltInStatistics, IEventLogStatistics, IDesignStatistics, IDisposable
{
    public const string FileName = "analytics.db";

    // Table numbers in the writer, in the order of Tables.
    internal const int BuiltInCustom = 0, BuiltInAdStart = 1, EventLogEvents = 2, EventLogCrashes = 3, DesignEvents = 4, DesignAds = 5;

    public static readonly EventTable[] Tables =
    {
        new("builtin_custom_events", "session TEXT", "name TEXT NOT NULL", "params TEXT"),
        new("builtin_ad_start_events", "session TEXT", "rewarded INTEGER", "network TEXT", "placement TEXT", "params TEXT"),
        new("eventlog_events", "session TEXT", "name TEXT NOT NULL", "params TEXT"),
        new("eventlog_crashes", "session TEXT", "exception TEXT", "message TEXT", "stack TEXT", "report_file TEXT"),
        new("design_events", "session TEXT", "event_id TEXT NOT NULL", "value REAL"),
        new("design_ad_events", "session TEXT", "action TEXT", "ad_type TEXT", "sdk TEXT", "placement TEXT", "duration_ms INTEGER"),
    };

    /// <summary>How each table's rows go to the game server: its service and form, and where the event's name is.</summary>
    public static readonly EventUpload[] Uploads =
    {
        new(Tables[BuiltInCustom], "builtin", "custom", NameColumn: "name"),
        new(Tables[BuiltInAdStart], "builtin", "ad_start", Name: "ad_start"),
        new(Tables[EventLogEvents], "eventlog", "event", NameColumn: "name"),
        new(Tables[EventLogCrashes], "eventlog", "crash", Name: "crash"),
        new(Tables[DesignEvents], "design", "design", NameColumn: "event_id"),
        new(Tables[DesignAds], "design", "ad", Name: "ad"),
    };

    private readonly SqliteEventWriter _writer;
    private readonly Log _log;
    private readonly string _crashFolder;
    private EventLogOptions _eventLogOptions = new(false, false, StatisticsLogLevel.Warning);
    private bool _eventLogStarted, _designStarted, _crashHandlerOn, _disposed;
    private int _crashing;

    /// <summary>Tells this run's rows from the others'; the start time, readable and sortable.</summary>
    public string Session { get; }

    public LocalStatistics(string dataDirectory, Log log, EventWriterOptions? options = null)
    {
        _log = log;
        _crashFolder = Path.Combine(dataDirectory, "crashes");
        Session = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        _writer = new SqliteEventWriter(Path.Combine(dataDirectory, FileName), Tables, log, options);
    }

    public SqliteEventWriter Writer => _writer;

    /// <summary>Events handed to the three services in this run (crash rows included).</summary>
    public long Events => _writer.Accepted + _writer.Dropped;

    // ------------------------------------------------------------------ built-in statistics

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values) =>
        _writer.Enqueue(BuiltInCustom, Session, name, Pairs(values));

    public void AdStart(bool rewarded, string network, string? placementId = null, IReadOnlyDictionary<string, object>? values = null) =>
        _writer.Enqueue(BuiltInAdStart, Session, rewarded, network, placementId, values is null || values.Count == 0 ? null : Pairs(values));

    // ------------------------------------------------------------------ event-log statistics

    public void Configure(EventLogOptions options) => _eventLogOptions = options;

    public void Start(string apiKey)
    {
        var o = _eventLogOptions;
        if (o.CrashReporting && !_crashHandlerOn)
        {
            _crashHandlerOn = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        }
        if (!_eventLogStarted && o.Logging && o.LogLevel >= StatisticsLogLevel.Info)
        {
            // The key itself is never written anywhere: it only has to look right.
            string key = ApiKeyForm().IsMatch(apiKey ?? "") ? "key set" : "no valid key (20 capital letters and digits)";
            _log.Info($"event-log statistics started ({key}; crash reporting {(o.CrashReporting ? "on" : "off")}; log level {o.LogLevel}); events go to {FileName}");
        }
        _eventLogStarted = true;
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        var pairs = new KeyValuePair<string, object?>[values.Count];
        int i = 0;
        foreach (var (k, v) in values) pairs[i++] = new(k, v);
        _writer.Enqueue(EventLogEvents, Session, name, pairs);
        if (_eventLogOptions is { Logging: true, LogLevel: StatisticsLogLevel.Verbose }) _log.Info("event-log event " + name);
    }

    // ------------------------------------------------------------------ design-event statistics

    public void Initialize()
    {
        // Started again on every load of the scene; once is worth a line.
        if (!_designStarted) _log.Info($"design-event statistics started; events go to {FileName}");
        _designStarted = true;
    }

    public void DesignEvent(string eventId) => _writer.Enqueue(DesignEvents, Session, eventId, null);

    public void DesignEvent(string eventId, double value) => _writer.Enqueue(DesignEvents, Session, eventId, value);

    public void AdEvent(AdAction action, AdType type, string sdkName, string placement, long durationMs) =>
        _writer.Enqueue(DesignAds, Session, action, type, sdkName, placement, durationMs);

    // ------------------------------------------------------------------ crash reports

    /// <summary>Writes a crash file and a crash row for an exception, and waits (a little) until the row is on
    /// disk together with everything queued before it. Returns the crash file's path, or null.</summary>
    public string? ReportCrash(Exception? exception)
    {
        string? file = WriteCrashFile(exception);
        _writer.Enqueue(EventLogCrashes, Session, exception?.GetType().FullName ?? "unknown", exception?.Message, exception?.StackTrace, file);
        _writer.Flush(TimeSpan.FromSeconds(3));
        return file;
    }

    /// <summary>Crash reporting was asked for (<see cref="EventLogOptions.CrashReporting"/>) and the service has started.</summary>
    public bool CrashReporting => _crashHandlerOn;

    /// <summary>Raised on the failing thread once an unhandled exception has been reported (with its crash file, or
    /// null) and the statistics flushed: the host ends the process its own way (left alone, the runtime aborts it).</summary>
    public event Action<Exception?, string?>? CrashReported;

    /// <summary>Reports a failure the host caught itself (its main loop's), as an unhandled one is reported: once, with a
    /// crash file, a crash row flushed to disk and a log line. Returns the crash file's path, or null.</summary>
    public string? ReportUnhandled(Exception? exception)
    {
        // One report even if several threads fail at once.
        if (Interlocked.Exchange(ref _crashing, 1) == 1) return null;
        var file = ReportCrash(exception);
        _log.Error($"unhandled exception: {exception?.GetType().Name}: {exception?.Message}; crash report {file ?? "(not written)"}");
        return file;
    }

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        if (Volatile.Read(ref _crashing) == 1) return;
        var exception = e.ExceptionObject as Exception;
        var file = ReportUnhandled(exception);
        CrashReported?.Invoke(exception, file);
    }

    private string? WriteCrashFile(Exception? exception)
    {
        try
        {
            Directory.CreateDirectory(_crashFolder);
            var now = DateTime.Now;
            var name = $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.txt";
            var path = Path.Combine(_crashFolder, name);
            var text = new StringBuilder()
                .AppendLine("Spindrome stopped on an unhandled exception.")
                .AppendLine(CultureInfo.InvariantCulture, $"When: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} local, {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC")
                .AppendLine(CultureInfo.InvariantCulture, $"Session: {Session}")
                .AppendLine(CultureInfo.InvariantCulture, $"Runtime: {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}")
                .AppendLine(CultureInfo.InvariantCulture, $"Thread: {Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)}")
                .AppendLine()
                .AppendLine(exception?.ToString() ?? "(no exception object)")
                .AppendLine()
                .AppendLine("Last log lines:");
            foreach (var line in _log.Recent.TakeLast(40)) text.AppendLine(line);
            // Its own plain file code: the log may be the very thing that failed.
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            {
                writer.Write(text.ToString());
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------------

    private static KeyValuePair<string, object?>[] Pairs(IReadOnlyDictionary<string, object> values)
    {
        // A copy, so a caller that reuses its dictionary cannot change a row that is still queued.
        var pairs = new KeyValuePair<string, object?>[values.Count];
        int i = 0;
        foreach (var (k, v) in values) pairs[i++] = new(k, v);
        return pairs;
    }

    [GeneratedRegex("^[A-Z0-9]{20}$")]
    private static partial Regex ApiKeyForm();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_crashHandlerOn) AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        _writer.Dispose();
    }
}
