using System.Runtime.InteropServices;

namespace Spindrome.Smoke.Tests;

/// <summary>On a display at 200 % the window has the asked size in the desktop's units and the game draws the
/// picture and the UI at the display's real pixels: the same picture as at 100 %, with twice the pixels each way.</summary>
public sealed class HighDpiTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-hidpi-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void At200PercentTheSamePictureIsDrawnWithTwiceThePixels()
    {
        using var normal = XvfbDisplay.Private("-noreset");
        using var doubled = XvfbDisplay.Private("-noreset");
        normal.Require();
        doubled.Require();
        // What a desktop set to 200 % says to its programs: the X resource the window library reads its scale from.
        SetXResources(doubled.Display!, "Xft.dpi:\t192\n");

        var at100 = Shot(normal.Display!, "100");
        var at200 = Shot(doubled.Display!, "200");

        Assert.Equal((270, 480), (at100.Width, at100.Height));
        Assert.Equal((540, 960), (at200.Width, at200.Height));
        // Every 2x2 block of the big picture against its pixel in the small one: a scene or UI drawn at the smaller
        // size (in a corner, or scaled a second time) would differ in most of the picture.
        double diff = 0;
        for (int y = 0; y < at100.Height; y++)
            for (int x = 0; x < at100.Width; x++)
            {
                var small = at100.Pixel(x, y);
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        var p = at200.Pixel(2 * x + dx, 2 * y + dy);
                        r += p.R; g += p.G; b += p.B;
                    }
                diff += Math.Abs(r / 4.0 - small.R) + Math.Abs(g / 4.0 - small.G) + Math.Abs(b / 4.0 - small.B);
            }
        double mean = diff / (at100.Width * at100.Height * 3);
        Assert.True(mean < 12, $"the pictures differ by {mean:0.0} per channel on average");
    }

    private PngImage Shot(string display, string name)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var run = SpindromeProcess.Run(
            ["--size", "270x480", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + name), "--seed", "7", "--lang", "en", "--silent"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["SPINDROME_FIXED_STEP"] = "1" });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        return PngImage.Read(shot);
    }

    private static void SetXResources(string display, string resources)
    {
        var d = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(resources);
            XChangeProperty(d, XDefaultRootWindow(d), XInternAtom(d, "RESOURCE_MANAGER", false), XInternAtom(d, "STRING", false), 8, 0, bytes, bytes.Length);
            XSync(d, false);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte[] data, int elements);
}
