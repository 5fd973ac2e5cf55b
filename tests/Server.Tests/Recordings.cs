using Spindrome.Engine;
using Spindrome.Game.Content;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;

namespace Spindrome.Server.Tests;

/// <summary>
/// Runs recorded by the game itself, headless, as a server receives them: the title's play (or daily run) button, then
/// a driver who keeps to the middle of the road, so the run ends at the first obstacle in its way. A run plays on the
/// road a shared board deals it (a ticket's seed), as the game's own client has it do, or on the day's.
/// </summary>
public static class Recordings
{
    static readonly Lazy<GameBoot.Content> Content = new(GameBoot.Build);
    // The game's leaderboard client is one for the process: one recording at a time.
    static readonly Lock Gate = new();

    /// <param name="utc">When it is played (the daily run's day): now by default.</param>
    public static RecordedRun Play(int? dealt, bool daily = false, DateTime? utc = null)
    {
        lock (Gate)
        {
            var store = new MemorySettingsStore();
            store.SetInt("first_ever", 0);
            var world = new World(store, new Log { ToConsole = false }, seed: 7, clock: new ManualClock(utc ?? DateTime.UtcNow));
            world.Screen.Width = 540;
            world.Screen.Height = 960;
            world.Services.Set<ILeaderboard>(new Dealer(dealt));
            GameBoot.Register(world, Task.FromResult(Content.Value));
            world.LoadSceneNow(GameBoot.FirstScene);
            var times = new FrameTimeQuantizer();
            for (int i = 0; i < 60; i++) world.Step(times.Next(1 / 60.0));
            var gm = world.FindComponent<GameManager>()!;
            var recorder = gm.SceneObject.GetComponent<RunRecorder>()!;
            if (daily) gm.ButtonDaily();
            else gm.ButtonStart();
            for (int i = 0; i < 30_000 && recorder.Finished is null; i++) world.Step(times.Next(1 / 60.0));
            var run = recorder.Finished ?? throw new InvalidOperationException("the run did not end");
            if (dealt is { } seed && !daily && run.Start.Seed != seed) throw new InvalidOperationException("the run was not played on the dealt road");
            return run;
        }
    }

    /// <summary>The recording written again with a good checksum: its start changed, its input changed from frame
    /// <paramref name="from"/> on for <paramref name="frames"/> frames (the driver holds right), or another build's.</summary>
    public static byte[] Forge(byte[] replay, Func<RunStart, RunStart>? start = null, int from = 0, int frames = 0, string? build = null)
    {
        var file = ReplayFile.Decode(replay);
        var playback = file.Playback();
        var world = new World();
        var recorder = new InputRecorder();
        world.Recorder = recorder;
        playback.Prime(world);
        for (int i = 0; playback.Next(world, out float dt); i++)
        {
            if (i >= from && i < from + frames) world.Input.SetKey("right", true);
            else if (i == from + frames && frames > 0) world.Input.SetKey("right", false);
            world.Step(dt);
        }
        return new ReplayFile
        {
            Build = build ?? file.Build,
            Start = start is null ? file.Start : start(RunStart.Decode(file.Start)).Encode(),
            Summary = file.Summary, Frames = recorder.ToBytes(), FrameCount = recorder.Frames,
        }.Encode();
    }

    /// <summary>A shared board that only deals roads.</summary>
    sealed class Dealer(int? seed) : ILeaderboard
    {
        readonly MemoryLeaderboard _local = new();
        public event Action? InitializeCompleted { add => _local.InitializeCompleted += value; remove => _local.InitializeCompleted -= value; }
        public void Initialize(World world, bool cloudSave, bool autoSignIn, bool autoCloudLoad) => _local.Initialize(world, cloudSave, autoSignIn, autoCloudLoad);
        public void Submit(string board, long score, Action<bool>? onDone = null) => _local.Submit(board, score, onDone);
        public IReadOnlyList<LeaderboardEntry> Top(string board, int count) => _local.Top(board, count);
        public LeaderboardEntry? Latest(string board) => _local.Latest(board);
        public int? RunStarted(string? dailyBoard = null) => dailyBoard is null ? seed : null;
    }
}
