using System.Globalization;

namespace Spindrome.Engine;

/// <summary>Plain developer log: info and warning lines to the console and, when set, to a log file. Writing it never
/// throws: a log file that cannot be opened or written means standard error only, said once. The file keeps at most
/// <see cref="MaxFileBytes"/>: past that it becomes NAME.1 (replacing the one before) and a new file begins.</summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _recent = new();
    private StreamWriter? _file;
    private string? _path;
    // The file failed: lines that would have gone only to it go to standard error instead.
    private bool _fileLost;

    /// <summary>Whether lines also go to standard output (tests turn it off to keep their output quiet).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The last lines written, newest last, for tests and the stats report.</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }

    /// <summary>The log file's size cap in bytes; a game left running for weeks keeps two files of this size at most.</summary>
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFile();
            _path = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = Open(path, FileMode.Append);
                _fileLost = false;
                // The last run may have left it full.
                if (IsFull()) Rotate();
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                LoseFile(path, "cannot be opened", e);
            }
        }
    }

    private static StreamWriter Open(string path, FileMode mode) =>
        new(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    // Under _gate. Only a regular file has a size to keep (/dev/full, a pipe: no).
    private bool IsFull() => _file is { BaseStream: FileStream { CanSeek: true } f } && f.Position >= MaxFileBytes;

    // Under _gate: the full file becomes NAME.1 and a new one begins; when it cannot be moved (a read-only folder
    // that still lets the file be written), it starts over in place, so the cap holds either way.
    private void Rotate()
    {
        var path = _path!;
        CloseFile();
        FileMode mode = FileMode.Append;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (IsFileFailure(e)) { mode = FileMode.Create; }
        _file = Open(path, mode);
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
                    if (IsFull()) Rotate();
                }
                catch (Exception e) when (IsFileFailure(e))
                {
                    var name = _path ?? "the log file";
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
