using System.Diagnostics;

namespace Spindrome.Smoke.Tests;

/// <summary>
/// A display for the window tests: the session's own when there is one, else an Xvfb server started on a free
/// display number and stopped at the end. <see cref="Problem"/> says why there is none.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _xvfb;

    /// <summary>Value for DISPLAY, or null when no display could be had.</summary>
    public string? Display { get; }
    public string? Problem { get; }

    public XvfbDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            Display = "";
            return;
        }
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) { Display = own; return; }
        // -noreset: a server that resets when its last client leaves makes a starting window race the reset.
        (_xvfb, Display, Problem) = Start("-noreset");
    }

    private XvfbDisplay(Process? xvfb, string? display, string? problem)
    {
        _xvfb = xvfb;
        Display = display;
        Problem = problem;
    }

    /// <summary>A private server of this test's own with extra arguments (such as "-terminate" or "-extension GLX").</summary>
    public static XvfbDisplay Private(string arguments)
    {
        if (!OperatingSystem.IsLinux()) return new XvfbDisplay(null, null, "Xvfb is a Linux test tool");
        var (p, d, problem) = Start(arguments);
        return new XvfbDisplay(p, d, problem);
    }

    private static (Process?, string?, string?) Start(string arguments)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, null, "Xvfb is not installed (apt-get install xvfb), and there is no DISPLAY");
        // High numbers, away from the displays people pick by hand.
        for (int n = 1000 + Environment.ProcessId % 500, tries = 0; tries < 200; n++, tries++)
        {
            // A lock file naming a live process means another server holds the number. A socket or lock left by a
            // server that was killed is not a holder: Xvfb clears both itself when it starts.
            if (HeldByLiveServer(n)) continue;
            // -displayfd says when the server takes connections, without connecting to it: a client that came and
            // went would already reset (or end) a server started without -noreset.
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -displayfd 1 -screen 0 1024x1024x24 -nolisten tcp {arguments}")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(10)) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture) && !p.HasExited)
                return (p, $":{n}", null);
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        return (null, null, "Xvfb did not start on any free display number");
    }

    private static bool HeldByLiveServer(int n)
    {
        string text;
        try { text = File.ReadAllText($"/tmp/.X{n}-lock"); }
        catch (FileNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        return !int.TryParse(text.Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Fails under CI, skips elsewhere, when there is no display to test on.</summary>
    public void Require()
    {
        if (Display != null) return;
        // CI must have the window tests; a developer's machine without Xvfb may skip them.
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail($"the window test cannot run: {Problem}. scripts/test.sh installs Xvfb with apt-get.");
        Skip.If(true, $"window test skipped: {Problem}");
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        // Asked to end, the server removes its lock and socket; killed outright it would leave them behind.
        try
        {
            if (!_xvfb.HasExited)
            {
                using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                    term?.WaitForExit(2000);
                if (!_xvfb.WaitForExit(3000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
