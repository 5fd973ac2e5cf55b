/*
 * Builds a complete road scene in code and animates it with one component. Register hands Build to
 * the world's scene table under Name, so it must run before that scene is loaded by name. Build
 * makes the scenery meshes once, places them piece by piece along +Z, then adds the car, the
 * camera and the overlay. DemoDriver sits on the car and holds the camera's transform; from then
 * on its Update moves both, while the scenery stays where Build put it.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome;

/// <summary>
/// A small lit road scene shown until the game registers its own first scene, so the host can be seen working.
/// Setting SPINDROME_DEMO shows it even then; its value may list "dense" (about a thousand objects over 25 road
/// pieces), "post" and "noshadows".
/// </summary>
internal static class DemoScene
{
    public const string Name = "DemoScene";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        // Flags are matched as substrings without regard to case, so "Dense,post" turns on two of
        // them with any separator, and a value with none of the words shows the plain scene.
        var flags = (Environment.GetEnvironmentVariable("SPINDROME_DEMO") ?? "").ToLowerInvariant();
        bool dense = flags.Contains("dense"), post = flags.Contains("post"), noShadows = flags.Contains("noshadows");
        // One draw from the world's generator seeds this local one, so the layout depends on that
        // number and on the order of the rnd calls below; adding or moving a call shifts
        // everything placed after it.
        var rnd = new Random(world.Random.Range(0, int.MaxValue));

        world.CreateObject("Environment").AddComponent<SceneEnvironment>();
        var sun = world.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Shadows = noShadows ? LightShadows.None : LightShadows.Hard;

        // With the counts in the loop below, dense gives 25 * (2 + 26 + 14) = 1050 scenery objects
        // and the plain scene 8 * (2 + 14 + 4) = 160.
        int pieces = dense ? 25 : 8;
        const float pieceLength = 30f;
        // The box is centred at -0.5 and 1 high, which puts the grass surface at y = 0, the level
        // the props, trees and car stand on.
        var ground = Mesh(b => b.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, pieceLength), Color.Hex("#7cc56a")), "demo-ground");
        var road = Mesh(b =>
        {
            // The layers are stacked by height to keep their faces from coinciding: the asphalt's
            // top is at 0.02 + 0.03 = 0.05, above the grass at 0, and the centre dashes reach
            // 0.07.
            b.Box(new Vector3(0, 0.02f, 0), new Vector3(8, 0.06f, pieceLength), Color.Hex("#54575f"));
            b.Box(new Vector3(-4.2f, 0.08f, 0), new Vector3(0.4f, 0.16f, pieceLength), Color.Hex("#eeeeee"));
            b.Box(new Vector3(4.2f, 0.08f, 0), new Vector3(0.4f, 0.16f, pieceLength), Color.Hex("#eeeeee"));
            // Dashes fall at z = -12, -6, 0, 6 and 12; the next piece's first lies at 30 - 12 =
            // 18, so the spacing of 6 carries on across the joint. Changing pieceLength alone
            // would break that.
            for (int i = 0; i < 5; i++) b.Box(new Vector3(0, 0.06f, -pieceLength / 2 + 3 + i * 6), new Vector3(0.25f, 0.02f, 2.5f), Color.Hex("#f4f1e6"));
        }, "demo-road");
        var tree = Mesh(b =>
        {
            b.Cylinder(Vector3.Zero, 0.18f, 0.14f, 1.2f, 6, Color.Hex("#8a5a3b"));
            b.Cylinder(new Vector3(0, 1.0f, 0), 1.0f, 0f, 1.6f, 7, Color.Hex("#3f9b4a"));
            b.Cylinder(new Vector3(0, 1.9f, 0), 0.75f, 0f, 1.3f, 7, Color.Hex("#4fb35a"));
        }, "demo-tree");
        // Centred on the origin, so the rock's lower half is sunk in the ground.
        var rock = Mesh(b => b.Sphere(Vector3.Zero, 0.6f, 3, Color.Hex("#9aa0a8"), new Vector3(1.2f, 0.7f, 1f)), "demo-rock");
        var chest = Mesh(b =>
        {
            b.Box(new Vector3(0, 0.35f, 0), new Vector3(1.0f, 0.7f, 0.7f), Color.Hex("#b9772e"));
            b.Box(new Vector3(0, 0.75f, 0), new Vector3(1.05f, 0.12f, 0.75f), Color.Hex("#f2c230"));
        }, "demo-chest");
        var chicken = Mesh(b =>
        {
            b.Sphere(new Vector3(0, 0.45f, 0), 0.35f, 4, Color.White);
            b.Sphere(new Vector3(0, 0.85f, 0.2f), 0.2f, 4, Color.White);
            b.Box(new Vector3(0, 1.06f, 0.2f), new Vector3(0.06f, 0.12f, 0.18f), Color.Hex("#e0392b"));
            // The quarter turn about X lays the cone's axis along +Z, the way the chicken faces;
            // its base at 0.36 is inside the head, which reaches z = 0.4.
            b.Cylinder(new Vector3(0, 0.85f, 0.36f), 0.06f, 0f, 0.16f, 5, Color.Hex("#f2a825"), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        }, "demo-chicken");

        for (int p = 0; p < pieces; p++)
        {
            // Pieces are centred on z, so the first covers -15 to 15 and the road ends 15 beyond
            // the last centre.
            float z = p * pieceLength;
            Renderer(world, $"Ground {p}", ground, new Vector3(0, 0, z), castShadows: false);
            Renderer(world, $"Road {p}", road, new Vector3(0, 0, z), castShadows: false);
            int trees = dense ? 26 : 14;
            for (int i = 0; i < trees; i++)
            {
                float side = i % 2 == 0 ? -1 : 1;
                // Trunks stand 6.5 to 26.5 from the centre line. Even at the largest scale, 1.5,
                // the foliage radius of 1.5 stays clear of the kerb at 4.4 and within the ground's
                // edge at 30.
                var pos = new Vector3(side * (6.5f + (float)rnd.NextDouble() * 20f), 0, z - pieceLength / 2 + (float)rnd.NextDouble() * pieceLength);
                var t = Renderer(world, "Tree", tree, pos);
                float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
                t.Transform.LocalScale = new Vector3(s);
                t.Transform.LocalEulerAngles = new Vector3(0, (float)rnd.NextDouble() * 360f, 0);
            }
            int props = dense ? 14 : 4;
            for (int i = 0; i < props; i++)
            {
                var pos = new Vector3(-3f + (float)rnd.NextDouble() * 6f, 0, z - pieceLength / 2 + (float)rnd.NextDouble() * pieceLength);
                var kind = rnd.Next(3);
                var o = Renderer(world, kind == 0 ? "Chicken" : kind == 1 ? "Chest" : "Rock", kind == 0 ? chicken : kind == 1 ? chest : rock, pos);
                o.Transform.LocalEulerAngles = new Vector3(0, (float)rnd.NextDouble() * 360f, 0);
            }
        }

        var car = world.CreateObject("Car", new Vector3(0, 0, 2));
        var body = new MeshBuilder()
            .Box(new Vector3(0, 0.55f, 0), new Vector3(1.7f, 0.6f, 3.4f), Color.Hex("#e8413c"))
            .Box(new Vector3(0, 1.05f, -0.25f), new Vector3(1.4f, 0.5f, 1.7f), Color.Hex("#f5f0ea"))
            .Box(new Vector3(0, 1.05f, 0.62f), new Vector3(1.3f, 0.42f, 0.06f), Color.Hex("#6fb7e8"));
        foreach (var (x, zz) in new[] { (-0.85f, 1.1f), (0.85f, 1.1f), (-0.85f, -1.1f), (0.85f, -1.1f) })
            body.Cylinder(new Vector3(x - 0.15f, 0.35f, zz), 0.35f, 0.35f, 0.3f, 10, Color.Hex("#2b2b33"), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
        // Body, dust and trail are children of the car, so moving the car's transform carries them
        // along.
        Renderer(world, "Body", body.Build("demo-car"), Vector3.Zero, parent: car.Transform);
        var dust = world.CreateObject("Dust", new Vector3(0, 0.3f, -1.8f), car.Transform).AddComponent<ParticleSystem>();
        dust.RatePerSecond = 25; dust.Looping = true; dust.Burst = 0; dust.SpeedMin = 0.5f; dust.SpeedMax = 1.5f;
        dust.Direction = new Vector3(0, 0.5f, -1); dust.Spread = 35; dust.Gravity = new Vector3(0, 0.6f, 0);
        dust.SizeStart = 0.35f; dust.SizeEnd = 0.9f; dust.ColorStart = new Color(0.95f, 0.92f, 0.85f, 0.55f); dust.ColorEnd = new Color(1, 1, 1, 0);
        dust.Play();
        var trail = world.CreateObject("Trail", new Vector3(0.85f, 0.03f, -1.2f), car.Transform).AddComponent<TrailRenderer>();
        trail.Emitting = true; trail.Lifetime = 1.2f; trail.Width = 0.3f; trail.Color = new Color(0.15f, 0.15f, 0.18f, 0.5f);

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // The volume and its effects are created either way; only this switch on the camera
        // differs with the "post" flag.
        camera.PostProcessing = post;
        var volume = world.CreateObject("Post").AddComponent<PostProcessVolume>();
        volume.Profile.Add(new ChromaticAberration { Intensity = 1f });
        volume.Profile.Add(new ColorAdjustments { HueShift = 35f });
        // RoadEnd is the centre of the last piece, 8 * 30 - 30 = 210 or 720 when dense, so the car
        // turns back with 15 units of road still ahead.
        car.AddComponent(new DemoDriver { CameraTransform = cameraObject.Transform, RoadEnd = pieces * pieceLength - pieceLength });

        BuildOverlay(world);
    }

    private static void BuildOverlay(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        // Offsets and sizes below are in this 1080 by 1920 space; those anchored at y = 1 go down
        // from the top with negative values, those at y = 0 go up from the bottom.
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<RectTransform>().Stretch();

        var title = world.CreateObject("Title", default, canvasObject.Transform);
        title.AddComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 200));
        var text = title.AddComponent<Text>();
        text.Value = "Spindrome\ndemo scene: steer with Left / Right or A / D";
        text.FontSize = 62;

        var bar = world.CreateObject("Gauge", default, canvasObject.Transform);
        bar.AddComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(700, 44));
        var back = bar.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.35f); back.CornerRadius = 22;
        var fill = world.CreateObject("Fill", default, bar.Transform);
        fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Color.Hex("#ffd23f"); fillImage.CornerRadius = 22; fillImage.FillMethod = FillMethod.Horizontal; fillImage.FillAmount = 0.65f;

        string[] icons = { "play", "retry", "gear", "trophy", "share", "cart", "coin", "chicken", "pause", "gift", "video", "star" };
        for (int i = 0; i < icons.Length; i++)
        {
            // Six icons to a row: "chicken", index 7, gets row 1, column 1 and so the offset
            // (-240, 160). A thirteenth icon would land at 330 - 340 = -10, below the bottom edge.
            int row = i / 6, col = i % 6;
            var panel = world.CreateObject($"Button {icons[i]}", default, canvasObject.Transform);
            panel.AddComponent<RectTransform>().At(new Vector2(0.5f, 0f), new Vector2(-400 + col * 160, 330 - row * 170), new Vector2(140, 140));
            var bg = panel.AddComponent<Image>();
            bg.Color = row == 0 ? Color.Hex("#3b82f6") : Color.Hex("#f97316"); bg.CornerRadius = 34;
            panel.AddComponent<Button>();
            var icon = world.CreateObject("Icon", default, panel.Transform);
            icon.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92, 92));
            var img = icon.AddComponent<Image>();
            img.Sprite = icons[i]; img.Color = icons[i] is "coin" or "star" or "trophy" ? Color.Hex("#ffe066") : Color.White;
        }
    }

    /// <summary>
    /// Builds a new mesh at every call, so Build calls it outside the placement loops and shares
    /// the results between objects.
    /// </summary>
    private static Mesh Mesh(Action<MeshBuilder> build, string name)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build(name);
    }

    /// <summary>
    /// The position is relative to the parent when one is given, as with the car's body at zero.
    /// The object is returned so that callers can scale and turn it.
    /// </summary>
    private static SceneObject Renderer(World world, string name, Mesh mesh, Vector3 position, bool castShadows = true, Transform? parent = null)
    {
        var o = world.CreateObject(name, position, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = castShadows;
        return o;
    }
}

/// <summary>Drives the demo car forward, steers it with left/right, and keeps the camera behind it.</summary>
internal sealed class DemoDriver : Component
{
    public Transform? CameraTransform { get; set; }
    public float RoadEnd { get; set; } = 200f;
    /// <summary>
    /// The sideways position is kept here and written to the transform each frame, so an X set from
    /// elsewhere is overwritten.
    /// </summary>
    private float _x;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Holding both keys cancels out to 0.
        float steer = (Input.GetKey("right") ? 1f : 0f) - (Input.GetKey("left") ? 1f : 0f);
        // At 6 units a second, scaled by frame time. With the wheels reaching 1.0 from the car's
        // centre, the limit of 2.6 keeps it within 3.6 of the middle, inside the road's half width
        // of 4.
        _x = Math.Clamp(_x + steer * 6f * dt, -2.6f, 2.6f);
        var p = Transform.Position;
        float z = p.Z + 12f * dt;
        // Jumps back to the car's starting z and drops any overshoot; a plain lap takes (210 - 2)
        // / 12, about 17 seconds.
        if (z > RoadEnd) z = 2f;
        Transform.Position = new Vector3(_x, 0, z);
        Transform.LocalEulerAngles = new Vector3(0, steer * 8f, 0);
        if (CameraTransform != null)
        {
            // Uses the new z, so the camera jumps back with the car instead of trailing it. It
            // follows only part of the sideways movement: with the car at 2.6 it stands at 1.56
            // and looks towards 2.08.
            CameraTransform.Position = new Vector3(_x * 0.6f, 6.2f, z - 8.5f);
            CameraTransform.LookAt(new Vector3(_x * 0.8f, 0.5f, z + 9f), Vector3.UnitY);
        }
    }
}
