using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http;

namespace Spindrome.TestSupport;

/// <summary>
/// The built server (src/Server/bin/CONFIG/net10.0/Spindrome.Server.dll) as a process of its own on a free port of
/// 127.0.0.1, against a fresh database (or the one given): <c>using var server = TestServer.Start();</c> then
/// <see cref="BaseUrl"/>. Disposing stops it and drops the database it made. A project that uses it references
/// tests/TestSupport, which builds the server first.
/// </summary>
public sealed class TestServer : IDisposable
{
    readonly Process _process;
    readonly TestDatabase? _ownDatabase;
    readonly ConcurrentQueue<string> _output = new();

    public string BaseUrl { get; }
    public string ConnectionString { get; }
    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;
    /// <summary>What the server wrote so far (its log lines), for a failing test's message.</summary>
    public string Output => string.Join('\n', _output);

    TestServer(Process process, string baseUrl, string connectionString, TestDatabase? own, ConcurrentQueue<string> output)
    {
        _process = process;
        BaseUrl = baseUrl;
        ConnectionString = connectionString;
        _ownDatabase = own;
        _output = output;
    }

    /// <param name="connectionString">The database to use; null makes a fresh one from SPINDROME_TEST_POSTGRES.</param>
    /// <param name="settings">More settings, as the server reads them (for example <c>["Redis"] = "127.0.0.1:6379"</c>).</param>
    /// <param name="port">0 for a free port.</param>
    public static TestServer Start(string? connectionString = null, IDictionary<string, string>? settings = null, int port = 0, int timeoutSeconds = 60)
    {
        TestDatabase? own = connectionString is null ? new TestDatabase() : null;
        var cs = connectionString ?? own!.ConnectionString;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DllPath());
        psi.Environment["SPINDROME_CONNECTIONSTRINGS__SPINDROME"] = cs;
        psi.Environment["SPINDROME_URLS"] = $"http://127.0.0.1:{port}";
        foreach (var (k, v) in settings ?? new Dictionary<string, string>()) psi.Environment["SPINDROME_" + k.Replace(":", "__")] = v;
        var process = Process.Start(psi)!;
        var output = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException("the server ended")); return; }
            output.Enqueue(e.Data);
            if (e.Data.StartsWith("listening on ", StringComparison.Ordinal)) listening.TrySetResult(e.Data["listening on ".Length..].Trim());
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!listening.Task.Wait(TimeSpan.FromSeconds(timeoutSeconds))) throw new TimeoutException("the server did not start listening");
            var server = new TestServer(process, listening.Task.Result, cs, own, output);
            server.WaitReady(timeoutSeconds);
            return server;
        }
        catch (Exception e)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            own?.Dispose();
            throw new InvalidOperationException($"the server did not start: {e.Message}\n{string.Join('\n', output)}", e);
        }
    }

    /// <summary>Waits until /readyz answers 200 (the schema applied, the database reachable).</summary>
    public void WaitReady(int timeoutSeconds = 60)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (http.GetAsync(BaseUrl + "/readyz").Result.IsSuccessStatusCode) return;
            }
            catch (AggregateException) { }
            if (_process.HasExited) throw new InvalidOperationException("the server ended");
            Thread.Sleep(50);
        }
        throw new TimeoutException("the server did not become ready");
    }

    /// <summary>Ends the server at once (SIGKILL), as a crash or kill -9 would.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
    }

    public static string DllPath()
    {
        // tests/X/bin/CONFIG/TFM/ -> the repository root is five levels up.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        foreach (var c in new[] { config, "Release", "Debug" })
        {
            var dll = Path.Combine(root, "src", "Server", "bin", c, tfm, "Spindrome.Server.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"Spindrome.Server.dll is not built under {Path.Combine(root, "src", "Server", "bin")}; build the solution first");
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _ownDatabase?.Dispose();
    }
}
