using System.Numerics;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>
/// The frame's targets: the 3D scene goes straight to the window at full scale without anti-aliasing or effects, or
/// into a texture at the render scale that the post pass smooths, grades and scales up; the UI goes on top;
/// screenshots read the window. The picture is opaque, so it goes on the window without blending, and a darkening
/// the UI would lay over the whole window rides on that same pass.
/// </summary>
internal sealed unsafe class FramePipeline : IDisposable
{
    // The post pass in its three builds (smoothing, effects, both), each compiled the first time it is drawn.
    private readonly PostShader?[] _posts = new PostShader?[3];
    // The plain scale-up: a copy, darkened by the shade (see CompositeScene).
    private Shader _copy;
    private int _copyShade = -1;
    private RenderTexture2D _scene, _smooth;
    private bool _offscreen, _postOn;

    /// <summary>Smooths the 3D picture's edges (on by default; the UI is drawn smooth already).</summary>
    public bool AntiAliasing { get; set; } = true;
    private float _aberration, _hue, _saturation = 1f, _contrast = 1f, _exposure = 1f;
    private Vector3 _filter = Vector3.One;

    private sealed class PostShader
    {
        public readonly Shader Shader;
        public readonly int Texel, Aberration, Hue, Saturation, Contrast, Filter, Exposure, Shade;

        public PostShader(bool smooth, bool grade)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, Shaders.PostFragment(smooth, grade));
            Texel = Loc("texel"); Aberration = Loc("aberration"); Hue = Loc("hueShift"); Saturation = Loc("saturation");
            Contrast = Loc("contrast"); Filter = Loc("colorFilter"); Exposure = Loc("exposure"); Shade = Loc("shade");
        }

        private int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);
    }

    private PostShader Post(bool smooth, bool grade)
    {
        int i = smooth ? (grade ? 2 : 0) : 1;
        return _posts[i] ??= new PostShader(smooth, grade);
    }

    /// <summary>Where the scene renders this frame: a texture, or null for the window itself.</summary>
    public RenderTexture2D? SceneTarget => _offscreen ? _scene : null;
    public int SceneWidth { get; private set; }
    public int SceneHeight { get; private set; }
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Starts the window frame and picks the scene target for the render scale (0.25..1) and effects.</summary>
    public void BeginFrame(int windowWidth, int windowHeight, float renderScale, bool post, float aberration, float hueShiftDegrees, float saturation = 1f,
        float contrast = 1f, Vector3? colorFilter = null, float exposure = 1f)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        float s = float.IsFinite(renderScale) ? Math.Clamp(renderScale, 0.25f, 1f) : 1f;
        _aberration = Math.Clamp(aberration, 0f, 1f);
        _hue = float.IsFinite(hueShiftDegrees) ? hueShiftDegrees * MathF.PI / 180f : 0f;
        _saturation = float.IsFinite(saturation) ? Math.Clamp(saturation, 0f, 2f) : 1f;
        _contrast = float.IsFinite(contrast) ? Math.Clamp(contrast, 0f, 2f) : 1f;
        var filter = colorFilter ?? Vector3.One;
        _filter = float.IsFinite(filter.X + filter.Y + filter.Z) ? Vector3.Clamp(filter, Vector3.Zero, new Vector3(4f)) : Vector3.One;
        _exposure = float.IsFinite(exposure) ? Math.Clamp(exposure, 0f, 16f) : 1f;
        _postOn = post && (_aberration > 0f || _hue != 0f || _saturation != 1f || _contrast != 1f || _filter != Vector3.One || _exposure != 1f);
        _offscreen = _postOn || AntiAliasing || s < 0.999f;
        SceneWidth = _offscreen ? Math.Max(1, (int)MathF.Round(WindowWidth * s)) : WindowWidth;
        SceneHeight = _offscreen ? Math.Max(1, (int)MathF.Round(WindowHeight * s)) : WindowHeight;
        if (_offscreen) Fit(ref _scene, depth: true);
        // A picture rendered small is smoothed at its own size, before it is scaled up: a third of the window's pixels.
        if (SmoothsApart) Fit(ref _smooth, depth: false);
        Raylib_cs.Raylib.BeginDrawing();
        UseWindowPixels();
    }

    // Drawing to the window counts its real pixels, top-left origin, on every system: raylib's own set-up scales from
    // the desktop's units on a high-DPI display (a matrix here, a viewport on macOS), which would draw the picture at
    // the smaller size and scale it up, blurred.
    private void UseWindowPixels()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, WindowWidth, WindowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, WindowWidth, WindowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private bool SmoothsApart => _offscreen && AntiAliasing && (SceneWidth < WindowWidth || SceneHeight < WindowHeight);

    private void Fit(ref RenderTexture2D target, bool depth)
    {
        if (target.Id != 0 && target.Texture.Width == SceneWidth && target.Texture.Height == SceneHeight) return;
        Unload(ref target);
        target = depth ? Raylib_cs.Raylib.LoadRenderTexture(SceneWidth, SceneHeight) : ColourOnly(SceneWidth, SceneHeight);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // The aberration and the smoothing sample past the edges; clamping keeps the far edge from bleeding in.
        Raylib_cs.Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>Clears the window when there is no scene to draw this frame.</summary>
    public void ClearWithoutScene() => Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 34, 255));

    // A target for flat passes: without the depth buffer raylib's render textures carry, which they would not use.
    private static RenderTexture2D ColourOnly(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private static void Unload(ref RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>After the scene rendered into its texture: smooths it (at its own size when it is smaller than the
    /// window, with the effects in the same pass), then scales it up to the window, through the post pass when on.
    /// <paramref name="veil"/> is the opacity of a black layer over the whole window that the caller would draw next
    /// (a screen's darkened backdrop): when the picture has a pass to the window, the darkening is done in it and the
    /// answer is true, so the caller leaves the layer out; false when the scene was drawn on the window directly.</summary>
    public bool CompositeScene(float veil = 0f)
    {
        if (!_offscreen) return false;
        var picture = _scene.Texture;
        bool smooth = AntiAliasing, grade = _postOn;
        float shade = 1f - Math.Clamp(float.IsFinite(veil) ? veil : 0f, 0f, 1f);
        // Every pixel of the picture is written whole: blending would only read the window back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (SmoothsApart)
        {
            // The effects are per pixel (the aberration's shift is in picture units), so they cost a third here of what
            // they would at the window's size, and the scale-up stays a plain copy.
            Raylib_cs.Raylib.BeginTextureMode(_smooth);
            Draw(picture, SceneWidth, SceneHeight, smooth: true, grade, 1f);
            Raylib_cs.Raylib.EndTextureMode();
            picture = _smooth.Texture;
            smooth = grade = false;
        }
        // Leaving a texture put raylib's window set-up back.
        UseWindowPixels();
        Draw(picture, WindowWidth, WindowHeight, smooth, grade, shade);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    private void Draw(Texture2D picture, int width, int height, bool smooth, bool grade, float shade)
    {
        Shader shader;
        if (smooth || grade)
        {
            var post = Post(smooth, grade);
            float a = _aberration, hue = _hue, sat = _saturation, con = _contrast, exp = _exposure;
            var filter = _filter;
            var texel = new Vector2(1f / picture.Width, 1f / picture.Height);
            shader = post.Shader;
            Raylib_cs.Raylib.SetShaderValue(shader, post.Texel, &texel, ShaderUniformDataType.Vec2);
            Raylib_cs.Raylib.SetShaderValue(shader, post.Aberration, &a, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, post.Hue, &hue, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, post.Saturation, &sat, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, post.Contrast, &con, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, post.Filter, &filter, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(shader, post.Exposure, &exp, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, post.Shade, &shade, ShaderUniformDataType.Float);
        }
        else
        {
            // raylib's default shader would also multiply by a uniform and an interpolated colour on every pixel.
            if (_copy.Id == 0)
            {
                _copy = Raylib_cs.Raylib.LoadShaderFromMemory(null, Shaders.CopyFragment);
                _copyShade = Raylib_cs.Raylib.GetShaderLocation(_copy, "shade");
            }
            shader = _copy;
            Raylib_cs.Raylib.SetShaderValue(shader, _copyShade, &shade, ShaderUniformDataType.Float);
        }
        Raylib_cs.Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom-up: a negative source height flips them upright (into another render
        // texture too, which stores them bottom-up again).
        var src = new Rectangle(0, 0, picture.Width, -picture.Height);
        var dst = new Rectangle(0, 0, width, height);
        Raylib_cs.Raylib.DrawTexturePro(picture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>Writes what the window shows now (call after the UI, before <see cref="EndFrame"/>) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        // Reads the back buffer upright, with alpha forced opaque.
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Shows the frame (swaps buffers; raylib also waits here for the target frame rate).</summary>
    public void EndFrame() => Raylib_cs.Raylib.EndDrawing();

    public void Dispose()
    {
        Unload(ref _scene);
        Unload(ref _smooth);
        foreach (var post in _posts)
            if (post != null) Raylib_cs.Raylib.UnloadShader(post.Shader);
        if (_copy.Id != 0) Raylib_cs.Raylib.UnloadShader(_copy);
    }
}
