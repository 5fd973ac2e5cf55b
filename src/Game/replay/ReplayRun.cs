namespace Spindrome.Game.Replay;

using Spindrome.Engine;
using Spindrome.Game.Content;
using Spindrome.Game.Session;

/// <summary>
/// A recording played again in a headless world of its own: the main scene built as the game opens it, with the
/// recorded stored values, switches, window and clocks, then the run begun at the top of its first frame as it was live,
/// and every frame stepped with its recorded time and input. The world reaches nothing outside itself. Watching, the
/// ghost and the verifier all play recordings through this.
/// </summary>
public sealed class ReplayRun
{
    private readonly InputPlayback _playback;
    private readonly GameManager _gm;
    private float _lastDt;

    private ReplayRun(ReplayFile file, RunStart start, RunSummary claimed, InputPlayback playback, World world, GameManager gm)
    {
        File = file; Start = start; Claimed = claimed; _playback = playback; World = world; _gm = gm;
        gm.RunOver += summary =>
        {
            if (Result != null) return;
            // The replay's own count of the frames and seconds played, as the live recorder counted them.
            Result = summary with { Frames = _playback.Played, Seconds = Seconds };
            EndedAtFrame = _playback.Played;
        };
    }

    public ReplayFile File { get; }
    public RunStart Start { get; }
    /// <summary>What the recording says the run reached.</summary>
    public RunSummary Claimed { get; }
    public World World { get; }
    public GameManager Session => _gm;
    public int FrameCount => _playback.FrameCount;
    /// <summary>Recorded frames played so far.</summary>
    public int Played => _playback.Played;
    /// <summary>Real seconds played so far (the sum of the recorded frame times).</summary>
    public double Seconds { get; private set; }
    /// <summary>The time of the frame played last.</summary>
    public float LastFrameTime => _lastDt;
    /// <summary>What the replayed run reached when it ended (a crash, a gold ride's gate), or null while it goes on.</summary>
    public RunSummary? Result { get; private set; }
    public int? EndedAtFrame { get; private set; }
    public bool Ended => Result != null;

    /// <summary>Reads a recording and stands its world at the run's start.</summary>
    /// <param name="content">The game's built content to instantiate from (shared with the world that watches or the
    /// verifier's own); built for this world when null.</param>
    /// <param name="settings">Stored values of the watching player's to copy in (sound, shadows): looks, not play.</param>
    /// <exception cref="ReplayRefusedException">the recording cannot be played, and why</exception>
    public static ReplayRun Open(byte[] bytes, GameBoot.Content? content = null, IReadOnlyDictionary<string, int>? settings = null)
    {
        var file = ReplayFile.Decode(bytes, SimulationBuild.Id);
        RunStart start;
        RunSummary claimed;
        try
        {
            start = RunStart.Decode(file.Start);
            claimed = RunSummary.Decode(file.Summary);
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            throw new ReplayRefusedException(ReplayRefusal.Damaged, $"the recording cannot be played: its start is damaged ({e.Message})");
        }
        var playback = file.Playback();

        var store = new MemorySettingsStore();
        if (settings != null) foreach (var (key, value) in settings) store.SetInt(key, value);
        foreach (var (key, value) in start.Stored) store.SetInt(key, value);
        var world = new World(store, new Log { ToConsole = false }, start.Seed, new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0)))
        {
            IsReplay = true,
        };
        world.Screen.Width = start.ScreenWidth;
        world.Screen.Height = start.ScreenHeight;
        world.Services.Set(start.Switches);
        GameBoot.Register(world, content is null ? null : Task.FromResult(content));
        world.LoadSceneNow(GameBoot.FirstScene);
        // The scene's first frame takes no time, so the run's first frame starts on the recorded clocks exactly.
        world.Time.Restore(start.Clock with { FrameCount = start.Clock.FrameCount - 1 });
        world.Step(0f);
        var gm = world.FindComponent<GameManager>()
            ?? throw new ReplayRefusedException(ReplayRefusal.Damaged, "the recording cannot be played: the game's scene has no session controller");
        var run = new ReplayRun(file, start, claimed, playback, world, gm);
        playback.Prime(world);
        world.Post(() => gm.BeginRecordedRun(start));
        return run;
    }

    /// <summary>Plays the next recorded frame; false when there is none left.</summary>
    public bool Step()
    {
        if (!_playback.Next(World, out float dt)) return false;
        _lastDt = dt;
        Seconds += dt;
        World.Step(dt);
        return true;
    }

    /// <summary>Plays on to the run's end (or the recording's); the frames played.</summary>
    public int PlayToEnd(int maxFrames = int.MaxValue)
    {
        int n = 0;
        while (!Ended && n < maxFrames && Step()) n++;
        return n;
    }

    /// <summary>The figures of the run as the replay stands now: at its end, or so far.</summary>
    public RunSummary Now() => Result ?? new RunSummary(_gm.score, _gm.coinCount - (Start.Stored.TryGetValue("coinCount", out int c) ? c : 0),
        _gm.runChickens, _gm.runPowerModes, _gm.runGates, Played, Seconds);
}
