/*
 * Draws UI sprites without textures: a fragment shader computes each pixel's signed distance to a
 * shape, negative inside, and turns it into edge coverage. The name table and the shader are tied
 * by position alone: a name's index is the number the shader's branches test as the icon uniform,
 * so inserting, removing or reordering a name means renumbering those branches. For each pixel the
 * shader first discards what the partial fill hides, then measures the distance, then multiplies
 * the incoming colour's alpha by the coverage. Icon 0 is measured in pixels, because its corner
 * radius is; the others in a square scaled to the sprite's shorter side.
 */
namespace Spindrome.Engine.Raylib.Ui;

/// <summary>The UI's vector sprites as signed distance functions, so icons stay crisp at any size, scale or rotation.</summary>
internal static class IconShader
{
    /// <summary>Sprite names the shader knows, in the order of their ids; "rect" (0) is the plain rounded rectangle.</summary>
    public static readonly string[] Names =
    {
        "rect", "circle", "play", "pause", "retry", "gear", "trophy", "share", "cart", "arrow-left", "arrow-right",
        "arrow-up", "arrow-down", "arrows", "coin", "chicken", "gift", "video", "star", "check", "close", "home",
        "sound-on", "sound-off", "heart", "lock", "music",
    };

    /// <summary>
    /// Shapes combine by distance: min joins two, max(d, -hole) cuts one out, and subtracting a
    /// constant grows and rounds the outline. A scaled shape must divide its result by the same
    /// factor, as the heart does with 1.1, or its edge softness changes. Dividing by pixel keeps
    /// the edge one pixel wide: a 64 by 32 sprite has halfSide 16 and pixel 1/16, so d = 0 gives
    /// alpha 0.5, d = -1/32 gives 1 and d = 1/32 is discarded. The floor of 1 on halfSide prevents
    /// division by zero. An id without a branch draws a plain square.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform int icon;
        uniform vec2 sizePx;
        uniform float radiusPx;
        uniform int fillMethod;
        uniform float fillAmount;

        float circle(vec2 p, float r) { return length(p) - r; }
        float box(vec2 p, vec2 b) { vec2 d = abs(p) - b; return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0); }
        float rbox(vec2 p, vec2 b, float r) { return box(p, b - vec2(r)) - r; }
        float seg(vec2 p, vec2 a, vec2 b, float w)
        {
            vec2 pa = p - a, ba = b - a;
            float h = clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0);
            return length(pa - ba * h) - w;
        }
        float tri(vec2 p, vec2 p0, vec2 p1, vec2 p2)
        {
            vec2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
            vec2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
            vec2 pq0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
            vec2 pq1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
            vec2 pq2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
            float s = sign(e0.x * e2.y - e0.y * e2.x);
            vec2 d = min(min(vec2(dot(pq0, pq0), s * (v0.x * e0.y - v0.y * e0.x)),
                             vec2(dot(pq1, pq1), s * (v1.x * e1.y - v1.y * e1.x))),
                             vec2(dot(pq2, pq2), s * (v2.x * e2.y - v2.y * e2.x)));
            return -sqrt(d.x) * sign(d.y);
        }
        float ring(vec2 p, float r, float w) { return abs(length(p) - r) - w; }
        float star(vec2 p, float r, float rf)
        {
            const vec2 k1 = vec2(0.809016994375, -0.587785252292);
            const vec2 k2 = vec2(-k1.x, k1.y);
            p.x = abs(p.x);
            p -= 2.0 * max(dot(k1, p), 0.0) * k1;
            p -= 2.0 * max(dot(k2, p), 0.0) * k2;
            p.x = abs(p.x);
            p.y -= r;
            vec2 ba = rf * vec2(-k1.y, k1.x) - vec2(0, 1);
            float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
            return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
        }
        float heart(vec2 p)
        {
            p.x = abs(p.x);
            if (p.y + p.x > 1.0) return sqrt(dot(p - vec2(0.25, 0.75), p - vec2(0.25, 0.75))) - sqrt(2.0) / 4.0;
            vec2 a = p - vec2(0.0, 1.0), b = p - 0.5 * max(p.x + p.y, 0.0);
            return sqrt(min(dot(a, a), dot(b, b))) * sign(p.x - p.y);
        }
        vec2 rot(vec2 p, float a) { float c = cos(a), s = sin(a); return vec2(c * p.x - s * p.y, s * p.x + c * p.y); }
        float arrowRight(vec2 p) { return min(box(p - vec2(-0.25, 0.0), vec2(0.45, 0.14)), tri(p, vec2(0.1, 0.55), vec2(0.8, 0.0), vec2(0.1, -0.55)) - 0.04); }
        float speaker(vec2 p) { return min(box(p - vec2(-0.6, 0.0), vec2(0.16, 0.22)), tri(p, vec2(-0.5, 0.22), vec2(-0.05, 0.6), vec2(-0.05, -0.6)) - 0.02); }

        // p spans -1..1 over the largest centred square, y up.
        float iconDist(int id, vec2 p)
        {
            if (id == 1) return circle(p, 0.98);
            if (id == 2) return tri(p, vec2(-0.45, 0.62), vec2(0.7, 0.0), vec2(-0.45, -0.62)) - 0.08;
            if (id == 3) return min(rbox(p - vec2(-0.32, 0.0), vec2(0.17, 0.62), 0.06), rbox(p - vec2(0.32, 0.0), vec2(0.17, 0.62), 0.06));
            if (id == 4)
            {
                float a = atan(p.y, p.x);
                float d = ring(p, 0.58, 0.13);
                // Open between 20 and 80 degrees, an arrow head at the gap's lower end.
                if (a > 0.35 && a < 1.4) d = max(d, min(a - 0.35, 1.4 - a) * 0.5);
                d = min(d, tri(p, vec2(0.28, 0.2), vec2(0.98, 0.2), vec2(0.63, 0.62)) - 0.02);
                return d;
            }
            if (id == 5)
            {
                float sector = 6.2831853 / 8.0;
                float a = atan(p.y, p.x);
                a = mod(a + sector * 0.5, sector) - sector * 0.5;
                vec2 q = length(p) * vec2(cos(a), sin(a));
                float d = min(circle(p, 0.62), rbox(q - vec2(0.74, 0.0), vec2(0.2, 0.15), 0.04));
                return max(d, -circle(p, 0.26));
            }
            if (id == 6)
            {
                float bowl = min(circle(p - vec2(0.0, 0.3), 0.48), box(p - vec2(0.0, 0.55), vec2(0.48, 0.25)));
                float handles = min(ring(p - vec2(-0.5, 0.45), 0.2, 0.06), ring(p - vec2(0.5, 0.45), 0.2, 0.06));
                float stem = box(p - vec2(0.0, -0.3), vec2(0.09, 0.25));
                float base = rbox(p - vec2(0.0, -0.68), vec2(0.4, 0.12), 0.05);
                return min(min(bowl, handles), min(stem, base));
            }
            if (id == 7)
            {
                vec2 a = vec2(0.5, 0.6), b = vec2(-0.5, 0.0), c = vec2(0.5, -0.6);
                float d = min(min(circle(p - a, 0.24), circle(p - b, 0.24)), circle(p - c, 0.24));
                return min(d, min(seg(p, a, b, 0.07), seg(p, b, c, 0.07)));
            }
            if (id == 8)
            {
                float basket = min(tri(p, vec2(-0.6, 0.45), vec2(0.8, 0.45), vec2(0.6, -0.2)), tri(p, vec2(-0.6, 0.45), vec2(0.6, -0.2), vec2(-0.4, -0.2))) - 0.03;
                float handle = seg(p, vec2(-0.6, 0.45), vec2(-0.9, 0.7), 0.07);
                float wheels = min(circle(p - vec2(-0.3, -0.52), 0.14), circle(p - vec2(0.45, -0.52), 0.14));
                return min(min(basket, handle), wheels);
            }
            if (id == 9) return arrowRight(vec2(-p.x, p.y));
            if (id == 10) return arrowRight(p);
            if (id == 11) return arrowRight(rot(p, -1.5707963));
            if (id == 12) return arrowRight(rot(p, 1.5707963));
            if (id == 13)
            {
                float shaft = box(p, vec2(0.5, 0.12));
                float heads = min(tri(p, vec2(0.4, 0.45), vec2(0.95, 0.0), vec2(0.4, -0.45)), tri(p, vec2(-0.4, 0.45), vec2(-0.95, 0.0), vec2(-0.4, -0.45)));
                return min(shaft, heads - 0.03);
            }
            if (id == 14) return max(circle(p, 0.9), -min(ring(p, 0.64, 0.05), box(p, vec2(0.09, 0.36))));
            if (id == 15)
            {
                float body = min(circle(p - vec2(-0.05, -0.12), 0.55), circle(p - vec2(0.35, 0.42), 0.3));
                float comb = min(circle(p - vec2(0.3, 0.78), 0.11), circle(p - vec2(0.46, 0.74), 0.09));
                float beak = tri(p, vec2(0.6, 0.52), vec2(0.9, 0.42), vec2(0.6, 0.32));
                float tail = tri(p, vec2(-0.5, 0.1), vec2(-0.9, 0.55), vec2(-0.62, -0.25));
                float legs = min(seg(p, vec2(-0.2, -0.62), vec2(-0.2, -0.92), 0.05), seg(p, vec2(0.12, -0.62), vec2(0.12, -0.92), 0.05));
                float d = min(min(min(body, comb), min(beak, tail)), legs);
                return max(d, -circle(p - vec2(0.42, 0.5), 0.06));
            }
            if (id == 16)
            {
                float d = min(box(p - vec2(0.0, -0.3), vec2(0.68, 0.5)), box(p - vec2(0.0, 0.32), vec2(0.8, 0.14)));
                d = max(d, -box(p - vec2(0.0, -0.05), vec2(0.05, 1.0)));
                d = max(d, -box(p - vec2(0.0, 0.15), vec2(1.0, 0.025)));
                return min(d, min(ring(p - vec2(-0.22, 0.62), 0.16, 0.06), ring(p - vec2(0.22, 0.62), 0.16, 0.06)));
            }
            if (id == 17) return min(rbox(p - vec2(-0.2, 0.0), vec2(0.58, 0.42), 0.12), tri(p, vec2(0.3, 0.0), vec2(0.92, 0.4), vec2(0.92, -0.4)) - 0.02);
            if (id == 18) return star(p - vec2(0.0, -0.05), 0.95, 0.45) - 0.04;
            if (id == 19) return min(seg(p, vec2(-0.65, 0.0), vec2(-0.18, -0.48), 0.13), seg(p, vec2(-0.18, -0.48), vec2(0.7, 0.52), 0.13));
            if (id == 20) return min(seg(p, vec2(-0.6, -0.6), vec2(0.6, 0.6), 0.13), seg(p, vec2(-0.6, 0.6), vec2(0.6, -0.6), 0.13));
            if (id == 21)
            {
                float roof = tri(p, vec2(-0.85, 0.05), vec2(0.0, 0.85), vec2(0.85, 0.05)) - 0.03;
                float house = box(p - vec2(0.0, -0.4), vec2(0.58, 0.45));
                return max(min(roof, house), -box(p - vec2(0.0, -0.55), vec2(0.15, 0.3)));
            }
            if (id == 22)
            {
                float waves = max(min(ring(p - vec2(-0.05, 0.0), 0.38, 0.06), ring(p - vec2(-0.05, 0.0), 0.68, 0.06)), -p.x + 0.05);
                waves = max(waves, abs(p.y) - 0.7);
                return min(speaker(p), waves);
            }
            if (id == 23) return min(speaker(p), min(seg(p, vec2(0.2, 0.3), vec2(0.8, -0.3), 0.08), seg(p, vec2(0.2, -0.3), vec2(0.8, 0.3), 0.08)));
            if (id == 24) return heart(p * 1.1 + vec2(0.0, 0.55)) / 1.1;
            if (id == 25)
            {
                float body = rbox(p - vec2(0.0, -0.3), vec2(0.62, 0.48), 0.1);
                float shackle = max(ring(p - vec2(0.0, 0.25), 0.38, 0.1), -(p.y - 0.2));
                shackle = min(shackle, min(box(p - vec2(-0.38, 0.15), vec2(0.1, 0.12)), box(p - vec2(0.38, 0.15), vec2(0.1, 0.12))));
                return max(min(body, shackle), -circle(p - vec2(0.0, -0.28), 0.12));
            }
            if (id == 26)
            {
                float heads = min(circle(p - vec2(-0.38, -0.55), 0.24), circle(p - vec2(0.5, -0.4), 0.24));
                float stems = min(box(p - vec2(-0.18, 0.1), vec2(0.06, 0.65)), box(p - vec2(0.7, 0.25), vec2(0.06, 0.65)));
                float bar = seg(p, vec2(-0.18, 0.72), vec2(0.7, 0.87), 0.12);
                return min(min(heads, stems), bar);
            }
            return box(p, vec2(0.9));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            if (fillMethod == 1 && uv.x > fillAmount) discard;
            if (fillMethod == 2 && uv.y > fillAmount) discard;
            if (fillMethod == 3)
            {
                // Clockwise from the top, like a dial.
                vec2 c = uv - 0.5;
                float a = atan(c.x, c.y);
                if (a < 0.0) a += 6.2831853;
                if (a > fillAmount * 6.2831853) discard;
            }
            vec2 px = (uv - 0.5) * sizePx;
            float d, pixel;
            if (icon == 0)
            {
                d = rbox(px, sizePx * 0.5, min(radiusPx, min(sizePx.x, sizePx.y) * 0.5));
                pixel = 1.0;
            }
            else
            {
                float halfSide = max(min(sizePx.x, sizePx.y) * 0.5, 1.0);
                d = iconDist(icon, px / halfSide);
                pixel = 1.0 / halfSide;
            }
            float alpha = clamp(0.5 - d / pixel, 0.0, 1.0);
            if (alpha <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;
}
