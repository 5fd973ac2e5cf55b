using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Collection;

using Spindrome.Game.Cars;
using Spindrome.Game.Content;
using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Session;

/// <summary>The game's real scenes in a headless world, reached as a player reaches them: the main scene loads
/// first (it loads ownership from the store and names the cars), then the shop or the loot box.</summary>
internal sealed class ShowroomFixture
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public MemorySettingsStore Store { get; }

    /// <param name="scene">"ShopScene" or "LootBoxScene".</param>
    /// <param name="seedStore">Values in the store before the game starts.</param>
    /// <param name="catalogue">A catalogue of its own in place of the game's (built on the world's store).</param>
    public ShowroomFixture(string scene, Action<ISettingsStore>? seedStore = null, Func<ISettingsStore, Cars>? catalogue = null,
        int width = 1080, int height = 1920)
    {
        Store = new MemorySettingsStore();
        seedStore?.Invoke(Store);
        World = new World(Store, seed: 11);
        World.Screen.Width = width;
        World.Screen.Height = height;
        LocalisationSystem.Reset();
        var stats = new MemoryStatistics();
        World.Services.Set<IBuiltInStatistics>(stats);
        World.Services.Set<IEventLogStatistics>(stats);
        World.Services.Set<IDesignStatistics>(stats);
        World.Services.Set<ILeaderboard>(new MemoryLeaderboard());
        AnalyticsHandler.Reset();
        if (catalogue != null) World.Assets.Set(catalogue(Store));
        GameBoot.Register(World);
        World.LoadSceneNow(GameBoot.FirstScene);
        Step();
        World.LoadSceneNow(scene);
        Step();
    }

    public Cars Cars => World.Assets.Get<Cars>();
    public ShopManager Shop => World.FindComponent<ShopManager>()!;
    public LootBox Box => World.FindComponent<LootBox>()!;
    public GameManager? Gm => World.FindComponent<GameManager>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>A finger pressed and lifted over the middle of a widget, as a player taps it. A player waits for
    /// the wipe to uncover the button first (half a second at most).</summary>
    public void Tap(SceneObject widget)
    {
        var at = World.Ui.ScreenCenter(widget);
        var button = widget.GetComponent<Button>();
        for (int i = 0; i < 30 && button != null && World.Ui.HitTest(at) != button; i++) Step();
        World.Input.SetTouch(at, TouchPhase.Began);
        Step();
        World.Input.SetTouch(at, TouchPhase.Ended);
        Step();
    }

    public void Tap(Component widget) => Tap(widget.SceneObject);

    /// <summary>A named key pressed for one frame and released.</summary>
    public void Press(string key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    public SceneObject Widget(string name) => World.Find(name) ?? throw new InvalidOperationException($"no active widget '{name}'");

    /// <summary>The car record of an object's first car below it, or null.</summary>
    public static CarModel? CarUnder(SceneObject? o) => o?.GetComponentInChildren<CarModel>(includeInactive: true);

    /// <summary>Stores every car as owned but the ones named (a seed, before the game starts).</summary>
    public static void OwnAllBut(ISettingsStore store, params string[] left)
    {
        foreach (var entry in CarContent.Build(new MemorySettingsStore()).carList)
        {
            var m = entry.GetComponent<CarModel>()!;
            if (!left.Contains(m.carName)) store.SetInt(m.carName, 1);
        }
    }

    public static bool Near(Vector3 a, Vector3 b, float eps = 1e-3f) => Vector3.Distance(a, b) <= eps;
}
