namespace Spindrome.Game.Session;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Ui;

/// <summary>The decorative scenery behind the title screen: the selected car on a turntable beside a road and trees,
/// with its own low-priority camera (the player block's camera takes over once a run starts). The overlay's logo is
/// the one title: the scenery carries no lettering.</summary>
public static class TitleContent
{
    /// <summary>Where the scenery sits: off to the side of the road, so it never mixes with a level at the origin.</summary>
    public static readonly Vector3 Offset = new(-100f, 0f, 0f);
    public static readonly Vector3 TurntableCenter = Offset + new Vector3(0f, 0f, 8f);

    static readonly Color Grass = Color.Hex("#7cc96b");
    static readonly Color GrassDark = Color.Hex("#5fae55");
    static readonly Color Asphalt = Color.Hex("#5b5f6b");
    static readonly Color Stripe = Color.Hex("#f4f1e8");
    static readonly Color Trunk = Color.Hex("#8a5a3c");
    static readonly Color Leaf = Color.Hex("#3f9b4f");
    static readonly Color LeafLight = Color.Hex("#62b85a");
    static readonly Color Plinth = Color.Hex("#e8e4da");
    static readonly Color Disc = Color.Hex("#ff7a59");

    public static SceneObject Build()
    {
        var root = new SceneObject("TitleScene");

        var ground = root.CreateChild("Ground", Offset);
        ground.AddComponent(new MeshRenderer { Mesh = GroundMesh(), Color = Color.White, CastShadows = false });

        var trees = root.CreateChild("Trees", Offset);
        trees.AddComponent(new MeshRenderer { Mesh = TreesMesh(), Color = Color.White });

        var plinth = root.CreateChild("Plinth", TurntableCenter);
        plinth.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 2.6f, 2.5f, 0.25f, 20, Plinth).Build("title_plinth"),
        });

        var turntable = root.CreateChild("Turntable", TurntableCenter + new Vector3(0f, 0.25f, 0f));
        turntable.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 2.2f, 2.2f, 0.15f, 20, Disc)
                .Box(new Vector3(0f, 0.16f, 1.9f), new Vector3(0.3f, 0.02f, 0.3f), Stripe).Build("title_turntable"),
        });
        turntable.AddComponent(new CarRotator { rotateSpeed = 25f });
        var fallback = turntable.CreateChild("FallbackCar", new Vector3(0f, 0.15f, 0f));
        fallback.AddComponent(new MeshRenderer { Mesh = FallbackCarMesh(), Color = Color.White });
        turntable.AddComponent(new TitleCarDisplay { fallbackCar = fallback });

        var cam = root.CreateChild("TitleCamera", TurntableCenter + new Vector3(0f, 3.2f, -8.5f));
        cam.AddComponent(new Camera { FieldOfView = 55f, Priority = 0, Far = 200f });
        ScreenCameras.Fit(cam, 55f);
        cam.AddComponent(new WideFraming { distance = 8.65f });
        cam.Transform.LookAt(TurntableCenter + new Vector3(0f, 1.6f, 0f), Vector3.UnitY);
        return root;
    }

    static Mesh GroundMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, -0.05f, 20f), new Vector3(80f, 0.1f, 90f), Grass);
        // A few darker patches so the grass does not look flat.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float x = (float)(rng.NextDouble() * 60 - 30), z = (float)(rng.NextDouble() * 60 - 5);
            if (MathF.Abs(x) < 4 && z < 14) continue;
            b.Box(new Vector3(x, 0.001f, z), new Vector3(2f + (float)rng.NextDouble() * 4f, 0.01f, 2f + (float)rng.NextDouble() * 4f), GrassDark);
        }
        // The road crosses behind the turntable, with dashed centre markings.
        b.Box(new Vector3(0f, 0.01f, 14f), new Vector3(80f, 0.02f, 4.5f), Asphalt);
        for (float x = -38f; x < 40f; x += 3f) b.Box(new Vector3(x, 0.025f, 14f), new Vector3(1.4f, 0.01f, 0.18f), Stripe);
        b.Box(new Vector3(0f, 0.025f, 11.9f), new Vector3(80f, 0.01f, 0.12f), Stripe);
        b.Box(new Vector3(0f, 0.025f, 16.1f), new Vector3(80f, 0.01f, 0.12f), Stripe);
        return b.Build("title_ground");
    }

    static Mesh TreesMesh()
    {
        var b = new MeshBuilder();
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (5.5f + (float)rng.NextDouble() * 14f);
            float z = 2f + (float)rng.NextDouble() * 30f;
            if (z > 11f && z < 17f) z += 7f; // keep the road clear
            float h = 1.8f + (float)rng.NextDouble() * 1.6f;
            b.Cylinder(new Vector3(x, 0f, z), 0.18f, 0.14f, h * 0.4f, 6, Trunk);
            var leaf = rng.NextDouble() < 0.5 ? Leaf : LeafLight;
            b.Cylinder(new Vector3(x, h * 0.3f, z), h * 0.42f, 0f, h * 0.75f, 7, leaf);
            b.Cylinder(new Vector3(x, h * 0.65f, z), h * 0.3f, 0f, h * 0.6f, 7, leaf);
        }
        return b.Build("title_trees");
    }

    /// <summary>A plain little car, shown when the catalogue has no model to put on the turntable.</summary>
    static Mesh FallbackCarMesh()
    {
        var body = Color.Hex("#e94f4f");
        var glass = Color.Hex("#9fd3f0");
        var tyre = Color.Hex("#2a2a2e");
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.45f, 0f), new Vector3(1.5f, 0.5f, 2.8f), body);
        b.Box(new Vector3(0f, 0.9f, -0.2f), new Vector3(1.3f, 0.45f, 1.4f), glass);
        b.Box(new Vector3(0f, 1.14f, -0.2f), new Vector3(1.32f, 0.06f, 1.42f), body);
        var side = MathX.Euler(0f, 0f, 90f);
        foreach (var (x, z) in new[] { (-0.75f, 0.9f), (0.75f, 0.9f), (-0.75f, -0.9f), (0.75f, -0.9f) })
            b.Cylinder(new Vector3(x - MathF.Sign(x) * 0.15f, 0.32f, z), 0.32f, 0.32f, 0.3f, 10, tyre, side);
        return b.Build("title_fallback_car");
    }
}

/// <summary>Puts the car the player drives on the title turntable (the catalogue's template), or a plain one.</summary>
public class TitleCarDisplay : Component
{
    public SceneObject? fallbackCar;

    protected override void FirstFrame()
    {
        var cars = World.Assets.TryGet<Cars>();
        if (cars is null || cars.carList.Count == 0) return;
        int id = Store.GetInt("car_id", 0);
        if (id < 0 || id >= cars.carList.Count) id = 0;
        var car = World.Instantiate(cars.carList[id], Transform);
        car.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        car.Transform.LocalRotation = Quaternion.Identity;
        fallbackCar?.SetActive(false);
    }
}
