namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>The obstacle templates of one level: its ordinary kinds, and the saw, spinning blade and bridge piece
/// that the regions after half way add. Each kind is one or two shared meshes.</summary>
internal sealed class ObstacleKinds
{
    private readonly List<Func<bool, SceneObject>> _basicMakers = new();

    /// <summary>The level's ordinary kinds (crates, rocks ...), tagged "Obstacle".</summary>
    public readonly List<SceneObject> Basic = new();
    public SceneObject Saw { get; }
    public SceneObject Blade { get; }
    public SceneObject Bridge { get; }

    private ObstacleKinds(Color metal, Color stripeA, Color stripeB, Color wood, params Func<bool, SceneObject>[] basics)
    {
        foreach (var make in basics)
        {
            _basicMakers.Add(make);
            Basic.Add(make(false));
        }
        Saw = MakeSaw(metal);
        Blade = MakeBlade(metal, stripeA, stripeB);
        Bridge = MakeBridge(stripeA, stripeB, wood);
    }

    /// <summary>A fresh tree of ordinary kind number <paramref name="index"/>, for a region's authored obstacles.</summary>
    public SceneObject MakeBasic(int index) => _basicMakers[index % _basicMakers.Count](false);

    /// <summary>Kinds of the tutorial, which is scattered at half the spacing: the first two ordinary kinds standing
    /// upright (only turned, not tilted), so two neighbours can never lean into each other.</summary>
    public List<SceneObject> Tutorial() => new() { _basicMakers[0](true), _basicMakers[1 % _basicMakers.Count](true) };

    /// <summary>Kinds of the regions before half way: two or three ordinary kinds.</summary>
    public List<SceneObject> BeforeHalf(int variant) => variant switch
    {
        0 => new() { Basic[0], Basic[1] },
        1 => new() { Basic[1], Basic[2] },
        _ => new(Basic),
    };

    /// <summary>Kinds of the regions after half way: the ordinary ones and the moving dangers.</summary>
    public List<SceneObject> AfterHalf(int variant) => variant switch
    {
        3 => new(Basic) { Saw, Saw },
        4 => new(Basic) { Blade, Bridge },
        _ => new(Basic) { Saw, Blade, Bridge },
    };

    // Obstacles stand out from their road by lightness first, never wear a car's paint (red, yellow, blue, teal,
    // purple, pink, mint, gold) nor the chests' gold and dark wood; the moving dangers wear hazard orange.
    private static readonly Color Steel = C("#d5dce4");
    private static readonly Color Hazard = C("#ff7b00");
    private static readonly Color HazardWhite = C("#f1faee");
    private static readonly Color Pine = C("#d2a66a");

    public static ObstacleKinds For(string theme)
    {
        switch (theme)
        {
            case "Farm":
            {
                var hay = LevelShapes.HayBale(C("#dcc98a"), C("#a8823a"));
                var crate = LevelShapes.Crate(C("#c68b59"), C("#7f5539"));
                var churn = LevelShapes.Barrel(C("#c9d1db"), C("#457b9d"));
                return new ObstacleKinds(Steel, Hazard, C("#1b1b1f"), Pine,
                    upright => Rotated("HayBale", hay, new Vector3(0.95f, 0.85f, 0.85f), clamp: 25f, upright),
                    upright => Rotated("Crate", crate, new Vector3(0.85f, 0.85f, 0.85f), upright: upright),
                    upright => Rotated("Churn", churn, new Vector3(0.65f, 0.9f, 0.65f), upright: upright));
            }
            case "Desert":
            {
                var rock = LevelShapes.Boulder(C("#b5651d"), 11);
                var cactus = LevelShapes.CactusMesh(C("#4a8f3c"));
                // An oil drum, dark on the sand, with a warning band.
                var drum = LevelShapes.Barrel(C("#262626"), Hazard);
                return new ObstacleKinds(C("#e3e8ee"), Hazard, C("#1b1b1f"), C("#3b2a20"),
                    upright => Rotated("Boulder", rock, new Vector3(0.9f, 0.7f, 0.85f), upright: upright),
                    upright => Rotated("Cactus", cactus, new Vector3(0.7f, 1.25f, 0.45f), clamp: 40f, upright),
                    upright => Rotated("OilDrum", drum, new Vector3(0.65f, 0.9f, 0.65f), upright: upright));
            }
            case "Ice":
            {
                var block = LevelShapes.IceBlock(C("#6cc6f0"), C("#e0f7ff"));
                var snowman = LevelShapes.SnowmanMesh();
                var snowball = LevelShapes.Boulder(C("#eef6fc"), 23);
                return new ObstacleKinds(C("#dfe7f2"), Hazard, C("#1b1b1f"), Pine,
                    upright => Rotated("IceBlock", block, new Vector3(0.9f, 0.8f, 0.8f), upright: upright),
                    upright => Rotated("Snowman", snowman, new Vector3(0.6f, 1.2f, 0.6f), clamp: 30f, upright),
                    upright => Rotated("Snowball", snowball, new Vector3(0.9f, 0.7f, 0.85f), upright: upright));
            }
            case "City":
            {
                var cone = LevelShapes.Cone(C("#ff6b1a"), C("#f8f9fa"));
                // Pale metal bins and kraft-paper boxes: light against the dark asphalt.
                var bin = LevelShapes.Bin(C("#b8c2cc"), C("#70e000"));
                var box = LevelShapes.Crate(C("#c4935f"), C("#8a6240"));
                return new ObstacleKinds(Steel, Hazard, HazardWhite, C("#a9b1ba"),
                    _ => Turned("Cone", cone, new Vector3(0.45f, 0.7f, 0.45f)),
                    upright => Rotated("Bin", bin, new Vector3(0.6f, 0.9f, 0.6f), clamp: 20f, upright),
                    upright => Rotated("Box", box, new Vector3(0.85f, 0.85f, 0.85f), upright: upright));
            }
            default: // Gold
            {
                // On the road of gold the dangers are porcelain, iron and turquoise, the chests dark wood.
                var vase = LevelShapes.Vase(C("#e8eef5"), C("#2b59c3"));
                var crate = LevelShapes.SpikedCrate(C("#9aa5b5"), C("#2b2d42"), C("#e9ecef"));
                var urn = LevelShapes.Barrel(C("#40c4d8"), C("#1b4965"));
                return new ObstacleKinds(Steel, C("#9aa5b5"), C("#1b1b1f"), C("#9aa5b5"),
                    upright => Rotated("Vase", vase, new Vector3(0.6f, 0.95f, 0.6f), clamp: 20f, upright),
                    upright => Rotated("SpikedCrate", crate, new Vector3(0.85f, 0.85f, 0.85f), upright: upright),
                    upright => Rotated("Urn", urn, new Vector3(0.65f, 0.9f, 0.65f), upright: upright));
            }
        }
    }

    // An obstacle whose trigger volume sits on its root, sized a little inside its look.
    private static SceneObject Solid(string name, string tag, Mesh mesh, Vector3 size)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        o.AddComponent(new BoxVolume { Center = new Vector3(0, size.Y / 2, 0), Size = size });
        return o;
    }

    private static SceneObject Rotated(string name, Mesh mesh, Vector3 size, float clamp = 0f, bool upright = false)
    {
        if (upright) return Turned(name, mesh, size);
        var o = Solid(name, "Obstacle", mesh, size);
        o.AddComponent(new ObstacleRotator { clampRotation = clamp > 0, rotationAmplitude = clamp > 0 ? clamp : 15f });
        return o;
    }

    private static SceneObject Turned(string name, Mesh mesh, Vector3 size)
    {
        var o = Solid(name, "Obstacle", mesh, size);
        o.AddComponent(new ObjectRotator());
        return o;
    }

    /// <summary>A blade sliding in a slot across the lane; it kills even in power mode.</summary>
    private static SceneObject MakeSaw(Color metal)
    {
        // Its whole sweep fits inside the scatter's smallest spacing, so it never cuts through a neighbour.
        const float amplitude = 0.6f, radius = 0.42f;
        var saw = new SceneObject("Saw");
        saw.AddComponent(new MeshRenderer { Mesh = LevelShapes.SawTrack(amplitude, radius, C("#1b1b1f"), metal) });
        var wheel = saw.CreateChild("Wheel");
        wheel.Tag = "SuperObstacle";
        wheel.AddComponent(new BoxVolume { Center = new Vector3(0, 0.25f, 0), Size = new Vector3(0.9f, 0.5f, 0.2f) });
        // The spin sits on a child without a volume, so only the slide moves the trigger.
        var blade = wheel.CreateChild("Blade");
        blade.AddComponent(new MeshRenderer { Mesh = LevelShapes.SawBlade(radius, metal, Hazard) });
        blade.AddComponent(new SawWheel { rotationSpeed = 600f });
        saw.AddComponent(new Saw { wheel = wheel, amplitude = amplitude });
        return saw;
    }

    /// <summary>An upright blade spinning in a striped housing.</summary>
    private static SceneObject MakeBlade(Color metal, Color a, Color b)
    {
        var root = Solid("Blade", "Obstacle", LevelShapes.BladeHousing(a, b), new Vector3(1.1f, 0.95f, 0.45f));
        var disc = root.CreateChild("Disc", new Vector3(0, 0.3f, 0));
        disc.AddComponent(new MeshRenderer { Mesh = LevelShapes.SawBlade(0.55f, metal, b) });
        disc.AddComponent(new SawWheel { rotationSpeed = 420f });
        return root;
    }

    /// <summary>A barrier piece in one of three looks, shifted sideways when placed.</summary>
    private static SceneObject MakeBridge(Color a, Color b, Color wood)
    {
        var root = new SceneObject("Bridge");
        var piece = root.CreateChild("Piece");
        piece.Tag = "Obstacle";
        var looks = new List<Mesh> { LevelShapes.Barrier(0, a, b, wood), LevelShapes.Barrier(1, a, b, wood), LevelShapes.Barrier(2, a, b, wood) };
        piece.AddComponent(new MeshRenderer { Mesh = looks[0] });
        piece.AddComponent(new Bridge { bridgeMeshes = looks });
        // A small shift: placed after the spacing check, a large one let two pieces close the road.
        piece.AddComponent(new MovingBridge { spacing = 0.3f });
        piece.AddComponent(new BoxVolume { Center = new Vector3(0, 0.4f, 0), Size = new Vector3(1.5f, 0.8f, 0.4f) });
        return root;
    }
}
