using System.Diagnostics;

namespace Spindrome.Smoke.Tests;

/// <summary>Starts the built executable (src/Spindrome/bin/CONFIG/net10.0/Spindrome.dll) with <c>dotnet</c>.</summary>
internal static class SpindromeProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string DllPath()
    {
        // tests/Smoke.Tests/bin/CONFIG/TFM/ -> the repository root is five levels up.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        foreach (var c in new[] { config, "Release", "Debug" })
        {
            var dll = Path.Combine(root, "src", "Spindrome", "bin", c, tfm, "Spindrome.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"Spindrome.dll is not built under {Path.Combine(root, "src", "Spindrome", "bin")}; build the solution first");
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DllPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Spindrome did not exit within {timeoutSeconds} s; stderr so far: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
