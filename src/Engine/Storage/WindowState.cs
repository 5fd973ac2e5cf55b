using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spindrome.Engine;

/// <summary>A rectangle of the desktop in screen pixels, x to the right and y down from the desktop's origin: a monitor.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    /// <summary>The area the two rectangles share, in square pixels.</summary>
    public long Overlap(ScreenArea other)
    {
        long w = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    private long CentreDistanceSquared(ScreenArea other)
    {
        long dx = ((long)X * 2 + Width) - ((long)other.X * 2 + other.Width);
        long dy = ((long)Y * 2 + Height) - ((long)other.Y * 2 + other.Height);
        return dx * dx + dy * dy;
    }

    /// <summary>Of several areas, the one this overlaps most, or the nearest when it overlaps none.</summary>
    public int Closest(IReadOnlyList<ScreenArea> areas)
    {
        int best = -1;
        long bestOverlap = 0, bestDistance = long.MaxValue;
        for (int i = 0; i < areas.Count; i++)
        {
            long overlap = Overlap(areas[i]);
            long distance = CentreDistanceSquared(areas[i]);
            if (overlap > bestOverlap || (overlap == bestOverlap && bestOverlap == 0 && distance < bestDistance))
            {
                best = i; bestOverlap = overlap; bestDistance = distance;
            }
        }
        return best;
    }
}

/// <summary>The game's window between runs: the position (of its content's top-left corner) and size it has when it does
/// not fill the screen, in screen pixels, and whether it fills the screen.</summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The smallest window the game lets itself be made, and the largest side a saved state may ask for.</summary>
    public const int MinWidth = 160, MinHeight = 240, MaxSide = 16384;

    /// <summary>The window placed wholly on one of the monitors there are now (the one it overlaps most, or the nearest
    /// when it overlaps none, as after a monitor was unplugged), shrunk to that monitor if it is bigger. With no monitor
    /// to go by it is kept as it is.</summary>
    public WindowState FitTo(IReadOnlyList<ScreenArea> monitors)
    {
        int at = new ScreenArea(X, Y, Width, Height).Closest(monitors);
        if (at < 0) return this;
        var m = monitors[at];
        int w = Math.Clamp(Width, Math.Min(MinWidth, m.Width), m.Width);
        int h = Math.Clamp(Height, Math.Min(MinHeight, m.Height), m.Height);
        int x = Math.Clamp(X, m.X, m.X + m.Width - w);
        int y = Math.Clamp(Y, m.Y, m.Y + m.Height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}

/// <summary>
/// The window's state in a small file of its own in the data folder. It is not in the settings store because the window
/// opens before the store has (the store opens on a worker meanwhile), and the window needs its size to open; it is the
/// host's, not the game's. Written whole to a side file and moved over the old one, so a crash leaves one or the other.
/// </summary>
public static class WindowStateFile
{
    public const string FileName = "window.json";
    /// <summary>A few fields: anything much bigger is not ours.</summary>
    public const int MaxBytes = 4096;
    /// <summary>Positions further out than this are not a desktop's.</summary>
    private const int MaxOffset = 1 << 20;

    /// <summary>The saved state, or null when there is none or it cannot be used (said through <paramref name="warn"/>).
    /// Reads from the disk: call it on a worker.</summary>
    public static WindowState? Load(string path, Action<string>? warn = null)
    {
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize(BoundedFile.ReadAllText(path, MaxBytes), WindowStateJson.Default.Stored);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            warn?.Invoke($"the window's saved state in {path} cannot be read ({e.Message}); the window opens as it would the first time");
            return null;
        }
        if (stored is not { X: int x, Y: int y, Width: int w, Height: int h }
            || w < WindowState.MinWidth || h < WindowState.MinHeight || w > WindowState.MaxSide || h > WindowState.MaxSide
            || Math.Abs((long)x) > MaxOffset || Math.Abs((long)y) > MaxOffset)
        {
            warn?.Invoke($"the window's saved state in {path} is not a window's (a missing or impossible size or position); the window opens as it would the first time");
            return null;
        }
        return new WindowState(x, y, w, h, stored.Fullscreen ?? false);
    }

    /// <summary>Writes the state; throws the file system's exceptions.</summary>
    public static void Save(string path, WindowState state)
    {
        var json = JsonSerializer.Serialize(new Stored { X = state.X, Y = state.Y, Width = state.Width, Height = state.Height, Fullscreen = state.Fullscreen },
            WindowStateJson.Default.Stored);
        var side = path + ".new";
        File.WriteAllText(side, json);
        File.Move(side, path, overwrite: true);
    }

    internal sealed class Stored
    {
        public int? X { get; set; }
        public int? Y { get; set; }
        public int? Width { get; set; }
        public int? Height { get; set; }
        public bool? Fullscreen { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(WindowStateFile.Stored))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
