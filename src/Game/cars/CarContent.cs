/*
 * Builds the car catalogue in code. Build makes the four creatures, then gives Add one finished
 * shape per car, in catalogue order. Each shape method fills the MeshBuilder of a new CarShape
 * with coloured solids and moves the trail position where its rear wheels differ from the
 * defaults. Add turns that shape into a template object with a renderer, a CarModel record and two
 * skid trails, and appends it to the list. Throughout, x runs across the car with left negative, y
 * is height above the road and z runs toward the nose.
 */
namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>The car catalogue and its victim models: ten low-poly cars (one merged mesh each, about 1 wide,
/// 0.8 high and 2 long, nose toward +z, wheels on y = 0) and four creatures.</summary>
public static partial class CarContent
{
    /// <summary>
    /// An id becomes the record's carName, which is both the settings key for ownership and the
    /// localisation key. Changing one makes a saved car look unwon and loses its display name.
    /// </summary>
    public const string SimpleCar = "com.quorvex.spindrome.simple";
    public const string ThankYouCar = "com.quorvex.spindrome.thankyou";

    // Shared palette.
    private static readonly Color Tyre = C("#22232b");
    private static readonly Color Hub = C("#c9ced6");
    private static readonly Color Glass = C("#2c3e5c");
    private static readonly Color Bumper = C("#3a3d47");
    private static readonly Color HeadLight = C("#fff4b8");
    private static readonly Color TailLight = C("#ff3b3b");
    private static readonly Color Chrome = C("#e3e7ee");

    /// <summary>
    /// The order of the Add calls is saved data: the selected car is stored as its position in the
    /// list, so inserting or moving an entry changes which car an existing save points to. The
    /// first entry is also what Cars.SafeIndex falls back to, so it should be a car the player owns
    /// from the start. No isOwned flag is set here, even for default cars; that waits for
    /// LoadOwnership.
    /// </summary>
    public static Cars Build(ISettingsStore store)
    {
        var cars = new Cars { store = store };
        // Each creature is built once and shared by reference: the runner, the taxi and the bus
        // all hold this same chicken. A change made to one template object therefore shows in
        // several cars.
        var chicken = Creatures.Chicken();
        var pig = Creatures.Pig();
        var duck = Creatures.Duck();
        var sheep = Creatures.Sheep();

        Add(cars, SimpleCar, LittleRunner(), chicken, comesDefault: true, lootable: true, "The first car: small, red and brave.");
        Add(cars, "com.quorvex.spindrome.taxi", Taxi(), chicken, false, true, "Checkered yellow cab.");
        Add(cars, "com.quorvex.spindrome.police", Police(), pig, false, true, "Patrol car with a light bar.");
        Add(cars, "com.quorvex.spindrome.pickup", Pickup(), sheep, false, true, "Farm pickup carrying a hay bale.");
        Add(cars, "com.quorvex.spindrome.racer", Racer(), duck, false, true, "Low race car with a rear wing.");
        Add(cars, "com.quorvex.spindrome.bus", Bus(), chicken, false, true, "Yellow school bus.");
        Add(cars, "com.quorvex.spindrome.icecream", IceCreamVan(), pig, false, true, "Pink van with a giant cone.");
        Add(cars, "com.quorvex.spindrome.monster", MonsterTruck(), sheep, false, true, "Purple truck on huge wheels.");
        // Never in the loot box, so owned from the start.
        Add(cars, "com.quorvex.spindrome.convertible", Convertible(), duck, false, false, "Mint vintage convertible.");
        // No victim model of its own: its runs borrow a random car's creature.
        Add(cars, ThankYouCar, ThankYou(), null, false, true, "Golden thank-you car from the team.");
        return cars;
    }

    /// <summary>
    /// Wraps a shape in a template object and appends it. The victim may be null, and comesDefault
    /// or a false lootable each make the record count as a default car, which ResetOwnership skips.
    /// </summary>
    private static void Add(Cars cars, string id, CarShape shape, SceneObject? victim, bool comesDefault, bool lootable, string description)
    {
        var root = new SceneObject(id);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = shape.Mesh.Build(id);
        var model = root.AddComponent<CarModel>();
        // Read before the object joins the list at the end, so the number equals the car's index:
        // 0 for the first car, 9 for the tenth.
        model.carID = cars.carList.Count;
        model.carName = id;
        model.chickenTemplate = victim;
        model.comesDefault = comesDefault;
        model.lootable = lootable;
        model.description = description;
        // Lets CarModel.unlock write to the catalogue's store. Without it, unlock would fall back
        // to the store of whichever world the object is in.
        model.catalogue = cars;
        foreach (var (name, sx) in new[] { ("LeftTrail", -1f), ("RightTrail", 1f) })
        {
            // One trail per rear wheel, mirrored by the sign: a TrailX of 0.42 gives x = -0.42 for
            // the left and 0.42 for the right.
            var trail = root.CreateChild(name, new Vector3(sx * shape.TrailX, 0.02f, shape.TrailZ));
            var tr = trail.AddComponent<TrailRenderer>();
            // Trails start silent, so a car that is only on display leaves no marks until
            // something switches them on.
            tr.Emitting = false;
            tr.Width = 0.14f;
            tr.Lifetime = 0.5f;
            tr.Color = new Color(0.12f, 0.12f, 0.14f, 0.55f);
            // Rubber on the road: flat, and straight below the wheel however the body rolls.
            tr.Alignment = TrailAlignment.Ground;
            tr.GroundHeight = 0.012f;
        }
        cars.carList.Add(root);
    }

    /// <summary>A car's mesh in the making, and where its rear wheels touch the road (for the skid trails).</summary>
    private sealed class CarShape
    {
        public readonly MeshBuilder Mesh = new();
        /// <summary>
        /// The defaults fit wheels at x = 0.42 with the rear axle at z = -0.62. A shape with other
        /// wheels must repeat the first and third numbers of its Wheels call here, or its skid
        /// marks start beside the tyres.
        /// </summary>
        public float TrailX = 0.42f, TrailZ = -0.62f;
    }

    /// <summary>
    /// Adds a mirrored pair of headlights at zFront and of tail lights at zRear, both at the same
    /// height, spacing and size. The size is nullable because a non-zero Vector3 can't be a default
    /// argument; null gives the small standard lamp.
    /// </summary>
    private static void Lights(MeshBuilder mb, float y, float zFront, float zRear, float x = 0.3f, Vector3? size = null)
    {
        var s = size ?? new Vector3(0.16f, 0.08f, 0.04f);
        foreach (var sx in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(sx * x, y, zFront), s, HeadLight);
            mb.Box(new Vector3(sx * x, y, zRear), s, TailLight);
        }
    }

    /// <summary>
    /// Shows the stacking most of the cars use. A Frustum takes the centre of its base, the half
    /// sizes of its bottom and top, its height and how far the top shifts along z. The body starts
    /// at y = 0.12 and is 0.3 high, so the glass starts at 0.42; that is 0.26 high and shifts by
    /// -0.08 from z = -0.12, so the roof starts at y = 0.68 and z = -0.2. Changing one layer means
    /// moving those above it.
    /// </summary>
    private static CarShape LittleRunner()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var red = C("#e63946");
        Wheels(mb, 0.42f, 0.62f, -0.62f, 0.17f, 0.16f, Tyre, Hub);
        Frustum(mb, new Vector3(0, 0.12f, 0), new Vector2(0.46f, 0.95f), new Vector2(0.45f, 0.9f), 0.3f, 0, red);
        Frustum(mb, new Vector3(0, 0.42f, -0.12f), new Vector2(0.42f, 0.55f), new Vector2(0.36f, 0.36f), 0.26f, -0.08f, Glass);
        Frustum(mb, new Vector3(0, 0.68f, -0.2f), new Vector2(0.37f, 0.38f), new Vector2(0.35f, 0.35f), 0.05f, 0, red);
        // Box takes a centre and full sizes. This stripe spans y 0.419 to 0.431 over a body that
        // ends at 0.42: its underside is sunk and its top stands proud. Faces at exactly the same
        // height would flicker, so thin details on the other cars are offset in the same way.
        mb.Box(new Vector3(0, 0.425f, 0.62f), new Vector3(0.14f, 0.012f, 0.56f), Color.White);
        mb.Box(new Vector3(0, 0.18f, 0.97f), new Vector3(0.92f, 0.12f, 0.08f), Bumper);
        mb.Box(new Vector3(0, 0.18f, -0.97f), new Vector3(0.92f, 0.12f, 0.08f), Bumper);
        Lights(mb, 0.32f, 0.955f, -0.955f);
        return s;
    }

    private static CarShape Taxi()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var yellow = C("#ffc83d");
        Wheels(mb, 0.42f, 0.64f, -0.64f, 0.17f, 0.16f, Tyre, Hub);
        Frustum(mb, new Vector3(0, 0.12f, 0), new Vector2(0.47f, 0.98f), new Vector2(0.46f, 0.94f), 0.3f, 0, yellow);
        Frustum(mb, new Vector3(0, 0.42f, -0.05f), new Vector2(0.43f, 0.52f), new Vector2(0.37f, 0.34f), 0.25f, -0.04f, Glass);
        Frustum(mb, new Vector3(0, 0.67f, -0.09f), new Vector2(0.38f, 0.36f), new Vector2(0.36f, 0.33f), 0.05f, 0, yellow);
        // Checkered band along both sides.
        for (int i = 0; i < 12; i++)
        {
            // The step equals the tile length, so the twelve tiles touch and run from z = -0.96 to
            // 0.96. Odd and even tiles swap colours between the two rows, which meet at y = 0.335:
            // tile 0 is black over white, tile 1 white over black.
            float z = -0.88f + i * 0.16f;
            var top = (i & 1) == 0 ? Color.Black : Color.White;
            var bottom = (i & 1) == 0 ? Color.White : Color.Black;
            foreach (var sx in new[] { -1f, 1f })
            {
                mb.Box(new Vector3(sx * 0.465f, 0.36f, z), new Vector3(0.02f, 0.05f, 0.16f), top);
                mb.Box(new Vector3(sx * 0.465f, 0.31f, z), new Vector3(0.02f, 0.05f, 0.16f), bottom);
            }
        }
        // Roof sign.
        mb.Box(new Vector3(0, 0.77f, -0.1f), new Vector3(0.32f, 0.1f, 0.14f), C("#fff8e1"));
        // Narrower and lower than the cream box but 0.01 longer, so it shows only at the front and
        // back, as an orange panel in a cream frame.
        mb.Box(new Vector3(0, 0.77f, -0.1f), new Vector3(0.26f, 0.06f, 0.15f), C("#ff9f1c"));
        mb.Box(new Vector3(0, 0.18f, 0.99f), new Vector3(0.94f, 0.12f, 0.06f), Bumper);
        mb.Box(new Vector3(0, 0.18f, -0.99f), new Vector3(0.94f, 0.12f, 0.06f), Bumper);
        Lights(mb, 0.33f, 0.975f, -0.975f);
        s.TrailZ = -0.64f;
        return s;
    }

    private static CarShape Police()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var white = C("#f5f7fa");
        var navy = C("#1d3557");
        Wheels(mb, 0.42f, 0.64f, -0.64f, 0.17f, 0.16f, Tyre, Hub);
        Frustum(mb, new Vector3(0, 0.12f, 0), new Vector2(0.47f, 0.98f), new Vector2(0.46f, 0.94f), 0.3f, 0, white);
        // Navy nose, tail and doors.
        mb.Box(new Vector3(0, 0.27f, 0.78f), new Vector3(0.95f, 0.31f, 0.38f), navy);
        // The navy blocks enclose the white body instead of recolouring it: at 0.95 wide and from
        // y = 0.115 to 0.425, they stand 0.005 outside its base width, bottom and top.
        mb.Box(new Vector3(0, 0.27f, -0.8f), new Vector3(0.95f, 0.31f, 0.34f), navy);
        foreach (var sx in new[] { -1f, 1f })
            mb.Box(new Vector3(sx * 0.465f, 0.28f, 0), new Vector3(0.02f, 0.2f, 0.86f), navy);
        Frustum(mb, new Vector3(0, 0.42f, -0.05f), new Vector2(0.43f, 0.52f), new Vector2(0.37f, 0.34f), 0.25f, -0.04f, Glass);
        Frustum(mb, new Vector3(0, 0.67f, -0.09f), new Vector2(0.38f, 0.36f), new Vector2(0.36f, 0.33f), 0.05f, 0, white);
        // Light bar.
        mb.Box(new Vector3(0, 0.74f, -0.1f), new Vector3(0.52f, 0.04f, 0.16f), Bumper);
        // The two lamps end at x = -0.01 and 0.01, leaving a thin gap between red and blue, and
        // sink 0.005 into the bar so no seam shows beneath them.
        mb.Box(new Vector3(-0.13f, 0.79f, -0.1f), new Vector3(0.24f, 0.07f, 0.13f), C("#ff2d3a"));
        mb.Box(new Vector3(0.13f, 0.79f, -0.1f), new Vector3(0.24f, 0.07f, 0.13f), C("#2d6bff"));
        mb.Box(new Vector3(0, 0.18f, 0.99f), new Vector3(0.94f, 0.12f, 0.06f), Bumper);
        mb.Box(new Vector3(0, 0.18f, -0.99f), new Vector3(0.94f, 0.12f, 0.06f), Bumper);
        Lights(mb, 0.33f, 0.975f, -0.975f);
        s.TrailZ = -0.64f;
        return s;
    }

    /// <summary>
    /// The body is a plain box with its top at y = 0.44, and the cab and bed stand on that. The bed
    /// isn't hollowed out: walls around a thin dark floor make it look so.
    /// </summary>
    private static CarShape Pickup()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var teal = C("#2a9d8f");
        var dark = C("#1f6f66");
        Wheels(mb, 0.41f, 0.66f, -0.62f, 0.19f, 0.18f, Tyre, Hub);
        mb.Box(new Vector3(0, 0.31f, 0), new Vector3(0.94f, 0.26f, 1.96f), teal);
        // Cab.
        Frustum(mb, new Vector3(0, 0.44f, 0.12f), new Vector2(0.44f, 0.28f), new Vector2(0.4f, 0.2f), 0.26f, -0.03f, Glass);
        Frustum(mb, new Vector3(0, 0.7f, 0.09f), new Vector2(0.41f, 0.21f), new Vector2(0.39f, 0.19f), 0.05f, 0, teal);
        // Bed: floor, side walls, tailgate, cargo.
        mb.Box(new Vector3(0, 0.445f, -0.58f), new Vector3(0.82f, 0.01f, 0.76f), dark);
        foreach (var sx in new[] { -1f, 1f })
            mb.Box(new Vector3(sx * 0.44f, 0.53f, -0.57f), new Vector3(0.06f, 0.18f, 0.8f), teal);
        mb.Box(new Vector3(0, 0.53f, -0.95f), new Vector3(0.94f, 0.18f, 0.06f), teal);
        // Front wall of the bed. It ends at z = -0.16, exactly where the base of the cab's glass
        // begins (0.12 - 0.28), so moving the cab opens a gap here.
        mb.Box(new Vector3(0, 0.53f, -0.19f), new Vector3(0.94f, 0.18f, 0.06f), teal);
        mb.Box(new Vector3(0, 0.57f, -0.55f), new Vector3(0.5f, 0.24f, 0.36f), C("#e9c46a"));
        // The strap is the bale's box made 0.02 wider and longer but only 0.04 high, so it shows
        // as a band all the way round.
        mb.Box(new Vector3(0, 0.57f, -0.55f), new Vector3(0.52f, 0.04f, 0.38f), C("#c99a3a"));
        mb.Box(new Vector3(0, 0.2f, 1.0f), new Vector3(0.96f, 0.12f, 0.08f), Chrome);
        mb.Box(new Vector3(0, 0.2f, -1.0f), new Vector3(0.96f, 0.12f, 0.08f), Bumper);
        Lights(mb, 0.36f, 0.985f, -0.985f);
        s.TrailX = 0.41f;
        return s;
    }

    private static CarShape Racer()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var blue = C("#3a86ff");
        Wheels(mb, 0.41f, 0.66f, -0.64f, 0.16f, 0.18f, Tyre, C("#ffbe0b"));
        // The top is shorter than the base and shifted back by 0.06, which gives a long sloping
        // nose. The flat deck runs from z = -0.84 to 0.72 at y = 0.3, and the stripes below are
        // centred on -0.06 to stay on it.
        Frustum(mb, new Vector3(0, 0.08f, 0), new Vector2(0.48f, 0.98f), new Vector2(0.4f, 0.78f), 0.22f, -0.06f, blue);
        // Racing stripes and cockpit.
        foreach (var sx in new[] { -1f, 1f })
            mb.Box(new Vector3(sx * 0.08f, 0.305f, -0.06f), new Vector3(0.07f, 0.012f, 1.54f), Color.White);
        Frustum(mb, new Vector3(0, 0.3f, -0.12f), new Vector2(0.28f, 0.42f), new Vector2(0.2f, 0.2f), 0.17f, -0.06f, Glass);
        // Rear wing.
        foreach (var sx in new[] { -1f, 1f })
            mb.Box(new Vector3(sx * 0.3f, 0.38f, -0.84f), new Vector3(0.05f, 0.18f, 0.06f), Bumper);
        // The wing's underside is at y = 0.46 and the struts reach 0.47, so they end inside it.
        mb.Box(new Vector3(0, 0.48f, -0.88f), new Vector3(0.98f, 0.04f, 0.24f), Color.White);
        foreach (var sx in new[] { -1f, 1f })
            mb.Box(new Vector3(sx * 0.48f, 0.46f, -0.88f), new Vector3(0.02f, 0.12f, 0.28f), blue);
        // Number roundels and front splitter.
        CylinderX(mb, new Vector3(0.455f, 0.2f, 0.05f), 0.09f, 0.02f, 12, Color.White);
        CylinderX(mb, new Vector3(-0.455f, 0.2f, 0.05f), 0.09f, 0.02f, 12, Color.White);
        mb.Box(new Vector3(0, 0.08f, 0.98f), new Vector3(0.96f, 0.04f, 0.12f), Bumper);
        Lights(mb, 0.2f, 0.93f, -0.96f, 0.28f, new Vector3(0.18f, 0.05f, 0.05f));
        s.TrailX = 0.41f; s.TrailZ = -0.64f;
        return s;
    }

    private static CarShape Bus()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var yellow = C("#ffb703");
        Wheels(mb, 0.41f, 0.7f, -0.66f, 0.16f, 0.18f, Tyre, Hub);
        mb.Box(new Vector3(0, 0.46f, 0), new Vector3(0.96f, 0.62f, 2.0f), yellow);
        mb.Box(new Vector3(0, 0.79f, 0), new Vector3(0.9f, 0.04f, 1.92f), C("#f1f1f1"));
        foreach (var sx in new[] { -1f, 1f })
        {
            // Five windows, 0.26 long and 0.33 apart, leave pillars of 0.07 in the body colour.
            // They cover z = -0.85 to 0.73.
            for (int i = 0; i < 5; i++)
                mb.Box(new Vector3(sx * 0.485f, 0.6f, -0.72f + i * 0.33f), new Vector3(0.012f, 0.2f, 0.26f), Glass);
            mb.Box(new Vector3(sx * 0.485f, 0.4f, 0), new Vector3(0.014f, 0.035f, 1.96f), Color.Black);
            mb.Box(new Vector3(sx * 0.485f, 0.33f, 0), new Vector3(0.014f, 0.035f, 1.96f), Color.Black);
        }
        // Stop sign folded against the driver's side.
        CylinderX(mb, new Vector3(-0.5f, 0.55f, 0.72f), 0.075f, 0.015f, 8, C("#d62828"));
        // The body ends at z = 1.0, so a pane centred at 1.004 and 0.012 thick is sunk by 0.002
        // and stands out by 0.01.
        mb.Box(new Vector3(0, 0.6f, 1.004f), new Vector3(0.82f, 0.24f, 0.012f), Glass);
        mb.Box(new Vector3(0, 0.6f, -1.004f), new Vector3(0.6f, 0.2f, 0.012f), Glass);
        mb.Box(new Vector3(0, 0.17f, 1.02f), new Vector3(0.96f, 0.1f, 0.05f), Color.Black);
        mb.Box(new Vector3(0, 0.17f, -1.02f), new Vector3(0.96f, 0.1f, 0.05f), Color.Black);
        Lights(mb, 0.3f, 1.005f, -1.005f, 0.34f, new Vector3(0.14f, 0.1f, 0.02f));
        s.TrailX = 0.41f; s.TrailZ = -0.66f;
        return s;
    }

    private static CarShape IceCreamVan()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var pink = C("#ff8fab");
        var cream = C("#fff5f7");
        Wheels(mb, 0.42f, 0.66f, -0.64f, 0.17f, 0.16f, Tyre, Hub);
        mb.Box(new Vector3(0, 0.47f, -0.15f), new Vector3(0.96f, 0.64f, 1.7f), cream);
        mb.Box(new Vector3(0, 0.25f, -0.15f), new Vector3(0.97f, 0.2f, 1.71f), pink);
        // Cab: hood and slanted windscreen.
        mb.Box(new Vector3(0, 0.3f, 0.84f), new Vector3(0.94f, 0.32f, 0.3f), pink);
        Frustum(mb, new Vector3(0, 0.46f, 0.71f), new Vector2(0.45f, 0.01f), new Vector2(0.44f, 0.01f), 0.28f, -0.12f, Glass);
        // Serving hatch and striped awning on the kerb side.
        mb.Box(new Vector3(0.485f, 0.52f, -0.25f), new Vector3(0.012f, 0.22f, 0.7f), Glass);
        // Five slats of 0.14 cover z = -0.6 to 0.1, exactly the width of the hatch. An odd count
        // puts pink at both ends.
        for (int i = 0; i < 5; i++)
            mb.Box(new Vector3(0.52f, 0.67f, -0.53f + i * 0.14f), new Vector3(0.08f, 0.02f, 0.14f), (i & 1) == 0 ? pink : Color.White);
        // The giant cone on the roof.
        mb.Cylinder(new Vector3(0, 0.79f, -0.35f), 0f, 0.13f, 0.2f, 8, C("#d4a373"));
        // The cone stands on its point at roof height and opens upward to a rim at y = 0.99. The
        // scoop reaches down to 0.91, so it fills the rim, and the cherry overlaps the scoop's top
        // at 1.17. The whole van is thus about 1.23 high, well above the other cars.
        mb.Sphere(new Vector3(0, 1.04f, -0.35f), 0.13f, 5, C("#ffc2d4"));
        mb.Sphere(new Vector3(0, 1.19f, -0.35f), 0.035f, 3, C("#d00000"));
        mb.Box(new Vector3(0, 0.17f, 1.0f), new Vector3(0.94f, 0.1f, 0.06f), Chrome);
        mb.Box(new Vector3(0, 0.17f, -1.0f), new Vector3(0.94f, 0.1f, 0.06f), Chrome);
        Lights(mb, 0.34f, 0.995f, -1.0f);
        s.TrailZ = -0.64f;
        return s;
    }

    private static CarShape MonsterTruck()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var purple = C("#7b2cbf");
        var lime = C("#b5e48c");
        Wheels(mb, 0.38f, 0.6f, -0.6f, 0.3f, 0.24f, Tyre, lime);
        mb.Box(new Vector3(0, 0.34f, 0), new Vector3(0.46f, 0.12f, 1.5f), Bumper);
        // The axles sit at y = 0.3, the wheel radius. They reach x = 0.28 on each side, past the
        // tyres' inner faces at 0.26, so no gap shows between axle and wheel.
        foreach (var z in new[] { 0.6f, -0.6f })
            mb.Box(new Vector3(0, 0.3f, z), new Vector3(0.56f, 0.06f, 0.06f), Chrome);
        Frustum(mb, new Vector3(0, 0.42f, 0), new Vector2(0.4f, 0.86f), new Vector2(0.4f, 0.82f), 0.22f, 0, purple);
        Frustum(mb, new Vector3(0, 0.64f, -0.08f), new Vector2(0.36f, 0.4f), new Vector2(0.31f, 0.27f), 0.2f, -0.04f, Glass);
        Frustum(mb, new Vector3(0, 0.84f, -0.12f), new Vector2(0.32f, 0.28f), new Vector2(0.3f, 0.26f), 0.05f, 0, purple);
        // Flame stripes and roof lamps.
        foreach (var sx in new[] { -1f, 1f })
        for (int i = 0; i < 4; i++)
            mb.Box(new Vector3(sx * 0.405f, 0.53f, 0.55f - i * 0.2f), new Vector3(0.012f, 0.05f, 0.3f - i * 0.05f), i % 2 == 0 ? lime : C("#ffd60a"));
        // Four lamps, spaced evenly about the centre from x = -0.18 to 0.18, with their undersides
        // at y = 0.89, the top of the roof.
        for (int i = 0; i < 4; i++)
            mb.Box(new Vector3(-0.18f + i * 0.12f, 0.92f, 0.08f), new Vector3(0.08f, 0.06f, 0.06f), C("#ffea00"));
        Lights(mb, 0.54f, 0.86f, -0.86f, 0.26f);
        s.TrailX = 0.38f; s.TrailZ = -0.6f;
        return s;
    }

    private static CarShape Convertible()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var mint = C("#7fd1ae");
        var brown = C("#8d5a3b");
        Wheels(mb, 0.42f, 0.64f, -0.66f, 0.18f, 0.15f, Tyre, Chrome, Color.White);
        Frustum(mb, new Vector3(0, 0.14f, 0), new Vector2(0.47f, 0.98f), new Vector2(0.44f, 0.94f), 0.26f, 0, mint);
        // Rounded fenders over each wheel.
        foreach (var sx in new[] { -1f, 1f })
        foreach (var z in new[] { 0.64f, -0.66f })
            CylinderX(mb, new Vector3(sx * 0.42f, 0.3f, z), 0.2f, 0.17f, 10, mint);
        // Open cabin: seats, windscreen, steering wheel.
        mb.Box(new Vector3(0, 0.45f, -0.28f), new Vector3(0.7f, 0.1f, 0.28f), brown);
        // The backrest overlaps the cushion in both y and z, so they read as one seat. The body
        // under them is solid up to y = 0.4; the cabin looks open only because seats and
        // windscreen stand on top with no roof.
        mb.Box(new Vector3(0, 0.54f, -0.42f), new Vector3(0.7f, 0.2f, 0.07f), brown);
        mb.Box(new Vector3(0, 0.53f, 0.22f), new Vector3(0.8f, 0.24f, 0.02f), C("#9fc4e8"), MathX.Euler(-22f, 0, 0));
        mb.Box(new Vector3(0, 0.5f, 0.22f), new Vector3(0.84f, 0.02f, 0.04f), Chrome);
        // A thin tilted square serves as the steering wheel, on the left like the driver's side of
        // the bus.
        mb.Box(new Vector3(-0.18f, 0.5f, 0.06f), new Vector3(0.14f, 0.14f, 0.02f), Bumper, MathX.Euler(-30f, 0, 0));
        mb.Box(new Vector3(0, 0.41f, 0.6f), new Vector3(0.06f, 0.02f, 0.6f), Chrome);
        // Round lamps and chrome bumpers.
        foreach (var sx in new[] { -1f, 1f })
        {
            // Round headlights are why this car doesn't call Lights, which makes boxes only. A
            // change to Lights therefore won't reach it.
            CylinderZ(mb, new Vector3(sx * 0.3f, 0.33f, 0.94f), 0.07f, 0.07f, 0.06f, 10, HeadLight);
            mb.Box(new Vector3(sx * 0.32f, 0.3f, -0.975f), new Vector3(0.12f, 0.08f, 0.04f), TailLight);
        }
        mb.Box(new Vector3(0, 0.17f, 1.0f), new Vector3(0.98f, 0.08f, 0.06f), Chrome);
        mb.Box(new Vector3(0, 0.17f, -1.0f), new Vector3(0.98f, 0.08f, 0.06f), Chrome);
        s.TrailZ = -0.66f;
        return s;
    }

    private static CarShape ThankYou()
    {
        var s = new CarShape();
        var mb = s.Mesh;
        var gold = C("#ffd166");
        var heart = C("#ff4d8d");
        Wheels(mb, 0.42f, 0.62f, -0.62f, 0.17f, 0.16f, Tyre, C("#ff4d8d"));
        Frustum(mb, new Vector3(0, 0.12f, 0), new Vector2(0.46f, 0.96f), new Vector2(0.45f, 0.9f), 0.3f, 0, gold);
        Frustum(mb, new Vector3(0, 0.42f, -0.1f), new Vector2(0.42f, 0.52f), new Vector2(0.36f, 0.34f), 0.24f, -0.06f, Glass);
        Frustum(mb, new Vector3(0, 0.66f, -0.16f), new Vector2(0.37f, 0.36f), new Vector2(0.35f, 0.33f), 0.05f, 0, gold);
        // Rainbow ribbon along each side.
        var rainbow = new[] { C("#ef476f"), C("#f78c6b"), C("#06d6a0"), C("#118ab2") };
        // The step equals the band height, so the colours touch, running down from y = 0.4025 to
        // 0.2225. The loop follows the array, so a further colour would add a band underneath.
        foreach (var sx in new[] { -1f, 1f })
            for (int i = 0; i < rainbow.Length; i++)
                mb.Box(new Vector3(sx * 0.46f, 0.38f - i * 0.045f, 0), new Vector3(0.02f, 0.045f, 1.7f), rainbow[i]);
        // A heart on the roof, facing the camera behind the car.
        mb.Sphere(new Vector3(-0.075f, 0.86f, -0.16f), 0.1f, 4, heart, new Vector3(1, 1, 0.6f));
        mb.Sphere(new Vector3(0.075f, 0.86f, -0.16f), 0.1f, 4, heart, new Vector3(1, 1, 0.6f));
        // The heart's lower half: a triangle pointing down, as wide as the two flattened spheres
        // together (0.17 against 0.175 each side) and centred on the same z = -0.16. Its tip at y
        // = 0.7 sinks 0.01 into the roof, so the heart doesn't float.
        PrismZ(mb, new Vector2(-0.17f, 0.85f), new Vector2(0.17f, 0.85f), new Vector2(0, 0.7f), -0.2f, -0.12f, heart);
        mb.Box(new Vector3(0, 0.18f, 0.97f), new Vector3(0.92f, 0.12f, 0.08f), Chrome);
        mb.Box(new Vector3(0, 0.18f, -0.97f), new Vector3(0.92f, 0.12f, 0.08f), Chrome);
        Lights(mb, 0.32f, 0.955f, -0.955f);
        return s;
    }
}
