using System.Globalization;

namespace Spindrome.Engine;

/// <summary>Plain developer log: info and warning lines to the console and, when set, to a log file. Writing it never
/// throws: a log file that cannot be opened or written means standard error only, said once.</summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _recent = new();
    private StreamWriter? _file;
    // The file failed: lines that would have gone only to it go to standard error instead.
    private bool _fileLost;

    /// <summary>Whether lines also go to standard output (tests turn it off to keep their output quiet).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The last lines written, newest last, for tests and the stats report.</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _fileLost = false;
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                LoseFile(path, "cannot be opened", e);
            }
        }
    }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    /// <summary>True when a line containing the text has been written.</summary>
    public bool Contains(string text)
    {
        lock (_gate) return _recent.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    private void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        bool toError;
        lock (_gate)
        {
            Remember(line);
            if (_file != null)
            {
                try
                {
                    // Other calendars (Thai, Persian, Hijri) would turn the year into one no reader expects.
                    _file.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} {line}");
                }
                catch (Exception e) when (IsFileFailure(e))
                {
                    var name = (_file.BaseStream as FileStream)?.Name ?? "the log file";
                    CloseFile();
                    LoseFile(name, "cannot be written", e);
                }
            }
            toError = _fileLost && !ToConsole;
        }
        if (ToConsole) Say(level == "info" ? Console.Out : Console.Error, line);
        else if (toError) Say(Console.Error, line);
    }

    // Under _gate.
    private void LoseFile(string path, string what, Exception e)
    {
        _fileLost = true;
        var notice = $"[error] the log file {path} {what} ({e.Message}); logging to standard error only";
        Remember(notice);
        Say(Console.Error, notice);
    }

    private void Remember(string line)
    {
        _recent.Add(line);
        if (_recent.Count > 500) _recent.RemoveRange(0, 100);
    }

    private static void Say(TextWriter writer, string line)
    {
        try { writer.WriteLine(line); }
        catch (IOException) { } // a closed console: nowhere left to say it
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (IsFileFailure(e)) { } // the last flush of a full disk
        _file = null;
    }

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ObjectDisposedException;

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
