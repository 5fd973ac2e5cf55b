using System.Numerics;
using Raylib_cs;
using Spindrome.Engine.Raylib.Rendering;

namespace Spindrome.Engine.Raylib.Ui;

/// <summary>
/// Draws the world's canvases over the scene in one batch with one texture and two shaders: plain rounded shapes are
/// worked out per pixel, sprites and glyphs (outlined text too) read from the distance atlas; the batch changes shader
/// only where the kind of quad changes. What each quad is rides on its vertices, not in uniforms. Hidden, shrunk to
/// nothing, see-through, empty and off-screen elements are skipped; fills are cut from the geometry.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    // What a quad is, carried in its vertices' z (see UiShader).
    private const float KindPanel = 0f, KindShape = 1f, KindOutlined = 2f, KindRing = 3f, KindStep = 16384f;
    /// <summary>Share of the atlas's kept distance that a rim may use (the rest is its soft outer pixel and mipmap blur).</summary>
    private const float RimShare = 0.85f;
    private static readonly Vector3 OutlineColor = new(0.08f, 0.06f, 0.12f);

    private readonly Log _log;
    private readonly Task<UiAtlas.Pixels> _building;
    private UiAtlas? _atlas;
    private readonly Dictionary<string, int> _spriteIds = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _unknownSprites = new(StringComparer.Ordinal);
    private readonly Shader _shapeShader, _atlasShader;
    private readonly int _atlasSizeLoc;
    private bool _atlasShaderOn, _begun;
    private FramePipeline? _scene;
    private readonly Vector2[] _polygon = new Vector2[12];
    private int _width, _height;
    private float _code;
    private int _images, _texts, _glyphs, _drawCalls;

    /// <summary>Images and texts drawn in the last frame, for the stats report.</summary>
    public int LastElements => _images + _texts;
    /// <summary>Set for one frame to write down what it draws.</summary>
    public FrameRecording? Recording { get; set; }

    /// <summary>Adds the last frame's UI figures to a frame's load.</summary>
    public void AddLoad(ref FrameLoad load)
    {
        load.UiImages += _images; load.UiTexts += _texts; load.UiGlyphs += _glyphs; load.UiDrawCalls += _drawCalls;
    }

    public UiRenderer(Log log)
    {
        _log = log;
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", "Quicksand-Bold.ttf");
        // The atlas is worked out beside the game's start-up; the first frame takes it.
        _building = Task.Run(() => UiAtlas.Build(path, Codepoints()));
        for (int i = 0; i < IconShapes.Names.Length; i++) _spriteIds[IconShapes.Names[i]] = i;
        // Friendly aliases the game may use.
        _spriteIds["rounded-rect"] = 0; _spriteIds["roundrect"] = 0; _spriteIds["panel"] = 0; _spriteIds["button"] = 0;
        _spriteIds["replay"] = 4; _spriteIds["settings"] = 5; _spriteIds["shop"] = 8; _spriteIds["left"] = 9; _spriteIds["right"] = 10;
        _shapeShader = Raylib_cs.Raylib.LoadShaderFromMemory(UiShader.Vertex, UiShader.ShapeFragment);
        _atlasShader = Raylib_cs.Raylib.LoadShaderFromMemory(UiShader.Vertex, UiShader.AtlasFragment);
        if (_shapeShader.Id == Rlgl.GetShaderIdDefault() || _atlasShader.Id == Rlgl.GetShaderIdDefault())
            log.Error("ui: the UI shaders did not compile; the UI will not draw correctly");
        _atlasSizeLoc = Raylib_cs.Raylib.GetShaderLocation(_atlasShader, "atlasSize");
        float spread = UiAtlas.Spread;
        Raylib_cs.Raylib.SetShaderValue(_atlasShader, Raylib_cs.Raylib.GetShaderLocation(_atlasShader, "spread"), &spread, ShaderUniformDataType.Float);
        var outline = OutlineColor;
        Raylib_cs.Raylib.SetShaderValue(_shapeShader, Raylib_cs.Raylib.GetShaderLocation(_shapeShader, "outlineColor"), &outline, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_atlasShader, Raylib_cs.Raylib.GetShaderLocation(_atlasShader, "outlineColor"), &outline, ShaderUniformDataType.Vec3);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    private UiAtlas Atlas
    {
        get
        {
            if (_atlas != null) return _atlas;
            var pixels = _building.Result;
            if (pixels.Problem is { } problem)
            {
                _log.Warn($"ui: {problem}; using raylib's built-in font");
                pixels = UiAtlas.FromDefaultFont(problem);
            }
            _atlas = new UiAtlas(pixels);
            var size = new Vector2(_atlas.Width, _atlas.Height);
            Raylib_cs.Raylib.SetShaderValue(_atlasShader, _atlasSizeLoc, &size, ShaderUniformDataType.Vec2);
            return _atlas;
        }
    }

    /// <summary>Draws every active canvas in sort order into the current target of the given pixel size. A scene
    /// picture still to be put on the window (<paramref name="scene"/>) goes there just before the first element; when
    /// that element is a black see-through layer over the whole window (a screen's darkened backdrop), the picture's
    /// own pass does the darkening instead: the same pixels, without another pass over the whole window.</summary>
    public void Draw(World world, int width, int height, FramePipeline? scene = null)
    {
        _images = _texts = _glyphs = _drawCalls = 0;
        _width = width; _height = height;
        _scene = scene;
        _begun = false;
        var atlas = Atlas;
        var canvases = world.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            float k = canvas.ScaleFactor(width, height);
            // Canvas units (bottom-left origin, y up) to window pixels (top-left origin, y down).
            var toScreen = Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(0, height);
            Walk(world, canvas.SceneObject, toScreen, atlas);
        }
        DrawFocusRing(world);
        if (!_begun)
        {
            // Nothing to draw over the picture.
            _scene?.CompositeScene();
            _scene = null;
            return;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
        if (_images + _texts > 0) _drawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Before the first element: puts the scene's picture on the window (darkened by <paramref name="veil"/>,
    /// answering whether that was done), then starts the UI's batch.</summary>
    private bool Begin(float veil)
    {
        _begun = true;
        bool folded = _scene?.CompositeScene(veil) ?? false;
        _scene = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _atlasShaderOn = false;
        Raylib_cs.Raylib.BeginShaderMode(_shapeShader);
        Rlgl.SetTexture(_atlas!.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        return folded && veil > 0f;
    }

    /// <summary>The opacity of an image that is a plain black layer over the whole window (square, upright, unfilled,
    /// reaching past every edge by its corner radius), or 0.</summary>
    private float VeilOpacity(Image image, UiRect rect, in Matrix3x2 m)
    {
        var c = image.Color;
        if (c.R != 0f || c.G != 0f || c.B != 0f || image.FillMethod != FillMethod.None) return 0f;
        if (!string.IsNullOrEmpty(image.Sprite) && (!_spriteIds.TryGetValue(image.Sprite, out var id) || id != 0)) return 0f;
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f) return 0f;
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(rect.Min + rect.Size, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        float r = image.CornerRadius * MathF.Min(MathF.Abs(m.M11), MathF.Abs(m.M22));
        bool covers = min.X + r <= 0f && min.Y + r <= 0f && max.X - r >= _width && max.Y - r >= _height;
        return covers ? Math.Clamp(c.A, 0f, 1f) : 0f;
    }

    private void Walk(World world, SceneObject o, in Matrix3x2 toScreen, UiAtlas atlas)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        Image? image = null; Text? text = null;
        bool hasRect = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Image im) { if (im.Enabled) image ??= im; }
            else if (c is Text tx) { if (tx.Enabled) text ??= tx; }
            else if (c is RectTransform) hasRect = true;
        }
        if (hasRect && world.Ui.TryGetRect(o, out var rect))
        {
            var m = rect.ToCanvas * toScreen;
            // Shrunk to nothing (a popped-away button, a closed bar): nothing in it can show.
            if (MathF.Abs(m.GetDeterminant()) < 1e-6f) return;
            if (image != null && image.Color.A > 0.002f && OnScreen(rect, m))
            {
                if (_begun) DrawImage(image, rect, m, atlas);
                else if (_scene != null && VeilOpacity(image, rect, m) is var veil and > 0f && Begin(veil)) Folded(image, rect, m);
                else
                {
                    if (!_begun) Begin(0f);
                    DrawImage(image, rect, m, atlas);
                }
            }
            if (text != null && text.Color.A > 0.002f && !text.Chars.IsEmpty && OnScreen(rect, m))
            {
                if (!_begun) Begin(0f);
                DrawText(text, rect, m, atlas);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(world, children[i].SceneObject, toScreen, atlas);
    }

    // A veil the scene's pass drew still counts, and is written down, as an image of the UI.
    private void Folded(Image image, UiRect rect, in Matrix3x2 m)
    {
        _images++;
        var c = image.Color;
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(rect.Min + rect.Size, m);
        Recording?.Image(Vector2.Min(a, b), Vector2.Max(a, b), new Vector4(c.R, c.G, c.B, c.A), image.CornerRadius * MathF.Min(MathF.Abs(m.M11), MathF.Abs(m.M22)), image.Sprite);
    }

    /// <summary>Whether any of the rectangle (with a margin for outlines) lies inside the window.</summary>
    private bool OnScreen(UiRect rect, in Matrix3x2 m)
    {
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(new Vector2(rect.Min.X + rect.Size.X, rect.Min.Y), m);
        var c = Vector2.Transform(rect.Min + rect.Size, m);
        var d = Vector2.Transform(new Vector2(rect.Min.X, rect.Min.Y + rect.Size.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        const float margin = 8f;
        return max.X >= -margin && max.Y >= -margin && min.X <= _width + margin && min.Y <= _height + margin;
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(Image image, UiRect rect, in Matrix3x2 m, UiAtlas atlas)
    {
        int id = 0;
        if (!string.IsNullOrEmpty(image.Sprite) && !_spriteIds.TryGetValue(image.Sprite, out id))
        {
            if (_unknownSprites.Add(image.Sprite)) _log.Warn($"ui: no vector sprite named '{image.Sprite}'; drawing a plain shape");
            id = 0;
        }
        var fill = image.FillMethod;
        if (fill != FillMethod.None && image.FillAmount <= 0f) return;
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        if (rect.Size.X * sx < 0.5f || rect.Size.Y * sy < 0.5f) return;

        // Rectangle space to the quad's texture coordinates: -1..1 across a plain shape, the sprite's atlas cell otherwise.
        var min = rect.Min; var max = rect.Min + rect.Size;
        Vector2 uvAt0, uvPerUnit;
        float kind, param = 0f;
        Vector2 qMin = min, qMax = max;
        if (id == 0)
        {
            kind = KindPanel;
            param = image.CornerRadius * MathF.Min(sx, sy);
            uvPerUnit = new Vector2(2f / rect.Size.X, 2f / rect.Size.Y);
            uvAt0 = -Vector2.One - min * uvPerUnit;
        }
        else
        {
            kind = KindShape;
            // The sprite fills the centred square; its cell reaches past it by the atlas padding.
            var cell = atlas.Sprite(id);
            float side = MathF.Min(rect.Size.X, rect.Size.Y);
            if (image.Outline > 0f)
            {
                kind = KindOutlined;
                // No wider than the distances the atlas keeps round the sprite.
                float sidePx = side * MathF.Min(sx, sy);
                param = MathF.Min(image.Outline * MathF.Min(sx, sy), UiAtlas.Spread * sidePx / UiAtlas.SpriteSide * RimShare - 1f);
            }
            float unitsPerAtlas = side / (cell.Z - 2f * cell.W);
            var centre = (min + max) * 0.5f;
            float halfCell = cell.Z * 0.5f * unitsPerAtlas;
            qMin = centre - new Vector2(halfCell); qMax = centre + new Vector2(halfCell);
            // Atlas rows run downwards, rectangle space upwards.
            uvPerUnit = new Vector2(1f / (unitsPerAtlas * atlas.Width), -1f / (unitsPerAtlas * atlas.Height));
            uvAt0 = new Vector2((cell.X + cell.Z * 0.5f) / atlas.Width, (cell.Y + cell.Z * 0.5f) / atlas.Height) - centre * uvPerUnit;
        }
        // Horizontal and vertical fills keep the left or lower part of the image: the quad is cut there.
        if (fill == FillMethod.Horizontal) qMax.X = MathF.Min(qMax.X, min.X + rect.Size.X * image.FillAmount);
        if (fill == FillMethod.Vertical) qMax.Y = MathF.Min(qMax.Y, min.Y + rect.Size.Y * image.FillAmount);
        if (qMax.X <= qMin.X || qMax.Y <= qMin.Y) return;

        _images++;
        var c = image.Color;
        Recording?.Image(Vector2.Min(Vector2.Transform(min, m), Vector2.Transform(max, m)), Vector2.Max(Vector2.Transform(min, m), Vector2.Transform(max, m)),
            new Vector4(c.R, c.G, c.B, c.A), param, image.Sprite);
        UseAtlasShader(kind != KindPanel);
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        _code = Code(kind, param);
        if (fill == FillMethod.Radial && image.FillAmount < 1f)
        {
            int n = RadialFan(min, max, image.FillAmount, _polygon);
            for (int i = 1; i + 1 < n; i++)
            {
                Corner(m, _polygon[0], uvAt0, uvPerUnit);
                Corner(m, _polygon[i], uvAt0, uvPerUnit);
                Corner(m, _polygon[i + 1], uvAt0, uvPerUnit);
                Corner(m, _polygon[i + 1], uvAt0, uvPerUnit);
            }
            return;
        }
        Corner(m, new Vector2(qMin.X, qMax.Y), uvAt0, uvPerUnit);
        Corner(m, qMin, uvAt0, uvPerUnit);
        Corner(m, new Vector2(qMax.X, qMin.Y), uvAt0, uvPerUnit);
        Corner(m, qMax, uvAt0, uvPerUnit);
    }

    /// <summary>The part of the rectangle swept clockwise from the top by a fill fraction, as a fan around its centre
    /// (in rectangle space; the angle is measured on the rectangle squashed to a square, as a dial's is).</summary>
    internal static int RadialFan(Vector2 min, Vector2 max, float fraction, Span<Vector2> into)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // Square-space points, clockwise from the top: the top middle, then the four corners.
        Span<Vector2> ring = stackalloc Vector2[] { new(0, 1), new(1, 1), new(1, -1), new(-1, -1), new(-1, 1) };
        Span<float> angles = stackalloc float[] { 0f, MathF.PI * 0.25f, MathF.PI * 0.75f, MathF.PI * 1.25f, MathF.PI * 1.75f };
        float end = Math.Clamp(fraction, 0f, 1f) * MathF.Tau;
        int n = 0;
        into[n++] = centre;
        for (int i = 0; i < ring.Length && angles[i] < end; i++) into[n++] = centre + ring[i] * half;
        // Where the sweep's last ray leaves the square.
        var dir = new Vector2(MathF.Sin(end), MathF.Cos(end));
        float t = 1f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        into[n++] = centre + dir * t * half;
        return n;
    }

    private static float Code(float kind, float param) => kind * KindStep + Math.Clamp(param, 0f, KindStep - 1f);

    /// <summary>Puts the shader for the next quads in place: the atlas's for sprites and glyphs, the shapes' otherwise. A
    /// change ends the batch's draw call so far (rlgl draws it when the shader changes).</summary>
    private void UseAtlasShader(bool atlas)
    {
        if (atlas == _atlasShaderOn) return;
        _atlasShaderOn = atlas;
        Rlgl.End();
        Raylib_cs.Raylib.BeginShaderMode(atlas ? _atlasShader : _shapeShader);
        Rlgl.SetTexture(_atlas!.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        _drawCalls++;
    }

    private void Corner(in Matrix3x2 m, Vector2 local, Vector2 uvAt0, Vector2 uvPerUnit)
    {
        var p = Vector2.Transform(local, m);
        var uv = uvAt0 + local * uvPerUnit;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, _code);
    }

    // ------------------------------------------------------------------ focus

    /// <summary>Clear space between a control and its focus ring, in the control's own units, and how far it breathes.</summary>
    private const float RingGap = 14f, RingBreath = 8f;
    private static readonly Color RingColor = Color.Hex("#ffe066");

    /// <summary>The keyboard and gamepad focus: a rounded outline round the focused control, turned and scaled with it,
    /// warm yellow with a dark rim on both sides so it reads over any ground, gently breathing. Drawn over everything.</summary>
    private void DrawFocusRing(World world)
    {
        var focus = world.Ui.Focus;
        if (!focus.RingVisible || focus.Focused is not { IsActiveAndEnabled: true } control) return;
        var o = control.SceneObject;
        if (!world.Ui.TryGetRect(o, out var rect)) return;
        var canvas = UiSystem.CanvasOf(o)!;
        float k = canvas.ScaleFactor(_width, _height);
        var m = rect.ToCanvas * Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(0, _height);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        float unit = MathF.Min(sx, sy);
        if (unit < 1e-4f) return;
        float breath = 0.5f + 0.5f * MathF.Sin((float)world.Time.UnscaledTime * 4.5f);
        float gap = RingGap + RingBreath * breath;
        var min = rect.Min - new Vector2(gap);
        var max = rect.Min + rect.Size + new Vector2(gap);
        // Widths in pixels, from the canvas's scale alone so a small control gets as clear a ring as a big one.
        float halfWidth = Math.Clamp(6f * k, 2f, 12f);
        float rim = MathF.Max(1.5f, halfWidth * 0.7f);
        float radius = MathF.Min((max.X - min.X) * sx, (max.Y - min.Y) * sy) * 0.5f;
        // The shape is the enlarged rectangle; the quad reaches past it by the ring's outer half and rim.
        var extent = max - min;
        var uvPerUnit = new Vector2(2f / extent.X, 2f / extent.Y);
        var uvAt0 = -Vector2.One - min * uvPerUnit;
        var pad = new Vector2((halfWidth + rim + 2f) / unit);
        var qMin = min - pad;
        var qMax = max + pad;
        if (!_begun) Begin(0f);
        _images++;
        var c = RingColor;
        UseAtlasShader(false);
        Rlgl.Color4f(c.R, c.G, c.B, 0.85f + 0.15f * breath);
        _code = Code(KindRing, MathF.Min(MathF.Round(radius), 1023f) * 16f + MathF.Round(MathF.Min(halfWidth, 15f)));
        Corner(m, new Vector2(qMin.X, qMax.Y), uvAt0, uvPerUnit);
        Corner(m, qMin, uvAt0, uvPerUnit);
        Corner(m, new Vector2(qMax.X, qMin.Y), uvAt0, uvPerUnit);
        Corner(m, qMax, uvAt0, uvPerUnit);
    }

    // ------------------------------------------------------------------ text

    private void DrawText(Text text, UiRect rect, in Matrix3x2 m, UiAtlas atlas)
    {
        var s = text.Chars;
        float size = MathF.Max(1f, text.FontSize);
        float scale = size / atlas.BaseSize;
        float maxWidth = rect.Size.X;
        if (text.ShrinkToFit)
        {
            // One line per line break only, each no wider than the rectangle: the widest sets the size.
            float widest = 0f;
            for (int start = 0; start < s.Length;)
            {
                start = NextLine(s, start, float.MaxValue, scale, atlas, out float w);
                widest = MathF.Max(widest, w);
            }
            if (widest > maxWidth && maxWidth > 0f)
            {
                size *= maxWidth / widest;
                scale = size / atlas.BaseSize;
            }
            maxWidth = float.MaxValue;
        }
        float lineHeight = size * 1.15f;

        // Count the wrapped lines first to centre the block vertically.
        int lines = 0;
        for (int start = 0; start < s.Length;)
        {
            start = NextLine(s, start, maxWidth, scale, atlas, out _);
            lines++;
        }
        float top = rect.Min.Y + rect.Size.Y * 0.5f + lines * lineHeight * 0.5f;

        _texts++;
        var c = text.Color;
        if (Recording != null)
            Recording.Text(s.ToString(), Vector2.Transform(new Vector2(rect.Min.X, top), m), size * MathF.Abs(m.M22), new Vector4(c.R, c.G, c.B, c.A), text.Outline);
        // A soft dark rim so the text reads over the 3D scene: thin by default, never wider than the glyphs' distances reach.
        float screenScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        float rimPx = 0f;
        if (text.Outline)
        {
            rimPx = MathF.Max(1.5f, size * 0.045f) * screenScale;
            if (text.OutlineWidth > 0f)
                rimPx = MathF.Max(rimPx, MathF.Min(text.OutlineWidth * screenScale, UiAtlas.Spread * scale * screenScale * RimShare - 1f));
        }
        float glyphCode = Code(text.Outline ? KindOutlined : KindShape, rimPx);
        var backing = text.Backing;
        bool backed = backing.A > 0.002f;
        float pad = UiAtlas.PadPixels;
        float tw = atlas.Width, th = atlas.Height;
        float y = top;
        for (int start = 0; start < s.Length;)
        {
            int end = NextLine(s, start, maxWidth, scale, atlas, out float width);
            float x = text.Align switch
            {
                TextAlign.Left => rect.Min.X,
                TextAlign.Right => rect.Min.X + rect.Size.X - width,
                _ => rect.Min.X + (rect.Size.X - width) * 0.5f,
            };
            if (backed && width > 0f) Backing(m, backing, x, y, width, size, screenScale);
            UseAtlasShader(true);
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            _code = glyphCode;
            for (int i = start; i < end; i++)
            {
                int cp = CodepointAt(s, ref i);
                if (cp == '\n') break;
                ref readonly var g = ref atlas.GlyphOf(cp);
                if (cp != ' ')
                {
                    _glyphs++;
                    // The cell carries the atlas padding around the glyph: room for the rim and the soft edge.
                    float x0 = x + (g.OffsetX - pad) * scale;
                    float y0 = y - (g.OffsetY - pad) * scale;
                    float x1 = x0 + g.W * scale;
                    float y1 = y0 - g.H * scale;
                    float u0 = g.X / tw, v0 = g.Y / th, u1 = (g.X + g.W) / tw, v1 = (g.Y + g.H) / th;
                    TextCorner(m, x0, y0, u0, v0);
                    TextCorner(m, x0, y1, u0, v1);
                    TextCorner(m, x1, y1, u1, v1);
                    TextCorner(m, x1, y0, u1, v0);
                }
                x += g.Advance * scale;
            }
            y -= lineHeight;
            start = end;
        }
    }

    /// <summary>A pill behind one line of text (the line's top at <paramref name="top"/>), a little wider than the line
    /// and as round as it is high.</summary>
    private void Backing(in Matrix3x2 m, Color color, float x, float top, float width, float size, float screenScale)
    {
        var min = new Vector2(x - size * 0.42f, top - size * 1.08f);
        var max = new Vector2(x + width + size * 0.42f, top - size * 0.02f);
        var extent = max - min;
        var uvPerUnit = new Vector2(2f / extent.X, 2f / extent.Y);
        var uvAt0 = -Vector2.One - min * uvPerUnit;
        _images++;
        Recording?.Image(Vector2.Min(Vector2.Transform(min, m), Vector2.Transform(max, m)), Vector2.Max(Vector2.Transform(min, m), Vector2.Transform(max, m)),
            new Vector4(color.R, color.G, color.B, color.A), extent.Y * 0.5f * screenScale, null);
        UseAtlasShader(false);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        _code = Code(KindPanel, extent.Y * 0.5f * screenScale);
        Corner(m, new Vector2(min.X, max.Y), uvAt0, uvPerUnit);
        Corner(m, min, uvAt0, uvPerUnit);
        Corner(m, new Vector2(max.X, min.Y), uvAt0, uvPerUnit);
        Corner(m, max, uvAt0, uvPerUnit);
    }

    private void TextCorner(in Matrix3x2 m, float x, float y, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, _code);
    }

    /// <summary>End (exclusive) of the line starting at <paramref name="start"/>, wrapping at spaces to fit the width.</summary>
    private static int NextLine(ReadOnlySpan<char> s, int start, float maxWidth, float scale, UiAtlas atlas, out float width)
    {
        float x = 0; width = 0;
        int lastSpace = -1; float widthAtSpace = 0;
        for (int i = start; i < s.Length; i++)
        {
            int at = i;
            int cp = CodepointAt(s, ref i);
            if (cp == '\n') { width = x; return i + 1; }
            float adv = atlas.GlyphOf(cp).Advance * scale;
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

    private static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>Width of a text in pixels at a font size (for tests and layout checks).</summary>
    public float MeasureWidth(string s, float fontSize)
    {
        var atlas = Atlas;
        NextLine(s, 0, float.MaxValue, fontSize / atlas.BaseSize, atlas, out float w);
        return w;
    }

    public void Dispose()
    {
        _atlas?.Dispose();
        Raylib_cs.Raylib.UnloadShader(_shapeShader);
        Raylib_cs.Raylib.UnloadShader(_atlasShader);
    }
}
