/*
 * Launches the game as a child process and collects its exit code and output for the smoke tests.
 * Run is for a game that ends by itself; Start hands back a Running, which a test can watch, stop
 * and then wait for. Two stream callbacks feed both the full texts for the Result and a shared
 * queue of lines that WaitForLine consumes. Disposing a Running kills a game that is still alive,
 * so a failed test leaves none behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Spindrome.Smoke.Tests;

/// <summary>Starts the built executable (src/Spindrome/bin/CONFIG/net10.0/Spindrome.dll) with <c>dotnet</c>.</summary>
internal static class SpindromeProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    // tests/Smoke.Tests/bin/CONFIG/TFM/ -> the repository root is five levels up.
    private static DirectoryInfo Here => new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    public static string RepositoryRoot() => Here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    /// <summary>
    /// Prefers the configuration the tests were built in, then tries Release and Debug. The
    /// framework folder has to match the tests' own.
    /// </summary>
    public static string DllPath()
    {
        var here = Here;
        string tfm = here.Name, config = here.Parent!.Name;
        var root = RepositoryRoot();
        foreach (var c in new[] { config, "Release", "Debug" })
        {
            var dll = Path.Combine(root, "src", "Spindrome", "bin", c, tfm, "Spindrome.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"Spindrome.dll is not built under {Path.Combine(root, "src", "Spindrome", "bin")}; build the solution first");
    }

    /// <summary>A copy of the built game in <paramref name="folder"/> whose own files (services.json, the language table)
    /// a test may replace; its native libraries are linked, not copied. Returns the copy's Spindrome.dll.</summary>
    public static string CopyOfTheGame(string folder)
    {
        var built = Path.GetDirectoryName(DllPath())!;
        // File.Copy does not overwrite, so the target must not already hold these files.
        void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            foreach (var dir in Directory.GetDirectories(from))
            {
                var target = Path.Combine(to, Path.GetFileName(dir));
                if (Path.GetFileName(dir) == "runtimes") Directory.CreateSymbolicLink(target, dir);
                else Copy(dir, target);
            }
        }
        Copy(built, folder);
        return Path.Combine(folder, "Spindrome.dll");
    }

    /// <summary>
    /// Throws a TimeoutException, after killing the game, when it outlasts the limit.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120, string? dll = null)
    {
        using var running = Start(args, env, dll);
        return running.WaitForExit(timeoutSeconds);
    }

    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? dll = null)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll ?? DllPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the tests' environment; a null value removes a variable from it, and
        // any other value sets it.
        if (env != null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return new Running(Process.Start(psi)!);
    }

    /// <summary>A copy of the game still running: its output so far, a wait for a line, a polite stop.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// Lines of both streams in order of arrival. WaitForLine takes them out for good, while
        /// the builders below keep everything for the Result.
        /// </summary>
        private readonly BlockingCollection<string> _lines = new();
        private readonly System.Text.StringBuilder _out = new(), _err = new();
        /// <summary>
        /// Completed when the stream reports its end, which can come later than the process's exit.
        /// </summary>
        private readonly TaskCompletionSource _outDone = new(), _errDone = new();

        public Running(Process p)
        {
            _p = p;
            // The handlers are attached before reading begins, so the first lines are not missed.
            p.OutputDataReceived += (_, e) => Take(e.Data, _out, _outDone);
            p.ErrorDataReceived += (_, e) => Take(e.Data, _err, _errDone);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        /// <summary>
        /// Runs on background threads, once per line; a null line means the stream has ended.
        /// </summary>
        private void Take(string? line, System.Text.StringBuilder into, TaskCompletionSource done)
        {
            if (line is null) { done.TrySetResult(); return; }
            // The lock pairs with the one in Text, which may read while the game is still writing.
            lock (into) into.AppendLine(line);
            _lines.Add(line);
        }

        public int Id => _p.Id;
        public bool HasExited => _p.HasExited;

        /// <summary>Waits until a line of either stream contains the text; false when the process ended first.</summary>
        public bool WaitForLine(string text, int timeoutSeconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            while (DateTime.UtcNow < deadline)
            {
                // A line that does not match is gone for later calls too, so waits must follow the
                // order in which the game prints. The 100 ms limit lets the loop look regularly at
                // the deadline and at the process.
                if (_lines.TryTake(out var line, 100))
                {
                    if (line.Contains(text, StringComparison.Ordinal)) return true;
                }
                else if (_p.HasExited && _outDone.Task.IsCompleted && _errDone.Task.IsCompleted && _lines.Count == 0) return false;
            }
            // Running out of time also gives false, so the caller cannot tell it from an early
            // exit by the result alone.
            return false;
        }

        /// <summary>Asks the game to quit as a desktop session would at log-out (SIGTERM).</summary>
        public void Terminate()
        {
            // The signal call returns 0 when it was delivered.
            if (!_p.HasExited) Assert.Equal(0, kill(_p.Id, 15));
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        public Result WaitForExit(int timeoutSeconds = 120)
        {
            if (!_p.WaitForExit(timeoutSeconds * 1000))
            {
                _p.Kill(entireProcessTree: true);
                throw new TimeoutException($"Spindrome did not exit within {timeoutSeconds} s; stderr so far: {Text(_err)}");
            }
            // The wait with a limit can return before the redirected output has been handled; this
            // one without a limit waits for that as well.
            _p.WaitForExit();
            // Both texts should be complete before they are copied into the Result; the wait for
            // them stops after ten seconds.
            Task.WaitAll([_outDone.Task, _errDone.Task], 10_000);
            return new Result(_p.ExitCode, Text(_out), Text(_err));
        }

        private static string Text(System.Text.StringBuilder b) { lock (b) return b.ToString(); }

        public void Dispose()
        {
            // Child processes are ended along with the game.
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }
}
