using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Ui;

/// <summary>
/// One texture holding, for every glyph of the UI font and every vector sprite, the distance to its edge. From one read a
/// shader draws the fill, an outline of any width and a smooth edge at any size, so the whole UI is a single batch.
/// The pixels are worked out on a worker thread (<see cref="Build"/>) and uploaded on the main thread.
/// </summary>
internal sealed class UiAtlas : IDisposable
{
    /// <summary>Glyphs are rasterized at this pixel size.</summary>
    public const int GlyphSize = 96;
    /// <summary>Atlas pixels of distance kept each side of an edge: enough for the widest outline of the smallest text.</summary>
    public const float Spread = 14f;
    private const int Pad = 16;
    /// <summary>A sprite's -1..1 square spans this many atlas pixels, with <see cref="Pad"/> around it.</summary>
    public const int SpriteSide = 128;
    private const int AtlasWidth = 1024;

    /// <summary>A glyph's cell in the atlas (its bitmap with <see cref="Pad"/> around) and where it sits on the line.</summary>
    public struct Glyph
    {
        public int X, Y, W, H;
        public float OffsetX, OffsetY, Advance;
    }

    /// <summary>What the worker computes: the atlas pixels and the cells.</summary>
    public sealed class Pixels
    {
        public required byte[] Data { get; init; }
        /// <summary>The atlas followed by its smaller levels, each half the last (small text reads the atlas far below
        /// its size): made here, as the driver's own mipmapping of a texture this size takes a good part of a second.</summary>
        public required byte[] WithMipmaps { get; init; }
        public required int MipmapCount { get; init; }
        public required int Width { get; init; }
        public required int Height { get; init; }
        public required Dictionary<int, Glyph> Glyphs { get; init; }
        public required Vector4[] Sprites { get; init; } // x, y, side (with pad), pad, in atlas pixels
        /// <summary>The pixel size the glyphs were rasterized at.</summary>
        public required int BaseSize { get; init; }
        public string? Problem { get; init; }
    }

    private readonly Pixels _pixels;
    private readonly Glyph _fallback;

    public Texture2D Texture { get; }
    public int Width => _pixels.Width;
    public int Height => _pixels.Height;
    public int BaseSize => _pixels.BaseSize;
    public string? Problem => _pixels.Problem;

    /// <summary>Uploads the pixels with their mipmaps (main thread).</summary>
    public unsafe UiAtlas(Pixels pixels)
    {
        _pixels = pixels;
        fixed (byte* p = pixels.WithMipmaps)
        {
            var image = new Raylib_cs.Image { Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = pixels.MipmapCount, Format = PixelFormat.UncompressedGrayscale };
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            Texture = tex;
        }
        _fallback = pixels.Glyphs.TryGetValue('?', out var q) ? q : pixels.Glyphs.Count > 0 ? pixels.Glyphs.Values.First() : default;
    }

    /// <summary>The glyph of a codepoint, or '?' for one the font lacks.</summary>
    public ref readonly Glyph GlyphOf(int codepoint)
    {
        ref readonly var g = ref CollectionsMarshal.GetValueRefOrNullRef(_pixels.Glyphs, codepoint);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(in g)) return ref g;
        return ref _fallback;
    }

    public static float PadPixels => Pad;

    /// <summary>A sprite's cell: x, y, side (with pad) and pad, in atlas pixels.</summary>
    public Vector4 Sprite(int id) => _pixels.Sprites[Math.Clamp(id, 0, _pixels.Sprites.Length - 1)];

    private const int MaxFontBytes = 32 << 20;

    private readonly record struct Source(int Codepoint, int W, int H, float OffsetX, float OffsetY, float Advance, byte[] Coverage);

    /// <summary>Rasterizes the font, lays out the cells and works out every distance (any thread). A font that cannot be
    /// read leaves the glyphs out and says why in <see cref="Pixels.Problem"/>.</summary>
    public static unsafe Pixels Build(string fontPath, int[] codepoints)
    {
        var glyphs = new List<Source>();
        string? problem = null;
        byte[]? data = null;
        // A regular file within a font's size, never a pipe that would hold the first frame for ever.
        try { data = BoundedFile.ReadAllBytes(fontPath, MaxFontBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e is FileNotFoundException ? $"the font {fontPath} is missing" : $"the font {fontPath} could not be read ({e.Message})"; }
        if (data != null)
        {
            GlyphInfo* infos;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                infos = Raylib_cs.Raylib.LoadFontData(d, data.Length, GlyphSize, cps, codepoints.Length, FontType.Default);
            if (infos != null)
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = infos[i];
                    int w = g.Image.Width, h = g.Image.Height;
                    var coverage = new byte[Math.Max(0, w * h)];
                    if (g.Image.Data != null && w > 0 && h > 0) new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
                    glyphs.Add(new Source(g.Value, w, h, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : w, coverage));
                }
                Raylib_cs.Raylib.UnloadFontData(infos, codepoints.Length);
            }
            else problem = $"the font {fontPath} could not be read";
        }
        return Assemble(glyphs, GlyphSize, problem);
    }

    /// <summary>The atlas from raylib's built-in font, for when the shipped one cannot be read (main thread: it reads the
    /// font's texture back).</summary>
    public static unsafe Pixels FromDefaultFont(string problem)
    {
        var font = Raylib_cs.Raylib.GetFontDefault();
        var image = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var glyphs = new List<Source>();
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            int w = (int)r.Width, h = (int)r.Height;
            var coverage = new byte[w * h];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                coverage[y * w + x] = bytes[(((int)r.Y + y) * image.Width + (int)r.X + x) * 2 + 1];
            glyphs.Add(new Source(g.Value, w, h, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : w, coverage));
        }
        Raylib_cs.Raylib.UnloadImage(image);
        return Assemble(glyphs, font.BaseSize, problem);
    }

    private static Pixels Assemble(List<Source> glyphs, int baseSize, string? problem)
    {
        // Shelf packing, tallest first; the sprites follow on rows of their own.
        var order = Enumerable.Range(0, glyphs.Count).OrderByDescending(i => glyphs[i].H).ToArray();
        var cells = new (int X, int Y)[glyphs.Count];
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int cw = glyphs[i].W + 2 * Pad, ch = glyphs[i].H + 2 * Pad;
            if (x + cw > AtlasWidth) { x = 0; y += rowHeight; rowHeight = 0; }
            cells[i] = (x, y);
            x += cw;
            rowHeight = Math.Max(rowHeight, ch);
        }
        y += rowHeight;
        int spriteCell = SpriteSide + 2 * Pad, perRow = AtlasWidth / spriteCell;
        int spriteTop = y;
        int spriteRows = (IconShapes.Names.Length + perRow - 1) / perRow;
        int height = spriteTop + spriteRows * spriteCell;

        var pixels = new byte[AtlasWidth * height];
        var table = new Dictionary<int, Glyph>(glyphs.Count);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var (cx, cy) = cells[i];
            table[g.Codepoint] = new Glyph { X = cx, Y = cy, W = g.W + 2 * Pad, H = g.H + 2 * Pad, OffsetX = g.OffsetX, OffsetY = g.OffsetY, Advance = g.Advance };
        }
        // Every cell is its own work, written to its own part of the atlas: they are worked out side by side.
        int maxSide = 2 * Pad + glyphs.Select(g => Math.Max(g.W, g.H)).DefaultIfEmpty(0).Max();
        Parallel.For(0, glyphs.Count, () => new DistanceWork(maxSide), (i, _, work) =>
        {
            var g = glyphs[i];
            var (cx, cy) = cells[i];
            work.FromCoverage(g.Coverage, g.W, g.H, Pad);
            work.Write(pixels, AtlasWidth, cx, cy, g.W + 2 * Pad, g.H + 2 * Pad);
            return work;
        }, _ => { });
        var sprites = new Vector4[IconShapes.Names.Length];
        for (int id = 0; id < sprites.Length; id++)
            sprites[id] = new Vector4(id % perRow * spriteCell, spriteTop + id / perRow * spriteCell, spriteCell, Pad);
        Parallel.For(0, sprites.Length * spriteCell, row => SpriteRow(pixels, sprites, row / spriteCell, row % spriteCell, spriteCell));
        var (withMipmaps, levels) = Mipmaps(pixels, AtlasWidth, height);
        return new Pixels
        {
            Data = pixels, WithMipmaps = withMipmaps, MipmapCount = levels, Width = AtlasWidth, Height = height,
            Glyphs = table, Sprites = sprites, BaseSize = baseSize, Problem = problem,
        };
    }

    /// <summary>The full chain down to 1 x 1, each level the average of two by two of the one above (edges clamped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (byte[], int) Mipmaps(byte[] top, int width, int height)
    {
        int total = 0, levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var all = new byte[total];
        top.CopyTo(all, 0);
        int src = 0, dst = width * height, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int sum = all[src + y0 * sw + x0] + all[src + y0 * sw + x1] + all[src + y1 * sw + x0] + all[src + y1 * sw + x1];
                    all[dst + y * dw + x] = (byte)((sum + 2) >> 2);
                }
            }
            src = dst; dst += dw * dh; sw = dw; sh = dh;
        }
        return (all, levels);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SpriteRow(byte[] pixels, Vector4[] sprites, int id, int py, int cell)
    {
        float half = SpriteSide / 2f;
        int sx = (int)sprites[id].X, sy = (int)sprites[id].Y;
        for (int px = 0; px < cell; px++)
        {
            // Pixel centres to the sprite's square, y up.
            var p = new Vector2((px + 0.5f - cell / 2f) / half, (cell / 2f - (py + 0.5f)) / half);
            pixels[(sy + py) * AtlasWidth + sx + px] = Encode(IconShapes.Distance(id, p) * half);
        }
    }

    /// <summary>A signed distance in atlas pixels (negative inside) as a byte: 128 at the edge.</summary>
    private static byte Encode(float distance) => (byte)Math.Clamp((int)MathF.Round((0.5f - distance / (2f * Spread)) * 255f), 0, 255);

    /// <summary>Exact Euclidean distances from coverage (two passes of the one-dimensional lower-envelope transform),
    /// refined by the coverage of edge pixels.</summary>
    private sealed class DistanceWork
    {
        private const float Far = 1e20f;
        private readonly float[] _inside, _outside, _line, _out;
        private readonly int[] _v;
        private readonly float[] _z;
        private byte[] _coverage = Array.Empty<byte>();
        private int _w, _h;

        public DistanceWork(int maxSide)
        {
            int n = maxSide * maxSide;
            _inside = new float[n]; _outside = new float[n];
            _line = new float[maxSide]; _out = new float[maxSide]; _v = new int[maxSide]; _z = new float[maxSide + 1];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void FromCoverage(byte[] coverage, int w, int h, int pad)
        {
            _w = w + 2 * pad; _h = h + 2 * pad;
            _coverage = new byte[_w * _h];
            for (int y = 0; y < h; y++) Array.Copy(coverage, y * w, _coverage, (y + pad) * _w + pad, w);
            for (int i = 0; i < _w * _h; i++)
            {
                bool inside = _coverage[i] >= 128;
                _inside[i] = inside ? 0f : Far;   // squared distance to the nearest inside pixel
                _outside[i] = inside ? Far : 0f;  // ... to the nearest outside pixel
            }
            Transform(_inside);
            Transform(_outside);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Write(byte[] into, int stride, int x0, int y0, int w, int h)
        {
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * _w + x;
                float c = _coverage[i] / 255f;
                float d = c >= 0.5f ? -(MathF.Sqrt(_outside[i]) - 0.5f) : MathF.Sqrt(_inside[i]) - 0.5f;
                // An edge pixel's coverage places the edge more finely than whole pixels.
                if (c > 0f && c < 1f) d = 0.5f - c;
                into[(y0 + y) * stride + x0 + x] = Encode(d);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Transform(float[] grid)
        {
            for (int x = 0; x < _w; x++)
            {
                for (int y = 0; y < _h; y++) _line[y] = grid[y * _w + x];
                Envelope(_h);
                for (int y = 0; y < _h; y++) grid[y * _w + x] = _out[y];
            }
            for (int y = 0; y < _h; y++)
            {
                Array.Copy(grid, y * _w, _line, 0, _w);
                Envelope(_w);
                Array.Copy(_out, 0, grid, y * _w, _w);
            }
        }

        // Where the parabolas rooted at q and p cross.
        private float Meet(int q, int p) => (_line[q] + q * q - (_line[p] + p * p)) / (2f * q - 2f * p);

        // The lower envelope of parabolas rooted at each sample (Felzenszwalb and Huttenlocher).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Envelope(int n)
        {
            int k = 0;
            _v[0] = 0; _z[0] = float.NegativeInfinity; _z[1] = float.PositiveInfinity;
            for (int q = 1; q < n; q++)
            {
                float s = Meet(q, _v[k]);
                while (s <= _z[k]) { k--; s = Meet(q, _v[k]); }
                k++;
                _v[k] = q; _z[k] = s; _z[k + 1] = float.PositiveInfinity;
            }
            k = 0;
            for (int q = 0; q < n; q++)
            {
                while (_z[k + 1] < q) k++;
                int p = _v[k];
                _out[q] = (q - p) * (q - p) + _line[p];
            }
        }
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadTexture(Texture);
}
