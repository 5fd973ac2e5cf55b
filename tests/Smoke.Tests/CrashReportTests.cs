using Microsoft.Data.Sqlite;

namespace Spindrome.Smoke.Tests;

/// <summary>An unhandled exception in the real executable leaves a crash file and a crash row behind.</summary>
public sealed class CrashReportTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableTheory]
    // In the main loop, late enough for the bot to have played; and on a thread of its own.
    [InlineData(1200, false)]
    [InlineData(60, true)]
    public void AnUnhandledExceptionIsWrittenDownThenTheGameClosesWithCode4(int frame, bool onThread)
    {
        if (_display.Display is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"the window test cannot run: {_display.Problem}");
            Skip.If(true, $"window test skipped: {_display.Problem}");
        }
        var data = Path.Combine(_dir, "data");
        var run = SpindromeProcess.Run(["--frames", "1500", "--data-dir", data, "--silent", "--autoplay"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display, ["SPINDROME_CRASH_AT_FRAME"] = frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["SPINDROME_CRASH_ON_THREAD"] = onThread ? "1" : null,
                ["SPINDROME_EVENTLOG_API_KEY"] = "not-a-key-but-secret", // the environment wins over services.json
            });

        // Its own code and one line of its own, not the runtime's abort (134) and its dump of the exception.
        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Contains(run.Stderr.Split('\n'), l => l.StartsWith("Spindrome: stopped on an unexpected error", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception.", run.Stderr);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "crashes"), "crash-*.txt"));
        var text = File.ReadAllText(file);
        Assert.Contains($"InvalidOperationException: crash asked for by SPINDROME_CRASH_AT_FRAME at frame {frame}", text);
        Assert.Contains("Last log lines:", text);
        Assert.Contains("event-log statistics started (no valid key", text);
        Assert.DoesNotContain("not-a-key-but-secret", text + File.ReadAllText(Path.Combine(data, "spindrome.log")));

        using var c = new SqliteConnection($"Data Source={Path.Combine(data, "analytics.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT exception, report_file FROM eventlog_crashes";
        using (var r = cmd.ExecuteReader())
        {
            Assert.True(r.Read());
            Assert.Equal("System.InvalidOperationException", r.GetString(0));
            Assert.Equal(file, r.GetString(1));
        }
        // The events of the run before the crash made it too (the bot visits the garage first, then plays).
        cmd.CommandText = "SELECT count(*) FROM eventlog_events WHERE name = 'car_played'";
        if (!onThread) Assert.True((long)cmd.ExecuteScalar()! >= 1);

        // The store and the lock were closed: the next start on the folder plays.
        var next = SpindromeProcess.Run(["--frames", "5", "--data-dir", data, "--silent"], new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Stderr}");
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, "spindrome.log")), l => l.Contains("moved it to", StringComparison.Ordinal));
    }
}
