using System.Diagnostics;

namespace Spindrome.Engine.Raylib;

/// <summary>The desktop's nearest thing to a share sheet: opens the file with the system's default viewer, from
/// where the player can send it on. The path goes to the opener as one argument, never through a shell. A desktop
/// viewer takes no subject or text, so those only go to the log.</summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly Log _log;

    public DesktopShareSheet(Log log) { _log = log; }

    public void Share(string filePath, string subject, string text)
    {
        string full;
        try { full = Path.GetFullPath(filePath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _log.Warn($"share: '{filePath}' is not a usable path: {e.Message}");
            return;
        }
        if (!File.Exists(full))
        {
            _log.Warn($"share: {full} does not exist; nothing to share");
            return;
        }
        _log.Info($"share: \"{subject}\" - \"{text}\" - {full}");
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(full);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warn($"share: could not open {full} with the desktop's viewer: {e.Message}");
        }
    }
}
