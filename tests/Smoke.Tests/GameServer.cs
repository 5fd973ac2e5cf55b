/*
 * Gives a test a running game server with a database of its own. Start checks the requirements,
 * creates the database, launches the server process on it, reads the address from the server's
 * output and returns only once the readiness endpoint answers with success. Tests then talk to
 * BaseUrl and use EventIds and Submissions to look straight into the tables, past the server.
 * Dispose must be called, since it ends the process first and then drops the database.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Spindrome.Smoke.Tests;

/// <summary>
/// The built game server (src/Server/bin/CONFIG/net10.0/Spindrome.Server.dll) as a process on 127.0.0.1, on a
/// database of its own made in the PostgreSQL that scripts/test.sh starts (SPINDROME_TEST_POSTGRES). Skips, saying
/// why, where there is no server in the checkout or no PostgreSQL (under CI the latter fails). Disposing stops the
/// server and drops the database.
/// </summary>
internal sealed class GameServer : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The maintenance connection string leads to another database than the one made here, because
    /// PostgreSQL refuses to drop the database a session is connected to.
    /// </summary>
    private readonly string _maintenance, _database;
    private readonly ConcurrentQueue<string> _output;

    public string BaseUrl { get; }
    public string ConnectionString { get; }

    private GameServer(Process process, string baseUrl, string maintenance, string database, string connectionString, ConcurrentQueue<string> output)
    {
        _process = process;
        BaseUrl = baseUrl;
        _maintenance = maintenance;
        _database = database;
        ConnectionString = connectionString;
        _output = output;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a port. The listener is closed before the number is
    /// returned, so nothing reserves the port for the caller.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Skips (or under CI fails) the test when there is no server to start: none built, or no PostgreSQL.</summary>
    public static (string Dll, string Maintenance) Require()
    {
        var dll = DllPath();
        Skip.If(dll is null, "the game server is not in this checkout (src/Server), or not built");
        var maintenance = Environment.GetEnvironmentVariable("SPINDROME_TEST_POSTGRES");
        if (string.IsNullOrEmpty(maintenance))
        {
            const string why = "SPINDROME_TEST_POSTGRES is not set: run the tests with bash scripts/test.sh, which starts a private PostgreSQL";
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
            Skip.If(true, why);
        }
        // Both skips and failures throw, so this line is reached only with two usable values.
        return (dll!, maintenance!);
    }

    /// <summary>
    /// With port 0 the system picks the port, and the real address is known only from the line the
    /// server prints.
    /// </summary>
    public static GameServer Start(int port = 0)
    {
        var (dll, maintenance) = Require();
        // A name of our own making (hex digits): no parameter can stand for a database name.
        var database = "spindrome_smoke_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(maintenance))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            cmd.ExecuteNonQuery();
        }
        // The name went into CREATE DATABASE unquoted, which folds it to lower case, while a
        // connection string is matched exactly. It works for both because the prefix and the hex
        // digits are lower case already.
        var cs = new NpgsqlConnectionStringBuilder(maintenance) { Database = database }.ConnectionString;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.Environment["SPINDROME_CONNECTIONSTRINGS__SPINDROME"] = cs;
        psi.Environment["SPINDROME_URLS"] = $"http://127.0.0.1:{port}";
        // The handlers for the two streams can run at the same time on different threads, hence a
        // concurrent queue.
        var output = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of stdout. The first outcome set wins, so this fails the
            // start if no address was printed, and does nothing when a server that was already
            // listening is stopped.
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException("the server ended")); return; }
            output.Enqueue(e.Data);
            if (e.Data.StartsWith("listening on ", StringComparison.Ordinal)) listening.TrySetResult(e.Data["listening on ".Length..].Trim());
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        // Both streams are read all the time, as a full pipe would block the server on its next
        // write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // This first instance has no address yet; it exists so that the catch block can stop the
        // process and drop the database. The one made after the wait takes over the same process
        // and database.
        var server = new GameServer(process, "", maintenance, database, cs, output);
        try
        {
            // Wait returns false on a timeout but throws if the server ended first; both cases
            // reach the catch block.
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server did not start listening");
            // Without its trailing slash the address can be joined to paths such as "/readyz".
            server = new GameServer(process, listening.Task.Result.TrimEnd('/'), maintenance, database, cs, output);
            server.WaitReady();
            return server;
        }
        catch (Exception e)
        {
            server.Dispose();
            throw new InvalidOperationException($"the server did not start: {e.Message}\n{string.Join('\n', output)}", e);
        }
    }

    /// <summary>
    /// Polls because a server that listens may not be ready to serve. A refused connection, a
    /// request over five seconds (both arrive as AggregateException through Result) or an error
    /// status leads to another try 50 ms later; an ended process stops the wait at once.
    /// </summary>
    private void WaitReady()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            try { if (http.GetAsync(BaseUrl + "/readyz").Result.IsSuccessStatusCode) return; }
            catch (AggregateException) { }
            if (_process.HasExited) throw new InvalidOperationException("the server ended");
            Thread.Sleep(50);
        }
        throw new TimeoutException("the server did not become ready");
    }

    /// <summary>The ids of the events stored.</summary>
    public List<string> EventIds()
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        // The cast to text lets GetString read the id whatever the column's type.
        using var cmd = new NpgsqlCommand("SELECT id::text FROM events", c);
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>Score submissions the server accepted (one per board and idempotency key).</summary>
    public int Submissions()
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT count(*) FROM submissions", c);
        // PostgreSQL returns count(*) as a 64-bit number, so it is converted, not cast, to int.
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    private static string? DllPath()
    {
        // tests/Smoke.Tests/bin/CONFIG/TFM/ -> the repository root is five levels up.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        if (!File.Exists(Path.Combine(root, "src", "Server", "Server.csproj"))) return null;
        // The server built in the tests' own configuration comes first, then Release, then Debug;
        // the target framework folder must be the same as the tests' in each case.
        foreach (var c in new[] { config, "Release", "Debug" })
        {
            var dll = Path.Combine(root, "src", "Server", "bin", c, tfm, "Spindrome.Server.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    public void Dispose()
    {
        // The process can end between the check and the kill, which then throws; that is the
        // outcome wanted anyway.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
        _process.Dispose();
        // Connections opened by the queries above stay in the pool after their using blocks, so
        // they are closed before the drop; FORCE ends sessions that still remain on the server
        // side.
        NpgsqlConnection.ClearAllPools();
        // A failed drop is swallowed so that cleaning up does not hide the test's result; the
        // database then stays behind.
        try
        {
            using var c = new NpgsqlConnection(_maintenance);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }
}
