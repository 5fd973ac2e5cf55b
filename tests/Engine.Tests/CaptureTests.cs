/*
 * Checks captured images and the render resolution. PNG output is read back by a small decoder
 * written here, which verifies signature, chunk checksums and header before it undoes the row
 * filters, so encoder and decoder share no code. The resolution test sets a picture size against a
 * full size and then asks what it becomes in other windows.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Spindrome.Engine.Tests;

public class CaptureTests
{
    /// <summary>Reads back a PNG of ours: its size and RGB rows, undoing the two filters it writes.</summary>
    private static (int Width, int Height, byte[] Rgb) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0;
        var idat = new MemoryStream();
        // Walks the chunks after the 8-byte signature. Each is a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the advance of 12 plus the length.
        for (int at = 8; at < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            // The checksum covers type and data but not the length field, so it starts at the type
            // and spans four bytes more than the data.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len)), Crc32(png.AsSpan(at + 4, len + 4)));
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 2, plain RGB; the three bytes a pixel assumed below
                // depend on it.
                Assert.Equal(8, data[8]);
                Assert.Equal(2, data[9]);
            }
            else if (type == "IDAT") idat.Write(data);
            at += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 3;
        var rgb = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is led by its filter byte, so rows lie stride + 1 apart: at width 7 the
            // stride is 21 and row 1 starts at byte 22.
            byte filter = bytes[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                byte v = bytes[y * (stride + 1) + 1 + i];
                // Filter 2 adds the byte above, modulo 256. It reads the decoded row, so rows must
                // be undone from the top; the first has zeros above it.
                rgb[y * stride + i] = filter switch
                {
                    0 => v,
                    2 => (byte)(v + (y > 0 ? rgb[(y - 1) * stride + i] : 0)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
        }
        return (width, height, rgb);
    }

    // Bit by bit, as the PNG book gives it, so the encoder's table is checked against something independent.
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void PngRoundTripsEveryPixel(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        // Noise from a seed made of the size, so a failing case repeats with the same pixels.
        new Random(width * 31 + height).NextBytes(rgb);
        var image = new CapturedImage(width, height, rgb);

        var (w, h, back) = DecodePng(image.EncodePng());

        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgb, back);
    }

    [Fact]
    public void PixelsThatDoNotMatchTheSizeAreRefused()
    {
        // 2 by 2 pixels need 12 bytes. In the next check the empty array does match 0 by 2, so the
        // zero width itself must be refused.
        Assert.Throws<ArgumentException>(() => new CapturedImage(2, 2, new byte[11]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CapturedImage(0, 2, Array.Empty<byte>()));
    }

    [Fact]
    public void ARenderResolutionIsAFractionOfTheFullSizeThatFollowsTheWindow()
    {
        var render = new World().Render;
        render.SetResolution(626, 1113, 1080, 1920);
        Assert.Equal((626, 1113), render.PictureSize(1080, 1920));
        // The window made landscape: the same fraction of the new size.
        Assert.Equal((742, 417), render.PictureSize(1280, 720));

        render.SetResolution(1080, 1920, 1080, 1920);
        Assert.Equal((1280, 720), render.PictureSize(1280, 720));
        Assert.Equal(1f, render.ResolutionScale);

        // Nonsense leaves the picture alone or keeps it within bounds.
        render.SetResolution(10, 10, 0, 1920);
        Assert.Equal(1f, render.ResolutionScale);
        render.SetResolution(5000, 1, 1080, 1920);
        // Each side is bounded by itself: the width is held at the full 1080, and the height at a
        // tenth of 1920.
        Assert.Equal((1080, 192), render.PictureSize(1080, 1920));
    }
}
