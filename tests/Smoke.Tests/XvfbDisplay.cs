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
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) { Problem = "Xvfb is not installed (apt-get install xvfb), and there is no DISPLAY"; return; }
        for (int n = 90 + Environment.ProcessId % 50; n < 250; n++)
        {
            // A lock file or socket means another server holds the number.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1024x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The socket can appear before the server takes connections: wait until a client really gets in.
            while (DateTime.UtcNow < deadline && !p.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && Answers($":{n}"))) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && Answers($":{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        Problem = "Xvfb did not start on any free display number";
    }

    private static bool Answers(string display)
    {
        try
        {
            var h = XOpenDisplay(display);
            if (h == IntPtr.Zero) return false;
            XCloseDisplay(h);
            return true;
        }
        catch (DllNotFoundException)
        {
            return true; // no client library to ask with: trust the socket
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
