using Raylib_cs;
using Spindrome.Engine.Raylib.Rendering;

namespace Spindrome.Engine.Raylib.Platform;

/// <summary>
/// The desktop's frame read-back: requests made during a frame are served after that frame is drawn (the window's
/// back buffer, or a camera rendered again into an off-screen target with a depth buffer), and each answer is posted
/// to the main loop.
/// </summary>
public sealed class DesktopFrameCapture : IFrameCapture
{
    // Large enough for any sane developer capture, small enough that a typo cannot ask the driver for gigabytes.
    private const int MaxSide = 8192;

    private readonly Log _log;
    private readonly List<(Camera? Camera, int Width, int Height, Action<CapturedImage?> Done)> _pending = new();

    internal DesktopFrameCapture(Log log) { _log = log; }

    public bool HasPending => _pending.Count > 0;

    public void CaptureScreen(Action<CapturedImage?> done) => _pending.Add((null, 0, 0, done));

    public void CaptureCamera(Camera camera, int width, int height, Action<CapturedImage?> done) =>
        _pending.Add((camera, width, height, done));

    /// <summary>Serves the frame's requests; call after the UI is drawn and before the buffers are swapped.</summary>
    internal void Serve(World world, SceneRenderer renderer, RenderFrame frame, long frameNumber)
    {
        if (_pending.Count == 0) return;
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var (camera, width, height, done) in requests)
        {
            CapturedImage? image = null;
            try
            {
                image = camera is null ? ReadScreen() : RenderCamera(renderer, frame, frameNumber, camera, width, height);
            }
            catch (Exception e) when (e is OutOfMemoryException or ArgumentException or InvalidOperationException)
            {
                _log.Warn($"capture: the picture could not be read: {e.Message}");
            }
            world.Post(() => done(image));
        }
    }

    private static CapturedImage? ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        // Read upright, alpha dropped.
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        return ToRgb(image);
    }

    private CapturedImage? RenderCamera(SceneRenderer renderer, RenderFrame frame, long frameNumber, Camera camera, int width, int height)
    {
        if (camera.IsDestroyed || width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            _log.Warn($"capture: cannot render a {width}x{height} picture of {(camera.IsDestroyed ? "a gone camera" : "the camera")}");
            return null;
        }
        Rlgl.DrawRenderBatchActive();
        // raylib's render texture comes with a 24-bit depth attachment.
        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) { _log.Warn($"capture: no {width}x{height} render target on this GPU"); return null; }
        var saved = (frame.HasCamera, frame.CameraPosition, frame.CameraRotation, frame.FieldOfView, frame.Near, frame.Far);
        try
        {
            // The frame already holds this frame's scene; only the point of view changes.
            var t = camera.Transform;
            frame.HasCamera = true;
            frame.CameraPosition = t.Position;
            frame.CameraRotation = t.Rotation;
            frame.FieldOfView = Math.Clamp(camera.FieldOfView, 1f, 170f);
            frame.Near = MathF.Max(0.01f, camera.Near);
            frame.Far = MathF.Max(frame.Near + 0.1f, camera.Far);
            renderer.Render(frame, target, width, height, frameNumber);
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            // Render textures are stored bottom-up.
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            return ToRgb(image);
        }
        finally
        {
            (frame.HasCamera, frame.CameraPosition, frame.CameraRotation, frame.FieldOfView, frame.Near, frame.Far) = saved;
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe CapturedImage? ToRgb(Raylib_cs.Image image)
    {
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, rgb.Length).CopyTo(rgb);
            return new CapturedImage(image.Width, image.Height, rgb);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
