namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Localisation;
using Spindrome.Game.Ui;
using static Spindrome.Game.Cars.LowPoly;
using static Spindrome.Game.Cars.ScreenKit;
using static Spindrome.Game.Ui.UiKit;

/// <summary>The loot-box scene: a treasure room with the chest on a pedestal among coins and gems, the confetti
/// burst, and the overlay of the two draw buttons, the banner, the play and close buttons and the balance.</summary>
public static class LootBoxContent
{
    static readonly ShowroomTheme Treasury = new(
        SkyTop: Color.Hex("#1d1442"), SkyHorizon: Color.Hex("#6b4fa8"), Ambient: new Color(0.5f, 0.45f, 0.6f),
        Floor: Color.Hex("#4a3678"), FloorRing: Color.Hex("#ffd166"),
        WallA: Color.Hex("#2a1d4a"), WallB: Color.Hex("#33245a"), WallTrim: Color.Hex("#ffd166"), Neon: Color.Hex("#06d6a0"));

    static readonly Vector3 CameraAt = new(0f, 2.5f, 6.4f);
    static readonly Vector3 Subject = new(0f, 0.95f, 0f);
    const float SubjectRadius = 1.55f;
    /// <summary>Top of the pedestal: the chest stands on it and the prize appears there.</summary>
    const float PedestalTop = 0.36f;
    /// <summary>The chest's pivot is its middle, so it shrinks into the spot the prize pops out of.</summary>
    const float ChestHalfHeight = 0.62f;

    static readonly Color Wood = Color.Hex("#a0612f");
    static readonly Color WoodDark = Color.Hex("#7a4421");
    static readonly Color Gold = Color.Hex("#ffc93c");
    static readonly Color GoldDark = Color.Hex("#d99a1e");

    public static void Build(World world)
    {
        var (cars, clips) = Showroom.Begin(world);

        var boxObject = new SceneObject("LootBox");
        var box = boxObject.AddComponent<LootBox>();
        box.cars = cars;
        box.shakeSound = clips.Shake;
        box.lootBoxOpenSound = clips.Open;

        var stage = Showroom.Stage("Treasury", Treasury);
        stage.CreateChild("Treasure").AddComponent(new MeshRenderer { Mesh = TreasureMesh() });
        var chest = stage.CreateChild("Chest", new Vector3(0f, PedestalTop + ChestHalfHeight, 0f));
        chest.Transform.LocalRotation = MathX.Euler(0f, -12f, 0f);
        chest.AddComponent(new MeshRenderer { Mesh = ChestMesh() });
        var carChest = chest.AddComponent<CarChest>();
        box.chest = chest;
        box.glow = LidGlow(chest);
        var holder = stage.CreateChild("CarHolder", new Vector3(0f, PedestalTop, 0f));
        holder.Transform.LocalRotation = MathX.Euler(0f, 30f, 0f);
        // The prize is shown larger than life on the pedestal, turning.
        holder.Transform.LocalScale = new Vector3(1.2f);
        holder.AddComponent(new CarRotator { rotateSpeed = 30f });
        box.carHolder = holder;
        box.ps = Burst(stage);
        box.rays = Rays(stage);

        var canvas = Canvas("Canvas");
        var framing = new ShowcaseFraming { target = Subject, radius = SubjectRadius };
        Showroom.Camera(stage, CameraAt, framing);
        world.Add(stage);

        framing.area = BuildOverlay(canvas, box, carChest, clips);
        world.Add(canvas);
        world.Add(boxObject);
    }

    /// <summary>The overlay; returns the area kept free for the chest and the prize.</summary>
    static SceneObject BuildOverlay(SceneObject canvas, LootBox box, CarChest chest, CollectionSounds.Clips clips)
    {
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var area = ShowcaseArea(canvas, tallBottom: 840f, tallTop: 300f, wideBottom: 60f, wideTop: 190f);
        // Tapping the chest while nothing happens makes it wiggle: a hint that it holds something.
        var tapZone = Node(area, "ChestTapZone", Placement.At(Centre, Vector2.Zero, new Vector2(560, 520)));
        Img(tapZone, Color.White.WithAlpha(0f));
        tapZone.AddComponent<Button>().AddListener(() => { if (box.state == LootBox.State.Idle) chest.ButtonOpenChest(); });

        (box.closeButton, _, box.coinText) = Header(canvas, "lootbox_title", box.ButtonCloseLootBox);

        (box.popUpTop, box.newTag) = PrizeRibbon(canvas);

        var play = PillButton(canvas, "PlayButton", Placement.At(bottom, new Vector2(0, 650), new Vector2(620, 160)),
            Placement.At(Column, new Vector2(ColumnX, 210), new Vector2(600, 150)), UiContent.Mint, "play", "lootbox_drive", box.PlayButtonClick);
        box.playButton = play.SceneObject;
        play.SceneObject.AddComponent<FocusDefault>();
        // Space takes the play button once a prize shows, whatever has the focus.
        canvas.AddComponent(new FocusClaims { Keys = new[] { KeyNames.Space } });

        box.doubleButton = PillButton(canvas, "CheapDrawButton", Placement.At(bottom, new Vector2(0, 420), new Vector2(720, 140)),
            Placement.At(Column, new Vector2(ColumnX, -80), new Vector2(620, 130)), UiContent.Amber, "coin", "lootbox_open", () => box.LootButton(true));
        var cheapHint = Placed(canvas, "CheapDrawHint", Placement.At(bottom, new Vector2(0, 320), new Vector2(720, 50)),
            Placement.At(Column, new Vector2(ColumnX, -172), new Vector2(620, 46)));
        var cheapText = Label(cheapHint, "", 34, UiContent.Cream);
        box.noDoubleButton = PillButton(canvas, "DearDrawButton", Placement.At(bottom, new Vector2(0, 200), new Vector2(720, 140)),
            Placement.At(Column, new Vector2(ColumnX, -270), new Vector2(620, 130)), UiContent.Pink, "gift", "lootbox_open_new", () => box.LootButton(false));
        var dearHint = Placed(canvas, "DearDrawHint", Placement.At(bottom, new Vector2(0, 100), new Vector2(720, 50)),
            Placement.At(Column, new Vector2(ColumnX, -362), new Vector2(620, 46)));
        var dearText = Label(dearHint, "", 34, UiContent.Cream);

        canvas.AddComponent(new LootBoxHints { box = box, cheapHint = cheapText, dearHint = dearText, tapZone = tapZone });
        // The burst's flash goes over everything but the wipe, and takes no taps.
        box.flash = Img(Stretch(canvas, "Flash"), Color.White.WithAlpha(0f));
        box.transition = Wipe(canvas, clips.Whoosh);
        return area;
    }

    /// <summary>The prize card's ribbon, hidden at scale 0: the car's name large on a pink band under a "You won"
    /// line, a gold star at each end, and the "New!" tag over the right one. It stands straight under the header at
    /// every shape (over the showcase, clear of the column, in a wide window).</summary>
    static (SceneObject Ribbon, SceneObject Tag) PrizeRibbon(SceneObject canvas)
    {
        var top = new Vector2(0.5f, 1f);
        var ribbon = Placed(canvas, "PopUpTop", Placement.At(top, new Vector2(0, -370), new Vector2(980, 200)),
            Placement.At(top, new Vector2((20f - ColumnWidth) * 0.5f, -300), new Vector2(900, 190)));
        Img(ribbon, UiContent.Pink, radius: 64f);
        foreach (var side in new[] { -1f, 1f })
        {
            var star = Node(ribbon, "Star", new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(-side * 80f, 0), new Vector2(76, 76));
            Img(star, UiContent.Gold, "star");
        }
        // The name first: it is the ribbon's first label.
        var name = FillLabel(ribbon, "Name", 88, Color.White, margin: new Vector2(240f, 90f), offset: new Vector2(0f, -22f));
        name.ShrinkToFit = true;
        name.OutlineWidth = 7f;
        var caption = Node(ribbon, "Caption", Centre, new Vector2(0, 56), new Vector2(600, 50));
        Localised(caption, "lootbox_won", 38, UiContent.Gold).ShrinkToFit = true;
        ribbon.Transform.LocalScale = Vector3.Zero;

        var tag = Node(ribbon, "NewTag", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(170, 170));
        tag.Transform.LocalRotation = MathX.Euler(0f, 0f, -14f);
        Img(tag, Color.Hex("#ffc93c"), "star").Outline = 6f;
        var words = Node(tag, "Text", Centre, new Vector2(0, -4), new Vector2(110, 56));
        var label = Localised(words, "lootbox_new", 40, UiContent.Navy);
        label.Outline = false;
        label.ShrinkToFit = true;
        tag.SetActive(false);
        return (ribbon, tag);
    }

    /// <summary>The light under the chest's lid: a glowing seam, a fan of rays standing up from it and sparks leaking
    /// out, grown by the glow component over the shake.</summary>
    static ChestGlow LidGlow(SceneObject chest)
    {
        float lidY = -ChestHalfHeight + 0.72f;
        var seam = chest.CreateChild("LidGlow", new Vector3(0f, lidY, 0f)).AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1.7f, 0.09f, 1.14f), Color.White).Build("loot_seam"),
            Color = Color.Hex("#ffe27a").WithAlpha(0f), Transparent = true, CastShadows = false,
        });
        var rays = chest.CreateChild("LidRays", new Vector3(0f, lidY, 0f));
        var mb = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            float t = i / 6f - 0.5f;
            mb.Cylinder(new Vector3(t * 1.3f, 0f, 0.1f), 0.05f, 0.2f, 1.8f, 4, Color.White, MathX.Euler(0f, 0f, -t * 40f));
        }
        rays.AddComponent(new MeshRenderer
        {
            Mesh = mb.Build("loot_lid_rays"), Color = Color.Hex("#fff1a8").WithAlpha(0.35f), Emission = 1.5f, Transparent = true, CastShadows = false,
        });
        var sparks = chest.CreateChild("LidSparks", new Vector3(0f, lidY, 0f)).AddComponent(new ParticleSystem
        {
            MaxParticles = 64, Burst = 0, RatePerSecond = 0f, Duration = 0f, Looping = true,
            LifetimeMin = 0.4f, LifetimeMax = 0.9f, SpeedMin = 1f, SpeedMax = 3f, Direction = Vector3.UnitY, Spread = 50f,
            ShapeBox = new Vector3(0.8f, 0.02f, 0.55f), SizeStart = 0.12f, SizeEnd = 0f, Gravity = new Vector3(0f, -1.5f, 0f),
            ColorStart = Color.Hex("#ffffff"), ColorMid = Color.Hex("#ffe066"), ColorEnd = Color.Hex("#ff9f1c").WithAlpha(0f),
        });
        return chest.AddComponent(new ChestGlow { seam = seam, rays = rays.Transform, sparks = sparks });
    }

    /// <summary>A fan of soft gold rays standing behind the prize, facing the camera and slowly turning; it opens with
    /// the prize card (hidden at scale 0 until then).</summary>
    static SceneObject Rays(SceneObject stage)
    {
        var fan = stage.CreateChild("PrizeRays", new Vector3(0f, PedestalTop + 1.1f, -1.8f));
        var mb = new MeshBuilder();
        const int n = 14;
        for (int i = 0; i < n; i++)
        {
            float a0 = (i - 0.22f) * MathF.Tau / n, a1 = (i + 0.22f) * MathF.Tau / n;
            var far0 = new Vector3(DMath.Cos(a0), DMath.Sin(a0), 0f) * 3.6f;
            var far1 = new Vector3(DMath.Cos(a1), DMath.Sin(a1), 0f) * 3.6f;
            // Both faces, so the turn never hides one.
            mb.Triangle(Vector3.Zero, far0, far1, Color.White).Triangle(Vector3.Zero, far1, far0, Color.White);
        }
        fan.AddComponent(new MeshRenderer
        {
            Mesh = mb.Build("loot_prize_rays"), Color = Color.Hex("#ffe9a0").WithAlpha(0.28f), Emission = 1.2f, Transparent = true, CastShadows = false,
        });
        fan.Transform.LookAt(CameraAt, Vector3.UnitY);
        fan.AddComponent(new Spin { degreesPerSecond = 10f });
        fan.Transform.LocalScale = Vector3.Zero;
        return fan;
    }

    /// <summary>Golden sparks all round, and confetti of four colours thrown up, as children the burst plays with it.</summary>
    static ParticleSystem Burst(SceneObject stage)
    {
        var at = new Vector3(0f, PedestalTop + ChestHalfHeight, 0f);
        var sparks = stage.CreateChild("OpenBurst", at);
        var ps = sparks.AddComponent(new ParticleSystem
        {
            MaxParticles = 96, Burst = 70, Duration = 0.1f, LifetimeMin = 0.35f, LifetimeMax = 0.8f,
            SpeedMin = 3f, SpeedMax = 7f, SizeStart = 0.22f, SizeEnd = 0f, Gravity = new Vector3(0f, -2f, 0f),
            ColorStart = Color.Hex("#fff3b0"), ColorEnd = Color.Hex("#ff9f1c").WithAlpha(0f), Spread = 180f, ShapeRadius = 0.2f,
        });
        foreach (var hex in new[] { "#ff4d8d", "#ffd166", "#06d6a0", "#3a86ff" })
        {
            var child = sparks.CreateChild("Confetti");
            var c = Color.Hex(hex);
            child.AddComponent(new ParticleSystem
            {
                MaxParticles = 40, Burst = 30, Duration = 0.1f, LifetimeMin = 1.2f, LifetimeMax = 2f,
                SpeedMin = 3.5f, SpeedMax = 7.5f, SizeStart = 0.14f, SizeEnd = 0.1f, Gravity = new Vector3(0f, -4.5f, 0f),
                ColorStart = c, ColorEnd = c.WithAlpha(0f), Direction = Vector3.UnitY, Spread = 55f, ShapeRadius = 0.3f,
            });
        }
        return ps;
    }

    /// <summary>A wooden treasure chest, about 1.6 wide and 1.25 high, its pivot in its middle: planked body and
    /// arched lid, gold bands and corners, a lock plate with a keyhole and a ruby.</summary>
    internal static Mesh ChestMesh()
    {
        var mb = new MeshBuilder();
        const float w = 1.6f, d = 1.05f, bodyH = 0.72f;
        float y0 = -ChestHalfHeight;
        float lidY = y0 + bodyH;
        float r = d * 0.5f;
        mb.Box(new Vector3(0f, y0 + bodyH * 0.5f, 0f), new Vector3(w, bodyH, d), Wood);
        // Planks: darker grooves along the front and back.
        for (int i = 1; i < 3; i++)
            foreach (var z in new[] { d * 0.5f + 0.004f, -d * 0.5f - 0.004f })
                mb.Box(new Vector3(0f, y0 + i * bodyH / 3f, z), new Vector3(w - 0.02f, 0.025f, 0.01f), WoodDark);
        Arch(mb, new Vector3(0f, lidY, 0f), r, w, 10, Wood);
        // The seam between lid and body, and a gold rim along it.
        mb.Box(new Vector3(0f, lidY, 0f), new Vector3(w + 0.03f, 0.06f, d + 0.03f), GoldDark);
        mb.Box(new Vector3(0f, y0 + 0.03f, 0f), new Vector3(w + 0.04f, 0.06f, d + 0.04f), GoldDark);
        // Two gold bands over body and lid.
        foreach (var x in new[] { -w * 0.32f, w * 0.32f })
        {
            mb.Box(new Vector3(x, y0 + bodyH * 0.5f, 0f), new Vector3(0.12f, bodyH, d + 0.03f), Gold);
            Arch(mb, new Vector3(x, lidY, 0f), r + 0.02f, 0.12f, 10, Gold);
        }
        // Corner caps.
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(sx * (w * 0.5f - 0.05f), y0 + 0.09f, sz * (d * 0.5f - 0.05f)), new Vector3(0.14f, 0.18f, 0.14f), Gold);
            mb.Box(new Vector3(sx * (w * 0.5f - 0.05f), lidY - 0.08f, sz * (d * 0.5f - 0.05f)), new Vector3(0.14f, 0.16f, 0.14f), Gold);
        }
        // Lock plate, keyhole and a ruby above it.
        float front = d * 0.5f;
        mb.Box(new Vector3(0f, lidY - 0.06f, front + 0.03f), new Vector3(0.3f, 0.36f, 0.06f), Gold);
        mb.Box(new Vector3(0f, lidY - 0.1f, front + 0.062f), new Vector3(0.05f, 0.12f, 0.01f), Color.Hex("#2a1a0e"));
        CylinderZ(mb, new Vector3(0f, lidY - 0.03f, front + 0.058f), 0.04f, 0.04f, 0.01f, 8, Color.Hex("#2a1a0e"));
        mb.Sphere(new Vector3(0f, lidY + 0.16f, front + 0.03f), 0.07f, 3, Color.Hex("#e0115f"), new Vector3(1f, 1f, 0.6f));
        return mb.Build("loot_chest");
    }

    /// <summary>A half cylinder lying along x, its flat side down at <paramref name="baseCentre"/>: the chest's lid.</summary>
    static void Arch(MeshBuilder mb, Vector3 baseCentre, float radius, float length, int segments, Color color)
    {
        float hx = length * 0.5f;
        var centre = baseCentre + new Vector3(0f, radius * 0.4f, 0f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments;
            Vector3 P(float x, float a) => baseCentre + new Vector3(x, DMath.Sin(a) * radius, DMath.Cos(a) * radius);
            Face(mb, centre, P(-hx, a0), P(hx, a0), P(hx, a1), P(-hx, a1), color);
            // The two half-disc ends.
            foreach (var x in new[] { -hx, hx })
            {
                var a = baseCentre + new Vector3(x, 0f, 0f);
                var n = Vector3.Cross(P(x, a0) - a, P(x, a1) - a);
                if (n.X * x < 0) mb.Triangle(a, P(x, a1), P(x, a0), color);
                else mb.Triangle(a, P(x, a0), P(x, a1), color);
            }
        }
    }

    /// <summary>The room's riches: a round rug with a gold border, the pedestal, coin stacks and gems on the floor.</summary>
    static Mesh TreasureMesh()
    {
        var mb = new MeshBuilder();
        Showroom.Annulus(mb, 0f, 3.1f, 0.004f, 40, Color.Hex("#b8324b"), Color.Hex("#a82a42"));
        Showroom.Annulus(mb, 3.1f, 3.35f, 0.006f, 40, Gold, GoldDark);
        mb.Cylinder(Vector3.Zero, 1.45f, 1.3f, PedestalTop - 0.06f, 24, Color.Hex("#8e7cc3"));
        mb.Cylinder(new Vector3(0f, PedestalTop - 0.06f, 0f), 1.36f, 1.36f, 0.06f, 24, Gold);
        var rng = new Random(4242);
        foreach (var (x, z, n) in new[] { (-2.4f, 0.9f, 5), (-2.0f, 1.6f, 3), (2.5f, 0.6f, 6), (2.1f, 1.5f, 2), (-1.6f, -1.9f, 4), (1.9f, -1.6f, 3), (0.4f, 2.3f, 2) })
        for (int k = 0; k < n; k++)
        {
            float jx = (float)(rng.NextDouble() - 0.5) * 0.06f, jz = (float)(rng.NextDouble() - 0.5) * 0.06f;
            mb.Cylinder(new Vector3(x + jx, 0.006f + k * 0.05f, z + jz), 0.16f, 0.16f, 0.045f, 12, (k & 1) == 0 ? Gold : GoldDark);
        }
        // Loose coins lying about.
        for (int i = 0; i < 18; i++)
        {
            // Round the back and the sides: the front stays clear for the view of the chest.
            float a = MathF.PI * (0.85f + 1.3f * (float)rng.NextDouble()), dist = 1.7f + (float)rng.NextDouble() * 2.2f;
            mb.Cylinder(new Vector3(DMath.Cos(a) * dist, 0.006f, DMath.Sin(a) * dist), 0.13f, 0.13f, 0.035f, 10, Gold);
        }
        var gems = new[] { Color.Hex("#e0115f"), Color.Hex("#3a86ff"), Color.Hex("#06d6a0"), Color.Hex("#b5179e") };
        foreach (var (x, z, g) in new[] { (-2.9f, -0.2f, 0), (3.0f, -0.4f, 1), (-1.0f, 2.0f, 2), (1.3f, 2.1f, 3), (-3.4f, 1.9f, 1), (3.5f, 1.6f, 2) })
            mb.Sphere(new Vector3(x, 0.2f, z), 0.2f, 2, gems[g], new Vector3(1f, 1.4f, 1f));
        return mb.Build("loot_treasure");
    }
}

/// <summary>Says why a draw button is off (not enough coins, or every car already owned) and offers the chest's
/// wiggle only while the screen is idle.</summary>
public class LootBoxHints : Component
{
    public LootBox box = null!;
    public Text? cheapHint;
    public Text? dearHint;
    public SceneObject? tapZone;

    string? _notEnough, _allOwned;

    protected override void LateUpdate()
    {
        if (box is null) return;
        bool idle = box.state != LootBox.State.Opening;
        tapZone?.SetActive(box.state == LootBox.State.Idle);
        int coins = Store.GetInt("coinCount", 0);
        _notEnough ??= LocalisationSystem.GetLocalisedValue("lootbox_not_enough");
        _allOwned ??= LocalisationSystem.GetLocalisedValue("lootbox_all_owned");
        if (cheapHint != null)
            cheapHint.Value = idle && !box.doubleButton.Interactable && coins < box.doublePrice ? _notEnough : "";
        if (dearHint != null)
        {
            string? why = null;
            if (idle && !box.noDoubleButton.Interactable) why = AllOwned() ? _allOwned : coins < box.noDoublePrice ? _notEnough : null;
            dearHint.Value = why ?? "";
        }
    }

    bool AllOwned()
    {
        foreach (var entry in box.cars.carList)
            if (entry.GetComponent<CarModel>() is { lootable: true, isOwned: false }) return false;
        return true;
    }
}
