/*
 * Turns a recording file into an exit code, by checking it without a window or by showing it in
 * one. Both paths read the file under the same size limit, and a failure there ends with
 * ReplayUnreadable. Checking hands the bytes to ReplayVerifier and prints its result; watching
 * opens a ReplayRun, checks the display, then lets the host's loop step a viewer over that run.
 * The same run is read again after the loop for the figures of the stats file.
 */
using Spindrome.Engine;
using Spindrome.Engine.Raylib;

namespace Spindrome;

using Spindrome.Game.Content;
using Spindrome.Game.Localisation;
using Spindrome.Game.Replay;

/// <summary>The command line's recordings: --verify plays one again without a window and prints the outcome as one line
/// of JSON; --replay plays one in the window. Neither touches the data folder, so either runs beside the game.</summary>
internal static class Replays
{
    public static int Verify(string path, int? claim)
    {
        byte[] bytes;
        try { bytes = BoundedFile.ReadAllBytes(path, ReplayFile.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the words "more than" in the exception's message tell TooLarge from NotAReplay,
            // so rewording that message changes the refusal reported.
            return Unreadable(new VerifyResult { Refusal = e is UnreadableFileException u && u.Message.Contains("more than") ? ReplayRefusal.TooLarge : ReplayRefusal.NotAReplay,
                Message = $"the recording cannot be played: {e.Message}" });
        }
        var result = ReplayVerifier.Verify(bytes, claim);
        if (result.Refusal is not null) return Unreadable(result);
        Console.WriteLine(result.ToJson());
        // The reason goes to standard error, which leaves the JSON line alone on standard output
        // for a calling script.
        if (!result.Match) Console.Error.WriteLine($"Spindrome: the replay does not hold: {result.Mismatch}");
        return result.Match ? ExitCode.Done : ExitCode.ReplayMismatch;
    }

    private static int Unreadable(VerifyResult result)
    {
        Console.WriteLine(result.ToJson());
        Console.Error.WriteLine($"Spindrome: {result.Message}");
        return ExitCode.ReplayUnreadable;
    }

    public static int Watch(string path, LaunchOptions options)
    {
        var log = new Log();
        ReplayRun run;
        try
        {
            var bytes = BoundedFile.ReadAllBytes(path, ReplayFile.MaxFileBytes);
            // These are static and set before the run opens, so text looked up from then on finds
            // them. Without a language option, a UI culture of de-AT gives "de".
            LocalisationSystem.log = log;
            LocalisationSystem.deviceLanguage = options.Language ?? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            run = ReplayRun.Open(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayRefusedException)
        {
            Console.Error.WriteLine($"Spindrome: {(e is ReplayRefusedException ? e.Message : "the recording cannot be played: " + e.Message)}");
            return ExitCode.ReplayUnreadable;
        }
        // Declared outside the host's using block, so it is disposed after the host.
        using var display = DesktopHost.CheckDisplay();
        if (display.Problem is { } problem)
        {
            Console.Error.WriteLine($"Spindrome: {problem}");
            return ExitCode.NoWindow;
        }
        // The window takes the recorded one's size unless the command line gives one.
        bool sized = options.Extra.ContainsKey("--size");
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(new HostOptions
            {
                Width = sized ? options.Width : run.Start.ScreenWidth,
                Height = sized ? options.Height : run.Start.ScreenHeight,
                Fullscreen = options.Fullscreen,
                MaxFrames = options.Frames,
                ScreenshotPath = options.Screenshot,
                ScreenshotAt = options.ScreenshotAt,
                Audio = !options.Silent,
                Title = "Spindrome replay",
            }, log, display);
        }
        catch (HostUnavailableException e)
        {
            Console.Error.WriteLine($"Spindrome: {e.Message}");
            return ExitCode.NoWindow;
        }
        using (host)
        {
            // The host steps the view in its main world's place; the main world itself is empty.
            var world = new World(log: log);
            host.Show(new ReplayViewer(run, host.RequestQuit));
            var frames = host.Run(world);
            // The figures must be in world.Report before Build copies it; Build keeps its own
            // value where a key is already taken.
            if (options.Stats != null)
            {
                var reached = run.Now();
                world.Report["replayScore"] = reached.Score;
                world.Report["replayCoins"] = reached.Coins;
                world.Report["replayFramesPlayed"] = run.Played;
                world.Report["replayFrames"] = run.FrameCount;
                // True only if the run ended on the recording's last frame: with 3600 frames, an
                // end at 3590 gives false.
                world.Report["replayEnded"] = run.Ended && run.EndedAtFrame == run.FrameCount;
                try { StatsReport.Write(options.Stats, StatsReport.Build(frames, world)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Spindrome: the stats file {options.Stats} could not be written: {e.Message}");
                    return ExitCode.NoWindow;
                }
            }
        }
        // Watching passes no judgement: a replay that ended early still returns Done, and only
        // Verify reports a mismatch.
        return ExitCode.Done;
    }
}
