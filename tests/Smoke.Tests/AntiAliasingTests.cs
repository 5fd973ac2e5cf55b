namespace Spindrome.Smoke.Tests;

/// <summary>The 3D picture is smoothed by default, on the software renderer the tests run on too, and smoothing keeps the
/// picture: the same frame without it differs along edges only, with the same colours (the power mode's grade and
/// aberration ride in the smoothing pass when the picture is rendered small, so losing them there would show).</summary>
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

    private (PngImage, string) Shot(string name, string? antiAliasing)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var data = Path.Combine(_dir, "data-" + name);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display,
            ["SPINDROME_FIXED_STEP"] = "1",
            ["SPINDROME_POWER_AT"] = "0.3",
            ["SPINDROME_SHOT"] = "power-left:" + shot,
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
