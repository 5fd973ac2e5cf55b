using System.Buffers.Binary;
using System.IO.Compression;

namespace Spindrome.Engine;

/// <summary>A picture read back from the screen or from a camera: 8-bit RGB, rows from the top.</summary>
public sealed class CapturedImage
{
    public CapturedImage(int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        if (rgb.Length != (long)width * height * 3) throw new ArgumentException("the pixel data does not match the size", nameof(rgb));
        Width = width; Height = height; Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    /// <summary>One colour all over (tests, placeholders).</summary>
    public static CapturedImage Flat(int width, int height, Color color)
    {
        var rgb = new byte[width * height * 3];
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B);
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
        return new CapturedImage(width, height, rgb);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The picture as a PNG file's bytes.</summary>
    public byte[] EncodePng()
    {
        using var file = new MemoryStream();
        file.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], Height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // truecolour RGB
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        WriteChunk(file, "IHDR"u8, header);

        using (var pixels = new MemoryStream())
        {
            // Filter "up" on every row but the first: cheap, and it shrinks flat skies and panels a lot.
            using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = Width * 3;
                var row = new byte[stride + 1];
                for (int y = 0; y < Height; y++)
                {
                    var cur = Rgb.AsSpan(y * stride, stride);
                    if (y == 0) { row[0] = 0; cur.CopyTo(row.AsSpan(1)); }
                    else
                    {
                        var prev = Rgb.AsSpan((y - 1) * stride, stride);
                        row[0] = 2;
                        for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                    }
                    z.Write(row);
                }
            }
            WriteChunk(file, "IDAT"u8, pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        }
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>Writes the picture as a PNG file, replacing one that is there. Throws what the file system throws
    /// (a missing or read-only folder), so the caller decides what a failed write means.</summary>
    /// <remarks>The bytes go to a new file of their own in the same folder, which is then renamed over the name: a link
    /// planted at the name is replaced, never written through, and a reader never sees half a picture.</remarks>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        var png = EncodePng();
        var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            // CreateNew fails on anything already at the name, a link included, instead of following it.
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) file.Write(png);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(Crc32.Start, type), data) ^ Crc32.Start;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}

/// <summary>Reads back rendered pictures. Each answer arrives on the main loop at the start of a later frame, with
/// null when the picture could not be read.</summary>
public interface IFrameCapture
{
    /// <summary>The window as it is drawn at the end of the current frame (3D picture and UI), at the window's size.</summary>
    void CaptureScreen(Action<CapturedImage?> done);

    /// <summary>The camera's view rendered off screen at <paramref name="width"/> x <paramref name="height"/> with a
    /// depth buffer (the scene only, no UI), after the current frame is drawn.</summary>
    void CaptureCamera(Camera camera, int width, int height, Action<CapturedImage?> done);
}

/// <summary>Headless captures: every request gets a flat picture of the asked size on the next frame.</summary>
public sealed class FlatFrameCapture : IFrameCapture
{
    private readonly World _world;

    public FlatFrameCapture(World world) { _world = world; }

    public Color Color { get; set; } = Color.Hex("#5aa9e6");
    /// <summary>Sizes asked for, in order (the screen's own size for screen captures).</summary>
    public List<(int Width, int Height, bool Camera)> Requests { get; } = new();

    public void CaptureScreen(Action<CapturedImage?> done) => Answer(_world.Screen.Width, _world.Screen.Height, false, done);

    public void CaptureCamera(Camera camera, int width, int height, Action<CapturedImage?> done) => Answer(width, height, true, done);

    private void Answer(int width, int height, bool camera, Action<CapturedImage?> done)
    {
        Requests.Add((width, height, camera));
        var image = width > 0 && height > 0 ? CapturedImage.Flat(width, height, Color) : null;
        _world.Post(() => done(image));
    }
}

/// <summary>Shares nothing; remembers what it was handed.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string FilePath, string Subject, string Text)> Shared { get; } = new();
    public void Share(string filePath, string subject, string text) => Shared.Add((filePath, subject, text));
}

/// <summary>Where the game may write: its data folder (settings, screenshots, the log) and its cache folder (files
/// that can be thrown away, such as a picture handed to the share sheet).</summary>
public sealed record AppFolders(string Data, string Cache);
