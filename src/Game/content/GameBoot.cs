namespace Spindrome.Game.Content;

using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Localisation;
using Spindrome.Game.Replay;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>The game's entry point for a host: registers its scenes and shared assets on a world.</summary>
public static class GameBoot
{
    /// <summary>Name of the scene to load first.</summary>
    public const string FirstScene = "SampleScene";

    public static void Register(World world) => Register(world, null);

    /// <summary>Registers the scenes, taking the content from <paramref name="prebuilt"/> (see <see cref="StartBuilding"/>)
    /// when given, so the first scene waits only for what is not done yet.</summary>
    public static void Register(World world, Task<Content>? prebuilt)
    {
        // The tables' warnings go to the live game's log; a world that plays a recording keeps its own to itself.
        if (!world.IsReplay) LocalisationSystem.log = world.Log;
        // A world that plays a recording brings the recorded switches; the live game reads them from its environment.
        if (world.Services.TryGet<DevSwitches>() is null) world.Services.Set(DevSwitches.FromEnvironment());
        if (prebuilt != null && world.Assets.TryGet<Cars>() is null) world.Assets.Set(new Pending(prebuilt));
        world.Assets.GetOrCreate(() => Prebuilt(world)?.Cars ?? CarContent.Build(world.Store)).store ??= world.Store;
        world.Scenes.Register(FirstScene, BuildMainScene);
        world.Scenes.Register(ShopManager.SceneName, ShopContent.Build);
        world.Scenes.Register(LootBox.SceneName, LootBoxContent.Build);
    }

    /// <summary>Everything the game builds in code before its first scene: the car catalogue and the main scene's
    /// templates and clips. It touches no world, so it can be made while the window opens.</summary>
    public sealed class Content
    {
        public required Cars Cars { get; init; }
        public required MainSceneAssets Scene { get; init; }
    }

    /// <summary>Builds the <see cref="Content"/> on worker threads: the sounds beside the templates, the levels side by
    /// side, and reads the language table. Pass the task to <see cref="Register(World, Task{Content})"/>.</summary>
    public static Task<Content> StartBuilding()
    {
        LocalisationSystem.StartLoading();
        var music = Task.Run(SessionSounds.Music);
        var jingles = Task.Run(() => (SessionSounds.Whistle(), SessionSounds.EndTune()));
        return Task.Run(async () =>
        {
            var cars = CarContent.Build(null!);
            var levels = Task.Run(() => LevelContent.Build(cars));
            var block = VehicleContent.BuildPlayerBlock(cars);
            var title = TitleContent.Build();
            var (whistle, endTune) = await jingles.ConfigureAwait(false);
            return new Content
            {
                Cars = cars,
                Scene = new MainSceneAssets
                {
                    Levels = await levels.ConfigureAwait(false), PlayerBlock = block, TitleScene = title,
                    Whistle = whistle, EndTune = endTune, Music = await music.ConfigureAwait(false),
                },
            };
        });
    }

    private sealed class Pending(Task<Content> task)
    {
        public Task<Content> Task { get; } = task;
    }

    private static Content? Prebuilt(World world) => world.Assets.TryGet<Pending>()?.Task.GetAwaiter().GetResult();

    /// <summary>The main scene's templates and clips, built once per world so a reload (back from the shop)
    /// only instantiates them again.</summary>
    public sealed class MainSceneAssets
    {
        public required LevelSet Levels { get; init; }
        public required SceneObject PlayerBlock { get; init; }
        public required SceneObject TitleScene { get; init; }
        public required AudioClip Whistle { get; init; }
        public required AudioClip EndTune { get; init; }
        public required AudioClip Music { get; init; }
    }

    public static MainSceneAssets Assets(World world)
    {
        var cars = world.Assets.GetOrCreate(() => CarContent.Build(world.Store));
        return world.Assets.GetOrCreate(() => Prebuilt(world)?.Scene ?? BuildScene(cars));
    }

    /// <summary>A world's content as one piece, for another world to instantiate from (a replay watched or a ghost).
    /// The templates are read, never changed, by the worlds that share them (on one thread).</summary>
    public static Content ContentOf(World world) =>
        new() { Cars = world.Assets.GetOrCreate(() => CarContent.Build(world.Store)), Scene = Assets(world) };

    /// <summary>The content built on the calling thread (its levels side by side), for a world of its own.</summary>
    public static Content Build()
    {
        var cars = CarContent.Build(null!);
        return new Content { Cars = cars, Scene = BuildScene(cars) };
    }

    private static MainSceneAssets BuildScene(Cars cars) => new()
    {
        Levels = LevelContent.Build(cars),
        PlayerBlock = VehicleContent.BuildPlayerBlock(cars),
        TitleScene = TitleContent.Build(),
        Whistle = SessionSounds.Whistle(),
        EndTune = SessionSounds.EndTune(),
        Music = SessionSounds.Music(),
    };

    static void BuildMainScene(World world)
    {
        var cars = world.Assets.GetOrCreate(() => CarContent.Build(world.Store));
        var assets = Assets(world);

        var sun = new SceneObject("Directional Light");
        sun.Transform.LocalRotation = MathX.Euler(50f, -35f, 0f);
        var mainLight = sun.AddComponent(new DirectionalLight { Shadows = LightShadows.Hard });
        world.Add(sun);

        var environment = new SceneObject("Environment");
        environment.AddComponent(new SceneEnvironment());
        world.Add(environment);

        var music = new SceneObject("BackgroundMusic");
        music.AddComponent(new BackgroundMusicPlayer { sound = assets.Music, playOnStart = true, loop = true, volume = 0.35f });
        world.Add(music);

        // The controller's Created hook sends the first remote configuration request, so its object is
        // configured completely (the overlay's buttons need the component) before it joins the world.
        var gmObject = new SceneObject("GameManager") { Tag = "GameManager" };
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<DelayHandler>();
        gmObject.AddComponent<RunRecorder>();
        gmObject.AddComponent<CustomResolution>();
        gmObject.AddComponent<TargetFPSSet>();
        gm.cars = cars;
        gm.playerBlock = assets.PlayerBlock;
        gm.titleScene = assets.TitleScene;
        gm.levels = new List<LevelGenerator>(assets.Levels.Levels);
        // Developer preview (SPINDROME_FIRST_LEVEL=Ice): runs start on that level, the others following in order.
        int first = gm.levels.FindIndex(l => l.levelName == world.Services.Get<DevSwitches>().FirstLevel);
        if (first > 0) gm.levels = gm.levels.Skip(first).Concat(gm.levels.Take(first)).ToList();
        gm.goldLevel = assets.Levels.Gold;
        gm.whistle = assets.Whistle;
        gm.endTune = assets.EndTune;

        var overlay = UiContent.BuildOverlay(world, gm, mainLight);
        gm.uiGM = overlay.Handler;
        gm.settings = overlay.SettingsPanel;
        world.Add(gmObject);

        // Identifiers and keys of the outside services come from the executable's settings, not from the code.
        var serviceSettings = world.Services.TryGet<ServiceSettings>() ?? new ServiceSettings();
        var ads = new SceneObject("AdManager");
        ads.AddComponent(new AdManager { gameId = serviceSettings.Get(ServiceSettingKeys.AdsGameId) });
        world.Add(ads);

        var services = new SceneObject("Services");
        services.AddComponent(new AnalyticsHandler { EVENTLOG_API_KEY = serviceSettings.Get(ServiceSettingKeys.EventLogApiKey) });
        services.AddComponent<ScoreManager>();
        services.AddComponent(new PreFetcher { cars = cars });
        world.Add(services);
    }
}
