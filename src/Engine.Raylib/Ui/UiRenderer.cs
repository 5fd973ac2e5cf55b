using System.Numerics;
using System.Text;
using Raylib_cs;
using Spindrome.Engine.Raylib.Rendering;

namespace Spindrome.Engine.Raylib.Ui;

/// <summary>Draws the world's canvases over the scene: images and vector sprites through a distance-field shader, text in the shipped TrueType font.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int FontBaseSize = 96;

    private readonly Log _log;
    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly Dictionary<string, int> _iconIds = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _unknownSprites = new(StringComparer.Ordinal);
    private readonly Shader _icon;
    private readonly int _iconLoc, _sizeLoc, _radiusLoc, _fillMethodLoc, _fillAmountLoc;
    private bool _iconMode;

    /// <summary>Images and texts drawn in the last frame, for the stats report.</summary>
    public int LastElements { get; private set; }
    /// <summary>Set for one frame to write down what it draws.</summary>
    public FrameCapture? Capture { get; set; }
    private int _images, _texts, _glyphs, _drawCalls;

    /// <summary>Adds the last frame's UI figures to a frame's load.</summary>
    public void AddLoad(ref FrameLoad load)
    {
        load.UiImages += _images; load.UiTexts += _texts; load.UiGlyphs += _glyphs; load.UiDrawCalls += _drawCalls;
    }

    public UiRenderer(Log log)
    {
        _log = log;
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", "Quicksand-Bold.ttf");
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            _font = Raylib_cs.Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            _ownFont = _font.Texture.Id != 0 && _font.GlyphCount > 0;
        }
        if (!_ownFont)
        {
            log.Warn($"ui: the font {path} could not be loaded; using raylib's built-in font");
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            // Text is drawn far below the atlas size; mipmaps keep small sizes smooth.
            var tex = _font.Texture;
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            _font.Texture = tex;
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex[_font.Glyphs[i].Value] = i;

        for (int i = 0; i < IconShader.Names.Length; i++) _iconIds[IconShader.Names[i]] = i;
        // Friendly aliases the game may use.
        _iconIds["rounded-rect"] = 0; _iconIds["roundrect"] = 0; _iconIds["panel"] = 0; _iconIds["button"] = 0;
        _iconIds["replay"] = 4; _iconIds["settings"] = 5; _iconIds["shop"] = 8; _iconIds["left"] = 9; _iconIds["right"] = 10;
        _icon = Raylib_cs.Raylib.LoadShaderFromMemory(null, IconShader.Fragment);
        _iconLoc = Raylib_cs.Raylib.GetShaderLocation(_icon, "icon");
        _sizeLoc = Raylib_cs.Raylib.GetShaderLocation(_icon, "sizePx");
        _radiusLoc = Raylib_cs.Raylib.GetShaderLocation(_icon, "radiusPx");
        _fillMethodLoc = Raylib_cs.Raylib.GetShaderLocation(_icon, "fillMethod");
        _fillAmountLoc = Raylib_cs.Raylib.GetShaderLocation(_icon, "fillAmount");
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    /// <summary>Draws every active canvas in sort order into the current target of the given pixel size.</summary>
    public void Draw(World world, int width, int height)
    {
        LastElements = 0;
        _images = _texts = _glyphs = _drawCalls = 0;
        var canvases = world.Ui.Canvases;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            float k = canvas.ScaleFactor(width, height);
            // Canvas units (bottom-left origin, y up) to window pixels (top-left origin, y down).
            var toScreen = Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(0, height);
            Walk(world, canvas.SceneObject, toScreen);
        }
        EndIconMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Walk(World world, SceneObject o, in Matrix3x2 toScreen)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        Image? image = null; Text? text = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Image im && im.Enabled) image ??= im;
            else if (comps[i] is Text tx && tx.Enabled) text ??= tx;
        }
        if ((image != null || text != null) && world.Ui.TryGetRect(o, out var rect))
        {
            var m = rect.ToCanvas * toScreen;
            if (image != null && image.Color.A > 0.002f) { DrawImage(image, rect, m); LastElements++; _images++; }
            if (text != null && !string.IsNullOrEmpty(text.Value) && text.Color.A > 0.002f) { DrawText(text, rect, m); LastElements++; _texts++; }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(world, children[i].SceneObject, toScreen);
    }

    private void DrawImage(Image image, UiRect rect, in Matrix3x2 m)
    {
        int id = 0;
        if (!string.IsNullOrEmpty(image.Sprite) && !_iconIds.TryGetValue(image.Sprite, out id))
        {
            if (_unknownSprites.Add(image.Sprite)) _log.Warn($"ui: no vector sprite named '{image.Sprite}'; drawing a plain shape");
            id = 0;
        }
        if (image.FillMethod != FillMethod.None && image.FillAmount <= 0f) return;
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        var sizePx = new Vector2(rect.Size.X * sx, rect.Size.Y * sy);
        if (sizePx.X < 0.5f || sizePx.Y < 0.5f) return;
        float radius = image.CornerRadius * MathF.Min(sx, sy);
        int fillMethod = (int)image.FillMethod;
        float fill = image.FillAmount;

        BeginIconMode();
        Rlgl.DrawRenderBatchActive();
        _drawCalls++;
        if (Capture != null)
        {
            var a = Vector2.Transform(rect.Min, m); var b = Vector2.Transform(rect.Min + rect.Size, m);
            Capture.Image(Vector2.Min(a, b), Vector2.Max(a, b), new Vector4(image.Color.R, image.Color.G, image.Color.B, image.Color.A), radius, image.Sprite);
        }
        Raylib_cs.Raylib.SetShaderValue(_icon, _iconLoc, &id, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_icon, _sizeLoc, &sizePx, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(_icon, _radiusLoc, &radius, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_icon, _fillMethodLoc, &fillMethod, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_icon, _fillAmountLoc, &fill, ShaderUniformDataType.Float);
        var c = image.Color;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        // Texture v runs up the rectangle (local y up), so fills start at the bottom.
        var min = rect.Min; var max = rect.Min + rect.Size;
        Corner(m, min.X, max.Y, 0, 1);
        Corner(m, min.X, min.Y, 0, 0);
        Corner(m, max.X, min.Y, 1, 0);
        Corner(m, max.X, max.Y, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(in Matrix3x2 m, float x, float y, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void BeginIconMode()
    {
        if (_iconMode) return;
        Raylib_cs.Raylib.BeginShaderMode(_icon);
        _iconMode = true;
    }

    private void EndIconMode()
    {
        if (!_iconMode) return;
        Raylib_cs.Raylib.EndShaderMode();
        _iconMode = false;
    }

    // ------------------------------------------------------------------ text

    private void DrawText(Text text, UiRect rect, in Matrix3x2 m)
    {
        EndIconMode();
        string s = text.Value!;
        float size = MathF.Max(1f, text.FontSize);
        float scale = size / _font.BaseSize;
        float lineHeight = size * 1.15f;
        float maxWidth = rect.Size.X;

        // Count the wrapped lines first to centre the block vertically.
        int lines = 0;
        for (int start = 0; start < s.Length;)
        {
            int end = NextLine(s, start, maxWidth, scale, out _);
            lines++;
            start = end;
        }
        float top = rect.Min.Y + rect.Size.Y * 0.5f + lines * lineHeight * 0.5f;

        var c = text.Color;
        _drawCalls++;
        if (Capture != null)
        {
            var corner = Vector2.Transform(new Vector2(rect.Min.X, top), m);
            Capture.Text(s, corner, size * MathF.Abs(m.M22), new Vector4(c.R, c.G, c.B, c.A), text.Outline);
        }
        Rlgl.SetTexture(_font.Texture.Id);
        if (text.Outline)
        {
            // A soft dark rim: the glyphs again, offset a little in eight directions.
            float o = MathF.Max(1.5f, size * 0.045f);
            for (int d = 0; d < 8; d++)
            {
                float a = d * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o);
                EmitText(s, rect, m, scale, lineHeight, maxWidth, top, text.Align, offset, new Vector4(0.08f, 0.06f, 0.12f, c.A * 0.55f));
            }
        }
        EmitText(s, rect, m, scale, lineHeight, maxWidth, top, text.Align, Vector2.Zero, new Vector4(c.R, c.G, c.B, c.A));
        Rlgl.SetTexture(0);
    }

    private void EmitText(string s, UiRect rect, in Matrix3x2 m, float scale, float lineHeight, float maxWidth, float top,
        TextAlign align, Vector2 offset, Vector4 color)
    {
        float y = top;
        float pad = _font.GlyphPadding;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(color.X, color.Y, color.Z, color.W);
        for (int start = 0; start < s.Length;)
        {
            int end = NextLine(s, start, maxWidth, scale, out float width);
            float x = align switch
            {
                TextAlign.Left => rect.Min.X,
                TextAlign.Right => rect.Min.X + rect.Size.X - width,
                _ => rect.Min.X + (rect.Size.X - width) * 0.5f,
            };
            for (int i = start; i < end; i++)
            {
                int cp = CodepointAt(s, ref i);
                if (cp == '\n') break;
                int gi = Glyph(cp);
                var g = _font.Glyphs[gi];
                var r = _font.Recs[gi];
                if (cp != ' ')
                {
                    _glyphs++;
                    float x0 = x + (g.OffsetX - pad) * scale + offset.X;
                    float y0 = y - (g.OffsetY - pad) * scale + offset.Y;
                    float x1 = x0 + (r.Width + 2 * pad) * scale;
                    float y1 = y0 - (r.Height + 2 * pad) * scale;
                    float tw = _font.Texture.Width, th = _font.Texture.Height;
                    float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                    TextCorner(m, x0, y0, u0, v0);
                    TextCorner(m, x0, y1, u0, v1);
                    TextCorner(m, x1, y1, u1, v1);
                    TextCorner(m, x1, y0, u1, v0);
                }
                x += Advance(gi) * scale;
            }
            y -= lineHeight;
            start = end;
        }
        Rlgl.End();
    }

    private static void TextCorner(in Matrix3x2 m, float x, float y, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>End (exclusive) of the line starting at <paramref name="start"/>, wrapping at spaces to fit the width.</summary>
    private int NextLine(string s, int start, float maxWidth, float scale, out float width)
    {
        float x = 0; width = 0;
        int lastSpace = -1; float widthAtSpace = 0;
        for (int i = start; i < s.Length; i++)
        {
            int at = i;
            int cp = CodepointAt(s, ref i);
            if (cp == '\n') { width = x; return i + 1; }
            float adv = Advance(Glyph(cp)) * scale;
            if (cp == ' ') { lastSpace = at; widthAtSpace = x; }
            else if (x + adv > maxWidth && lastSpace > start && maxWidth > 0)
            {
                width = widthAtSpace;
                return lastSpace + 1;
            }
            x += adv;
        }
        width = x;
        return s.Length;
    }

    private static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    private int Glyph(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out int gi)) return gi;
        return _glyphIndex.TryGetValue('?', out gi) ? gi : 0;
    }

    private float Advance(int gi)
    {
        var g = _font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[gi].Width;
    }

    /// <summary>Width of a text in pixels at a font size (for tests and layout checks).</summary>
    public float MeasureWidth(string s, float fontSize)
    {
        NextLine(s, 0, float.MaxValue, fontSize / _font.BaseSize, out float w);
        return w;
    }

    public void Dispose()
    {
        if (_ownFont) Raylib_cs.Raylib.UnloadFont(_font);
        Raylib_cs.Raylib.UnloadShader(_icon);
    }
}
