/*
 * Builds the geometry of levels from boxes, cylinders, spheres, quads and triangles. Methods that
 * take a MeshBuilder add a shape at a given place, so a caller can gather many of them into one
 * mesh before building it. Methods that return a Mesh create their own builder, model one object
 * around the origin and finish with Build and a name; SnowmanMesh and CactusMesh do so by calling
 * the matching scenery method. Nothing is remembered between calls: Road and FlatQuad change the
 * builder's CastShadows flag but put it back, and varied scenery draws from the caller's Random,
 * so the order of calls shapes the result for a given seed.
 */
namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>Low-poly shapes of the levels: road pieces, scenery and obstacle looks, added into a MeshBuilder so a
/// whole region (or one obstacle kind) is a single mesh. Everything stands on y = 0 and faces +z.</summary>
internal static class LevelShapes
{
    /// <summary>
    /// Half the width of the slab, measured from x = 0. With KerbWidth it puts the outer kerb edge
    /// at 2.85. Arch places its pillars with its own constant, so a wider road needs that one
    /// changed too.
    /// </summary>
    public const float RoadHalfWidth = 2.5f;
    public const float KerbWidth = 0.35f;

    // ------------------------------------------------------------------ road

    /// <summary>The ground on both sides, the road slab, kerbs in alternating colours, shoulders and centre dashes.
    /// They take the shadows of what stands on them and cast none.</summary>
    public static void Road(MeshBuilder mb, LevelTheme t, float length, float groundHalfWidth = 45f)
    {
        // The caller's flag is saved and restored at the end, so shapes added to the same builder
        // afterwards keep the setting they had.
        bool casts = mb.CastShadows;
        mb.CastShadows = false;
        // The surfaces lie at separate heights so that they don't flicker against each other:
        // ground at -0.03, shoulders at -0.015, slab top at 0 (centre -0.1 plus half of 0.2) and
        // dashes at 0.004. The corners run near left, far left, far right, near right in each of
        // these quads; reversing them would turn the face downwards.
        mb.Quad(new Vector3(-groundHalfWidth, -0.03f, 0), new Vector3(-groundHalfWidth, -0.03f, length),
            new Vector3(groundHalfWidth, -0.03f, length), new Vector3(groundHalfWidth, -0.03f, 0), t.Ground);
        mb.Box(new Vector3(0, -0.1f, length / 2), new Vector3(RoadHalfWidth * 2, 0.2f, length), t.Road);
        float outer = RoadHalfWidth + KerbWidth;
        mb.Quad(new Vector3(-outer - 0.6f, -0.015f, 0), new Vector3(-outer - 0.6f, -0.015f, length),
            new Vector3(-outer, -0.015f, length), new Vector3(-outer, -0.015f, 0), t.Shoulder);
        mb.Quad(new Vector3(outer, -0.015f, 0), new Vector3(outer, -0.015f, length),
            new Vector3(outer + 0.6f, -0.015f, length), new Vector3(outer + 0.6f, -0.015f, 0), t.Shoulder);
        // Kerb pieces are about one unit long and stretched to fill the length exactly: 10.4 gives
        // 10 pieces of 1.04. A length that rounds to 0 gives no pieces, and the infinite seg is
        // then never used. An even count ends on KerbB, so a following road piece, which starts on
        // KerbA, continues the alternation.
        int segments = (int)MathF.Round(length);
        float seg = length / segments;
        for (int i = 0; i < segments; i++)
        {
            var colour = i % 2 == 0 ? t.KerbA : t.KerbB;
            float z = (i + 0.5f) * seg;
            foreach (var side in Sides)
                mb.Box(new Vector3(side * (RoadHalfWidth + KerbWidth / 2), 0.02f, z), new Vector3(KerbWidth, 0.16f, seg), colour);
        }
        // Dashes start at 0.5 and repeat every 2.5, each 1.2 long. A length of 10 gets them at
        // 0.5, 3, 5.5 and 8; the next would start at 10.5, which is 0.5 into a following piece, so
        // lengths that are multiples of 2.5 keep the rhythm across the joint.
        for (float z = 0.5f; z + 1f <= length; z += 2.5f)
            FlatQuad(mb, 0, z + 0.6f, 0.07f, 0.6f, 0.004f, t.RoadLine);
        mb.CastShadows = casts;
    }

    /// <summary>
    /// Signs for mirrored parts, negative side first. The readonly covers the reference and not the
    /// elements, so writing to one would shift parts in every shape that loops over this array.
    /// </summary>
    public static readonly float[] Sides = { -1f, 1f };

    /// <summary>A horizontal rectangle centred on (x, z) with half sizes, at height y: a marking, it casts no shadow.</summary>
    public static void FlatQuad(MeshBuilder mb, float x, float z, float halfX, float halfZ, float y, Color c)
    {
        // Saving the flag instead of setting it to true afterwards matters when Road calls this:
        // the flag is already false there and has to stay so.
        bool casts = mb.CastShadows;
        mb.CastShadows = false;
        mb.Quad(new Vector3(x - halfX, y, z - halfZ), new Vector3(x - halfX, y, z + halfZ),
            new Vector3(x + halfX, y, z + halfZ), new Vector3(x + halfX, y, z - halfZ), c);
        mb.CastShadows = casts;
    }

    /// <summary>Calls <paramref name="place"/> <paramref name="count"/> times at a random spot beside the road,
    /// |x| in [minX, maxX], z in [0, length).</summary>
    public static void Beside(Random rnd, float length, float minX, float maxX, int count, Action<Vector3> place)
    {
        // A count of zero or less places nothing, and spots are not checked against each other, so
        // items may overlap.
        for (int i = 0; i < count; i++)
        {
            // Each item takes three draws in a fixed order, side, x, then z, before place runs. If
            // place draws from the same Random, its draws fall between items, so an extra draw
            // there moves all later items for the same seed.
            float side = rnd.Next(2) == 0 ? -1f : 1f;
            float x = side * (minX + (float)rnd.NextDouble() * (maxX - minX));
            place(new Vector3(x, 0, (float)rnd.NextDouble() * length));
        }
    }

    /// <summary>
    /// Takes one draw and maps it linearly from a to b. The cast to float can round a draw just
    /// below 1 up to 1, so b itself can come out.
    /// </summary>
    public static float Range(this Random rnd, float a, float b) => a + (float)rnd.NextDouble() * (b - a);

    /// <summary>Varies a colour's brightness a little, so repeated scenery does not look stamped.</summary>
    public static Color Vary(this Random rnd, Color c, float amount = 0.08f)
    {
        // One factor serves all three channels, which keeps the hue unless a channel hits the
        // limit: 0.95 at a factor of 1.08 would be 1.026 and is cut to 1. Alpha is left alone.
        float k = 1f + rnd.Range(-amount, amount);
        return new Color(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    }

    // ------------------------------------------------------------------ scenery

    public static void Tree(MeshBuilder mb, Vector3 p, float s, Color trunk, Color leaves)
    {
        // The trunk ends at 1.1 s while the lower ball of leaves reaches down to 0.8 s, so the two
        // overlap and no gap shows. The second ball sits off centre to break the symmetry.
        mb.Cylinder(p, 0.12f * s, 0.09f * s, 1.1f * s, 6, trunk);
        mb.Sphere(p + new Vector3(0, 1.5f * s, 0), 0.7f * s, 3, leaves);
        mb.Sphere(p + new Vector3(0.3f * s, 1.9f * s, 0.1f * s), 0.45f * s, 3, leaves * 1.08f);
    }

    public static void Pine(MeshBuilder mb, Vector3 p, float s, Color trunk, Color needles, Color? snow = null)
    {
        mb.Cylinder(p, 0.12f * s, 0.1f * s, 0.6f * s, 6, trunk);
        for (int i = 0; i < 3; i++)
        {
            // Tiers start at 0.45, 1.0 and 1.55 s with radii 0.85, 0.63 and 0.41 s. Each is 0.9 s
            // tall but only 0.55 s above the last, so they overlap like branches.
            float y = (0.45f + i * 0.55f) * s, r = (0.85f - i * 0.22f) * s;
            mb.Cylinder(p + new Vector3(0, y, 0), r, 0f, 0.9f * s, 7, needles);
            // At 0.55 s above its base the needle cone has narrowed to about 0.39 r, so a cap of
            // 0.42 r lies just outside it. Its tip, at 0.91 s, also clears the cone's 0.9 s.
            // Changing the tier's shape means matching the cap again, or the snow sinks into the
            // needles.
            if (snow is { } white) mb.Cylinder(p + new Vector3(0, y + 0.55f * s, 0), r * 0.42f, 0f, 0.36f * s, 7, white);
        }
    }

    public static void Snowman(MeshBuilder mb, Vector3 p, float s, Color snow, Color scarf)
    {
        // The balls overlap in height (0.73 over 0.63 s, then 1.17 over 1.11 s), so the body holds
        // together, and the scarf covers the upper joint. The lowest ball dips 0.03 s below p.
        mb.Sphere(p + new Vector3(0, 0.35f * s, 0), 0.38f * s, 4, snow);
        mb.Sphere(p + new Vector3(0, 0.9f * s, 0), 0.27f * s, 4, snow);
        mb.Sphere(p + new Vector3(0, 1.3f * s, 0), 0.19f * s, 4, snow);
        mb.Box(p + new Vector3(0, 1.08f * s, 0), new Vector3(0.42f * s, 0.07f * s, 0.4f * s), scarf);
        CylinderZ(mb, p + new Vector3(0, 1.3f * s, 0.16f * s), 0.04f * s, 0f, 0.2f * s, 5, C("#ff8c1a"));
        mb.Box(p + new Vector3(-0.07f * s, 1.38f * s, 0.17f * s), new Vector3(0.04f * s), C("#1b1b1f"));
        mb.Box(p + new Vector3(0.07f * s, 1.38f * s, 0.17f * s), new Vector3(0.04f * s), C("#1b1b1f"));
        mb.Cylinder(p + new Vector3(0, 1.45f * s, 0), 0.17f * s, 0.17f * s, 0.03f * s, 8, C("#2b2d42"));
        mb.Cylinder(p + new Vector3(0, 1.47f * s, 0), 0.11f * s, 0.11f * s, 0.2f * s, 8, C("#2b2d42"));
    }

    public static void Barn(MeshBuilder mb, Vector3 p, float s, Color wall, Color roof, Color trim)
    {
        var size = new Vector3(3f, 2.2f, 4f) * s;
        mb.Box(p + new Vector3(0, size.Y / 2, 0), size, wall);
        // Gable roof: two slanted slabs.
        float half = size.X / 2;
        // The 35 degree tilt matches the gable below: a rise of 1.05 over a half width of 1.5 is a
        // slope of about 35 degrees. The sign flips per side so that both slabs fall away from the
        // ridge. Change the ridge height and the angle together.
        foreach (var side in Sides)
            mb.Box(p + new Vector3(side * half * 0.5f, size.Y + 0.55f * s, 0), new Vector3(half * 1.25f, 0.12f * s, size.Z * 1.08f), roof,
                MathX.Euler(0, 0, side * -35f));
        // Fills the triangle between the wall tops and the roof slabs. It takes absolute
        // coordinates, so p is added to each corner by hand.
        PrismZ(mb, new Vector2(p.X - half, p.Y + size.Y), new Vector2(p.X + half, p.Y + size.Y), new Vector2(p.X, p.Y + size.Y + 1.05f * s),
            p.Z - size.Z / 2, p.Z + size.Z / 2, wall);
        mb.Box(p + new Vector3(0, 0.8f * s, -size.Z / 2 - 0.01f), new Vector3(1.3f * s, 1.6f * s, 0.05f), trim);
        mb.Box(p + new Vector3(0, 0.8f * s, size.Z / 2 + 0.01f), new Vector3(1.3f * s, 1.6f * s, 0.05f), trim);
    }

    public static void Fence(MeshBuilder mb, float x, float z0, float z1, Color wood)
    {
        // The small tolerance keeps the last post when rounding in the repeated addition lands
        // just past z1. From 0 to 10 there are six posts; from 0 to 9 the last stands at 8 and the
        // rails run on to 9.
        for (float z = z0; z <= z1 + 1e-3f; z += 2f) mb.Box(new Vector3(x, 0.4f, z), new Vector3(0.1f, 0.8f, 0.1f), wood);
        mb.Box(new Vector3(x, 0.55f, (z0 + z1) / 2), new Vector3(0.05f, 0.1f, z1 - z0), wood);
        mb.Box(new Vector3(x, 0.3f, (z0 + z1) / 2), new Vector3(0.05f, 0.1f, z1 - z0), wood);
    }

    // Scenery never borrows an obstacle's shape: the farm's hay, the desert's cacti and boulders, the ice's snowmen
    // and snowballs stand on the road only; beside it are pumpkins, palms, buttes and ice crystals.

    /// <summary>A few pumpkins lying together, each with its stalk.</summary>
    public static void Pumpkins(MeshBuilder mb, Random rnd, Vector3 p, float s, Color orange)
    {
        for (int i = 0; i < 3; i++)
        {
            var at = p + new Vector3(rnd.Range(-0.6f, 0.6f), 0, rnd.Range(-0.6f, 0.6f)) * s;
            float r = rnd.Range(0.22f, 0.34f) * s;
            // The ball is flattened to 0.8 of its radius and raised by the same 0.8 r, so it rests
            // exactly on the ground. Its top is at 1.6 r, and the stalk starts at 1.5 r to be
            // rooted inside it.
            mb.Sphere(at + new Vector3(0, r * 0.8f, 0), r, 3, rnd.Vary(orange, 0.05f), new Vector3(1.15f, 0.8f, 1.15f));
            mb.Cylinder(at + new Vector3(0, r * 1.5f, 0), 0.04f * s, 0.03f * s, 0.14f * s, 5, C("#4f772d"));
        }
    }

    /// <summary>A palm: a leaning trunk of stacked rings and a crown of drooping fronds.</summary>
    public static void Palm(MeshBuilder mb, Random rnd, Vector3 p, float s, Color trunk, Color leaf)
    {
        float lean = rnd.Range(-0.12f, 0.12f);
        var top = p;
        for (int i = 0; i < 5; i++)
        {
            // Each ring stays upright and is shifted sideways, so the lean comes from five small
            // steps, at most 0.6 s in total over a height of 3 s. top ends at the upper end of the
            // last ring, where the fronds attach.
            top += new Vector3(lean * s, 0, 0);
            mb.Cylinder(top, (0.17f - i * 0.015f) * s, (0.14f - i * 0.015f) * s, 0.6f * s, 6, i % 2 == 0 ? trunk : trunk * 0.88f);
            top += new Vector3(0, 0.6f * s, 0);
        }
        for (int k = 0; k < 7; k++)
        {
            // Even spacing is about 51 degrees and the jitter at most 12 either way, so
            // neighbouring fronds stay at least 27 degrees apart.
            float yaw = k * 360f / 7 + rnd.Range(-12f, 12f);
            var q = MathX.Euler(28f, yaw, 0f);
            var dir = Vector3.Transform(Vector3.UnitZ, q);
            // A box is placed by its centre, so it moves out by half its 1.1 s length along its
            // own direction; the inner end then meets the trunk top.
            mb.Box(top + dir * 0.55f * s, new Vector3(0.28f, 0.04f, 1.1f) * s, leaf, q);
        }
    }

    /// <summary>A cluster of pointed ice crystals, leaning a little apart.</summary>
    public static void IceCrystals(MeshBuilder mb, Random rnd, Vector3 p, float s, Color ice)
    {
        for (int i = 0; i < 4; i++)
        {
            var at = p + new Vector3(rnd.Range(-0.35f, 0.35f), 0, rnd.Range(-0.35f, 0.35f)) * s;
            float h = rnd.Range(0.7f, 1.6f) * s;
            // A five-sided cone looks the same after a turn of 72 degrees, so a yaw from 0 to 72
            // covers every distinct position.
            mb.Cylinder(at, 0.16f * s, 0f, h, 5, rnd.Vary(ice, 0.06f), MathX.Euler(rnd.Range(-14f, 14f), rnd.Range(0f, 72f), rnd.Range(-14f, 14f)));
        }
    }

    public static void Cactus(MeshBuilder mb, Vector3 p, float s, Color green)
    {
        // The cap ball has the radius of the trunk's upper end, which rounds it off without a
        // step. Each arm is a cylinder laid on its side from the trunk's surface, then an upright
        // one starting slightly lower, so that the elbow is closed.
        mb.Cylinder(p, 0.18f * s, 0.16f * s, 1.6f * s, 7, green);
        mb.Sphere(p + new Vector3(0, 1.6f * s, 0), 0.16f * s, 3, green);
        mb.Cylinder(p + new Vector3(0.16f * s, 0.7f * s, 0), 0.1f * s, 0.1f * s, 0.3f * s, 6, green, MathX.Euler(0, 0, -90));
        mb.Cylinder(p + new Vector3(0.42f * s, 0.68f * s, 0), 0.1f * s, 0.09f * s, 0.55f * s, 6, green);
        mb.Cylinder(p + new Vector3(-0.16f * s, 0.95f * s, 0), 0.09f * s, 0.09f * s, 0.25f * s, 6, green, MathX.Euler(0, 0, 90));
        mb.Cylinder(p + new Vector3(-0.38f * s, 0.93f * s, 0), 0.09f * s, 0.08f * s, 0.45f * s, 6, green);
    }

    /// <summary>A stack of tapered blocks: canyon walls, mesas.</summary>
    public static void Mesa(MeshBuilder mb, Random rnd, Vector3 p, float s, Color a, Color b)
    {
        float y = 0;
        float half = 1.6f * s;
        for (int i = 0; i < 3; i++)
        {
            float h = rnd.Range(0.8f, 1.6f) * s;
            // y holds the summed height of the blocks below, so each stands on the last. A block
            // narrows to 0.82 of its half width and the next starts at 0.78, which leaves a ledge
            // before the random sideways shift. The half widths are 1.6, 1.25 and 0.97 s.
            Frustum(mb, p + new Vector3(rnd.Range(-0.2f, 0.2f) * s, y, 0), new Vector2(half, half * 0.9f), new Vector2(half * 0.82f, half * 0.75f), h, 0, i % 2 == 0 ? a : b);
            y += h;
            half *= 0.78f;
        }
    }

    /// <summary>
    /// The centre is at p, so only the upper half shows: a mound 0.45 s high and 3.5 s to either
    /// side in x.
    /// </summary>
    public static void Dune(MeshBuilder mb, Vector3 p, float s, Color c) => mb.Sphere(p, 2.5f * s, 3, c, new Vector3(1.4f, 0.18f, 1f));

    public static void Building(MeshBuilder mb, Random rnd, Vector3 p, Vector2 footprint, float height, Color wall, Color window, Color roof)
    {
        mb.Box(p + new Vector3(0, height / 2, 0), new Vector3(footprint.X, height, footprint.Y), wall);
        mb.Box(p + new Vector3(0, height + 0.1f, 0), new Vector3(footprint.X + 0.2f, 0.2f, footprint.Y + 0.2f), roof);
        // Window bands on the face toward the road and the one toward the camera.
        float faceX = p.X > 0 ? p.X - footprint.X / 2 - 0.02f : p.X + footprint.X / 2 + 0.02f;
        // Bands start at 1.2 and stop 0.6 short of the roof: a height of 5 gives them at 1.2, 2.6
        // and 4.0, and a height of 1.8 or less gives none. Each level takes two draws from rnd, so
        // a building's height affects what later scenery draws.
        for (float y = 1.2f; y < height - 0.6f; y += 1.4f)
        {
            mb.Box(new Vector3(faceX, p.Y + y, p.Z), new Vector3(0.04f, 0.55f, footprint.Y * 0.8f), rnd.Vary(window, 0.15f));
            mb.Box(new Vector3(p.X, p.Y + y, p.Z - footprint.Y / 2 - 0.02f), new Vector3(footprint.X * 0.8f, 0.55f, 0.04f), rnd.Vary(window, 0.15f));
        }
    }

    public static void Lamp(MeshBuilder mb, Vector3 p, Color pole, Color light)
    {
        mb.Cylinder(p, 0.06f, 0.05f, 3.2f, 6, pole);
        // The arm points towards x = 0, so a lamp on either side hangs over the road. It is 0.8
        // long and centred 0.4 out, so it begins at the pole.
        float dir = p.X > 0 ? -1f : 1f;
        mb.Box(p + new Vector3(dir * 0.4f, 3.15f, 0), new Vector3(0.8f, 0.07f, 0.08f), pole);
        mb.Box(p + new Vector3(dir * 0.75f, 3.05f, 0), new Vector3(0.3f, 0.1f, 0.2f), light);
    }

    public static void CoinPile(MeshBuilder mb, Vector3 p, float s, Color gold, Color shine)
    {
        mb.Sphere(p, 0.8f * s, 3, gold, new Vector3(1.2f, 0.45f, 1.1f));
        for (int i = 0; i < 5; i++)
        {
            // Steps of 1.3 radians take five coins to 5.2, short of a full turn of 6.28, so none
            // comes round to the first one's angle. Each also lies 0.05 s higher than the last.
            float a = i * 1.3f;
            mb.Cylinder(p + new Vector3(DMath.Cos(a) * 0.55f * s, 0.2f * s + i * 0.05f * s, DMath.Sin(a) * 0.45f * s), 0.17f * s, 0.17f * s, 0.05f * s, 8, shine,
                MathX.Euler(i * 17f, 0, 25f));
        }
    }

    public static void Pillar(MeshBuilder mb, Vector3 p, float height, Color stone, Color cap)
    {
        // The height includes both 0.3 slabs: at 4 the shaft runs from 0.3 to 3.7. It must exceed
        // 0.6 for the shaft to have any length.
        mb.Box(p + new Vector3(0, 0.15f, 0), new Vector3(1f, 0.3f, 1f), cap);
        mb.Cylinder(p + new Vector3(0, 0.3f, 0), 0.35f, 0.35f, height - 0.6f, 8, stone);
        mb.Box(p + new Vector3(0, height - 0.15f, 0), new Vector3(1f, 0.3f, 1f), cap);
    }

    public static void Gem(MeshBuilder mb, Vector3 p, float s, Color c)
    {
        // Two cones meet at the widest ring, radius 0.35 s at a height of 0.4 s. Both the radius
        // and the height have to agree, or the gem splits at the waist.
        mb.Cylinder(p, 0.01f, 0.35f * s, 0.4f * s, 6, c);
        mb.Cylinder(p + new Vector3(0, 0.4f * s, 0), 0.35f * s, 0f, 0.25f * s, 6, c * 1.15f);
    }

    /// <summary>The finish arch: two pillars beyond the kerbs, a beam and a checkered banner across the road.</summary>
    public static void Arch(MeshBuilder mb, float z, Color pillar, Color bannerA, Color bannerB)
    {
        // The pillars' inner faces are at 3.25, which leaves 0.4 beyond the kerb's outer edge at
        // 2.85.
        const float x = 3.55f, h = 4.6f;
        foreach (var side in Sides)
        {
            mb.Box(new Vector3(side * x, h / 2, z), new Vector3(0.6f, h, 0.6f), pillar);
            mb.Box(new Vector3(side * x, 0.2f, z), new Vector3(0.8f, 0.4f, 0.8f), pillar * 0.8f);
        }
        mb.Box(new Vector3(0, h + 0.2f, z), new Vector3(x * 2 + 0.9f, 0.5f, 0.7f), pillar);
        const int cols = 12;
        // The banner fills the gap between the inner pillar faces, 6.5 wide, with 12 square cells
        // of about 0.54. Two rows hang from the beam down to about 3.44, which is the clear height
        // under the arch.
        float cell = (x * 2 - 0.6f) / cols;
        for (int row = 0; row < 2; row++)
        for (int c = 0; c < cols; c++)
        {
            var colour = (row + c) % 2 == 0 ? bannerA : bannerB;
            float cx = -x + 0.3f + (c + 0.5f) * cell;
            mb.Box(new Vector3(cx, h - 0.35f - row * cell, z - 0.02f), new Vector3(cell, cell, 0.08f), colour);
        }
    }

    // ------------------------------------------------------------------ obstacle looks (local to the obstacle)

    public static Mesh Crate(Color wood, Color dark)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.45f, 0), new Vector3(0.9f), wood);
        foreach (var sx in Sides)
        foreach (var sz in Sides)
            mb.Box(new Vector3(sx * 0.43f, 0.45f, sz * 0.43f), new Vector3(0.08f, 0.92f, 0.08f), dark);
        // The braces have opposite angles because the rear face is seen mirrored; from its own
        // side each rises the same way.
        mb.Box(new Vector3(0, 0.45f, 0.455f), new Vector3(0.8f, 0.1f, 0.02f), dark, MathX.Euler(0, 0, 45));
        mb.Box(new Vector3(0, 0.45f, -0.455f), new Vector3(0.8f, 0.1f, 0.02f), dark, MathX.Euler(0, 0, -45));
        return mb.Build("crate");
    }

    public static Mesh Barrel(Color body, Color band)
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.36f, 0.36f, 0.95f, 10, body);
        // The bands are 0.015 wider than the body, so their surface shows instead of coinciding
        // with it.
        mb.Cylinder(new Vector3(0, 0.15f, 0), 0.375f, 0.375f, 0.08f, 10, band);
        mb.Cylinder(new Vector3(0, 0.72f, 0), 0.375f, 0.375f, 0.08f, 10, band);
        return mb.Build("barrel");
    }

    public static Mesh Boulder(Color c, int seed)
    {
        var mb = new MeshBuilder();
        // A fresh Random from the seed makes the shades repeatable and independent of scenery
        // draws. The seed affects only the two smaller lumps' colours; the shape is the same for
        // each seed.
        var rnd = new Random(seed);
        mb.Sphere(new Vector3(0, 0.4f, 0), 0.5f, 3, c, new Vector3(1.05f, 0.85f, 0.95f));
        mb.Sphere(new Vector3(0.22f, 0.28f, 0.18f), 0.3f, 2, rnd.Vary(c, 0.15f));
        mb.Sphere(new Vector3(-0.25f, 0.22f, -0.1f), 0.28f, 2, rnd.Vary(c, 0.15f));
        return mb.Build("boulder");
    }

    public static Mesh HayBale(Color hay, Color band)
    {
        var mb = new MeshBuilder();
        CylinderX(mb, new Vector3(0, 0.45f, 0), 0.45f, 1f, 10, hay);
        CylinderX(mb, new Vector3(-0.25f, 0.45f, 0), 0.46f, 0.06f, 10, band);
        CylinderX(mb, new Vector3(0.25f, 0.45f, 0), 0.46f, 0.06f, 10, band);
        return mb.Build("haybale");
    }

    public static Mesh Cone(Color orange, Color white)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.03f, 0), new Vector3(0.55f, 0.06f, 0.55f), orange);
        mb.Cylinder(new Vector3(0, 0.06f, 0), 0.22f, 0.03f, 0.7f, 10, orange);
        // The cone has narrowed to about 0.155 at y = 0.3, so the stripe's lower radius of 0.16
        // lies just outside it. A different taper needs new stripe radii.
        mb.Cylinder(new Vector3(0, 0.3f, 0), 0.16f, 0.12f, 0.12f, 10, white);
        return mb.Build("cone");
    }

    public static Mesh IceBlock(Color ice, Color edge)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.42f, 0), new Vector3(0.95f, 0.84f, 0.85f), ice);
        mb.Box(new Vector3(0.1f, 0.86f, 0.05f), new Vector3(0.6f, 0.06f, 0.5f), edge);
        return mb.Build("iceblock");
    }

    public static Mesh SnowmanMesh()
    {
        var mb = new MeshBuilder();
        // A deep blue scarf: a red one made it a chicken at a distance.
        Snowman(mb, Vector3.Zero, 0.8f, C("#f8fbff"), C("#1d4e89"));
        return mb.Build("snowman");
    }

    public static Mesh CactusMesh(Color green)
    {
        var mb = new MeshBuilder();
        Cactus(mb, Vector3.Zero, 0.75f, green);
        return mb.Build("cactus");
    }

    public static Mesh Bin(Color body, Color lid)
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.3f, 0.34f, 0.85f, 10, body);
        mb.Cylinder(new Vector3(0, 0.85f, 0), 0.37f, 0.3f, 0.12f, 10, lid);
        return mb.Build("bin");
    }

    public static Mesh Vase(Color glaze, Color pattern)
    {
        var mb = new MeshBuilder();
        // The three sections share their rims, 0.36 at y = 0.45 and 0.16 at y = 0.85, so the
        // outline is continuous up to a height of 1.
        mb.Cylinder(Vector3.Zero, 0.22f, 0.36f, 0.45f, 10, glaze);
        mb.Cylinder(new Vector3(0, 0.45f, 0), 0.36f, 0.16f, 0.4f, 10, glaze);
        mb.Cylinder(new Vector3(0, 0.85f, 0), 0.16f, 0.24f, 0.15f, 10, pattern);
        // Painted bands round the belly and the foot.
        mb.Cylinder(new Vector3(0, 0.38f, 0), 0.345f, 0.37f, 0.1f, 10, pattern);
        mb.Cylinder(new Vector3(0, 0f, 0), 0.225f, 0.235f, 0.06f, 10, pattern);
        return mb.Build("vase");
    }

    /// <summary>An iron-bound crate bristling with spikes: a danger, never a treasure chest.</summary>
    public static Mesh SpikedCrate(Color iron, Color strap, Color spike)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.45f, 0), new Vector3(0.86f), iron);
        foreach (var sx in Sides)
        foreach (var sz in Sides)
            mb.Box(new Vector3(sx * 0.42f, 0.45f, sz * 0.42f), new Vector3(0.1f, 0.9f, 0.1f), strap);
        foreach (var y in new[] { 0.06f, 0.84f })
            foreach (var sz in Sides) mb.Box(new Vector3(0, y, sz * 0.42f), new Vector3(0.9f, 0.1f, 0.1f), strap);
        // Spikes up and out of each side face.
        var up = Quaternion.Identity;
        // sides and outs are read by the same index: rotation i turns a cylinder's upward axis
        // into direction i. Reordering one array alone would lay spikes flat against a face or
        // point them inwards.
        var sides = new[] { MathX.Euler(0, 0, -90), MathX.Euler(0, 0, 90), MathX.Euler(90, 0, 0), MathX.Euler(-90, 0, 0) };
        var outs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var (dx, dz) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (-0.2f, 0.2f), (0.2f, 0.2f) })
            mb.Cylinder(new Vector3(dx, 0.88f, dz), 0.07f, 0f, 0.16f, 6, spike, up);
        for (int i = 0; i < 4; i++)
            foreach (var off in new[] { -0.2f, 0.2f })
            {
                // The cross product gives the horizontal direction along the face. For the +x face
                // it is +z, so its two spikes stand at z = -0.2 and 0.2, between the corner
                // straps.
                var across = Vector3.Cross(outs[i], Vector3.UnitY) * off;
                mb.Cylinder(outs[i] * 0.43f + across + new Vector3(0, 0.45f, 0), 0.07f, 0f, 0.15f, 6, spike, sides[i]);
            }
        return mb.Build("spikedCrate");
    }

    /// <summary>A barrier across part of the lane, in one of three looks.</summary>
    public static Mesh Barrier(int look, Color a, Color b, Color post)
    {
        var mb = new MeshBuilder();
        const float w = 1.6f;
        // Only look 0 uses both a and b; the planks use post alone, and the log uses a for its
        // sign. Any value other than 0 and 1, negatives included, gives the log.
        switch (look)
        {
            case 0: // striped board on two legs
                foreach (var sx in Sides) mb.Box(new Vector3(sx * (w / 2 - 0.1f), 0.35f, 0), new Vector3(0.1f, 0.7f, 0.25f), post);
                for (int i = 0; i < 6; i++)
                    mb.Box(new Vector3(-w / 2 + (i + 0.5f) * w / 6, 0.6f, 0), new Vector3(w / 6, 0.3f, 0.1f), i % 2 == 0 ? a : b);
                break;
            case 1: // a pile of planks
                for (int i = 0; i < 3; i++)
                    mb.Box(new Vector3(0, 0.12f + i * 0.22f, 0), new Vector3(w - i * 0.15f, 0.2f, 0.45f), i % 2 == 0 ? post : post * 1.2f,
                        MathX.Euler(0, (i - 1) * 6f, 0));
                break;
            default: // a fallen log with a sign
                CylinderX(mb, new Vector3(0, 0.3f, 0), 0.3f, w, 9, post);
                mb.Box(new Vector3(0.3f, 0.75f, 0), new Vector3(0.5f, 0.35f, 0.05f), a);
                mb.Box(new Vector3(0.3f, 0.45f, 0), new Vector3(0.06f, 0.4f, 0.06f), post);
                break;
        }
        return mb.Build("barrier" + look);
    }

    /// <summary>The slot a saw of <paramref name="bladeRadius"/> runs in, <paramref name="halfTravel"/> either side: a dark
    /// groove with metal lips and end blocks, no longer than the blade's sweep.</summary>
    public static Mesh SawTrack(float halfTravel, float bladeRadius, Color groove, Color metal)
    {
        var mb = new MeshBuilder();
        // The blade's centre travels halfTravel each way and the disc reaches bladeRadius further:
        // 1 and 0.5 give a length of 3. The end blocks are set in by half their own width, so they
        // finish flush with the groove.
        float len = (halfTravel + bladeRadius) * 2;
        mb.Box(new Vector3(0, 0.01f, -0.1f), new Vector3(len, 0.02f, 0.22f), groove);
        foreach (var sz in Sides) mb.Box(new Vector3(0, 0.025f, -0.1f + sz * 0.14f), new Vector3(len, 0.05f, 0.07f), metal);
        foreach (var sx in Sides) mb.Box(new Vector3(sx * (len / 2 - 0.075f), 0.08f, -0.1f), new Vector3(0.15f, 0.16f, 0.34f), metal * 0.8f);
        return mb.Build("sawtrack");
    }

    /// <summary>A toothed disc in the xy plane (spins about z), centred on the origin.</summary>
    public static Mesh SawBlade(float radius, Color steel, Color hub)
    {
        var mb = new MeshBuilder();
        // Cylinders rise along y from their base, so a quarter turn about x lays the disc's axis
        // along z. Starting at minus half the thickness centres both disc and hub on z = 0, which
        // keeps the spin free of wobble.
        var rot = DMath.AxisAngle(Vector3.UnitX, MathF.PI / 2f);
        mb.Cylinder(new Vector3(0, 0, -0.03f), radius, radius, 0.06f, 16, steel, rot);
        mb.Cylinder(new Vector3(0, 0, -0.05f), radius * 0.3f, radius * 0.3f, 0.1f, 8, hub, rot);
        const int teeth = 12;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            var dir = new Vector3(DMath.Cos(a), DMath.Sin(a), 0);
            var side = new Vector3(-dir.Y, dir.X, 0);
            // The roots lie at 0.96 of the radius, inside the flat edges of the 16-sided disc, so
            // no gap opens behind a tooth. The tip is shifted sideways, which makes the teeth lean
            // towards increasing angle.
            var root0 = dir * radius * 0.96f - side * 0.09f;
            var root1 = dir * radius * 0.96f + side * 0.09f;
            var tip = dir * (radius + 0.14f) + side * 0.06f;
            foreach (var z in new[] { 0.031f, -0.031f })
            {
                var o = new Vector3(0, 0, z);
                // A tooth is two flat triangles just outside the disc's faces at 0.03 and -0.03.
                // Their corner order is opposite, so that each faces outwards.
                if (z > 0) mb.Triangle(root1 + o, root0 + o, tip + o, steel * 0.85f);
                else mb.Triangle(root0 + o, root1 + o, tip + o, steel * 0.85f);
            }
        }
        return mb.Build("sawblade");
    }

    public static Mesh BladeHousing(Color body, Color stripe)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.12f, 0), new Vector3(1.3f, 0.24f, 0.5f), body);
        // The stripes rest on the body's top at 0.24 and are slightly deeper than it, so they show
        // at the front and back edges as well.
        for (int i = 0; i < 4; i++) mb.Box(new Vector3(-0.49f + i * 0.33f, 0.245f, 0), new Vector3(0.16f, 0.01f, 0.52f), stripe);
        return mb.Build("bladehousing");
    }

    public static Mesh ChestMesh(Color wood, Color gold, Color gem)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.25f, 0), new Vector3(0.8f, 0.5f, 0.55f), wood);
        // The lid is a full cylinder centred on the box's top edge, with a radius of half the
        // box's depth. The box hides the lower half, leaving a rounded lid flush with front and
        // back.
        CylinderX(mb, new Vector3(0, 0.5f, 0), 0.275f, 0.8f, 10, wood * 1.15f);
        // Broad gold bands, gold corners and a gold rim, so the chest reads as treasure from afar.
        foreach (var sx in new[] { -0.27f, 0.27f })
        {
            mb.Box(new Vector3(sx, 0.25f, 0), new Vector3(0.13f, 0.52f, 0.57f), gold);
            CylinderX(mb, new Vector3(sx, 0.5f, 0), 0.29f, 0.13f, 10, gold);
        }
        foreach (var sx in Sides)
            mb.Box(new Vector3(sx * 0.39f, 0.25f, 0), new Vector3(0.04f, 0.52f, 0.57f), gold * 0.9f);
        mb.Box(new Vector3(0, 0.5f, 0), new Vector3(0.82f, 0.05f, 0.57f), gold);
        mb.Box(new Vector3(0, 0.43f, 0.29f), new Vector3(0.18f, 0.22f, 0.05f), gold);
        mb.Box(new Vector3(0, 0.45f, 0.32f), new Vector3(0.08f, 0.08f, 0.04f), gem, MathX.Euler(0, 0, 45));
        return mb.Build("chest");
    }

    /// <summary>The chest's lid alone, centred on itself, for the piece flung off when it bursts.</summary>
    public static Mesh ChestLid(Color wood, Color gold)
    {
        var mb = new MeshBuilder();
        // The sizes and band positions repeat those of the lid in ChestMesh, moved down by 0.5 to
        // the origin. Change both together, or the flung piece will not match the chest.
        CylinderX(mb, Vector3.Zero, 0.275f, 0.8f, 10, wood * 1.15f);
        foreach (var sx in new[] { -0.27f, 0.27f }) CylinderX(mb, new Vector3(sx, 0, 0), 0.29f, 0.13f, 10, gold);
        return mb.Build("chestLid");
    }
}
