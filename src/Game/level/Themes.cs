namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Level.LevelShapes;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>The levels' looks. Scenery stays outside |x| = 3 so it never reads as an obstacle; most of it sits
/// within |x| = 14, the part of the world the portrait camera actually shows.</summary>
internal static class Themes
{
    public static readonly LevelTheme Farm = new()
    {
        Name = "Farm",
        Ground = C("#79b94a"), Road = C("#5c6370"), RoadLine = C("#f4f4f4"),
        KerbA = C("#e63946"), KerbB = C("#f1faee"), Shoulder = C("#c9a66b"),
        SkyTop = C("#4fa3e0"), SkyHorizon = C("#d4eefa"), Fog = C("#d4eefa"),
        ArchPillar = C("#8b5a2b"), BannerA = C("#ffffff"), BannerB = C("#e63946"),
        Decorate = DecorateFarm,
    };

    public static readonly LevelTheme Desert = new()
    {
        Name = "Desert",
        Ground = C("#e9c46a"), Road = C("#8a7866"), RoadLine = C("#fff3b0"),
        KerbA = C("#d62828"), KerbB = C("#fefae0"), Shoulder = C("#d4a373"),
        SkyTop = C("#2f80ed"), SkyHorizon = C("#ffe6bd"), Fog = C("#f5d9a8"),
        Ambient = new Color(0.58f, 0.52f, 0.45f), FogStart = 35f, FogEnd = 105f,
        ArchPillar = C("#9c4a1a"), BannerA = C("#fefae0"), BannerB = C("#1b1b1f"),
        Decorate = DecorateDesert,
    };

    public static readonly LevelTheme Ice = new()
    {
        Name = "Ice",
        // Dark black ice between white banks: the snowmen, snowballs and ice blocks on it all read against it.
        Ground = C("#f2f8fd"), Road = C("#34465a"), RoadLine = C("#ffffff"),
        KerbA = C("#1d6fb8"), KerbB = C("#ffffff"), Shoulder = C("#d6e8f5"),
        SkyTop = C("#78aee0"), SkyHorizon = C("#e8f3fb"), Fog = C("#e3eff9"),
        Ambient = new Color(0.62f, 0.68f, 0.76f), FogStart = 25f, FogEnd = 85f,
        ArchPillar = C("#5fa8d3"), BannerA = C("#ffffff"), BannerB = C("#1d6fb8"),
        // A white world turns lemon under a strong warm filter: a lighter push, more colour.
        PowerFilter = new Color(1.12f, 0.99f, 0.9f), PowerSaturation = 50f,
        Decorate = DecorateIce,
    };

    public static readonly LevelTheme City = new()
    {
        Name = "City",
        Ground = C("#59616b"), Road = C("#33373d"), RoadLine = C("#ffd166"),
        KerbA = C("#adb5bd"), KerbB = C("#e9ecef"), Shoulder = C("#c3c8cf"),
        SkyTop = C("#7fb8dc"), SkyHorizon = C("#f0e1cf"), Fog = C("#dcd5cd"),
        Ambient = new Color(0.52f, 0.52f, 0.56f),
        ArchPillar = C("#343a40"), BannerA = C("#ffd166"), BannerB = C("#1b1b1f"),
        Decorate = DecorateCity,
    };

    public static readonly LevelTheme Gold = new()
    {
        Name = "Gold",
        // An old-gold road with bright gold kerbs and lines under an amber sky, through bronze banks: it all reads
        // gold, yet the chests' bright gold stands out on the darker road, and the dangers are porcelain, iron and
        // turquoise.
        Ground = C("#5e4715"), Road = C("#8f7418"), RoadLine = C("#ffe58a"),
        KerbA = C("#ffd54f"), KerbB = C("#fff3cf"), Shoulder = C("#7a6418"),
        SkyTop = C("#e8a62c"), SkyHorizon = C("#fff0b8"), Fog = C("#f5dc96"),
        Ambient = new Color(0.64f, 0.6f, 0.5f), FogStart = 30f, FogEnd = 90f,
        ArchPillar = C("#d4a017"), BannerA = C("#fff0bd"), BannerB = C("#8a5a0c"),
        // Gold under a warm push goes brassy: the celebration brightens and lifts the colour instead.
        PowerFilter = new Color(1.06f, 1.03f, 0.98f), PowerSaturation = 20f,
        Decorate = DecorateGold,
    };

    private static void DecorateFarm(MeshBuilder mb, Random rnd, float length, int variant)
    {
        var crops = new[] { C("#8ac926"), C("#6a994e"), C("#e9d8a6"), C("#a7c957"), C("#dda15e") };
        // The fields and their low ridges are ground: they take shadows and cast none.
        mb.CastShadows = false;
        foreach (var side in Sides)
            for (int strip = 0; strip < 10; strip++)
            {
                float x0 = 4.2f + strip * 2.2f;
                var colour = crops[(strip + variant + (side > 0 ? 2 : 0)) % crops.Length];
                FlatQuad(mb, side * (x0 + 1.1f), length / 2, 1.1f, length / 2, -0.02f, colour);
                // Crop rows as low ridges on every other strip.
                if (strip % 2 == 0 && strip < 5)
                    for (float dx = -0.7f; dx <= 0.71f; dx += 0.7f)
                        mb.Box(new Vector3(side * (x0 + 1.1f) + dx, 0.06f, length / 2), new Vector3(0.25f, 0.14f, length), colour * 0.82f);
            }
        mb.CastShadows = true;
        foreach (var side in Sides) Fence(mb, side * 3.6f, 0.5f, length - 0.5f, C("#8b5a2b"));
        Beside(rnd, length, 4.5f, 15f, 3 + variant % 3, p => Tree(mb, p, rnd.Range(0.8f, 1.3f), C("#6b4226"), rnd.Vary(C("#3a7d44"))));
        Beside(rnd, length, 4.5f, 9f, 2, p => Pumpkins(mb, rnd, p, rnd.Range(0.9f, 1.2f), C("#f28c28")));
        switch (variant % 3)
        {
            case 0: Barn(mb, new Vector3(9f, 0, length * 0.55f), 1.2f, C("#b22222"), C("#5a3e36"), C("#f1faee")); break;
            case 1: Barn(mb, new Vector3(-10f, 0, length * 0.4f), 1.1f, C("#c0392b"), C("#4a4e69"), C("#f1faee")); break;
            default:
                // A silo and a little pond.
                mb.Cylinder(new Vector3(8.5f, 0, length * 0.5f), 1f, 1f, 4.5f, 10, C("#adb5bd"));
                mb.Sphere(new Vector3(8.5f, 4.5f, length * 0.5f), 1f, 3, C("#6c757d"));
                mb.Sphere(new Vector3(-8f, -0.1f, length * 0.5f), 2.4f, 3, C("#4ea8de"), new Vector3(1.3f, 0.05f, 1f));
                break;
        }
    }

    private static void DecorateDesert(MeshBuilder mb, Random rnd, float length, int variant)
    {
        Beside(rnd, length, 9f, 24f, 4, p => Dune(mb, p, rnd.Range(0.8f, 1.4f), rnd.Vary(C("#e0b458"), 0.05f)));
        Beside(rnd, length, 4.4f, 12f, 3 + variant % 3, p => Palm(mb, rnd, p, rnd.Range(0.8f, 1.2f), C("#a0744a"), rnd.Vary(C("#5a9e3a"))));
        // Small sandstone buttes, flat-topped like the mesas behind them: the road's boulders are round.
        Beside(rnd, length, 4.6f, 9f, 3, p => Mesa(mb, rnd, p, rnd.Range(0.18f, 0.3f), C("#d9713a"), C("#e8a062")));
        // Canyon walls farther out, alternating sides between variants.
        float side = variant % 2 == 0 ? 1f : -1f;
        Mesa(mb, rnd, new Vector3(side * rnd.Range(12f, 16f), 0, length * 0.3f), rnd.Range(1.4f, 2f), C("#c1440e"), C("#e07a3f"));
        Mesa(mb, rnd, new Vector3(-side * rnd.Range(16f, 22f), 0, length * 0.8f), rnd.Range(1.6f, 2.4f), C("#a23b0c"), C("#d9713a"));
        if (variant >= 3) Mesa(mb, rnd, new Vector3(side * 9f, 0, length * 0.85f), 1.1f, C("#c1440e"), C("#e07a3f"));
    }

    private static void DecorateIce(MeshBuilder mb, Random rnd, float length, int variant)
    {
        // Faint frost streaks on the black ice (bright ones read as lane lines).
        for (int i = 0; i < 7; i++)
            FlatQuad(mb, rnd.Range(-2f, 2f), rnd.Range(1f, length - 1f), rnd.Range(0.04f, 0.1f), rnd.Range(0.4f, 1.2f), 0.003f, C("#4c6580"));
        Beside(rnd, length, 8.5f, 24f, 4, p => Dune(mb, p, rnd.Range(0.7f, 1.3f), C("#ffffff")));
        Beside(rnd, length, 4.8f, 16f, 6 + variant % 3, p => Pine(mb, p, rnd.Range(0.9f, 1.6f), C("#5d4037"), rnd.Vary(C("#1f6f50")), C("#ffffff")));
        Beside(rnd, length, 4.2f, 9f, 3, p => IceCrystals(mb, rnd, p, rnd.Range(0.8f, 1.2f), C("#8fd3f4")));
        if (variant % 3 == 2)
            mb.Sphere(new Vector3(-9f, -0.1f, length * 0.5f), 3f, 3, C("#b9e3f7"), new Vector3(1.2f, 0.04f, 1f)); // a frozen pond
    }

    private static void DecorateCity(MeshBuilder mb, Random rnd, float length, int variant)
    {
        var walls = new[] { C("#e76f51"), C("#f4a261"), C("#e9c46a"), C("#8ab17d"), C("#90a4ae"), C("#b5838d"), C("#6d6875") };
        foreach (var side in Sides)
        {
            // Sidewalk, then a row of buildings along the whole piece.
            mb.CastShadows = false;
            mb.Box(new Vector3(side * 4.4f, 0.05f, length / 2), new Vector3(2.4f, 0.1f, length), C("#c3c8cf"));
            mb.CastShadows = true;
            float z = rnd.Range(0f, 1.5f);
            while (z < length - 2f)
            {
                float depth = rnd.Range(4f, 6.5f);
                float width = rnd.Range(4f, 6f);
                float height = rnd.Range(4f, 13f) + (variant >= 3 ? 3f : 0f);
                var centre = new Vector3(side * (6f + width / 2), 0, z + depth / 2);
                Building(mb, rnd, centre, new Vector2(width, depth), height, walls[rnd.Next(walls.Length)], C("#bde0fe"), C("#495057"));
                z += depth + rnd.Range(0.4f, 1.2f);
            }
            for (float lz = 5f; lz < length; lz += 10f) Lamp(mb, new Vector3(side * 3.4f, 0, lz), C("#495057"), C("#fff3b0"));
            mb.Box(new Vector3(side * 4.6f, 0.25f, length * 0.5f), new Vector3(0.7f, 0.4f, 0.7f), C("#8d99ae"));
            Tree(mb, new Vector3(side * 4.6f, 0.3f, length * 0.5f), 0.7f, C("#6b4226"), C("#52b788"));
        }
    }

    private static void DecorateGold(MeshBuilder mb, Random rnd, float length, int variant)
    {
        foreach (var side in Sides)
            for (float z = 3f; z < length; z += 8f) Pillar(mb, new Vector3(side * 4.2f, 0, z), 3.5f, C("#f2d16b"), C("#c99a14"));
        Beside(rnd, length, 5f, 12f, 4 + variant % 2, p => CoinPile(mb, p, rnd.Range(0.7f, 1.3f), C("#e8b83e"), C("#ffd700")));
        var gems = new[] { C("#e63946"), C("#4cc9f0"), C("#80ed99"), C("#c77dff") };
        Beside(rnd, length, 3.6f, 9f, 5, p => Gem(mb, p, rnd.Range(0.7f, 1.2f), gems[rnd.Next(gems.Length)]));
        Beside(rnd, length, 8f, 20f, 3, p => Mesa(mb, rnd, p, rnd.Range(0.8f, 1.3f), C("#8a5a1a"), C("#a8742a")));
    }
}
