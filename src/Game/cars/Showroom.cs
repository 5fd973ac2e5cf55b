namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>The colours of a showroom: sky, floor, walls and their lights.</summary>
public sealed record ShowroomTheme(
    Color SkyTop, Color SkyHorizon, Color Ambient,
    Color Floor, Color FloorRing, Color WallA, Color WallB, Color WallTrim, Color Neon);

/// <summary>The 3D stage shared by the shop and the loot box: a sun with shadows, sky and ambient light, a round
/// floor inside a ring of wall panels with a glowing band, and a camera that keeps the subject framed.</summary>
internal static class Showroom
{
    public const float WallRadius = 13f;
    const float WallHeight = 7f;

    /// <summary>What both screens start with: the shared catalogue and clips, and the catalogue's names filled
    /// before anything shows them (its object is added first, so its first frame runs first).</summary>
    public static (Cars Cars, CollectionSounds.Clips Clips) Begin(World world)
    {
        var cars = world.Assets.GetOrCreate(() => CarContent.Build(world.Store));
        var services = new SceneObject("Services");
        services.AddComponent(new PreFetcher { cars = cars });
        world.Add(services);
        return (cars, CollectionSounds.Clips.Of(world));
    }

    /// <summary>Light, environment, floor (its top at <paramref name="floorY"/>) and walls under one root.</summary>
    public static SceneObject Stage(string name, ShowroomTheme theme, float floorY = 0f)
    {
        var root = new SceneObject(name);
        var sun = root.CreateChild("Directional Light");
        sun.Transform.LocalRotation = MathX.Euler(52f, -30f, 0f);
        sun.AddComponent(new DirectionalLight { Shadows = LightShadows.Hard, ShadowStrength = 0.55f, Intensity = 1.05f });

        root.AddComponent(new SceneEnvironment
        {
            SkyTop = theme.SkyTop, SkyHorizon = theme.SkyHorizon, FogColor = theme.SkyHorizon,
            FogStart = 40f, FogEnd = 120f, Ambient = theme.Ambient,
        });

        var floor = root.CreateChild("Floor", new Vector3(0f, floorY, 0f));
        floor.AddComponent(new MeshRenderer { Mesh = FloorMesh(name, theme), CastShadows = false });
        var walls = root.CreateChild("Walls", new Vector3(0f, floorY, 0f));
        walls.AddComponent(new MeshRenderer { Mesh = WallMesh(name, theme), CastShadows = false });
        var neon = root.CreateChild("NeonBand", new Vector3(0f, floorY, 0f));
        neon.AddComponent(new MeshRenderer
        {
            Mesh = Ring(new MeshBuilder(), WallRadius - 0.05f, 3.1f, 0.18f, 48, theme.Neon, theme.Neon).Build(name + "_neon"),
            Emission = 0.9f, CastShadows = false,
        });
        return root;
    }

    /// <summary>A camera at a position, framing a sphere around a subject on tall and wide screens.</summary>
    public static SceneObject Camera(SceneObject parent, Vector3 position, ShowcaseFraming framing)
    {
        var cam = parent.CreateChild("ShowcaseCamera", position);
        cam.AddComponent(new Camera { FieldOfView = 40f, Near = 0.1f, Far = 80f, Priority = 10 });
        cam.AddComponent(framing);
        cam.Transform.LookAt(framing.target, Vector3.UnitY);
        return cam;
    }

    static Mesh FloorMesh(string name, ShowroomTheme theme)
    {
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0f, -0.3f, 0f), WallRadius + 1f, WallRadius + 1f, 0.3f, 48, theme.Floor);
        // Two thin rings on the floor lead the eye to the middle.
        Annulus(mb, 5.2f, 5.45f, 0.004f, 48, theme.FloorRing, theme.FloorRing);
        Annulus(mb, 8.6f, 8.75f, 0.004f, 48, theme.FloorRing, theme.FloorRing);
        return mb.Build(name + "_floor");
    }

    static Mesh WallMesh(string name, ShowroomTheme theme)
    {
        var mb = new MeshBuilder();
        Ring(mb, WallRadius, 0f, WallHeight, 40, theme.WallA, theme.WallB);
        // A skirting and a cornice in the trim colour.
        Ring(mb, WallRadius - 0.08f, 0f, 0.35f, 40, theme.WallTrim, theme.WallTrim);
        Ring(mb, WallRadius - 0.08f, WallHeight - 0.3f, 0.3f, 40, theme.WallTrim, theme.WallTrim);
        return mb.Build(name + "_walls");
    }

    /// <summary>An upright band of panels facing the centre, alternating two colours.</summary>
    public static MeshBuilder Ring(MeshBuilder mb, float radius, float bottom, float height, int sides, Color a, Color b)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var b0 = new Vector3(DMath.Cos(a0) * radius, bottom, DMath.Sin(a0) * radius);
            var b1 = new Vector3(DMath.Cos(a1) * radius, bottom, DMath.Sin(a1) * radius);
            var up = new Vector3(0f, height, 0f);
            // Wound the other way round from a cylinder's side, so it is seen from inside.
            mb.Quad(b0, b1, b1 + up, b0 + up, (s & 1) == 0 ? a : b);
        }
        return mb;
    }

    /// <summary>A flat ring on the floor, its sectors alternating two colours (a checker band when they differ).</summary>
    public static void Annulus(MeshBuilder mb, float inner, float outer, float y, int sectors, Color a, Color b)
    {
        var below = new Vector3(0f, y - 1f, 0f);
        for (int s = 0; s < sectors; s++)
        {
            float a0 = s * MathF.Tau / sectors, a1 = (s + 1) * MathF.Tau / sectors;
            Vector3 P(float ang, float r) => new(DMath.Cos(ang) * r, y, DMath.Sin(ang) * r);
            Face(mb, below, P(a0, inner), P(a1, inner), P(a1, outer), P(a0, outer), (s & 1) == 0 ? a : b);
        }
    }
}
