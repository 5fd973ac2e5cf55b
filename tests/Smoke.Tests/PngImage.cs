/*
 * Decodes a screenshot into plain RGB bytes so that tests can check its size and colours. Read
 * walks the file's chunks, joins the compressed image data, inflates it, undoes each row's filter
 * and finally brings grey or alpha formats to three bytes a pixel. Formats outside the supported
 * set end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Spindrome.Smoke.Tests;

/// <summary>A minimal PNG reader (8-bit greyscale, RGB or RGBA, not interlaced) for checking screenshots.</summary>
internal sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGB triples, row by row from the top.</summary>
    public byte[] Rgb { get; }

    private PngImage(int width, int height, byte[] rgb) { Width = width; Height = height; Rgb = rgb; }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // In an image 10 wide, pixel (2, 1) starts at (1 * 10 + 2) * 3 = 36.
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1, pos = 8;
        using var idat = new MemoryStream();
        // A chunk header takes 8 bytes, a big-endian length and a four-letter type; fewer than
        // that left over ends the walk.
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException($"bit depth {body[8]} is not supported");
                colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 is length, type and trailing checksum, 4 bytes each; the checksum is not
            // examined. A 13-byte IHDR at 8 puts the next chunk at 33.
            pos += 12 + length;
        }
        // Palette images (type 3) are refused here, and so is a file without IHDR, which leaves
        // the type at -1.
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not supported") };
        // Writing left the stream at its end; inflating has to start from the first byte.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte in front of its samples: 2 by 3 pixels in RGB give (6 +
        // 1) * 3 = 21 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        // The first row has nothing above it, and the format counts that as zeros.
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel's byte to the left, above, and above left; left of the first
                // pixel counts as 0.
                int a = i >= channels ? outLine[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + ((a + b) >> 1),
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter} is not a PNG filter"),
                };
                // The cast keeps the low eight bits, as the filters add modulo 256: 200 + 100
                // becomes 44.
                outLine[i] = (byte)v;
            }
            // The filters refer to decoded bytes, so the next row needs this finished one and not
            // the raw line.
            outLine.CopyTo(prev);
        }
        var rgb = new byte[width * height * 3];
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels;
            // Grey is repeated in all three channels, and alpha is dropped.
            byte r = pixels[s], g = channels >= 3 ? pixels[s + 1] : r, bb = channels >= 3 ? pixels[s + 2] : r;
            rgb[p * 3] = r; rgb[p * 3 + 1] = g; rgb[p * 3 + 2] = bb;
        }
        return new PngImage(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
