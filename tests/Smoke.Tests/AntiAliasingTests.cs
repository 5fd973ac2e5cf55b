using Spindrome.Engine;

namespace Spindrome.Smoke.Tests;

/// <summary>The 3D picture is smoothed by default, on the software renderer the tests run on too, and smoothing keeps the
/// picture: the same frame without it differs along edges only, with the same colours (the power mode's grade and
/// aberration ride in the smoothing pass when the picture is rendered small, so losing them there would show). A screen's
/// darkened backdrop is done in the picture's pass to the window when there is one, and by the UI when the picture is
/// drawn on the window directly: the end screen is as dark either way.</summary>
public sealed class AntiAliasingTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-aa-").FullName;

    public AntiAliasingTests(XvfbDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // In the power mode: the grade and the aberration are on, so a smoothing pass that dropped them would show.
    [SkippableFact]
    public void TheSmoothedFrameIsTheSameFrameWithSofterEdges()
    {
        _display.Require();
        var (on, onLog) = Shot("on", antiAliasing: null);
        var (off, offLog) = Shot("off", antiAliasing: "0");
        Assert.Contains("anti-aliasing on", onLog);
        Assert.Contains("anti-aliasing off", offLog);

        int pixels = on.Width * on.Height, changed = 0;
        var sumOn = new double[3];
        var sumOff = new double[3];
        for (int i = 0; i < on.Rgb.Length; i++)
        {
            sumOn[i % 3] += on.Rgb[i];
            sumOff[i % 3] += off.Rgb[i];
        }
        for (int y = 0; y < on.Height; y++)
            for (int x = 0; x < on.Width; x++)
            {
                var a = on.Pixel(x, y);
                var b = off.Pixel(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) changed++;
            }
        // Smoothing touches the edges, which are a small share of the picture, and nothing else.
        Assert.True(changed > pixels / 1000, $"only {changed} of {pixels} pixels changed: the picture was not smoothed");
        Assert.True(changed < pixels / 8, $"{changed} of {pixels} pixels changed: more than the edges");
        for (int c = 0; c < 3; c++)
        {
            double meanOn = sumOn[c] / pixels, meanOff = sumOff[c] / pixels;
            Assert.True(Math.Abs(meanOn - meanOff) < 1.5, $"channel {c}: mean {meanOn:0.0} smoothed, {meanOff:0.0} not");
        }
    }

    // The end screen's backdrop: the default picture (rendered small, smoothed, then scaled up: the pass to the window
    // darkens it) against the picture at full size without smoothing or effects, drawn on the window directly (the UI
    // lays the backdrop over it). Dropped or laid twice on either path, the means would be far apart.
    [SkippableFact]
    public void TheEndScreenIsAsDarkWhicheverWayThePictureReachesTheWindow()
    {
        _display.Require();
        var (passed, _) = Shot("end-pass", antiAliasing: null, moment: "end");
        var (direct, _) = Shot("end-direct", antiAliasing: "0", moment: "end", fullSize: true);
        int pixels = passed.Width * passed.Height;
        for (int c = 0; c < 3; c++)
        {
            double a = 0, b = 0;
            for (int i = c; i < passed.Rgb.Length; i += 3) { a += passed.Rgb[i]; b += direct.Rgb[i]; }
            a /= pixels; b /= pixels;
            Assert.True(Math.Abs(a - b) < 4, $"channel {c}: mean {a:0.0} through the pass, {b:0.0} drawn directly");
        }
    }

    private (PngImage, string) Shot(string name, string? antiAliasing, string moment = "power-left", bool fullSize = false)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var data = Path.Combine(_dir, "data-" + name);
        if (fullSize)
        {
            // "Low graphics" off: the picture at the window's size, with nothing between it and the window.
            Directory.CreateDirectory(data);
            using var log = new Log { ToConsole = false };
            var store = SqliteSettingsStore.Open(Path.Combine(data, "settings.db"), log);
            store.SetInt("pp", 0);
            (store as IDisposable)?.Dispose();
        }
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display,
            ["SPINDROME_FIXED_STEP"] = "1",
            ["SPINDROME_POWER_AT"] = "0.3",
            ["SPINDROME_SHOT"] = moment + ":" + shot,
            // Null takes it out of the environment: the default is what is under test.
            ["SPINDROME_ANTIALIASING"] = antiAliasing,
        };
        // Small, so the walk to the moment is quick; the scene is still rendered small and smoothed apart.
        var run = SpindromeProcess.Run(["--size", "270x480", "--frames", "4000", "--data-dir", data, "--seed", "7", "--lang", "en", "--silent"], env,
            timeoutSeconds: 300);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        return (PngImage.Read(shot), File.ReadAllText(Path.Combine(data, "spindrome.log")));
    }
}
