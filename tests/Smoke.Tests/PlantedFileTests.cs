/*
 * Runs a copy of the built game with one input swapped for a named pipe or the endless zero
 * device, then checks that it still plays its 60 frames. Each case spoils one file in its own
 * copy, or passes the device on the command line, before the process starts. The proof is
 * threefold: exit code 0, the frame count in the stats file, and a warning in the log that names
 * the input.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Spindrome.Smoke.Tests;

/// <summary>The real executable with files from outside that are not what they claim to be: it reads none of them whole,
/// waits on none of them, says so in its log and plays on.</summary>
public sealed class PlantedFileTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    /// <summary>
    /// The test framework builds a new instance for each case, so a spoiled copy is never reused by
    /// the next one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-planted-").FullName;

    public PlantedFileTests(XvfbDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opening a pipe for reading blocks until somebody opens it for writing, and here nobody does.
    /// The real file goes first because mkfifo refuses a path that exists.
    /// </summary>
    private static void Pipe(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        Process.Start("mkfifo", path)!.WaitForExit();
    }

    /// <summary>
    /// Reads from the zero device never reach an end, so a reader that wants the whole file would
    /// allocate until memory ran out.
    /// </summary>
    private static void LinkToZeroDevice(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        File.CreateSymbolicLink(path, "/dev/zero");
    }

    [SkippableTheory]
    // Beside the executable: the settings and the table read on workers, the font and the icons while the window opens.
    [InlineData("services.json is a pipe", "services.json could not be read")]
    [InlineData("services.json is a link to the zero device", "services.json could not be read")]
    [InlineData("the language table is a pipe", "localisation table")]
    [InlineData("the font is a pipe", "ui: the font")]
    [InlineData("a window icon is a pipe", "host: the window icon")]
    // Named on the command line.
    [InlineData("the remote settings are the zero device", "remote configuration: /dev/zero could not be read")]
    public void APlantedFileNeitherHangsTheGameNorFillsItsMemory(string planted, string line)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as on Linux");
        _display.Require();
        // The files are replaced in a copy, since the other tests start the game from the build
        // folder itself.
        var game = SpindromeProcess.CopyOfTheGame(Path.Combine(_dir, "game"));
        var folder = Path.GetDirectoryName(game)!;
        var data = Path.Combine(_dir, "data");
        var stats = Path.Combine(_dir, "stats.json");
        var args = new List<string> { "--frames", "60", "--silent", "--data-dir", data, "--stats", stats };
        switch (planted)
        {
            case "services.json is a pipe": Pipe(Path.Combine(folder, "services.json")); break;
            case "services.json is a link to the zero device": LinkToZeroDevice(Path.Combine(folder, "services.json")); break;
            case "the language table is a pipe": Pipe(Path.Combine(folder, "content", "localisation.csv")); break;
            case "the font is a pipe": Pipe(Path.Combine(folder, "fonts", "Quicksand-Bold.ttf")); break;
            case "a window icon is a pipe": Pipe(Path.Combine(folder, "icons", "spindrome-32.png")); break;
            // The remaining case leaves the copy untouched and only adds an argument.
            default: args.AddRange(["--remote-config", "/dev/zero"]); break;
        }

        // A game that waits on the pipe shows up as a TimeoutException after 60 seconds. The null
        // removes WAYLAND_DISPLAY from the environment, which leaves the X display as the one on
        // offer.
        var run = SpindromeProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null },
            timeoutSeconds: 60, dll: game);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(60, doc.RootElement.GetProperty("frames").GetInt32());
        // Both texts must stand on the same line, so an unrelated warning does not satisfy the
        // case.
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "spindrome.log")), l => l.Contains("[warn]", StringComparison.Ordinal) && l.Contains(line, StringComparison.Ordinal));
    }
}
