namespace Spindrome.Game.Replay;

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Spindrome.Engine;
using Spindrome.Game.Content;

/// <summary>What re-simulating a recording gave: the figures the replayed run reached, whether they are the claimed
/// ones, or why the recording could not be played at all.</summary>
public sealed record VerifyResult
{
    public int Score { get; init; }
    public int Coins { get; init; }
    public double Seconds { get; init; }
    public int Frames { get; init; }
    /// <summary>The build that made the recording (this build's when the file could not be read that far).</summary>
    public string Build { get; init; } = SimulationBuild.Id;
    /// <summary>The replayed run ended on the recording's last frame with the claimed score.</summary>
    public bool Match { get; init; }
    /// <summary>The score it was held to: the recording's own, or the one claimed for it.</summary>
    public int Claimed { get; init; }
    /// <summary>Why it did not match, in a sentence (null when it did).</summary>
    public string? Mismatch { get; init; }
    /// <summary>Set when the recording could not be played: why, and the sentence saying so.</summary>
    public ReplayRefusal? Refusal { get; init; }
    public string? Message { get; init; }

    /// <summary>One line of JSON: the figures and the match, or the refusal.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (Refusal is { } refusal)
            {
                w.WriteString("error", refusal switch
                {
                    ReplayRefusal.TooLarge => "too_large",
                    ReplayRefusal.NotAReplay => "not_a_replay",
                    ReplayRefusal.NewerFormat => "newer_format",
                    ReplayRefusal.OtherBuild => "build_mismatch",
                    _ => "damaged",
                });
                w.WriteString("message", Message);
                w.WriteString("build", Build);
            }
            else
            {
                w.WriteNumber("score", Score);
                w.WriteNumber("coins", Coins);
                w.WriteNumber("seconds", Math.Round(Seconds, 3));
                w.WriteNumber("frames", Frames);
                w.WriteString("build", Build);
                w.WriteBoolean("match", Match);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Checks a recording by playing it again headlessly: a library call for the game's --verify and for a server, which
/// may call it from several threads at once (each check has a world of its own and content no other check uses at the
/// same time). It is bounded: a file over <see cref="ReplayFile.MaxFileBytes"/> or a recording of more than the given
/// frames is refused before anything plays.
/// </summary>
public static class ReplayVerifier
{
    // Built content ready for the next check: each check takes one for itself and gives it back.
    private static readonly ConcurrentBag<GameBoot.Content> Contents = new();
    /// <summary>This build's id: the only one whose recordings it plays.</summary>
    public static string Build => SimulationBuild.Id;

    // Frames played between looks at the cancellation: a few milliseconds of work.
    private const int CheckEvery = 1024;

    /// <param name="claim">The score to hold the replay to instead of the one the recording claims.</param>
    /// <param name="maxFrames">Longest recording accepted, in frames.</param>
    /// <param name="cancel">Stops the check between frames (a server's time limit per replay).</param>
    /// <exception cref="OperationCanceledException">the check was stopped before the run's end</exception>
    public static VerifyResult Verify(byte[] bytes, int? claim = null, int maxFrames = InputRecorder.MaxFrames, CancellationToken cancel = default)
    {
        if (bytes.Length > ReplayFile.MaxFileBytes)
            return Refused(ReplayRefusal.TooLarge, $"the recording cannot be played: it holds {bytes.Length} bytes, more than a recording can ({ReplayFile.MaxFileBytes})");
        var content = Contents.TryTake(out var c) ? c : GameBoot.Build();
        try
        {
            ReplayRun run;
            try { run = ReplayRun.Open(bytes, content); }
            catch (ReplayRefusedException e)
            {
                string build = SimulationBuild.Id;
                if (e.Reason == ReplayRefusal.OtherBuild)
                    try { build = ReplayFile.Decode(bytes).Build; } catch (ReplayRefusedException) { }
                return Refused(e.Reason, e.Message, build);
            }
            if (run.FrameCount > maxFrames)
                return Refused(ReplayRefusal.TooLarge, $"the recording cannot be played: it holds {run.FrameCount} frames, more than the {maxFrames} allowed", run.File.Build);
            while (run.PlayToEnd(CheckEvery) > 0) cancel.ThrowIfCancellationRequested();
            var reached = run.Now();
            int held = claim ?? run.Claimed.Score;
            string? mismatch = null;
            if (!run.Ended) mismatch = $"the run does not end within its {run.FrameCount} frames";
            else if (run.EndedAtFrame != run.FrameCount) mismatch = $"the run ends at frame {run.EndedAtFrame}, not at the recording's last ({run.FrameCount})";
            else if (reached.Score != held) mismatch = $"the run reaches a score of {reached.Score}, not {held}";
            return new VerifyResult
            {
                Score = reached.Score, Coins = reached.Coins, Seconds = run.Seconds, Frames = run.Played, Build = run.File.Build,
                Match = mismatch is null, Claimed = held, Mismatch = mismatch,
            };
        }
        finally
        {
            Contents.Add(content);
        }
    }

    private static VerifyResult Refused(ReplayRefusal reason, string message, string? build = null) =>
        new() { Refusal = reason, Message = message, Build = build ?? SimulationBuild.Id };
}
