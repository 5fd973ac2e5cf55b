/*
 * Runs the HTTP connectivity probe against servers on the loopback address and checks its verdict
 * for plain answers and redirects. One server gives the answer under test, and a second stands
 * where a redirect may point and must never be asked. The test steps a world until the probe's
 * callback has set the answer, then compares the request counts of both servers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Spindrome.Engine.Tests;

/// <summary>The connectivity probe against a local web server: what counts as connected, and where it never goes.</summary>
public sealed class ConnectivityProbeTests
{
    /// <summary>
    /// A redirect to an http or https target counts as connected by its mere presence, since the
    /// target is not fetched. Other schemes, a missing target and error statuses count as not
    /// connected.
    /// </summary>
    [Theory]
    [InlineData("200 OK", null, true)]
    [InlineData("503 Service Unavailable", null, false)]
    [InlineData("404 Not Found", null, false)]
    [InlineData("302 Found", "http://localhost:{other}/landing", true)]      // another host: not followed
    [InlineData("301 Moved Permanently", "https://localhost:{other}/", true)]
    [InlineData("307 Temporary Redirect", "//localhost:{other}/x", true)]    // scheme-relative: still http
    [InlineData("302 Found", "ftp://localhost:{other}/", false)]
    [InlineData("302 Found", "file:///etc/passwd", false)]
    [InlineData("302 Found", "javascript:alert(1)", false)]
    [InlineData("302 Found", null, false)]                                    // a redirect to nowhere
    public void AnswersAndRedirects(string status, string? location, bool connected)
    {
        using var other = new OneShotServer("200 OK", null);
        // The second server must exist first, because its port is known only once it listens.
        using var server = new OneShotServer(status, location?.Replace("{other}", other.Port.ToString(), StringComparison.Ordinal));
        using var probe = new HttpConnectivityProbe(new Uri($"http://127.0.0.1:{server.Port}/"), TimeSpan.FromSeconds(5));
        var world = new World();
        bool? answer = null;

        probe.Check(world, ok => answer = ok);
        // Longer than the probe's own 5 s limit. If no answer comes, it stays null and the
        // comparison below fails instead of looping for ever.
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (answer is null && DateTime.UtcNow < guard)
        {
            world.Step(1f / 60f);
            Thread.Sleep(5);
        }

        Assert.Equal(connected, answer);
        // Exactly one request means the probe neither retried nor skipped asking.
        Assert.Equal(1, server.Requests);
        Assert.Equal(0, other.Requests);
    }

    /// <summary>Answers every connection with one fixed response and counts the requests.</summary>
    private sealed class OneShotServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Written by the server task and read by the test thread, hence the Interlocked and
        /// Volatile access.
        /// </summary>
        private int _requests;

        public OneShotServer(string status, string? location)
        {
            _listener.Start();
            // Content-Length matches the two bytes of the body, and closing the connection makes a
            // later request open a new one, which the loop below accepts.
            var response = $"HTTP/1.1 {status}\r\n" + (location is null ? "" : $"Location: {location}\r\n") +
                           "Content-Length: 2\r\nConnection: close\r\n\r\nok";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    // Stopping the server makes the pending accept throw, which is the normal way
                    // out of this task.
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        // Bytes received so far; reading goes on until the blank line that ends
                        // the head, the client closes, or the buffer is full.
                        var read = 0;
                        try
                        {
                            // Read the request head, then answer.
                            while (!Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal) && read < buffer.Length)
                            {
                                var n = await stream.ReadAsync(buffer.AsMemory(read), _stop.Token);
                                if (n == 0) break;
                                read += n;
                            }
                            // A connection that sent nothing is not counted. Counting comes before
                            // the answer, so the total is up to date once the client has its
                            // response.
                            if (read > 0) Interlocked.Increment(ref _requests);
                            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
                        }
                        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
                    }
                }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public int Requests => Volatile.Read(ref _requests);

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
