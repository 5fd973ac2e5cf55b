using System.Numerics;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>
/// Fits the sun's shadow map to what the camera sees: the view frustum up to the shadow distance, cut to the band of
/// heights where shadows fall, seen along the light with the map's rows along the world's x axis. Far tighter
/// than a fixed square around the camera, so the car's and the props' shadow edges stay smooth.
/// </summary>
internal static class ShadowFit
{
    /// <summary>The light's view-projection (row-vector, OpenGL clip space) and the size of one map texel in world units.</summary>
    public static Matrix4x4 LightViewProj(RenderFrame frame, float aspect, float distance, Vector3 lightDir, int mapSize,
        float floor, float ceiling, float casterReach, out float texel)
    {
        var rot = frame.CameraRotation;
        var pos = frame.CameraPosition;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float tanY = MathF.Tan(frame.FieldOfView * MathF.PI / 360f), tanX = tanY * aspect;
        float near = frame.Near;
        distance = MathF.Max(distance, near + 0.1f);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float d = i < 4 ? near : distance;
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            corners[i] = pos + forward * d + right * (sx * tanX * d) + up * (sy * tanY * d);
        }

        // The map's rows run along the world's x axis as the light sees it: scenery edges run along x and z, and an edge
        // along a row of texels does not stair-step (z comes out within a few degrees of the columns).
        var mapRight = Vector3.UnitX - Vector3.Dot(Vector3.UnitX, lightDir) * lightDir;
        if (mapRight.LengthSquared() < 1e-4f) mapRight = Vector3.UnitZ - Vector3.Dot(Vector3.UnitZ, lightDir) * lightDir;
        var mapUp = Vector3.Cross(-lightDir, Vector3.Normalize(mapRight));
        var lightView = Matrix4x4.CreateLookAt(Vector3.Zero, lightDir, mapUp);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        ReadOnlySpan<byte> edges = [0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7];
        for (int e = 0; e < edges.Length; e += 2)
        {
            var a = corners[edges[e]];
            var b = corners[edges[e + 1]];
            if (!ClipToBand(ref a, ref b, floor, ceiling)) continue;
            Include(Vector3.Transform(a, lightView), ref min, ref max);
            Include(Vector3.Transform(b, lightView), ref min, ref max);
        }
        // Looking only at the sky: keep a small map around the camera rather than none.
        if (min.X > max.X)
            for (int i = 0; i < 8; i++) Include(Vector3.Transform(corners[i], lightView), ref min, ref max);

        // Whole units of size and whole texels of position: the map does not swim or shimmer as the camera moves.
        float width = MathF.Ceiling(max.X - min.X + 0.5f), height = MathF.Ceiling(max.Y - min.Y + 0.5f);
        float tx = width / mapSize, ty = height / mapSize;
        float left = MathF.Floor((min.X + max.X - width) * 0.5f / tx) * tx;
        float bottom = MathF.Floor((min.Y + max.Y - height) * 0.5f / ty) * ty;
        texel = MathF.Max(tx, ty);
        // View z grows toward the light; depth along the light is -z. Casters stand up to casterReach toward it.
        float nearDepth = -max.Z - casterReach, farDepth = -min.Z + 1f;
        return lightView * GlMath.Ortho(left, left + width, bottom, bottom + height, nearDepth, farDepth);
    }

    private static void Include(Vector3 p, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    /// <summary>Cuts a segment to floor ≤ y ≤ ceiling; false when none of it is inside.</summary>
    private static bool ClipToBand(ref Vector3 a, ref Vector3 b, float floor, float ceiling)
    {
        float t0 = 0f, t1 = 1f, dy = b.Y - a.Y;
        if (MathF.Abs(dy) < 1e-6f)
        {
            if (a.Y < floor || a.Y > ceiling) return false;
        }
        else
        {
            float ta = (floor - a.Y) / dy, tb = (ceiling - a.Y) / dy;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        var d = b - a;
        b = a + d * t1;
        a += d * t0;
        return true;
    }
}
