namespace Spindrome.Game.Ui;

using System.Globalization;
using Spindrome.Engine;

/// <summary>A developer tool: "k" (or <see cref="TakeHiResShot"/>) renders its camera off screen at a print-size
/// resolution and writes it under the data folder's "screenshots" folder.</summary>
public class HiResScreenShots : Component
{
    public int resWidth = 2550;
    public int resHeight = 3300;
    public bool takeHiResShot;

    /// <summary>The data folder class-wide names go under; the component sets it from its world.</summary>
    public static string? dataPath;

    Camera? _camera;

    protected override void Created()
    {
        _camera = SceneObject.GetComponent<Camera>();
        if (World.Services.TryGet<AppFolders>() is { } folders) dataPath = folders.Data;
    }

    public void TakeHiResShot() => takeHiResShot = true;

    public static string ScreenShotName(int width, int height) =>
        ScreenShotName(dataPath ?? Directory.GetCurrentDirectory(), width, height, DateTime.Now);

    public static string ScreenShotName(string dataFolder, int width, int height, DateTime when) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/screenshots/screen_{1}x{2}_{3}.png",
            dataFolder, width, height, when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));

    protected override void LateUpdate()
    {
        // "k" concerns the camera on screen only, so two cameras never both answer one key press.
        bool due = takeHiResShot || (Input.GetKeyDown("k") && Input.TypingInto is null && _camera != null && World.MainCamera == _camera);
        if (!due) return;
        // Cleared now, whatever becomes of the capture: a request that kept failing would be retried every frame.
        takeHiResShot = false;
        var capture = World.Services.TryGet<IFrameCapture>();
        var folders = World.Services.TryGet<AppFolders>();
        if (_camera is null || capture is null || folders is null)
        {
            Log.Warn("screenshot: this platform cannot render a camera off screen");
            return;
        }
        Request(capture, _camera, ScreenShotName(folders.Data, resWidth, resHeight, World.Clock.Now));
    }

    // Apart from the per-frame check, so the lambda's captured path is only allocated when a shot is taken.
    void Request(IFrameCapture capture, Camera camera, string path) =>
        capture.CaptureCamera(camera, resWidth, resHeight, image => Write(image, path));

    void Write(CapturedImage? image, string path)
    {
        if (image is null)
        {
            Log.Warn($"screenshot: the camera could not be rendered at {resWidth}x{resHeight}; nothing written");
            return;
        }
        try
        {
            // A data folder without its "screenshots" folder gets one; a read-only one fails below.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            image.SavePng(path);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Took screenshot to: {0}", path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"screenshot: {path} could not be written: {e.Message}");
        }
    }
}
