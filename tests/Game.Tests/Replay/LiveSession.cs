using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Replay;

using Spindrome.Game.Content;
using Spindrome.Game.Localisation;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>
/// The real main scene played as a person would, headless: frame times that jitter and hitch as a window's do, and a
/// driver that only presses keys, touches the screen, resizes the window and loses focus. It taps play, retry, the
/// daily run and the free-coins bar, steers for the emptiest lane, pauses now and then, and looks away so that runs
/// end. Every recording the game finishes is kept with the live figures it claims.
/// </summary>
internal sealed class LiveSession
{
    private static readonly Lazy<GameBoot.Content> Built = new(GameBoot.Build);

    /// <summary>The game's content built once for the replay tests, shared by the live worlds and their replays.</summary>
    public static GameBoot.Content Content => Built.Value;

    public World World { get; }
    public MemorySettingsStore Store { get; } = new();
    public EmptyRemoteConfig Remote { get; } = new();
    public List<RecordedRun> Recordings { get; } = new();
    public ManualClock Clock { get; }
    private readonly Random _rnd;
    private readonly FrameTimeQuantizer _times = new();
    private readonly Driver _driver;

    /// <param name="levelSize">Regions per level, small so a run passes gates within a few seconds.</param>
    /// <param name="steadyFor">Seconds of a drive without looking away (then the driver tires as usual).</param>
    /// <param name="content">The built content to play from (<see cref="Content"/> by default).</param>
    public LiveSession(int seed, int levelSize = 3, DevSwitches? switches = null, bool firstEver = false, bool touches = false,
        bool daily = false, GameBoot.Content? content = null, DateTime? utc = null, string? replays = null, double steadyFor = 0)
    {
        _rnd = new Random(seed);
        if (!firstEver) Store.SetInt("first_ever", 0);
        Store.SetInt("car_id", seed % 4);
        Clock = new ManualClock(utc ?? new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc));
        World = new World(Store, seed: seed, clock: Clock);
        World.Screen.Width = 540;
        World.Screen.Height = 960;
        World.Services.Set<IRemoteConfig>(Remote);
        World.Services.Set(switches ?? DevSwitches.None);
        if (replays != null) World.Services.Set(new ReplayFolder(replays, World.Log));
        foreach (var name in new[] { "Farm", "Desert", "Ice", "City" }) Remote.Ints[name + "Size"] = levelSize;
        LocalisationSystem.log = null;
        GameBoot.Register(World, Task.FromResult(content ?? Content));
        World.LoadSceneNow(GameBoot.FirstScene);
        _driver = new Driver(World, _rnd, touches, daily, steadyFor);
        Step();
        Recorder.Recorded += Recordings.Add;
    }

    public GameManager Gm => World.FindComponent<GameManager>()!;
    public RunRecorder Recorder => Gm.SceneObject.GetComponent<RunRecorder>()!;

    /// <summary>One frame as the window makes it: about 1/60 s with a little jitter, now and then a hitch.</summary>
    public void Step()
    {
        _driver.BeforeStep();
        double dt = 1 / 60.0 + (_rnd.NextDouble() - 0.5) * 0.0015;
        if (_rnd.Next(200) == 0) dt = 0.03 + _rnd.NextDouble() * 0.05;
        World.Step(_times.Next(Math.Clamp(dt, 0, 0.1)));
    }

    public void Play(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Plays until <paramref name="done"/> holds (checked every frame), at most <paramref name="frames"/> frames.</summary>
    public bool PlayUntil(Func<bool> done, int frames = 20000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>The driver: the input a player gives, never a call into the game.</summary>
    private sealed class Driver(World world, Random rnd, bool touches, bool daily, double steadyFor)
    {
        private Vector2? _release;
        private double _idleSince = -1, _blindUntil, _pausedUntil = -1, _drivingSince = -1;
        private int _held;
        private float _lane;
        private bool _resized;

        public void BeforeStep()
        {
            var input = world.Input;
            double now = world.Time.UnscaledTime;
            if (_release is { } at)
            {
                input.SetTouch(at, TouchPhase.Ended);
                _release = null;
                return;
            }
            var gm = world.FindComponent<GameManager>();
            if (gm is null) return;
            input.SetKey("escape", false);
            // Paused by a lost focus: a moment later the player comes back and resumes.
            if (_pausedUntil < 0 && world.FindComponent<PauseMenu>() is { pauseMenuUI.ActiveSelf: true }) _pausedUntil = now + 0.3;
            if (_pausedUntil >= 0)
            {
                if (now < _pausedUntil) return;
                Press(input, "escape");
                _pausedUntil = -1;
                return;
            }
            var block = gm.player;
            var pc = block is { IsDestroyed: false } ? block.GetComponent<PlayerController>() : null;
            bool driving = pc is { isDead: false } && (gm.inRun || gm.levelIndex == -1);
            if (driving)
            {
                _idleSince = -1;
                if (_drivingSince < 0) _drivingSince = now;
                if (gm.inRun && rnd.Next(900) == 0) { Press(input, "escape"); _pausedUntil = now + 0.4; Hold(input, 0, pc!); return; }
                if (rnd.Next(1500) == 0) { world.SetApplicationPaused(true); world.SetApplicationPaused(false); }
                if (!_resized && rnd.Next(800) == 0) { _resized = true; world.Screen.Width = 720; world.Screen.Height = 1280; }
                if (now < _blindUntil) return;
                // Looking away, more often the longer the drive lasts, so every drive ends.
                double tired = now - _drivingSince - steadyFor;
                if (tired >= 0 && rnd.NextDouble() < 0.004 + tired * 0.0004) { _blindUntil = now + 0.5 + rnd.NextDouble(); return; }
                Hold(input, Steer(pc!), pc!);
                return;
            }
            Hold(input, 0, null);
            _drivingSince = -1;
            if (_idleSince < 0) _idleSince = now;
            if (now - _idleSince < 1.2) return;
            var ui = gm.uiGM;
            SceneObject? target = null;
            if (Clickable(ui.freeCoinsBar) && rnd.Next(2) == 0) target = ui.freeCoinsBar;
            else if (daily && Clickable(ui.dailyButton)) target = ui.dailyButton;
            else if (Clickable(ui.retryButton)) target = ui.retryButton;
            if (target is null) return;
            var p = world.Ui.ScreenCenter(target.GetComponentInChildren<Button>()!.SceneObject);
            input.SetTouch(p, TouchPhase.Began);
            _release = p;
            _idleSince = now + rnd.NextDouble();
        }

        private static void Press(Input input, string key) => input.SetKey(key, true);

        private static bool Clickable(SceneObject? o) =>
            o is { IsDestroyed: false, ActiveInHierarchy: true } && o.GetComponentInChildren<Button>() is { Interactable: true } b && b.IsActiveAndEnabled
            && o.Transform.LocalScale.X > 0.9f;

        // The lane with the least in it over the next stretch of road, a little sticky.
        private int Steer(PlayerController pc)
        {
            var car = pc.player.Transform.Position;
            float aim = pc.aim.Transform.Position.X;
            float best = float.MaxValue, bestLane = _lane;
            for (float lane = -1.6f; lane <= 1.61f; lane += 0.4f)
            {
                float cost = 0.05f * MathF.Abs(lane - _lane);
                foreach (var v in world.All<BoxVolume>()) cost += Threat(v, car, lane);
                foreach (var v in world.All<SphereVolume>()) cost += Threat(v, car, lane);
                if (cost < best) { best = cost; bestLane = lane; }
            }
            _lane = bestLane;
            return _lane > aim + 0.08f ? 1 : _lane < aim - 0.08f ? -1 : 0;
        }

        private static float Threat(TriggerVolume v, Vector3 car, float lane)
        {
            if (!v.IsLive) return 0f;
            var tag = v.SceneObject.Tag;
            if (tag is not ("Obstacle" or "SuperObstacle")) return 0f;
            var p = v.SceneObject.Transform.Position;
            float dz = p.Z - car.Z;
            if (dz < -0.5f || dz > 11f) return 0f;
            float dx = MathF.Abs(p.X - lane);
            return dx < 1.15f ? (1.15f - dx) * 3f / (1f + dz * 0.3f) : 0f;
        }

        private void Hold(Input input, int direction, PlayerController? pc)
        {
            _held = direction;
            if (touches && pc != null)
            {
                if (direction == 0) input.ClearTouches();
                else input.SetTouch(new Vector2(world.Screen.Width * (direction > 0 ? 0.8f : 0.2f), world.Screen.Height * 0.2f), TouchPhase.Moved);
                return;
            }
            input.SetKey("left", direction < 0);
            input.SetKey("right", direction > 0);
        }
    }
}
