/*
 * Tests settings fetched from a file or an HTTP address, with a saved copy to fall back on and the
 * caller's defaults after that. A fetch works in the background and its completion arrives when
 * the world steps, so the tests fetch through a helper that steps until nothing is pending. They
 * then read typed values and look in the log for the reason a value was or was not used. Source
 * file, saved copy and log belong to one test's folder and instance, and fetches within a test
 * build on the copy left by earlier ones.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Spindrome.Engine;

namespace Spindrome.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so no case sees the
/// saved copy or log lines of another.
/// </summary>
public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases running at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-remote-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { ToConsole = false };
    private readonly World _world;

    public RemoteConfigTests()
    {
        Directory.CreateDirectory(_dir);
        _world = new World(log: _log);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a folder that
        // cannot be deleted is left behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes to the same name on each call, so a second call replaces the content while the
    /// source, its path, stays the same.
    /// </summary>
    private string File_(string json)
    {
        var path = Path.Combine(_dir, "config.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>Fetches and steps the world until the completion has arrived on the main loop.</summary>
    private int FetchAndWait(LocalRemoteConfig rc)
    {
        int completions = 0;
        void Done() => completions++;
        rc.FetchCompleted += Done;
        rc.Fetch(_world);
        Assert.Equal(0, completions); // never inside the call
        // The limit turns a fetch that never ends into a failed check on Pending below instead of
        // a test run that hangs.
        var until = DateTime.UtcNow.AddSeconds(15);
        // The sleep gives the background work time, and the step is what delivers a finished fetch
        // to this thread.
        while (rc.Pending > 0 && DateTime.UtcNow < until) { Thread.Sleep(2); _world.Step(1f / 60f); }
        // The same object is often fetched several times, and a handler left behind would go on
        // counting later fetches.
        rc.FetchCompleted -= Done;
        Assert.Equal(0, rc.Pending);
        return completions;
    }

    [Fact]
    public void TypedReadsFromAFileWithDefaultsForWhatIsMissingOrWrong()
    {
        // The text also holds a comment and a trailing comma, both of which strict JSON forbids
        // and this reader must accept.
        var rc = new LocalRemoteConfig(File_("""
            // the makers' tuning
            { "randomLevelLoopCoef": 0.2, "IceSize": 40, "DesertSize": 40.0, "CitySize": 2.5, "FarmSize": "40",
              "randomLevelRadiusMin": 1e999, "big": 1e39, "huge": 3000000000, "list": [1], "flag": true, }
            """), _dir, _log);
        Assert.Equal(1, FetchAndWait(rc));

        Assert.Equal(0.2f, rc.GetFloat("randomLevelLoopCoef", 0.05f));
        Assert.Equal(0.08f, rc.GetFloat("randomLevelIndexCoef", 0.08f)); // absent
        Assert.Equal(40, rc.GetInt("IceSize", 25));
        // A number written 40.0 still counts as whole, while 2.5 and the quoted "40" below give
        // the default.
        Assert.Equal(40, rc.GetInt("DesertSize", 25));
        Assert.Equal(25, rc.GetInt("CitySize", 25));
        Assert.Equal(25, rc.GetInt("FarmSize", 25));
        Assert.Equal(2.4f, rc.GetFloat("randomLevelRadiusMin", 2.4f));
        // 1e39 is above the largest float, about 3.4e38, and 3000000000 is above the largest int,
        // 2147483647, so both give the default rather than infinity or a wrapped number.
        Assert.Equal(1f, rc.GetFloat("big", 1f));
        Assert.Equal(7, rc.GetInt("huge", 7));
        Assert.Equal(7, rc.GetInt("list", 7));
        Assert.Equal(7, rc.GetInt("flag", 7));
        Assert.True(_log.Contains("\"FarmSize\" is \"40\" (a text), not a whole number; using the default 25"));
        Assert.True(_log.Contains("\"randomLevelRadiusMin\" is 1e999"));
        // One line per key and fetch, however often the key is read.
        rc.GetInt("FarmSize", 25);
        Assert.Single(_log.Recent, l => l.Contains("\"FarmSize\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoFetchesAtOnceBothCompleteAndSaveOneCopy()
    {
        var rc = new LocalRemoteConfig(File_("{ \"IceSize\": 40 }"), _dir, _log);
        int completions = 0;
        rc.FetchCompleted += () => completions++;
        // Both fetches start before the world steps, so they can overlap and try to save the same
        // copy at the same time.
        for (int i = 0; i < 2; i++) rc.Fetch(_world);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (rc.Pending > 0 && DateTime.UtcNow < until) { Thread.Sleep(2); _world.Step(1f / 60f); }
        Assert.Equal(2, completions);
        Assert.False(_log.Contains("could not be saved"), string.Join("\n", _log.Recent));
        // Listing the whole folder also catches a temporary file left by either save. The names
        // are sorted because GetFiles promises no order.
        Assert.Equal(new[] { "config.json", LocalRemoteConfig.CacheFileName }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Pairs a broken content with the words its log line must hold. A list is valid JSON but has
    /// no keys, so it gets a reason of its own.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"IceSize\": 40", "not valid JSON" },
        { "[40]", "the top level is a list" },
        { "", "not valid JSON" },
        { "{ \"IceSize\": NaN }", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileFallsBackToTheSavedCopyOfTheSameSource(string bad, string message)
    {
        var path = File_("{ \"IceSize\": 40 }");
        var rc = new LocalRemoteConfig(path, _dir, _log);
        FetchAndWait(rc);
        // Without a copy from this first good fetch, the fallback below would have nothing to fall
        // back on.
        Assert.True(File.Exists(Path.Combine(_dir, LocalRemoteConfig.CacheFileName)), string.Join("\n", _log.Recent));

        File.WriteAllText(path, bad);
        Assert.Equal(1, FetchAndWait(rc)); // a failed fetch completes too
        Assert.Equal(40, rc.GetInt("IceSize", 25));
        Assert.True(_log.Contains(message), string.Join("\n", _log.Recent));
        // The 40 alone could be left over from the first fetch; this line shows that the copy was
        // used.
        Assert.True(_log.Contains("using the copy saved"));

        // Another source's copy never stands in.
        var other = new LocalRemoteConfig(Path.Combine(_dir, "missing.json"), _dir, _log);
        // The copy in the folder belongs to config.json, so a source with another path must get
        // the default 25 even though a usable file lies there.
        FetchAndWait(other);
        Assert.Equal(25, other.GetInt("IceSize", 25));
        Assert.True(_log.Contains("could not be read (no such file); no saved copy, using the defaults"));
    }

    /// <summary>{ "IceSize": 40 } padded with spaces to exactly <paramref name="bytes"/> bytes.</summary>
    private static string Padded(int bytes)
    {
        const string json = "{ \"IceSize\": 40 }";
        // Drops the closing brace, pads, and closes again: 16 characters, then bytes - 17 spaces,
        // then 1. The text is ASCII, so characters equal bytes. The size must be at least 17, or
        // the space count turns negative and throws.
        return json[..^1] + new string(' ', bytes - json.Length) + "}";
    }

    [Theory]
    [InlineData(LocalRemoteConfig.MaxBytes, true)]
    [InlineData(LocalRemoteConfig.MaxBytes + 1, false)]
    public void AFileIsReadUpToItsCapAndNotAByteMore(int bytes, bool read)
    {
        var rc = new LocalRemoteConfig(File_(Padded(bytes)), _dir, _log);
        FetchAndWait(rc);
        Assert.Equal(read ? 40 : 25, rc.GetInt("IceSize", 25));
        bool refused = _log.Contains($"holds more than {LocalRemoteConfig.MaxBytes} bytes); no saved copy, using the defaults");
        // Exactly one of the two must hold: the file was read, or the log says it was too large.
        Assert.True(refused != read, string.Join("\n", _log.Recent));
    }

    /// <summary>
    /// A device named as the source itself, a link to that device under the source's own name, and
    /// a named pipe under that name.
    /// </summary>
    public enum Planted { ZeroDevice, LinkToZeroDevice, Pipe }

    /// <summary>
    /// Reading the zero device never reaches an end, and opening a pipe with no writer blocks, so
    /// these must be refused by their kind before any reading.
    /// </summary>
    [SkippableTheory]
    [InlineData(Planted.ZeroDevice)]
    [InlineData(Planted.LinkToZeroDevice)]
    [InlineData(Planted.Pipe)]
    public void ASourceThatIsNoRegularFileIsRefusedAtOnceAndTheCopyServes(Planted kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as on Linux");
        var path = File_("{ \"IceSize\": 40 }");
        var rc = new LocalRemoteConfig(path, _dir, _log);
        FetchAndWait(rc);
        // Frees the name, so that the link or the pipe can be made at the very path the saved copy
        // belongs to.
        File.Delete(path);
        // Here the source itself changes, so the copy does not apply and 25 is expected; the other
        // two kinds keep the path and get 40.
        if (kind == Planted.ZeroDevice) rc = new LocalRemoteConfig(path = "/dev/zero", _dir, _log);
        else if (kind == Planted.LinkToZeroDevice) File.CreateSymbolicLink(path, "/dev/zero");
        else System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();

        FetchAndWait(rc);
        Assert.True(_log.Contains("is not a regular file"), string.Join("\n", _log.Recent));
        // The copy is only ever that of the same source.
        Assert.Equal(kind == Planted.ZeroDevice ? 25 : 40, rc.GetInt("IceSize", 25));
    }

    [Fact]
    public void ASavedCopyBeyondItsCapIsNotReadAndAFailedFetchWithoutACopyGivesTheDefaults()
    {
        var path = File_("{ \"IceSize\": 40 }");
        var rc = new LocalRemoteConfig(path, _dir, _log);
        FetchAndWait(rc);
        Assert.Equal(40, rc.GetInt("IceSize", 25));
        var copy = Path.Combine(_dir, LocalRemoteConfig.CacheFileName);
        // The same source's copy, grown far past what any source could have left (by hand, or another program).
        var text = File.ReadAllText(copy);
        // Puts the padding inside the closing brace, so the copy is too long by its size while its
        // JSON stays well formed.
        File.WriteAllText(copy, text[..^1] + new string(' ', LocalRemoteConfig.MaxCopyBytes) + "}");
        File.WriteAllText(path, "{ broken");

        FetchAndWait(rc);
        // This object held 40 a moment ago, so 25 shows that a failed fetch also clears the values
        // already in memory.
        Assert.Equal(25, rc.GetInt("IceSize", 25));
        Assert.True(_log.Contains($"cannot be used ({copy} holds more than {LocalRemoteConfig.MaxCopyBytes} bytes)"), string.Join("\n", _log.Recent));
        Assert.True(_log.Contains("no saved copy, using the defaults"));

        // No copy at all: the values of the last good fetch do not linger either.
        File.WriteAllText(path, "{ \"IceSize\": 40 }");
        // Writes a good copy again and brings 40 back, so the final 25 must come from the deleted
        // copy and the broken source.
        FetchAndWait(rc);
        File.Delete(copy);
        File.WriteAllText(path, "{ broken");
        FetchAndWait(rc);
        Assert.Equal(25, rc.GetInt("IceSize", 25));
    }

    [Fact]
    public void AnAddressIsFetchedWithATimeOutAndItsCopyServesWhenItFails()
    {
        // One answer per connection, in the order of the fetches below; adding or moving a fetch
        // shifts the answers that follow.
        var answers = new Queue<string?>(new[]
        {
            "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n\r\n{\"randomIceOffset\": 0.5}",
            "HTTP/1.1 503 Service Unavailable\r\n\r\n",
            null, // never answers
            // More than a configuration, with its length said and without.
            $"HTTP/1.1 200 OK\r\nContent-Length: {LocalRemoteConfig.MaxBytes + 1}\r\n\r\n{Padded(LocalRemoteConfig.MaxBytes + 1).Replace("40", "41")}",
            $"HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{Padded(LocalRemoteConfig.MaxBytes + 1).Replace("40", "41")}",
        });
        using var server = new TinyServer(answers);
        // Long enough that a loaded machine still answers the first two in time.
        var rc = new LocalRemoteConfig(server.Url, _dir, _log, TimeSpan.FromSeconds(2));

        FetchAndWait(rc);
        Assert.Equal(0.5f, rc.GetFloat("randomIceOffset", 1f));
        FetchAndWait(rc);
        Assert.True(_log.Contains("HTTP 503"));
        Assert.Equal(0.5f, rc.GetFloat("randomIceOffset", 1f));
        // Takes the full two seconds of the time-out, well inside the fifteen that the helper
        // waits.
        FetchAndWait(rc);
        Assert.True(_log.Contains("did not answer within 2 s"));
        Assert.Equal(0.5f, rc.GetFloat("randomIceOffset", 1f));
        for (int i = 0; i < 2; i++)
        {
            FetchAndWait(rc);
            // The oversized answers say 41 and the saved copy has no IceSize, so 25 means that
            // nothing of the large body was used.
            Assert.Equal(25, rc.GetInt("IceSize", 25));
            Assert.Equal(0.5f, rc.GetFloat("randomIceOffset", 1f));
        }
        // The word "buffer" sets the two oversized answers apart from the 503 and the time-out,
        // which fell back to the copy too.
        Assert.Equal(2, _log.Recent.Count(l => l.Contains("using the copy saved", StringComparison.Ordinal) && l.Contains("buffer", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheServersSettingsAreAskedAgainWithTheirETagAndANotModifiedKeepsThem()
    {
        using var server = new Online.ContractServer().Start();
        server.Config = "{\"IceSize\": 40}";
        var source = new Uri(server.Address, "v1/config").AbsoluteUri;
        var rc = new LocalRemoteConfig(source, _dir, _log);
        FetchAndWait(rc);
        FetchAndWait(rc);
        Assert.Equal(40, rc.GetInt("IceSize", 25));
        // A new copy of the game starts from the saved copy's ETag too.
        var next = new LocalRemoteConfig(source, _dir, _log);
        FetchAndWait(next);
        Assert.Equal(40, next.GetInt("IceSize", 25));
        server.Config = "{\"IceSize\": 55}";
        FetchAndWait(next);
        Assert.Equal(55, next.GetInt("IceSize", 25));

        // In order: the first fetch, its repeat, the new object's first fetch, and its fetch after
        // the settings changed. The first has no ETag to send.
        var asks = server.Requests.Select(r => r.Header("if-none-match")).ToList();
        Assert.Null(asks[0]);
        Assert.NotNull(asks[1]);
        Assert.Equal(asks[1], asks[2]);
        Assert.Equal(asks[1], asks[3]); // the old ETag, answered with the new settings
        // The second and third requests were answered as unchanged; the first had nothing to
        // compare and the fourth brought new settings.
        Assert.Equal(2, _log.Recent.Count(l => l.Contains("unchanged at " + source, StringComparison.Ordinal)));
    }

    /// <summary>Answers each connection with the next canned response (null: holds it open without a word).</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which is known once the listener has started;
        /// Url is therefore built after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Connections kept open without an answer. The accept loop adds to the list and Dispose
        /// walks it on another thread, hence the lock.
        /// </summary>
        private readonly List<TcpClient> _held = new();

        public TinyServer(Queue<string?> answers)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json";
            _ = Task.Run(async () =>
            {
                while (answers.Count > 0)
                {
                    TcpClient client;
                    // Stopping the listener makes a waiting accept throw, and that is how the loop
                    // ends when answers are left over.
                    try { client = await _listener.AcceptTcpClientAsync(); } catch (Exception) { return; }
                    var answer = answers.Dequeue();
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // Takes in the request without looking at it: the answer depends on the order
                    // of connections, not on what was asked.
                    _ = await stream.ReadAsync(buffer);
                    // Closing the connection would look like a failed request; holding it open is
                    // what makes the client run into its time-out.
                    if (answer is null) { lock (_held) _held.Add(client); continue; }
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(answer));
                    // For answers without a Content-Length, closing the connection is what tells
                    // the client that the body has ended.
                    client.Dispose();
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
