/*
 * Turns a sprite id and a point into a signed distance, which UiAtlas.SpriteRow scales to atlas
 * pixels and encodes as a byte. Distance picks the sprite by id and builds it from the small
 * primitives above it, directly or through a method per sprite. Shapes combine by arithmetic:
 * MathF.Min joins two, MathF.Max with a negated distance cuts one out of another, and subtracting
 * a constant pushes the edge outwards and rounds its corners. An id is an index into Names, so
 * that array and the switch must keep the same order. Nothing here writes shared state, which lets
 * UiAtlas call Distance from parallel rows.
 */
using System.Numerics;

namespace Spindrome.Engine.Raylib.Ui;

/// <summary>The UI's vector sprites as signed distance functions (negative inside), in a square where the sprite spans
/// -1..1 with y up. They are sampled once into the UI atlas, so each sprite then costs one texture read per pixel.</summary>
internal static class IconShapes
{
    /// <summary>Sprite names in the order of their ids; "rect" (0) is the plain rounded rectangle, drawn without the atlas.</summary>
    public static readonly string[] Names =
    {
        "rect", "circle", "play", "pause", "retry", "gear", "trophy", "share", "cart", "arrow-left", "arrow-right",
        "arrow-up", "arrow-down", "arrows", "coin", "chicken", "gift", "video", "star", "check", "close", "home",
        "sound-on", "sound-off", "heart", "lock", "music",
        // A chicken in layers of their own colours over the "chicken" body, and a coin's shine; settings switches.
        "chicken-comb", "chicken-beak", "chicken-wing", "glint", "shadows", "graphics", "battery",
        "fullscreen",
    };

    private static Vector2 V(float x, float y) => new(x, y);
    // GLSL's sign: 0 for 0 (and for NaN, where MathF.Sign would throw).
    private static float Sgn(float v) => v > 0f ? 1f : v < 0f ? -1f : 0f;
    private static float Circle(Vector2 p, float r) => p.Length() - r;

    /// <summary>
    /// b holds half sizes, measured from the centre. With b = (1, 1), the point (2, 0) gives d =
    /// (1, -1) and a distance of 1, all from the first term; (0.5, 0) gives d = (-0.5, -1) and
    /// -0.5, all from the second.
    /// </summary>
    private static float Box(Vector2 p, Vector2 b)
    {
        var d = Vector2.Abs(p) - b;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>
    /// Shrinks the box by r and grows it back, so the outer size stays b and only the corners
    /// change. r must not exceed the smaller half size, or the corners are no longer quarter
    /// circles.
    /// </summary>
    private static float RBox(Vector2 p, Vector2 b, float r) => Box(p, b - new Vector2(r)) - r;

    /// <summary>
    /// A line with round ends; w is half its thickness. The ends a and b must differ, as equal ones
    /// divide zero by zero and the distance becomes NaN.
    /// </summary>
    private static float Seg(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        Vector2 pa = p - a, ba = b - a;
        // The position of the nearest point along the line, 0 at a and 1 at b. The clamp stops it
        // at the ends, which is what makes them round.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w;
    }

    /// <summary>
    /// The sign tells which side of b the vector a lies on; Tri uses it for its inside test.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Tri(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        // pq0 to pq2 run from the nearest point of each edge to p, clamped to the edge's ends as
        // in Seg.
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        // The winding of the corners. Multiplying by it makes the side tests positive inside for
        // either order, so callers may list corners clockwise or not. Corners on one line give 0
        // here, and then a distance of 0 everywhere.
        float s = Sgn(Cross(e0, e2));
        // The minimum is taken per component, so X and Y may come from different edges: X is the
        // smallest squared distance, and Y is positive only if p is on the inner side of all
        // three.
        var d = Vector2.Min(Vector2.Min(V(Vector2.Dot(pq0, pq0), s * Cross(v0, e0)), V(Vector2.Dot(pq1, pq1), s * Cross(v1, e1))),
            V(Vector2.Dot(pq2, pq2), s * Cross(v2, e2)));
        return -MathF.Sqrt(d.X) * Sgn(d.Y);
    }

    /// <summary>
    /// w is half the band's width: r = 0.58 and w = 0.13 fill the radii from 0.45 to 0.71.
    /// </summary>
    private static float Ring(Vector2 p, float r, float w) => MathF.Abs(p.Length() - r) - w;

    /// <summary>
    /// r is the radius of the points and rf the radius of the notches as a fraction of r, so 0.95
    /// and 0.45 put the notches at about 0.43.
    /// </summary>
    private static float Star(Vector2 p, float r, float rf)
    {
        var k1 = V(0.809016994375f, -0.587785252292f);
        var k2 = V(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        // Mirroring across two lines folds the five points onto the one facing up, so a single
        // edge is enough to measure. (1, 0) lands on about (-0.31, 0.95), which is why X needs its
        // absolute value again afterwards.
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        // With the tip moved to the origin, ba times r is the edge from the tip to the notch 36
        // degrees away, hence the clamp of h to r rather than to 1.
        var ba = rf * V(-k1.Y, k1.X) - V(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        return (p - ba * h).Length() * Sgn(p.Y * ba.X - p.X * ba.Y);
    }

    /// <summary>
    /// Stands on its tip at the origin and reaches up to about y = 1.1, so the caller has to centre
    /// it.
    /// </summary>
    private static float Heart(Vector2 p)
    {
        p.X = MathF.Abs(p.X);
        // Above the diagonal x + y = 1 the nearest edge is the round lobe. Below it, the edge is
        // either the notch at (0, 1) or the straight side along y = x, and a point right of that
        // side is outside.
        if (p.Y + p.X > 1f) return (p - V(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        Vector2 a = p - V(0f, 1f), b = p - new Vector2(0.5f * MathF.Max(p.X + p.Y, 0f));
        return MathF.Sqrt(MathF.Min(Vector2.Dot(a, a), Vector2.Dot(b, b))) * Sgn(p.X - p.Y);
    }

    /// <summary>
    /// Turns the point counterclockwise by a, so the shape drawn from the result appears turned
    /// clockwise by a.
    /// </summary>
    private static Vector2 Rot(Vector2 p, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return V(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    private static float ArrowRight(Vector2 p) =>
        MathF.Min(Box(p - V(-0.25f, 0f), V(0.45f, 0.14f)), Tri(p, V(0.1f, 0.55f), V(0.8f, 0f), V(0.1f, -0.55f)) - 0.04f);

    private static float Speaker(Vector2 p) =>
        MathF.Min(Box(p - V(-0.6f, 0f), V(0.16f, 0.22f)), Tri(p, V(-0.5f, 0.22f), V(-0.05f, 0.6f), V(-0.05f, -0.6f)) - 0.02f);

    /// <summary>
    /// The result takes the sign of y, where C#'s % takes that of x: Mod(-0.1, 0.785) is 0.685. The
    /// gear needs this for the negative angles of Atan2.
    /// </summary>
    private static float Mod(float x, float y) => x - y * MathF.Floor(x / y);

    /// <summary>An ellipse's distance, close enough near its edge for an icon.</summary>
    private static float Ellipse(Vector2 p, Vector2 r) => ((p / r).Length() - 1f) * MathF.Min(r.X, r.Y);

    /// <summary>A union that rounds the joint over a width k.</summary>
    private static float SMin(float a, float b, float k)
    {
        // 1 where both distances are equal, falling to 0 where they differ by k or more. The joint
        // is filled by at most k / 4, so 0.075 for k = 0.3. k must be above zero, as it divides.
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    // The chicken faces right: a round body with a raised tail, the head above its breast.
    private static readonly Vector2 ChickenHead = new(0.36f, 0.36f);

    /// <summary>
    /// ChickenComb, ChickenBeakAndLegs and ChickenWing are placed in these same coordinates with
    /// numbers of their own, so moving ChickenHead or the body does not move them along.
    /// </summary>
    private static float ChickenBody(Vector2 p)
    {
        float body = Ellipse(p - V(-0.08f, -0.18f), V(0.66f, 0.5f));
        float head = Circle(p - ChickenHead, 0.3f);
        float tail = Tri(p, V(-0.45f, -0.1f), V(-0.9f, 0.62f), V(-0.78f, -0.28f)) - 0.08f;
        return SMin(SMin(body, head, 0.3f), tail, 0.25f);
    }

    private static float ChickenComb(Vector2 p)
    {
        float comb = MathF.Min(MathF.Min(Circle(p - V(0.22f, 0.68f), 0.11f), Circle(p - V(0.35f, 0.74f), 0.12f)), Circle(p - V(0.48f, 0.67f), 0.1f));
        float wattle = Ellipse(p - V(0.6f, 0.14f), V(0.07f, 0.1f));
        return MathF.Min(comb, wattle);
    }

    private static float ChickenBeakAndLegs(Vector2 p)
    {
        float beak = Tri(p, V(0.6f, 0.44f), V(0.92f, 0.33f), V(0.6f, 0.24f)) - 0.03f;
        // The legs start at y = -0.6, inside the body, whose underside is near -0.67, so no gap
        // opens between the layers.
        float legs = MathF.Min(Seg(p, V(-0.2f, -0.6f), V(-0.22f, -0.88f), 0.055f), Seg(p, V(0.1f, -0.6f), V(0.12f, -0.88f), 0.055f));
        float feet = MathF.Min(Seg(p, V(-0.22f, -0.88f), V(-0.06f, -0.9f), 0.05f), Seg(p, V(0.12f, -0.88f), V(0.28f, -0.9f), 0.05f));
        return MathF.Min(beak, MathF.Min(legs, feet));
    }

    private static float ChickenWing(Vector2 p)
    {
        // Turning the point by 0.3 tilts the wing clockwise, its rear end up towards the tail. The
        // feather tips use q too, so they tilt with it.
        var q = Rot(p - V(-0.14f, -0.14f), 0.3f);
        // Scalloped along its lower edge: three feather tips.
        float wing = Ellipse(q, V(0.36f, 0.22f));
        for (int i = 0; i < 3; i++) wing = MathF.Min(wing, Circle(q - V(-0.2f + i * 0.17f, -0.13f), 0.1f));
        return wing;
    }

    /// <summary>A coin: a disc with a groove inside its rim and a star struck in its middle (one colour; the HUD
    /// builds its coin from layers instead).</summary>
    private static float Coin(Vector2 p) =>
        MathF.Max(Circle(p, 0.95f), -MathF.Min(Ring(p, 0.74f, 0.045f), Star(p - V(0f, -0.03f), 0.48f, 0.45f)));

    /// <summary>A short bright arc along the upper left, the shine of something round.</summary>
    private static float Glint(Vector2 p)
    {
        // Atan2 jumps from pi to -pi on the left; the arc ends at 2.75, short of that, so a plain
        // range test is enough.
        float a = MathF.Atan2(p.Y, p.X);
        float arc = Ring(p, 0.78f, 0.07f);
        const float from = 1.85f, to = 2.75f;
        if (a < from || a > to)
        {
            // Round ends: the distance to the nearer end's centre.
            var e0 = 0.78f * V(MathF.Cos(from), MathF.Sin(from));
            // The radius 0.78 and half width 0.07 repeat those of the ring above and must change
            // with them, or the round ends no longer meet the arc.
            var e1 = 0.78f * V(MathF.Cos(to), MathF.Sin(to));
            return MathF.Min((p - e0).Length(), (p - e1).Length()) - 0.07f;
        }
        return arc;
    }

    /// <summary>A ball in the sun with its shadow on the ground.</summary>
    private static float Shadows(Vector2 p)
    {
        var sun = V(-0.56f, 0.56f);
        float d = Circle(p - sun, 0.2f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            d = MathF.Min(d, Seg(p, sun + dir * 0.3f, sun + dir * 0.42f, 0.05f));
        }
        // The ball, and its shadow thrown away from the sun.
        d = MathF.Min(d, Circle(p - V(0.18f, -0.02f), 0.34f));
        return MathF.Min(d, Ellipse(p - V(0.42f, -0.62f), V(0.52f, 0.13f)));
    }

    /// <summary>A screen showing a few big pixels on a stand: the picture at a lower resolution.</summary>
    private static float Graphics(Vector2 p)
    {
        var c = V(0f, 0.14f);
        // Outer box minus inner box, both centred on c, leaves a border 0.14 wide.
        float frame = MathF.Max(RBox(p - c, V(0.9f, 0.62f), 0.14f), -RBox(p - c, V(0.76f, 0.48f), 0.06f));
        float pixels = 1e9f;
        // A checkerboard of 4 by 3 cells, of which the 6 with an even i + j are filled. They reach
        // 0.69 by 0.42 from c, inside the frame's opening of 0.76 by 0.48.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
                if ((i + j) % 2 == 0)
                    pixels = MathF.Min(pixels, Box(p - c - V(-0.54f + i * 0.36f, -0.3f + j * 0.3f), V(0.15f, 0.12f)));
        float stand = MathF.Min(Box(p - V(0f, -0.6f), V(0.09f, 0.12f)), RBox(p - V(0f, -0.76f), V(0.38f, 0.06f), 0.04f));
        return MathF.Min(MathF.Min(frame, pixels), stand);
    }

    /// <summary>A battery lying down, two of its three bars charged.</summary>
    private static float Battery(Vector2 p)
    {
        float shell = MathF.Max(RBox(p - V(-0.06f, 0f), V(0.82f, 0.46f), 0.12f), -RBox(p - V(-0.06f, 0f), V(0.68f, 0.32f), 0.05f));
        float nub = RBox(p - V(0.86f, 0f), V(0.08f, 0.2f), 0.04f);
        // The bars end at x = 0.04 while the opening runs on to 0.62; that empty stretch is the
        // missing charge.
        float bars = MathF.Min(RBox(p - V(-0.5f, 0f), V(0.16f, 0.22f), 0.03f), RBox(p - V(-0.12f, 0f), V(0.16f, 0.22f), 0.03f));
        return MathF.Min(MathF.Min(shell, nub), bars);
    }

    /// <summary>A screen's frame with the four corners pushed out to its edges: the picture fills the screen.</summary>
    private static float Fullscreen(Vector2 p)
    {
        // Folding p into the upper right quarter draws everything below four times for the cost of
        // one.
        var q = Vector2.Abs(p);
        // One corner bracket, mirrored into all four.
        float bracket = MathF.Min(Seg(q, V(0.86f, 0.86f), V(0.86f, 0.38f), 0.12f), Seg(q, V(0.86f, 0.86f), V(0.38f, 0.86f), 0.12f));
        float arrow = Seg(q, V(0.3f, 0.3f), V(0.62f, 0.62f), 0.1f);
        return MathF.Min(bracket, arrow);
    }

    /// <summary>Distance to the sprite with this id at p (y up, the sprite within -1..1).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Distance(int id, Vector2 p)
    {
        // UiAtlas also samples the padding, out to nearly 1.25, so a shape must give sensible
        // distances beyond its square. Its byte saturates at 14 atlas pixels, about 0.22 here, so
        // precision matters only near the edge. An id without a case falls through to the plain
        // square.
        switch (id)
        {
            case 1: return Circle(p, 0.98f);
            case 2: return Tri(p, V(-0.45f, 0.62f), V(0.7f, 0f), V(-0.45f, -0.62f)) - 0.08f;
            case 3: return MathF.Min(RBox(p - V(-0.32f, 0f), V(0.17f, 0.62f), 0.06f), RBox(p - V(0.32f, 0f), V(0.17f, 0.62f), 0.06f));
            case 4:
            {
                float a = MathF.Atan2(p.Y, p.X);
                float d = Ring(p, 0.58f, 0.13f);
                // Open between 20 and 80 degrees, an arrow head at the gap's lower end.
                if (a > 0.35f && a < 1.4f) d = MathF.Max(d, MathF.Min(a - 0.35f, 1.4f - a) * 0.5f);
                return MathF.Min(d, Tri(p, V(0.28f, 0.2f), V(0.98f, 0.2f), V(0.63f, 0.62f)) - 0.02f);
            }
            case 5:
            {
                float sector = MathF.Tau / 8f;
                // Folds the angle into -22.5 to 22.5 degrees around the nearest tooth, so one
                // tooth drawn on the x axis appears eight times. 50 degrees becomes 72.5, then
                // 27.5, then 5.
                float a = Mod(MathF.Atan2(p.Y, p.X) + sector * 0.5f, sector) - sector * 0.5f;
                var q = p.Length() * V(MathF.Cos(a), MathF.Sin(a));
                float d = MathF.Min(Circle(p, 0.62f), RBox(q - V(0.74f, 0f), V(0.2f, 0.15f), 0.04f));
                return MathF.Max(d, -Circle(p, 0.26f));
            }
            case 6:
            {
                // The box is as wide as the circle and starts at its centre height, so straight
                // sides run smoothly into a round bottom.
                float bowl = MathF.Min(Circle(p - V(0f, 0.3f), 0.48f), Box(p - V(0f, 0.55f), V(0.48f, 0.25f)));
                float handles = MathF.Min(Ring(p - V(-0.5f, 0.45f), 0.2f, 0.06f), Ring(p - V(0.5f, 0.45f), 0.2f, 0.06f));
                float stem = Box(p - V(0f, -0.3f), V(0.09f, 0.25f));
                float foot = RBox(p - V(0f, -0.68f), V(0.4f, 0.12f), 0.05f);
                return MathF.Min(MathF.Min(bowl, handles), MathF.Min(stem, foot));
            }
            case 7:
            {
                Vector2 a = V(0.5f, 0.6f), b = V(-0.5f, 0f), c = V(0.5f, -0.6f);
                float d = MathF.Min(MathF.Min(Circle(p - a, 0.24f), Circle(p - b, 0.24f)), Circle(p - c, 0.24f));
                return MathF.Min(d, MathF.Min(Seg(p, a, b, 0.07f), Seg(p, b, c, 0.07f)));
            }
            case 8:
            {
                // A four-sided basket from two triangles sharing a diagonal. On that diagonal both
                // distances are 0, so the 0.03 also keeps the seam filled instead of reading as an
                // edge.
                float basket = MathF.Min(Tri(p, V(-0.6f, 0.45f), V(0.8f, 0.45f), V(0.6f, -0.2f)), Tri(p, V(-0.6f, 0.45f), V(0.6f, -0.2f), V(-0.4f, -0.2f))) - 0.03f;
                float handle = Seg(p, V(-0.6f, 0.45f), V(-0.9f, 0.7f), 0.07f);
                float wheels = MathF.Min(Circle(p - V(-0.3f, -0.52f), 0.14f), Circle(p - V(0.45f, -0.52f), 0.14f));
                return MathF.Min(MathF.Min(basket, handle), wheels);
            }
            case 9: return ArrowRight(V(-p.X, p.Y));
            case 10: return ArrowRight(p);
            // The point is turned, not the arrow: (0, 0.8) becomes (0.8, 0), the tip of the right
            // arrow, so this one points up.
            case 11: return ArrowRight(Rot(p, -MathF.PI / 2f));
            case 12: return ArrowRight(Rot(p, MathF.PI / 2f));
            case 13:
            {
                float shaft = Box(p, V(0.5f, 0.12f));
                float heads = MathF.Min(Tri(p, V(0.4f, 0.45f), V(0.95f, 0f), V(0.4f, -0.45f)), Tri(p, V(-0.4f, 0.45f), V(-0.95f, 0f), V(-0.4f, -0.45f)));
                return MathF.Min(shaft, heads - 0.03f);
            }
            case 14: return Coin(p);
            case 15: return ChickenBody(p);
            case 16:
            {
                float d = MathF.Min(Box(p - V(0f, -0.3f), V(0.68f, 0.5f)), Box(p - V(0f, 0.32f), V(0.8f, 0.14f)));
                d = MathF.Max(d, -Box(p - V(0f, -0.05f), V(0.05f, 1f)));
                d = MathF.Max(d, -Box(p - V(0f, 0.15f), V(1f, 0.025f)));
                // The bow is joined after the two ribbon cuts, because the vertical one reaches y
                // = 0.95 and would slice its loops.
                return MathF.Min(d, MathF.Min(Ring(p - V(-0.22f, 0.62f), 0.16f, 0.06f), Ring(p - V(0.22f, 0.62f), 0.16f, 0.06f)));
            }
            case 17: return MathF.Min(RBox(p - V(-0.2f, 0f), V(0.58f, 0.42f), 0.12f), Tri(p, V(0.3f, 0f), V(0.92f, 0.4f), V(0.92f, -0.4f)) - 0.02f);
            case 18: return Star(p - V(0f, -0.05f), 0.95f, 0.45f) - 0.04f;
            case 19: return MathF.Min(Seg(p, V(-0.65f, 0f), V(-0.18f, -0.48f), 0.13f), Seg(p, V(-0.18f, -0.48f), V(0.7f, 0.52f), 0.13f));
            case 20: return MathF.Min(Seg(p, V(-0.6f, -0.6f), V(0.6f, 0.6f), 0.13f), Seg(p, V(-0.6f, 0.6f), V(0.6f, -0.6f), 0.13f));
            case 21:
            {
                float roof = Tri(p, V(-0.85f, 0.05f), V(0f, 0.85f), V(0.85f, 0.05f)) - 0.03f;
                float house = Box(p - V(0f, -0.4f), V(0.58f, 0.45f));
                return MathF.Max(MathF.Min(roof, house), -Box(p - V(0f, -0.55f), V(0.15f, 0.3f)));
            }
            case 22:
            {
                // Keeps only the right-hand part of both rings, clear of the speaker; the next
                // line trims them above and below.
                float waves = MathF.Max(MathF.Min(Ring(p - V(-0.05f, 0f), 0.38f, 0.06f), Ring(p - V(-0.05f, 0f), 0.68f, 0.06f)), -p.X + 0.05f);
                waves = MathF.Max(waves, MathF.Abs(p.Y) - 0.7f);
                return MathF.Min(Speaker(p), waves);
            }
            case 23: return MathF.Min(Speaker(p), MathF.Min(Seg(p, V(0.2f, 0.3f), V(0.8f, -0.3f), 0.08f), Seg(p, V(0.2f, -0.3f), V(0.8f, 0.3f), 0.08f)));
            // Scaling the point by 1.1 shrinks the heart and scales its distances too, so the
            // result is divided back. The shift of 0.55 puts its middle near the origin.
            case 24: return Heart(p * 1.1f + V(0f, 0.55f)) / 1.1f;
            case 25:
            {
                float body = RBox(p - V(0f, -0.3f), V(0.62f, 0.48f), 0.1f);
                float shackle = MathF.Max(Ring(p - V(0f, 0.25f), 0.38f, 0.1f), -(p.Y - 0.2f));
                // Straight legs continue the half ring down into the body, whose top is at 0.18.
                // They are joined after the ring is cut at y = 0.2, which would otherwise remove
                // their lower part.
                shackle = MathF.Min(shackle, MathF.Min(Box(p - V(-0.38f, 0.15f), V(0.1f, 0.12f)), Box(p - V(0.38f, 0.15f), V(0.1f, 0.12f))));
                return MathF.Max(MathF.Min(body, shackle), -Circle(p - V(0f, -0.28f), 0.12f));
            }
            case 26:
            {
                float heads = MathF.Min(Circle(p - V(-0.38f, -0.55f), 0.24f), Circle(p - V(0.5f, -0.4f), 0.24f));
                float stems = MathF.Min(Box(p - V(-0.18f, 0.1f), V(0.06f, 0.65f)), Box(p - V(0.7f, 0.25f), V(0.06f, 0.65f)));
                float bar = Seg(p, V(-0.18f, 0.72f), V(0.7f, 0.87f), 0.12f);
                return MathF.Min(MathF.Min(heads, stems), bar);
            }
            case 27: return ChickenComb(p);
            case 28: return ChickenBeakAndLegs(p);
            case 29: return ChickenWing(p);
            case 30: return Glint(p);
            case 31: return Shadows(p);
            case 32: return Graphics(p);
            case 33: return Battery(p);
            case 34: return Fullscreen(p);
            default: return Box(p, V(0.9f, 0.9f));
        }
    }
}
