namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Ui;
using static Spindrome.Game.Cars.ScreenKit;
using static Spindrome.Game.Ui.UiKit;

/// <summary>The shop scene: a garage showroom with the car on a turning plinth and its victim model beside it,
/// and the overlay of the browse, middle, close and loot-box buttons, the car's name, description and notices.</summary>
public static class ShopContent
{
    static readonly ShowroomTheme Garage = new(
        SkyTop: Color.Hex("#3d3f8f"), SkyHorizon: Color.Hex("#b9b3e8"), Ambient: new Color(0.5f, 0.5f, 0.6f),
        Floor: Color.Hex("#5d6688"), FloorRing: Color.Hex("#7b84a8"),
        WallA: Color.Hex("#2d3a5a"), WallB: Color.Hex("#354468"), WallTrim: Color.Hex("#ffb703"), Neon: Color.Hex("#ff4d8d"));

    /// <summary>Where the showcase camera stands, and the sphere it keeps in view (the car, its creature and the plinth).</summary>
    static readonly Vector3 CameraAt = new(2.3f, 1.9f, 6.4f);
    static readonly Vector3 Subject = new(0f, 0.5f, 0f);
    const float SubjectRadius = 1.45f;

    public static void Build(World world)
    {
        var (cars, clips) = Showroom.Begin(world);

        var shopObject = new SceneObject("ShopManager");
        var shop = shopObject.AddComponent<ShopManager>();
        shop.cars = cars;

        // The plinth stands 0.3 above the floor; its top (y = 0) is where the anchor sits.
        var stage = Showroom.Stage("Garage", Garage, floorY: -0.3f);
        Decor(stage);
        var plinth = stage.CreateChild("Plinth");
        plinth.AddComponent(new MeshRenderer { Mesh = PlinthMesh(), CastShadows = false });
        var anchor = stage.CreateChild("CarAnchor");
        anchor.AddComponent(new CarRotator { rotateSpeed = 16f });
        // The anchor's first child marks where the victim model stands.
        anchor.CreateChild("ChickenSpot", new Vector3(1.35f, 0f, 0.45f)).Transform.LocalRotation = MathX.Euler(0f, -35f, 0f);
        anchor.Transform.LocalRotation = MathX.Euler(0f, 25f, 0f);
        shop.carAnchor = anchor;

        var canvas = Canvas("Canvas");
        var framing = new ShowcaseFraming { target = Subject, radius = SubjectRadius };
        Showroom.Camera(stage, CameraAt, framing);
        world.Add(stage);

        framing.area = BuildOverlay(canvas, shop, clips);
        world.Add(canvas);
        world.Add(shopObject);
    }

    /// <summary>The overlay; returns the area kept free for the showcase.</summary>
    static SceneObject BuildOverlay(SceneObject canvas, ShopManager shop, CollectionSounds.Clips clips)
    {
        var bottom = new Vector2(0.5f, 0f);
        var (_, coins, _) = Header(canvas, "shop_title", shop.ButtonCloseShop);
        shop.coinCounter = coins;

        // Tall: the showcase between the header and the panel below; wide: left of the panel's column.
        var area = ShowcaseArea(canvas, tallBottom: 880f, tallTop: 200f, wideBottom: 150f, wideTop: 190f);
        // The browse row spans the showcase at its middle, so its punch pushes both arrows out from the car.
        var row = Node(area, "LeftRightButton", Placement.Between(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(0, 190)));
        var prev = Placement.At(new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(170, 170));
        var next = Placement.At(new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(170, 170));
        RoundButton(row, "PrevButton", prev, prev, UiContent.Amber, "arrow-left", shop.prevCar);
        RoundButton(row, "NextButton", next, next, UiContent.Amber, "arrow-right", shop.nextCar);
        shop.leftRightButton = row;

        var badge = Notice(canvas, "SelectedBadge", Placement.At(bottom, new Vector2(0, 868), new Vector2(330, 66)),
            Placement.At(Column, new Vector2(ColumnX, 340), new Vector2(330, 66)), "check", "shop_selected", UiContent.Mint);
        var name = Placed(canvas, "CarName", Placement.At(bottom, new Vector2(0, 770), new Vector2(980, 120)),
            Placement.At(Column, new Vector2(ColumnX, 250), new Vector2(680, 110)));
        Label(name, "", 90, Color.White);
        shop.carText = name;
        var description = Placed(canvas, "Description", Placement.At(bottom, new Vector2(0, 655), new Vector2(900, 100)),
            Placement.At(Column, new Vector2(ColumnX, 140), new Vector2(640, 100)));
        shop.description = Label(description, "", 40, UiContent.Cream);
        var notLootable = Notice(canvas, "NotLootable", Placement.At(bottom, new Vector2(0, 565), new Vector2(560, 70)),
            Placement.At(Column, new Vector2(ColumnX, 50), new Vector2(560, 70)), "star", "shop_not_lootable", UiContent.Gold);
        notLootable.SetActive(false);
        shop.notLootableText = notLootable;
        var hint = Notice(canvas, "WinHint", Placement.At(bottom, new Vector2(0, 565), new Vector2(600, 70)),
            Placement.At(Column, new Vector2(ColumnX, 50), new Vector2(600, 70)), "gift", "shop_win_hint", UiContent.Gold);
        hint.SetActive(false);

        var middle = RoundButton(canvas, "MiddleButton", Placement.At(bottom, new Vector2(0, 360), new Vector2(250, 250)),
            Placement.At(Column, new Vector2(ColumnX, -140), new Vector2(250, 250)), UiContent.Mint, glyph: "lock", shop.middleButton);
        var lockIcon = middle.Transform.Find("Icon")!.SceneObject;
        middle.SceneObject.AddComponent<FocusDefault>();
        // Left and Right browse here, and Space drives: the focus moves with Up, Down and Tab.
        canvas.AddComponent(new FocusClaims { Keys = new[] { KeyNames.Left, KeyNames.Right, KeyNames.Space } });
        var play = Node(middle.SceneObject, "PlayImage", Placement.At(Centre, new Vector2(8, 0), new Vector2(130, 130)));
        Img(play, Color.White, "play");
        shop.playImage = play;

        PillButton(canvas, "LootBoxButton", Placement.At(bottom, new Vector2(0, 120), new Vector2(560, 120)),
            Placement.At(Column, new Vector2(ColumnX, -380), new Vector2(560, 120)), UiContent.Purple, "gift", "shop_lootbox", shop.LootBoxButton);

        canvas.AddComponent(new ShopPanelLook
        {
            shop = shop, middle = middle.SceneObject.GetComponent<ButtonLook>(), lockIcon = lockIcon, winHint = hint, selectedBadge = badge,
        });
        shop.transition = Wipe(canvas, clips.Whoosh);
        return area;
    }

    static Mesh PlinthMesh()
    {
        var mb = new MeshBuilder();
        var cream = Color.Hex("#f4efe6");
        mb.Cylinder(new Vector3(0f, -0.3f, 0f), 2.45f, 2.35f, 0.22f, 40, cream);
        mb.Cylinder(new Vector3(0f, -0.08f, 0f), 2.25f, 2.25f, 0.08f, 40, Color.Hex("#ff7a59"));
        // A checker band round the edge of the top, like a finish line.
        Showroom.Annulus(mb, 1.85f, 2.2f, 0.004f, 32, Color.Hex("#22232b"), Color.White);
        return mb.Build("shop_plinth");
    }

    /// <summary>Garage clutter behind the plinth: tyre stacks, traffic cones and a tool chest.</summary>
    static void Decor(SceneObject stage)
    {
        var mb = new MeshBuilder();
        var tyre = Color.Hex("#26272e");
        var rim = Color.Hex("#9aa1b3");
        foreach (var (x, z, n) in new[] { (-6.5f, -6.5f, 4), (-5.2f, -7.6f, 3), (7.2f, -5.4f, 5), (8.4f, -3.6f, 2) })
        for (int k = 0; k < n; k++)
        {
            mb.Cylinder(new Vector3(x, k * 0.34f, z), 0.55f, 0.55f, 0.32f, 14, tyre);
            mb.Cylinder(new Vector3(x, k * 0.34f + 0.001f, z), 0.3f, 0.3f, 0.322f, 10, rim);
        }
        var orange = Color.Hex("#ff7b25");
        foreach (var (x, z) in new[] { (-3.6f, -5.2f), (-2.6f, -6.1f), (4.1f, -6.4f), (5.2f, -7.4f), (-8.8f, -2.4f) })
        {
            mb.Box(new Vector3(x, 0.03f, z), new Vector3(0.62f, 0.06f, 0.62f), orange);
            mb.Cylinder(new Vector3(x, 0.06f, z), 0.24f, 0.03f, 0.75f, 10, orange);
            mb.Cylinder(new Vector3(x, 0.36f, z), 0.15f, 0.115f, 0.12f, 10, Color.White);
        }
        // A red tool chest against the wall.
        var red = Color.Hex("#d62839");
        mb.Box(new Vector3(0.5f, 0.7f, -10.6f), new Vector3(2.6f, 1.4f, 1f), red);
        for (int i = 0; i < 4; i++)
            mb.Box(new Vector3(0.5f, 0.3f + i * 0.32f, -10.08f), new Vector3(2.3f, 0.04f, 0.05f), Color.Hex("#e3e7ee"));
        var clutter = stage.CreateChild("Decor", new Vector3(0f, -0.3f, 0f));
        clutter.AddComponent(new MeshRenderer { Mesh = mb.Build("shop_decor") });
    }
}

/// <summary>The shop panel's extra looks, following the controller: the middle button greys with a lock for a car
/// not owned, a hint says where to win it, and a badge marks the car that is driven now.</summary>
public class ShopPanelLook : Component
{
    public ShopManager shop = null!;
    public ButtonLook? middle;
    public SceneObject? lockIcon;
    public SceneObject? winHint;
    public SceneObject? selectedBadge;

    protected override void LateUpdate()
    {
        if (shop is null || shop.selectedCar is null) return;
        var model = shop.selectedCar.GetComponent<CarModel>();
        bool owned = model is { isOwned: true };
        if (middle != null) middle.dim = !owned;
        lockIcon?.SetActive(!owned);
        winHint?.SetActive(!owned && model is { lootable: true });
        selectedBadge?.SetActive(owned && shop.selectedIndex == shop.cars.SafeIndex(Store.GetInt(Cars.CarIdKey, 0)));
    }
}
