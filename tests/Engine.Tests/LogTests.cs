/*
 * Checks Log through the files it leaves on disk and the lines it keeps in Recent. Each test opens
 * a log in its own temporary folder, or on a device that refuses writes, and logs a few lines.
 * Where the file contents matter, the log is disposed first so that everything has been written
 * and the file is free to read. Rotation is tested with a small size cap, both while logging and
 * on opening a file that is already too big.
 */
using System.Globalization;

namespace Spindrome.Engine.Tests;

/// <summary>The developer log: a log file that cannot be written never stops the game, and its lines read the same everywhere.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> UnwritableFiles => new() { "a folder in its place", "a full disk" };

    /// <summary>
    /// The two kinds fail at different moments: a folder at the path stops the file from being
    /// opened, while /dev/full opens but refuses what is written. The device does not exist on
    /// every system, hence the skip.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(UnwritableFiles))]
    public void ALogFileThatCannotBeWrittenFallsBackToStandardErrorOnce(string kind)
    {
        string path;
        if (kind == "a full disk")
        {
            Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
            path = "/dev/full";
        }
        else
        {
            path = Path.Combine(_dir, "spindrome.log");
            Directory.CreateDirectory(path);
        }
        using var log = new Log { ToConsole = false };

        log.OpenFile(path);
        for (var i = 0; i < 5; i++) log.Info($"line {i}");
        log.Warn("still going");

        // Six lines are logged, yet the switch to standard error is announced once and names the
        // path. Recent goes on collecting lines regardless.
        var notices = log.Recent.Where(l => l.Contains("standard error", StringComparison.Ordinal)).ToList();
        Assert.Single(notices);
        Assert.Contains(path, notices[0]);
        Assert.Contains("[warn] still going", log.Recent);
    }

    /// <summary>
    /// These cultures default to other calendars. Under the Thai one, 2026 would be written as
    /// 2569, outside the range checked at the end.
    /// </summary>
    [Theory]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void TimestampsUseTheGregorianCalendarWhateverTheCulture(string culture)
    {
        var path = Path.Combine(_dir, "spindrome.log");
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            using var log = new Log { ToConsole = false };
            log.OpenFile(path);
            log.Info("hello");
        }
        finally
        {
            // Puts the thread's culture back even when the test fails, since later tests may run
            // on the same thread.
            CultureInfo.CurrentCulture = before;
        }

        var line = File.ReadAllLines(path).Single();
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} \[info\] hello$", line);
        var year = int.Parse(line[..4], CultureInfo.InvariantCulture);
        Assert.InRange(year, DateTime.Now.Year - 1, DateTime.Now.Year + 1);
    }

    [Fact]
    public void AFullLogBecomesTheOneRotatedCopyAndANewFileBegins()
    {
        var path = Path.Combine(_dir, "spindrome.log");
        using (var log = new Log { ToConsole = false, MaxFileBytes = 2000 })
        {
            log.OpenFile(path);
            // Each line takes about 70 bytes, so 200 of them make some 14,000 and force several
            // rotations at a cap of 2000.
            for (var i = 0; i < 200; i++) log.Info($"line {i:000} and some padding to fill the file");
        }

        // Two files of about the cap at most: the newest lines in the file, the ones just before in NAME.1, the oldest gone.
        Assert.Equal([path, path + ".1"], Directory.GetFiles(_dir).Order());
        // The extra 100 bytes allow for one line running past the cap.
        foreach (var f in new[] { path, path + ".1" }) Assert.InRange(new FileInfo(f).Length, 1, 2000 + 100);
        Assert.EndsWith("line 199 and some padding to fill the file", File.ReadAllLines(path)[^1]);
        var older = File.ReadAllLines(path + ".1");
        // Split at spaces, a line gives date, time, level, the word "line" and then its number, at
        // index 4.
        var firstKept = int.Parse(File.ReadAllLines(path)[0].Split(' ')[4], CultureInfo.InvariantCulture);
        // The rotated copy ends with the number just before the first one in the current file, so
        // no line is lost between them.
        Assert.EndsWith($"line {firstKept - 1:000} and some padding to fill the file", older[^1]);
        Assert.DoesNotContain(older, l => l.Contains("line 000", StringComparison.Ordinal));
    }

    [Fact]
    public void ALogLeftFullByTheLastRunIsRotatedWhenOpened()
    {
        var path = Path.Combine(_dir, "spindrome.log");
        // At 3001 bytes the file is already over the cap, so opening it must move it to .1,
        // replacing the older copy there, before the new line is written.
        File.WriteAllText(path, new string('x', 3000) + "\n");
        File.WriteAllText(path + ".1", "the run before the last\n");
        using (var log = new Log { ToConsole = false, MaxFileBytes = 2000 })
        {
            log.OpenFile(path);
            log.Info("this run");
        }

        Assert.Matches(@"\[info\] this run$", File.ReadAllLines(path).Single());
        Assert.StartsWith("xxx", File.ReadAllText(path + ".1"));
    }
}
