namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Content;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>The look of one level: palette, sky, scenery beside the road and its obstacle kinds.</summary>
internal sealed class LevelTheme
{
    public required string Name { get; init; }
    public required Color Ground { get; init; }
    public required Color Road { get; init; }
    public required Color RoadLine { get; init; }
    public required Color KerbA { get; init; }
    public required Color KerbB { get; init; }
    public required Color Shoulder { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Fog { get; init; }
    public Color Ambient { get; init; } = new(0.5f, 0.52f, 0.56f);
    public float FogStart { get; init; } = 30f;
    public float FogEnd { get; init; } = 95f;
    /// <summary>The power mode's warm push: its colour filter and extra saturation at full strength.</summary>
    public Color PowerFilter { get; init; } = new(1.16f, 1f, 0.84f);
    public float PowerSaturation { get; init; } = 40f;
    public required Color ArchPillar { get; init; }
    public required Color BannerA { get; init; }
    public required Color BannerB { get; init; }
    /// <summary>Scenery of one region: (builder, generator, length, variant 0..5; 3..5 are the after-half ones).</summary>
    public required Action<MeshBuilder, Random, float, int> Decorate { get; init; }
}

/// <summary>The level, region, obstacle, chest and chicken templates.</summary>
public static partial class LevelContent
{
    public const float RegionLength = 20f;
    /// <summary>Half the width of the band the car's centre stays in; the scatter keeps obstacles inside it.</summary>
    public const float LaneHalfWidth = 1.7f;
    /// <summary>Regions closer than this to the car are live: far enough that the road ahead is never seen missing.</summary>
    public const float StreamDistance = 60f;
    /// <summary>Regions per level until the remote setting says otherwise.</summary>
    public const int DefaultLevelSize = 25;
    public const int GoldLevelSize = 3;
    public const float TutorialLength = 84f;
    /// <summary>The stretch of road a middle region scatters over, and the tutorial's (at half the spacing).</summary>
    public const float MiddleScatterLength = RegionLength - 4f, TutorialScatterLength = 32f;

    /// <summary>The levels of a run in their order (the gold level is apart): the ones a remote setting may size.</summary>
    public static IReadOnlyList<string> RunLevelNames { get; } = [Themes.Farm.Name, Themes.Desert.Name, Themes.Ice.Name, Themes.City.Name];

    public static LevelSet Build(Cars cars)
    {
        var shared = new SharedTemplates(cars);
        var themes = new[] { Themes.Farm, Themes.Desert, Themes.Ice, Themes.City, Themes.Gold };
        // The levels share only read-only templates, so they are built side by side (start-up waits for them).
        var built = new LevelGenerator[themes.Length];
        Parallel.For(0, themes.Length, i =>
            built[i] = BuildLevel(themes[i], i, shared, ObstacleKinds.For(themes[i].Name), withTutorial: i == 0));
        var levels = new List<LevelGenerator>(built[..^1]);
        var gold = built[^1];
        gold.levelSize = GoldLevelSize;
        return new LevelSet(levels, gold);
    }

    /// <summary>The templates every level shares: chest, chicken, saw, blade and their sounds.</summary>
    internal sealed class SharedTemplates
    {
        public readonly SceneObject Chest;
        public readonly SceneObject Chicken;

        public SharedTemplates(Cars cars)
        {
            Chest = BuildChest(LevelSounds.ChestOpen());
            Chicken = BuildChicken(cars);
        }
    }

    private static LevelGenerator BuildLevel(LevelTheme theme, int index, SharedTemplates shared, ObstacleKinds kinds, bool withTutorial)
    {
        var root = new SceneObject("Level" + theme.Name);
        var gen = root.AddComponent(new LevelGenerator
        {
            levelName = theme.Name, levelIndex = index, levelSize = DefaultLevelSize,
            // How long the car takes to follow the aim: brisk on grip, a touch of drift on ice.
            lvlReactivity = theme.Name == "Ice" ? 0.22f : 0.14f,
        });
        root.AddComponent(new RegLoaderDestroyer { dist = StreamDistance });
        root.AddComponent(new SceneEnvironment
        {
            SkyTop = theme.SkyTop, SkyHorizon = theme.SkyHorizon, FogColor = theme.Fog,
            FogStart = theme.FogStart, FogEnd = theme.FogEnd, Ambient = theme.Ambient,
        });
        // The power mode drives these two effects; both start neutral.
        var profile = new PostProcessProfile();
        profile.Add(new ChromaticAberration { Active = false, Intensity = 0f });
        profile.Add(new PowerGrade { HueShift = 0f, warmFilter = theme.PowerFilter, saturationBoost = theme.PowerSaturation });
        root.AddComponent(new PostProcessVolume { Profile = profile });
        gen.regionObject = root.CreateChild("Regions");

        bool gold = theme.Name == "Gold";
        gen.firstRegion = FirstRegion(theme);
        gen.gateRegion = GateRegion(theme, gold ? "GoldGate" : "Gate");
        for (int v = 0; v < 3; v++) gen.regionsBeforeHalf.Add(MiddleRegion(theme, v, kinds.BeforeHalf(v), shared, kinds));
        for (int v = 3; v < 6; v++) gen.regionsAfterHalf.Add(MiddleRegion(theme, v, kinds.AfterHalf(v), shared, kinds));
        if (withTutorial) gen.tutorialRegion = TutorialRegion(theme, kinds.Tutorial(), shared);
        return gen;
    }

    // ------------------------------------------------------------------ regions

    private static SceneObject RegionRoot(string name, float length, Mesh mesh, bool keepLoaded = false)
    {
        var root = new SceneObject(name);
        root.AddComponent(new RegionScript { keepLoaded = keepLoaded });
        root.AddComponent(new MeshRenderer { Mesh = mesh });
        root.CreateChild("AnchorPoint", new Vector3(0, 0, length));
        return root;
    }

    private static RandomObstacleGen AddScatterer(SceneObject region, float z, float length, List<SceneObject> kinds, SharedTemplates shared,
        float chestRate, float chickenRate)
    {
        var at = region.CreateChild("ObstacleGen", new Vector3(0, 0, z));
        var list = at.CreateChild("Obstacles");
        return at.AddComponent(new RandomObstacleGen
        {
            regionSize = new Vector2(LaneHalfWidth * 2, length),
            rejectionSamples = 30,
            Obstacles = kinds,
            ObstacleList = list,
            chestObject = shared.Chest,
            chickenObject = shared.Chicken,
            chestDropRate = chestRate,
            chickenDropRate = chickenRate,
        });
    }

    private static SceneObject FirstRegion(LevelTheme t)
    {
        var mb = new MeshBuilder();
        LevelShapes.Road(mb, t, RegionLength);
        // A chequered start line just ahead of where the car is spawned.
        for (int i = 0; i < 10; i++)
        for (int row = 0; row < 2; row++)
            LevelShapes.FlatQuad(mb, -2.25f + i * 0.5f, 9.25f + row * 0.5f, 0.25f, 0.25f, 0.006f, (i + row) % 2 == 0 ? Color.White : C("#1b1b1f"));
        t.Decorate(mb, new Random(Seed(t, 100)), RegionLength, 0);
        // The car starts here: it stays live, so the way back is never an empty void on the title screen.
        return RegionRoot("Region" + t.Name + "First", RegionLength, mb.Build(t.Name + "-first"), keepLoaded: true);
    }

    private static SceneObject GateRegion(LevelTheme t, string gateTag)
    {
        const float gateZ = 8f;
        var mb = new MeshBuilder();
        LevelShapes.Road(mb, t, RegionLength);
        LevelShapes.Arch(mb, gateZ, t.ArchPillar, t.BannerA, t.BannerB);
        t.Decorate(mb, new Random(Seed(t, 200)), RegionLength, 1);
        var root = RegionRoot("Region" + t.Name + "Gate", RegionLength, mb.Build(t.Name + "-gate"));
        var gate = root.CreateChild(gateTag, new Vector3(0, 0, gateZ));
        gate.Tag = gateTag;
        gate.AddComponent(new BoxVolume { Center = new Vector3(0, 1.5f, 0), Size = new Vector3(LevelShapes.RoadHalfWidth * 2 + 1f, 3f, 0.6f) });
        gate.CreateChild("Grab", new Vector3(0, 0, 4f));
        return root;
    }

    private static SceneObject MiddleRegion(LevelTheme t, int variant, List<SceneObject> kinds, SharedTemplates shared, ObstacleKinds all)
    {
        var mb = new MeshBuilder();
        LevelShapes.Road(mb, t, RegionLength);
        t.Decorate(mb, new Random(Seed(t, variant)), RegionLength, variant);
        var root = RegionRoot($"Region{t.Name}{(variant < 3 ? "Before" : "After")}{variant % 3}", RegionLength, mb.Build($"{t.Name}-{variant}"));
        bool gold = t.Name == "Gold";
        var gen = AddScatterer(root, 2f, MiddleScatterLength, kinds, shared,
            chestRate: gold ? 0.55f : 0.01f, chickenRate: gold ? 0.62f : variant < 3 ? 0.12f : 0.09f);
        // The region's authored look, kept only when it is built without scattering.
        var copy = all.MakeBasic(variant);
        copy.Transform.LocalPosition = new Vector3(variant % 2 == 0 ? -0.9f : 0.9f, 0, 8f);
        copy.Transform.SetParent(gen.ObstacleList.Transform, worldPositionStays: false);
        return root;
    }

    private static SceneObject TutorialRegion(LevelTheme t, List<SceneObject> kinds, SharedTemplates shared)
    {
        var mb = new MeshBuilder();
        LevelShapes.Road(mb, t, TutorialLength);
        for (int part = 0; part < 4; part++)
        {
            var rnd = new Random(Seed(t, 300 + part));
            var piece = new MeshBuilder();
            t.Decorate(piece, rnd, RegionLength, part % 3);
            mb.Append(piece.Build("tmp"), Matrix4x4.CreateTranslation(0, 0, part * 21f));
        }
        // The tutorial is long and must stay live until its last volume has been met.
        var root = RegionRoot("Region" + t.Name + "Tutorial", TutorialLength, mb.Build(t.Name + "-tutorial"), keepLoaded: true);
        Tutorial(root, "StuckAndCenter", 10f).CreateChild("Center", Vector3.Zero);
        Tutorial(root, "ShowLeftRight", 14f);
        Tutorial(root, "MoveAllowed", 40f);
        Tutorial(root, "EndTutorial", 80f);
        // Mostly chickens: the first run teaches ramming them, at the half spacing the tutorial gets.
        AddScatterer(root, 44f, TutorialScatterLength, kinds, shared, chestRate: 0.05f, chickenRate: 0.8f);
        return root;
    }

    private static SceneObject Tutorial(SceneObject region, string name, float z)
    {
        var o = region.CreateChild(name, new Vector3(0, 0, z));
        o.Tag = "Tutorial";
        o.AddComponent(new BoxVolume { Center = new Vector3(0, 1.5f, 0), Size = new Vector3(LevelShapes.RoadHalfWidth * 2 + 2f, 3f, 0.5f) });
        return o;
    }

    private static int Seed(LevelTheme t, int salt) => t.Name.Length * 7919 + t.Name[0] * 131 + salt;

    // ------------------------------------------------------------------ chest and chicken

    private static SceneObject BuildChest(AudioClip clip)
    {
        var chest = new SceneObject("Chest") { Tag = "Chest" };
        // Dark wood under a lot of gold, glowing a little: treasure, never a crate.
        var wood = C("#6b2d14");
        var gold = C("#ffc933");
        chest.AddComponent(new MeshRenderer { Mesh = LevelShapes.ChestMesh(wood, gold, C("#e63946")), Emission = 0.3f });
        chest.AddComponent(new BoxVolume { Center = new Vector3(0, 0.4f, 0), Size = new Vector3(0.85f, 0.8f, 0.6f) });
        chest.AddComponent(new Chest());
        chest.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false, Volume = 0.8f });
        // The burst comes first in the chest: the contact plays the first particle system it finds.
        EffectContent.ChestBurst(chest.CreateChild("Burst", new Vector3(0, 0.5f, 0)), LevelShapes.ChestLid(wood, gold), floorY: 0f, floorAbove: 0.5f);
        var glow = chest.CreateChild("Glow", new Vector3(0, 0.015f, 0)).AddComponent(new MeshRenderer
        {
            Mesh = EffectContent.GroundGlow, Color = C("#ffd24a").WithAlpha(0.8f), Emission = 1.4f, Transparent = true, CastShadows = false,
        });
        glow.Transform.LocalScale = new Vector3(0.85f);
        var twinkle = chest.CreateChild("Twinkle", new Vector3(0, 0.45f, 0)).AddComponent(new ParticleSystem
        {
            MaxParticles = 12, Burst = 2, RatePerSecond = 7f, Duration = 0f, Looping = true, PlayOnAwake = true,
            LifetimeMin = 0.45f, LifetimeMax = 0.9f, SpeedMin = 0.15f, SpeedMax = 0.5f, Direction = Vector3.UnitY, Spread = 30f,
            ShapeBox = new Vector3(0.5f, 0.35f, 0.4f), SizeStart = 0.05f, SizeEnd = 0.3f, SizeEase = Ease.OutQuad,
            ColorStart = C("#ffffff"), ColorMid = C("#fff1a8"), ColorMidAt = 0.4f, ColorEnd = C("#ffd24a").WithAlpha(0f),
            Gravity = Vector3.Zero,
        });
        chest.AddComponent(new ChestShine { glow = glow, twinkle = twinkle });
        return chest;
    }

    private static SceneObject BuildChicken(Cars cars)
    {
        var defaultModel = Creatures.Chicken();
        var chicken = new SceneObject("Chicken");
        chicken.Transform.LocalScale = new Vector3(1.6f);
        // Turned roughly toward the oncoming car, each one a little differently.
        chicken.AddComponent(new ObjectRotator { minRot = 140, maxRot = 221 });
        chicken.AddComponent(new Chicken { cars = cars, defaultChicken = defaultModel });
        if (!EveryVictimSqueaks(cars, defaultModel))
        {
            chicken.AddComponent(new AudioSource { Clip = LevelSounds.Squeak(), PlayOnAwake = false });
            chicken.AddComponent(new LowPassFilter { Enabled = false });
        }
        var body = chicken.CreateChild("Body");
        body.Tag = "Chicken";
        body.AddComponent(new SphereVolume { Center = new Vector3(0, 0.25f, 0), Radius = 0.3f });
        body.AddComponent<ChickenSquashRelay>();
        EffectContent.Feathers(chicken.CreateChild("Feathers", new Vector3(0, 0.3f, 0)));
        return chicken;
    }

    // The squeak is looked up in the chicken's subtree, the root first: a fallback on the root would hide the
    // victims' own squeaks, so it is added only when some victim model has none.
    private static bool EveryVictimSqueaks(Cars cars, SceneObject defaultModel)
    {
        if (defaultModel.GetComponentInChildren<AudioSource>(includeInactive: true) is null) return false;
        foreach (var car in cars.carList)
        {
            var victim = car.GetComponent<CarModel>()?.chickenTemplate;
            if (victim is not null && victim.GetComponentInChildren<AudioSource>(includeInactive: true) is null) return false;
        }
        return true;
    }
}

/// <summary>Passes the contact's "Squash" on to the chicken's model (the volume sits beside the model, not above it);
/// a model without an animator of its own is flattened here instead.</summary>
public class ChickenSquashRelay : Animator
{
    protected override void OnTrigger(string name)
    {
        var chicken = SceneObject.GetComponentInParent<Chicken>();
        var target = chicken?.Model?.GetComponentInChildren<Animator>();
        if (target is not null && target != this)
        {
            target.SetTrigger(name);
            return;
        }
        if (name != "Squash" || chicken is null) return;
        var s = chicken.Transform.LocalScale;
        chicken.Transform.TweenScale(new Vector3(s.X * 1.4f, s.Y * 0.2f, s.Z * 1.4f), 0.12f).SetEase(Ease.OutBack);
    }
}
