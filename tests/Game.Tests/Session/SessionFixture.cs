using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

/// <summary>The real main scene in a headless world: memory store, a clock the test moves, remote configuration
/// and a connectivity probe it controls, and the class-wide statistics and leaderboard replaced by fresh ones.</summary>
internal sealed class SessionFixture
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public MemorySettingsStore Store { get; }
    public ManualClock Clock { get; }
    public EmptyRemoteConfig Remote { get; } = new();
    public FixedConnectivityProbe Probe { get; } = new(connected: false);
    public MemoryStatistics Stats { get; } = new();
    public MemoryLeaderboard Board { get; } = new();

    public SessionFixture(Action<ISettingsStore>? seedStore = null, Action<SessionFixture>? beforeLoad = null)
    {
        Store = new MemorySettingsStore();
        seedStore?.Invoke(Store);
        Clock = new ManualClock(new DateTime(2026, 3, 14, 9, 0, 0));
        World = new World(Store, seed: 3, clock: Clock);
        World.Screen.Width = 1080;
        World.Screen.Height = 1920;
        World.Services.Set<IRemoteConfig>(Remote);
        World.Services.Set<IConnectivityProbe>(Probe);
        LocalisationSystem.Reset();
        AnalyticsHandler.sink = Stats;
        ScoreManager.board = Board;
        beforeLoad?.Invoke(this);
        GameBoot.Register(World);
        World.LoadSceneNow("SampleScene");
        Step();
    }

    public GameManager Gm => World.Find("GameManager")!.GetComponent<GameManager>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>The play (or retry) button's action, then the switch until the run is on. The car is made a
    /// ghost (its collider off) so that only the test decides when the run ends.</summary>
    public void StartRun(bool ghost = true)
    {
        Gm.ButtonStart();
        Seconds(0.5f);
        if (ghost) Ghost();
    }

    /// <summary>Switches the current car's collider off: no obstacle, chicken or gate reaches it.</summary>
    public void Ghost()
    {
        var collider = Gm.player?.GetComponentInChildren<BoxVolume>(includeInactive: true);
        if (collider != null) collider.Enabled = false;
    }

    /// <summary>A fatal collision as far as the session sees it: the vehicle goes and the run ends.</summary>
    public void Crash()
    {
        World.Destroy(Gm.player);
        Gm.EndGame();
    }

    /// <summary>A whole run: start, drive for a while, crash.</summary>
    public void PlayRun(float seconds = 1f)
    {
        StartRun();
        Seconds(seconds);
        Crash();
        Step();
    }

    public List<(string Service, string Name, IReadOnlyDictionary<string, object>? Values, float? Number)> Events(string name) =>
        Stats.Events.FindAll(e => e.Name == name);
}

internal static class WorldTestExtensions
{
    public static List<SceneObject> FindAllTagged(this World world, string tag)
    {
        var list = new List<SceneObject>();
        world.FindAllWithTag(tag, list);
        return list;
    }
}
