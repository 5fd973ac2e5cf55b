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
    };

    private static Vector2 V(float x, float y) => new(x, y);
    // GLSL's sign: 0 for 0 (and for NaN, where MathF.Sign would throw).
    private static float Sgn(float v) => v > 0f ? 1f : v < 0f ? -1f : 0f;
    private static float Circle(Vector2 p, float r) => p.Length() - r;

    private static float Box(Vector2 p, Vector2 b)
    {
        var d = Vector2.Abs(p) - b;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RBox(Vector2 p, Vector2 b, float r) => Box(p, b - new Vector2(r)) - r;

    private static float Seg(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Tri(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        float s = Sgn(Cross(e0, e2));
        var d = Vector2.Min(Vector2.Min(V(Vector2.Dot(pq0, pq0), s * Cross(v0, e0)), V(Vector2.Dot(pq1, pq1), s * Cross(v1, e1))),
            V(Vector2.Dot(pq2, pq2), s * Cross(v2, e2)));
        return -MathF.Sqrt(d.X) * Sgn(d.Y);
    }

    private static float Ring(Vector2 p, float r, float w) => MathF.Abs(p.Length() - r) - w;

    private static float Star(Vector2 p, float r, float rf)
    {
        var k1 = V(0.809016994375f, -0.587785252292f);
        var k2 = V(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        var ba = rf * V(-k1.Y, k1.X) - V(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        return (p - ba * h).Length() * Sgn(p.Y * ba.X - p.X * ba.Y);
    }

    private static float Heart(Vector2 p)
    {
        p.X = MathF.Abs(p.X);
        if (p.Y + p.X > 1f) return (p - V(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        Vector2 a = p - V(0f, 1f), b = p - new Vector2(0.5f * MathF.Max(p.X + p.Y, 0f));
        return MathF.Sqrt(MathF.Min(Vector2.Dot(a, a), Vector2.Dot(b, b))) * Sgn(p.X - p.Y);
    }

    private static Vector2 Rot(Vector2 p, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return V(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    private static float ArrowRight(Vector2 p) =>
        MathF.Min(Box(p - V(-0.25f, 0f), V(0.45f, 0.14f)), Tri(p, V(0.1f, 0.55f), V(0.8f, 0f), V(0.1f, -0.55f)) - 0.04f);

    private static float Speaker(Vector2 p) =>
        MathF.Min(Box(p - V(-0.6f, 0f), V(0.16f, 0.22f)), Tri(p, V(-0.5f, 0.22f), V(-0.05f, 0.6f), V(-0.05f, -0.6f)) - 0.02f);

    private static float Mod(float x, float y) => x - y * MathF.Floor(x / y);

    /// <summary>Distance to the sprite with this id at p (y up, the sprite within -1..1).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Distance(int id, Vector2 p)
    {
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
                float a = Mod(MathF.Atan2(p.Y, p.X) + sector * 0.5f, sector) - sector * 0.5f;
                var q = p.Length() * V(MathF.Cos(a), MathF.Sin(a));
                float d = MathF.Min(Circle(p, 0.62f), RBox(q - V(0.74f, 0f), V(0.2f, 0.15f), 0.04f));
                return MathF.Max(d, -Circle(p, 0.26f));
            }
            case 6:
            {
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
                float basket = MathF.Min(Tri(p, V(-0.6f, 0.45f), V(0.8f, 0.45f), V(0.6f, -0.2f)), Tri(p, V(-0.6f, 0.45f), V(0.6f, -0.2f), V(-0.4f, -0.2f))) - 0.03f;
                float handle = Seg(p, V(-0.6f, 0.45f), V(-0.9f, 0.7f), 0.07f);
                float wheels = MathF.Min(Circle(p - V(-0.3f, -0.52f), 0.14f), Circle(p - V(0.45f, -0.52f), 0.14f));
                return MathF.Min(MathF.Min(basket, handle), wheels);
            }
            case 9: return ArrowRight(V(-p.X, p.Y));
            case 10: return ArrowRight(p);
            case 11: return ArrowRight(Rot(p, -MathF.PI / 2f));
            case 12: return ArrowRight(Rot(p, MathF.PI / 2f));
            case 13:
            {
                float shaft = Box(p, V(0.5f, 0.12f));
                float heads = MathF.Min(Tri(p, V(0.4f, 0.45f), V(0.95f, 0f), V(0.4f, -0.45f)), Tri(p, V(-0.4f, 0.45f), V(-0.95f, 0f), V(-0.4f, -0.45f)));
                return MathF.Min(shaft, heads - 0.03f);
            }
            case 14: return MathF.Max(Circle(p, 0.9f), -MathF.Min(Ring(p, 0.64f, 0.05f), Box(p, V(0.09f, 0.36f))));
            case 15:
            {
                float body = MathF.Min(Circle(p - V(-0.05f, -0.12f), 0.55f), Circle(p - V(0.35f, 0.42f), 0.3f));
                float comb = MathF.Min(Circle(p - V(0.3f, 0.78f), 0.11f), Circle(p - V(0.46f, 0.74f), 0.09f));
                float beak = Tri(p, V(0.6f, 0.52f), V(0.9f, 0.42f), V(0.6f, 0.32f));
                float tail = Tri(p, V(-0.5f, 0.1f), V(-0.9f, 0.55f), V(-0.62f, -0.25f));
                float legs = MathF.Min(Seg(p, V(-0.2f, -0.62f), V(-0.2f, -0.92f), 0.05f), Seg(p, V(0.12f, -0.62f), V(0.12f, -0.92f), 0.05f));
                float d = MathF.Min(MathF.Min(MathF.Min(body, comb), MathF.Min(beak, tail)), legs);
                return MathF.Max(d, -Circle(p - V(0.42f, 0.5f), 0.06f));
            }
            case 16:
            {
                float d = MathF.Min(Box(p - V(0f, -0.3f), V(0.68f, 0.5f)), Box(p - V(0f, 0.32f), V(0.8f, 0.14f)));
                d = MathF.Max(d, -Box(p - V(0f, -0.05f), V(0.05f, 1f)));
                d = MathF.Max(d, -Box(p - V(0f, 0.15f), V(1f, 0.025f)));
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
                float waves = MathF.Max(MathF.Min(Ring(p - V(-0.05f, 0f), 0.38f, 0.06f), Ring(p - V(-0.05f, 0f), 0.68f, 0.06f)), -p.X + 0.05f);
                waves = MathF.Max(waves, MathF.Abs(p.Y) - 0.7f);
                return MathF.Min(Speaker(p), waves);
            }
            case 23: return MathF.Min(Speaker(p), MathF.Min(Seg(p, V(0.2f, 0.3f), V(0.8f, -0.3f), 0.08f), Seg(p, V(0.2f, -0.3f), V(0.8f, 0.3f), 0.08f)));
            case 24: return Heart(p * 1.1f + V(0f, 0.55f)) / 1.1f;
            case 25:
            {
                float body = RBox(p - V(0f, -0.3f), V(0.62f, 0.48f), 0.1f);
                float shackle = MathF.Max(Ring(p - V(0f, 0.25f), 0.38f, 0.1f), -(p.Y - 0.2f));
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
            default: return Box(p, V(0.9f, 0.9f));
        }
    }
}
