namespace Spindrome.Game.Replay;

using System.Globalization;
using Spindrome.Engine;
using Spindrome.Game.Content;
using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;

/// <summary>
/// Records every run and gold ride of the live game and keeps them in the data folder's replays/: the run as
/// run-YYYYMMDD-HHMMSS.replay (the newest 20 kept), a finished run also as last.replay, the best one as best.replay, and
/// the day's best daily run as daily.replay, which is the ghost of that day's daily runs. It also keeps the day's
/// best daily score. Files are written and read on the replay folder's worker. A world that plays a recording records
/// nothing.
/// </summary>
public class RunRecorder : Component
{
    public const string Best = "best.replay", Last = "last.replay", Daily = "daily.replay", HistoryPrefix = "run-";
    public const int HistoryKept = 20;
    /// <summary>The store's keys of the best recorded score and of the day's best daily score.</summary>
    public const string BestKey = "replay_best", DailyDayKey = "daily_day", DailyBestKey = "daily_best";

    private GameManager? _gm;
    private InputRecorder? _recorder;
    private RunStart? _start;
    private Action<RunSummary>? _onRunOver;
    private string? _lastHistoryName;
    private int _sameSecond;
    /// <summary>The recording of the day's best daily run, once read (or made), and its day.</summary>
    private byte[]? _dailyBest;
    private string? _dailyBestDay;

    /// <summary>The recording of the day's best daily run, for the ghost (null on a new day, or before any).</summary>
    public byte[]? DailyGhostFor(string day) => _dailyBestDay == day ? _dailyBest : null;

    /// <summary>The day's best daily score (0 on a new day).</summary>
    public static int DailyBestOf(ISettingsStore store, string day) => store.GetString(DailyDayKey, "") == day ? store.GetInt(DailyBestKey, 0) : 0;

    /// <summary>The last finished run's recording (not a gold ride's).</summary>
    public RecordedRun? LastRun { get; private set; }

    /// <summary>The recording of the run that has just ended, null when it was not kept (a gold ride's, or one too long).</summary>
    public RecordedRun? Finished { get; private set; }

    /// <summary>Raised for every recording finished (runs and gold rides), before it is written: what a client that
    /// uploads scores with their replays listens to.</summary>
    public event Action<RecordedRun>? Recorded;

    protected override void Created()
    {
        _gm = SceneObject.GetComponent<GameManager>();
        if (_gm is null || World.IsReplay) return;
        _onRunOver = RunOver;
        _gm.RunOver += _onRunOver;
    }

    protected override void FirstFrame()
    {
        if (World.IsReplay) return;
        World.Services.TryGet<ReplayFolder>()?.Load(World, Daily, (bytes, _) =>
        {
            if (bytes is null || IsDestroyed) return;
            try
            {
                var file = ReplayFile.Decode(bytes, SimulationBuild.Id);
                var start = RunStart.Decode(file.Start);
                if (start.Kind == RunKind.Daily && _dailyBest is null) (_dailyBest, _dailyBestDay) = (bytes, start.Day);
            }
            catch (Exception e) when (e is ReplayRefusedException or InvalidDataException)
            {
                Log.Info($"replays: no ghost from {Daily}: {e.Message}");
            }
        });
    }

    protected override void Destroyed()
    {
        if (_gm != null && _onRunOver != null) _gm.RunOver -= _onRunOver;
        if (_recorder != null && World.Recorder == _recorder) World.Recorder = null;
    }

    /// <summary>The ghost driving beside the current daily run, if it has one.</summary>
    public GhostCar? Ghost { get; private set; }

    /// <summary>Starts recording with this frame (called at the top of the run's first frame); a daily run gets the ghost
    /// of the day's best one.</summary>
    public void Begin(RunStart start)
    {
        if (World.IsReplay) return;
        _start = start;
        World.Recorder = _recorder = new InputRecorder();
        if (Ghost != null) World.DestroyImmediate(Ghost.SceneObject);
        Ghost = null;
        if (start.Kind == RunKind.Daily && start.Day is { } day && DailyGhostFor(day) is { } best) Ghost = GhostCar.Start(World, best);
    }

    private void RunOver(RunSummary summary)
    {
        var recorder = _recorder;
        var start = _start;
        Finished = null;
        _recorder = null;
        if (World.Recorder == recorder) World.Recorder = null;
        if (recorder is null || start is null) return;
        if (recorder.Full)
        {
            Log.Warn($"replays: the run outlasted {InputRecorder.MaxFrames} frames and is not kept");
            return;
        }
        var frames = recorder.ToBytes();
        int count = recorder.Frames;
        var recorded = new RecordedRun(start, summary, () => Encode(start, summary, frames, count));
        var names = new List<string> { HistoryName() };
        if (start.Kind != RunKind.Gold)
        {
            LastRun = Finished = recorded;
            names.Add(Last);
            bool noBest = !Store.HasKey(BestKey);
            if (noBest || summary.Score > Store.GetInt(BestKey, 0))
            {
                Store.SetInt(BestKey, summary.Score);
                names.Add(Best);
            }
        }
        if (start.Kind == RunKind.Daily && start.Day is { } day && KeepsDaily(day, summary.Score))
        {
            // The ghost of the day's next daily runs: kept at hand, so the next one needs no read.
            _dailyBest = recorded.Bytes;
            _dailyBestDay = day;
            names.Add(Daily);
        }
        Recorded?.Invoke(recorded);
        World.Services.TryGet<ReplayFolder>()?.Save(names, () => recorded.Bytes, HistoryPrefix, HistoryKept);
    }

    private static byte[] Encode(RunStart start, RunSummary summary, byte[] frames, int count) => new ReplayFile
    {
        Build = SimulationBuild.Id, Start = start.Encode(), Summary = summary.Encode(), Frames = frames, FrameCount = count,
    }.Encode();

    // The day's daily board gets every daily score; a new day, or a better score, makes the day's best.
    private bool KeepsDaily(string day, int score)
    {
        ScoreManager.board.Submit(DailyRun.BoardOf(day), score);
        bool better = Store.GetString(DailyDayKey, "") != day || score > Store.GetInt(DailyBestKey, 0);
        if (!better) return false;
        Store.SetString(DailyDayKey, day);
        Store.SetInt(DailyBestKey, score);
        return true;
    }

    /// <summary>Plays a kept recording (<see cref="Best"/>, <see cref="Last"/>) in the window in place of the game, or says
    /// on screen why it cannot.</summary>
    public void Watch(string which)
    {
        if (World.Services.TryGet<IWorldViewer>() is null) return;
        if (which == Last && LastRun is { } last) { Show(last.Bytes); return; }
        var folder = World.Services.TryGet<ReplayFolder>();
        if (folder is null) { Notice("notice_no_replay"); return; }
        folder.Load(World, which, (bytes, _) =>
        {
            if (IsDestroyed) return;
            if (bytes is null) Notice("notice_no_replay");
            else Show(bytes);
        });
    }

    /// <summary>Plays a recording from elsewhere (a shared board's verified run) in the window in place of the game, or
    /// says on screen why it cannot.</summary>
    public void Watch(byte[] recording) => Show(recording);

    private void Show(byte[] bytes)
    {
        var viewer = World.Services.TryGet<IWorldViewer>();
        if (viewer is null) return;
        ReplayRun run;
        try
        {
            run = ReplayRun.Open(bytes, GameBoot.ContentOf(World), WatchSettings(Store));
        }
        catch (ReplayRefusedException e)
        {
            Log.Warn($"replays: {e.Message}");
            Notice(e.Reason == ReplayRefusal.OtherBuild || e.Reason == ReplayRefusal.NewerFormat ? "notice_replay_other_build" : "notice_replay_damaged");
            return;
        }
        viewer.Show(new ReplayViewer(run));
    }

    /// <summary>The watching player's own looks and sound, for the replay's world.</summary>
    public static Dictionary<string, int> WatchSettings(ISettingsStore store)
    {
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in new[] { "sound", "shadows", "pp" }) if (store.HasKey(key)) settings[key] = store.GetInt(key, 1);
        return settings;
    }

    private void Notice(string key) => World.FindComponent<ScreenNotice>()?.Show(LocalisationSystem.GetLocalisedValue(key) ?? key);

    // The local time of the run's end, unique within the second.
    private string HistoryName()
    {
        var name = HistoryPrefix + World.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        _sameSecond = name == _lastHistoryName ? _sameSecond + 1 : 0;
        _lastHistoryName = name;
        return _sameSecond == 0 ? name + ".replay" : $"{name}-{_sameSecond + 1}.replay";
    }
}

/// <summary>A finished recording: where it started, what it reached, and its file's bytes (encoded once, when first
/// asked for: on the replay folder's worker unless someone here wants them sooner).</summary>
public sealed class RecordedRun(RunStart start, RunSummary summary, Func<byte[]> encode)
{
    private readonly Lazy<byte[]> _bytes = new(encode, LazyThreadSafetyMode.ExecutionAndPublication);

    public RunStart Start { get; } = start;
    public RunSummary Summary { get; } = summary;
    public byte[] Bytes => _bytes.Value;
}
