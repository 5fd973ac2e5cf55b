using System.Numerics;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>
/// The frame's targets: the 3D scene goes straight to the window at full scale without effects, or into a
/// texture at the render scale that the post pass scales up; the UI goes on top; screenshots read the window.
/// </summary>
internal sealed unsafe class FramePipeline : IDisposable
{
    private readonly Shader _post;
    private readonly int _aberrationLoc, _hueLoc, _saturationLoc, _contrastLoc, _filterLoc, _exposureLoc;
    private RenderTexture2D _scene;
    private bool _offscreen, _postOn;
    private float _aberration, _hue, _saturation = 1f, _contrast = 1f, _exposure = 1f;
    private Vector3 _filter = Vector3.One;

    public FramePipeline()
    {
        _post = Raylib_cs.Raylib.LoadShaderFromMemory(null, Shaders.PostFragment);
        _aberrationLoc = Raylib_cs.Raylib.GetShaderLocation(_post, "aberration");
        _hueLoc = Raylib_cs.Raylib.GetShaderLocation(_post, "hueShift");
        _saturationLoc = Raylib_cs.Raylib.GetShaderLocation(_post, "saturation");
        _contrastLoc = Raylib_cs.Raylib.GetShaderLocation(_post, "contrast");
        _filterLoc = Raylib_cs.Raylib.GetShaderLocation(_post, "colorFilter");
        _exposureLoc = Raylib_cs.Raylib.GetShaderLocation(_post, "exposure");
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
        _offscreen = _postOn || s < 0.999f;
        SceneWidth = _offscreen ? Math.Max(1, (int)MathF.Round(WindowWidth * s)) : WindowWidth;
        SceneHeight = _offscreen ? Math.Max(1, (int)MathF.Round(WindowHeight * s)) : WindowHeight;
        if (_offscreen && (_scene.Id == 0 || _scene.Texture.Width != SceneWidth || _scene.Texture.Height != SceneHeight))
        {
            if (_scene.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_scene);
            _scene = Raylib_cs.Raylib.LoadRenderTexture(SceneWidth, SceneHeight);
            Raylib_cs.Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
            // The aberration samples past the edges; clamping keeps the far edge from bleeding in.
            Raylib_cs.Raylib.SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
        }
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

    /// <summary>Clears the window when there is no scene to draw this frame.</summary>
    public void ClearWithoutScene() => Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 34, 255));

    /// <summary>After the scene rendered into its texture: scales it up to the window, through the post pass when on.</summary>
    public void CompositeScene()
    {
        if (!_offscreen) return;
        // Leaving the scene's texture put raylib's window set-up back.
        UseWindowPixels();
        if (_postOn)
        {
            float a = _aberration, hue = _hue, sat = _saturation, con = _contrast, exp = _exposure;
            var filter = _filter;
            Raylib_cs.Raylib.BeginShaderMode(_post);
            Raylib_cs.Raylib.SetShaderValue(_post, _aberrationLoc, &a, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(_post, _hueLoc, &hue, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(_post, _saturationLoc, &sat, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(_post, _contrastLoc, &con, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(_post, _filterLoc, &filter, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(_post, _exposureLoc, &exp, ShaderUniformDataType.Float);
        }
        // Render textures are stored bottom-up: a negative source height flips them upright.
        var src = new Rectangle(0, 0, _scene.Texture.Width, -_scene.Texture.Height);
        var dst = new Rectangle(0, 0, WindowWidth, WindowHeight);
        Raylib_cs.Raylib.DrawTexturePro(_scene.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (_postOn) Raylib_cs.Raylib.EndShaderMode();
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
        if (_scene.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_scene);
        Raylib_cs.Raylib.UnloadShader(_post);
    }
}
