/*
 * Checks how a saved window rectangle is fitted to the present monitors, and how it is written to
 * and read from its file. The fitting tests are pure calculations on WindowState and ScreenArea,
 * in desktop pixels with y growing downwards. The file test works in a temporary folder that the
 * constructor creates and Dispose deletes, with a fresh one for each test case because xUnit
 * builds a new instance every time.
 */
namespace Spindrome.Engine.Tests;

/// <summary>The window's state between runs: fitted to the monitors there are now, and its file.</summary>
public sealed class WindowStateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-window-" + Guid.NewGuid().ToString("N"));

    public WindowStateTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open or protected must not turn a passed test into a failure, so the
        // folder is then left behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly ScreenArea Primary = new(0, 0, 1920, 1080);
    private static readonly ScreenArea RightOfIt = new(1920, 0, 2560, 1440);
    private static readonly ScreenArea LeftOfIt = new(-1280, 200, 1280, 1024);

    /// <summary>
    /// Size is capped to the chosen monitor first, then position is clamped. Over the bottom edge,
    /// y becomes 1080 - 960 = 120. The window at x 1800 has 120 of its 800 columns on the primary
    /// and 680 on the right, so it moves to 1920. Far right, x becomes 1920 + 2560 - 540 = 3940.
    /// </summary>
    public static TheoryData<string, int[], int[]> Placements() => new()
    {
        // what, saved x y w h, expected x y w h (monitors: the primary, one right of it, one left of it and lower)
        { "inside the primary: as it was", new[] { 100, 80, 540, 960 }, new[] { 100, 80, 540, 960 } },
        { "on the right-hand monitor: as it was", new[] { 2500, 300, 1280, 720 }, new[] { 2500, 300, 1280, 720 } },
        { "on the left-hand monitor, at negative x", new[] { -1200, 250, 540, 700 }, new[] { -1200, 250, 540, 700 } },
        { "over the primary's bottom edge: pulled up", new[] { 300, 500, 540, 960 }, new[] { 300, 120, 540, 960 } },
        { "mostly on the right-hand monitor: pulled onto it", new[] { 1800, 100, 800, 600 }, new[] { 1920, 100, 800, 600 } },
        { "above every monitor: pulled down", new[] { 400, -700, 540, 960 }, new[] { 400, 0, 540, 960 } },
        { "far off to the right: onto the nearest", new[] { 9000, 200, 540, 960 }, new[] { 3940, 200, 540, 960 } },
        { "taller than its monitor: as tall as it", new[] { 100, 100, 540, 1300 }, new[] { 100, 0, 540, 1080 } },
        { "bigger than any: the size of its own", new[] { 2000, 10, 5000, 3000 }, new[] { 1920, 0, 2560, 1440 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ASavedWindowIsPutWhollyOnAMonitorThereIsNow(string what, int[] saved, int[] expected)
    {
        var monitors = new[] { Primary, RightOfIt, LeftOfIt };
        var fitted = new WindowState(saved[0], saved[1], saved[2], saved[3], Fullscreen: true).FitTo(monitors);
        // Compared with == rather than Assert.Equal so that a failure can name the row; Fullscreen
        // has to come through unchanged too.
        Assert.True(new WindowState(expected[0], expected[1], expected[2], expected[3], true) == fitted, $"{what}: {fitted}");
    }

    [Fact]
    public void AMonitorUnpluggedSendsItsWindowToOneThatIsLeftAndNoMonitorsLeavesItAlone()
    {
        var onTheSecond = new WindowState(2600, 400, 1280, 720, false);
        // Clamped to the primary's far edges: 1920 - 1280 = 640 and 1080 - 720 = 360.
        Assert.Equal(onTheSecond with { X = 640, Y = 360 }, onTheSecond.FitTo(new[] { Primary }));
        Assert.Equal(onTheSecond, onTheSecond.FitTo(Array.Empty<ScreenArea>()));
    }

    [Fact]
    public void TheFileKeepsTheStateAndAnUnusableOneIsLeftOutWithAWarning()
    {
        var path = Path.Combine(_dir, WindowStateFile.FileName);
        var warnings = new List<string>();
        Assert.Null(WindowStateFile.Load(path, warnings.Add));
        Assert.Empty(warnings); // a first run has no file, and nothing to say about it

        var state = new WindowState(-1200, 35, 700, 820, Fullscreen: true);
        WindowStateFile.Save(path, state);
        Assert.Equal(state, WindowStateFile.Load(path, warnings.Add));
        WindowStateFile.Save(path, state with { Fullscreen = false });
        Assert.Equal(state with { Fullscreen = false }, WindowStateFile.Load(path, warnings.Add));
        Assert.Empty(warnings);
        Assert.Single(Directory.GetFiles(_dir)); // the side file it was written through is gone

        // In turn: broken JSON, an array instead of an object, a missing height, a size too small,
        // one too large, an x beyond int, an x that fits an int but is still refused, and a file
        // over the size limit. Each must give null and exactly one warning naming the path.
        foreach (var bad in new[]
        {
            "{ not json", "[1, 2]", """{"x": 1, "y": 2, "width": 700}""", """{"x": 1, "y": 2, "width": 20, "height": 30}""",
            """{"x": 1, "y": 2, "width": 99999, "height": 800}""", """{"x": 1e12, "y": 2, "width": 700, "height": 800}""",
            """{"x": 5000000, "y": 2, "width": 700, "height": 800}""", new string(' ', WindowStateFile.MaxBytes + 1),
        })
        {
            File.WriteAllText(path, bad);
            warnings.Clear();
            Assert.Null(WindowStateFile.Load(path, warnings.Add));
            Assert.Single(warnings);
            Assert.Contains(path, warnings[0]);
        }

        // The file has to go first, as a directory cannot be created under its name. Reading a
        // directory must then warn, not throw.
        File.Delete(path);
        Directory.CreateDirectory(path);
        warnings.Clear();
        Assert.Null(WindowStateFile.Load(path, warnings.Add));
        Assert.Single(warnings);
    }
}
