namespace Spindrome.Game.Ui;

using Spindrome.Engine;
using Spindrome.Game.Localisation;

/// <summary>The share button: captures the screen as it is drawn, saves it to the cache folder and hands it to the
/// platform's share sheet, then says on screen where the picture went.</summary>
public class ShareButton : Component
{
    public const string FileName = "shared img.png";
    public const string Subject = "Score";
    public const string Message = "Check my score !";

    /// <summary>Each press runs its own capture; presses in quick succession write the same file again.</summary>
    public void ClicShare() => StartSequence(Share());

    IEnumerator<object?> Share()
    {
        // The end of this frame, once it is drawn: the picture shows what the player saw on pressing.
        yield return Wait.EndOfFrame;
        var capture = World.Services.TryGet<IFrameCapture>();
        var folders = World.Services.TryGet<AppFolders>();
        if (capture is null || folders is null)
        {
            Log.Warn("share: this platform cannot capture the screen; nothing shared");
            yield break;
        }
        CapturedImage? image = null;
        bool answered = false;
        capture.CaptureScreen(picture => { image = picture; answered = true; });
        yield return Wait.Until(() => answered);
        if (image is null)
        {
            Log.Warn("share: the screen could not be read; nothing shared");
            yield break;
        }

        var path = Path.Combine(folders.Cache, FileName);
        try
        {
            image.SavePng(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"share: {path} could not be written: {e.Message}");
            yield break;
        }
        World.Services.TryGet<IShareSheet>()?.Share(path, Subject, Message);
        var notice = LocalisationSystem.GetLocalisedValue("share_saved");
        World.FindComponent<ScreenNotice>()?.Show(string.IsNullOrEmpty(notice) ? path : notice.Replace("{0}", path));
    }
}
