using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Content;
using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;

/// <summary>The real main scene in a headless world: memory store, a clock the test moves, remote configuration
/// and a connectivity probe it controls, the local ad service with a short video, and statistics and a
/// leaderboard in memory.</summary>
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
    public LocalAdService Ads { get; private set; }

    /// <summary>The test video's preload and length, in seconds of real time.</summary>
    public const float AdPreload = 0.5f, AdLength = 2f;

    public SessionFixture(Action<ISettingsStore>? seedStore = null, Action<SessionFixture>? beforeLoad = null, AdMode ads = AdMode.On,
        int width = 1080, int height = 1920)
    {
        Store = new MemorySettingsStore();
        seedStore?.Invoke(Store);
        Clock = new ManualClock(new DateTime(2026, 3, 14, 9, 0, 0));
        World = new World(Store, seed: 3, clock: Clock);
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.Services.Set<IRemoteConfig>(Remote);
        World.Services.Set<IConnectivityProbe>(Probe);
        LocalisationSystem.Reset();
        World.Services.Set<IBuiltInStatistics>(Stats);
        World.Services.Set<IEventLogStatistics>(Stats);
        World.Services.Set<IDesignStatistics>(Stats);
        World.Services.Set<ILeaderboard>(Board);
        Ads = new LocalAdService(ads, AdManager.RewardedPlacement, World.Log, AdPreload, AdLength);
        World.Services.Set<IAdService>(Ads);
        AnalyticsHandler.Reset();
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

    public List<StatEvent> Events(string name) => Stats.Events.FindAll(e => e.Name == name);

    public RewardedVideoPlayer Video => World.FindComponent<RewardedVideoPlayer>()!;

    /// <summary>The reward bar's tap, as the end screen wires it.</summary>
    public void TapRewardBar() => RewardBar.Click(World);

    /// <summary>Taps the reward bar once the video has loaded and watches it to its end (or closes it early).</summary>
    public void WatchVideo(bool toTheEnd = true)
    {
        Seconds(AdPreload + 0.05f);
        TapRewardBar();
        Step();
        Assert.NotNull(Video.Playback);
        if (toTheEnd) Seconds(AdLength + 0.05f);
        else Video.Close();
        Step(2); // the report reaches the listener at the start of a frame
    }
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
