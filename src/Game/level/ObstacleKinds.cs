using System.Numerics;
using Spindrome.Engine;
using static LowPoly;

/// <summary>The obstacle templates of one level: its ordinary kinds, and the saw, spinning blade and bridge piece
/// that the regions after half way add. Each kind is one or two shared meshes.</summary>
internal sealed class ObstacleKinds
{
    private readonly List<Func<SceneObject>> _basicMakers = new();

    /// <summary>The level's ordinary kinds (crates, rocks ...), tagged "Obstacle".</summary>
    public readonly List<SceneObject> Basic = new();
    public SceneObject Saw { get; }
    public SceneObject Blade { get; }
    public SceneObject Bridge { get; }

    private ObstacleKinds(Color metal, Color stripeA, Color stripeB, Color wood, params Func<SceneObject>[] basics)
    {
        foreach (var make in basics)
        {
            _basicMakers.Add(make);
            Basic.Add(make());
        }
        Saw = MakeSaw(metal);
        Blade = MakeBlade(metal, stripeA, stripeB);
        Bridge = MakeBridge(stripeA, stripeB, wood);
    }

    /// <summary>A fresh tree of ordinary kind number <paramref name="index"/>, for a region's authored obstacles.</summary>
    public SceneObject MakeBasic(int index) => _basicMakers[index % _basicMakers.Count]();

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

    public static ObstacleKinds For(string theme)
    {
        var metal = C("#b8c0cc");
        switch (theme)
        {
            case "Farm":
            {
                var hay = LevelShapes.HayBale(C("#e9c46a"), C("#bc8a2f"));
                var crate = LevelShapes.Crate(C("#c68b59"), C("#7f5539"));
                var churn = LevelShapes.Barrel(C("#e0e1dd"), C("#457b9d"));
                return new ObstacleKinds(metal, C("#e63946"), C("#f1faee"), C("#7f5539"),
                    () => Rotated("HayBale", hay, new Vector3(0.95f, 0.85f, 0.85f), clamp: 25f),
                    () => Rotated("Crate", crate, new Vector3(0.85f, 0.85f, 0.85f)),
                    () => Rotated("Churn", churn, new Vector3(0.65f, 0.9f, 0.65f)));
            }
            case "Desert":
            {
                var rock = LevelShapes.Boulder(C("#b5651d"), 11);
                var cactus = LevelShapes.CactusMesh(C("#2a9d8f"));
                var barrel = LevelShapes.Barrel(C("#d62828"), C("#6c757d"));
                return new ObstacleKinds(metal, C("#f77f00"), C("#2b2d42"), C("#8d6346"),
                    () => Rotated("Boulder", rock, new Vector3(0.9f, 0.7f, 0.85f)),
                    () => Rotated("Cactus", cactus, new Vector3(0.7f, 1.25f, 0.45f), clamp: 40f),
                    () => Rotated("Barrel", barrel, new Vector3(0.65f, 0.9f, 0.65f)));
            }
            case "Ice":
            {
                var block = LevelShapes.IceBlock(C("#4ea8de"), C("#caf0f8"));
                var snowman = LevelShapes.SnowmanMesh();
                var snowball = LevelShapes.Boulder(C("#eef6fc"), 23);
                return new ObstacleKinds(C("#dfe7f2"), C("#1d6fb8"), C("#ffffff"), C("#6b4f3a"),
                    () => Rotated("IceBlock", block, new Vector3(0.9f, 0.8f, 0.8f)),
                    () => Rotated("Snowman", snowman, new Vector3(0.6f, 1.2f, 0.6f), clamp: 30f),
                    () => Rotated("Snowball", snowball, new Vector3(0.9f, 0.7f, 0.85f)));
            }
            case "City":
            {
                var cone = LevelShapes.Cone(C("#ff6b1a"), C("#f8f9fa"));
                var bin = LevelShapes.Bin(C("#2d6a4f"), C("#1b4332"));
                var box = LevelShapes.Crate(C("#c9a227"), C("#8a6d1d"));
                return new ObstacleKinds(metal, C("#ffd166"), C("#1b1b1f"), C("#6c757d"),
                    () => Turned("Cone", cone, new Vector3(0.45f, 0.7f, 0.45f)),
                    () => Rotated("Bin", bin, new Vector3(0.6f, 0.9f, 0.6f), clamp: 20f),
                    () => Rotated("Box", box, new Vector3(0.85f, 0.85f, 0.85f)));
            }
            default: // Gold
            {
                var vase = LevelShapes.Vase(C("#f2c14e"), C("#e63946"));
                var crate = LevelShapes.Crate(C("#9c6644"), C("#ffd166"));
                var urn = LevelShapes.Barrel(C("#d4a017"), C("#7b2cbf"));
                return new ObstacleKinds(C("#ffd166"), C("#7b2cbf"), C("#ffd166"), C("#9c6644"),
                    () => Rotated("Vase", vase, new Vector3(0.6f, 0.95f, 0.6f), clamp: 20f),
                    () => Rotated("GoldCrate", crate, new Vector3(0.85f, 0.85f, 0.85f)),
                    () => Rotated("Urn", urn, new Vector3(0.65f, 0.9f, 0.65f)));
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

    private static SceneObject Rotated(string name, Mesh mesh, Vector3 size, float clamp = 0f)
    {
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
        const float amplitude = 1.3f;
        var saw = new SceneObject("Saw");
        saw.AddComponent(new MeshRenderer { Mesh = LevelShapes.SawTrack(amplitude, C("#1b1b1f"), metal) });
        var wheel = saw.CreateChild("Wheel");
        wheel.Tag = "SuperObstacle";
        wheel.AddComponent(new BoxVolume { Center = new Vector3(0, 0.25f, 0), Size = new Vector3(0.9f, 0.5f, 0.2f) });
        // The spin sits on a child without a volume, so only the slide moves the trigger.
        var blade = wheel.CreateChild("Blade");
        blade.AddComponent(new MeshRenderer { Mesh = LevelShapes.SawBlade(0.5f, metal, C("#e63946")) });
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
