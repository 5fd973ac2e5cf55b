namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Shape helpers for the catalogue's low-poly models, on top of MeshBuilder: tapered boxes, wheels, discs.</summary>
internal static class LowPoly
{
    public static Color C(string hex) => Color.Hex(hex);

    /// <summary>A box whose top face may be smaller and shifted along z: cabins, hoods, wedges.
    /// Half sizes are (x, z); the bottom face sits at <paramref name="bottom"/>.</summary>
    public static void Frustum(MeshBuilder mb, Vector3 bottom, Vector2 bottomHalf, Vector2 topHalf, float height, float topShiftZ, Color color)
    {
        var b0 = bottom + new Vector3(-bottomHalf.X, 0, -bottomHalf.Y);
        var b1 = bottom + new Vector3(bottomHalf.X, 0, -bottomHalf.Y);
        var b2 = bottom + new Vector3(bottomHalf.X, 0, bottomHalf.Y);
        var b3 = bottom + new Vector3(-bottomHalf.X, 0, bottomHalf.Y);
        var top = bottom + new Vector3(0, height, topShiftZ);
        var t0 = top + new Vector3(-topHalf.X, 0, -topHalf.Y);
        var t1 = top + new Vector3(topHalf.X, 0, -topHalf.Y);
        var t2 = top + new Vector3(topHalf.X, 0, topHalf.Y);
        var t3 = top + new Vector3(-topHalf.X, 0, topHalf.Y);
        var centre = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8f;
        Face(mb, centre, b0, b1, b2, b3, color);
        Face(mb, centre, t0, t1, t2, t3, color);
        Face(mb, centre, b0, b1, t1, t0, color);
        Face(mb, centre, b1, b2, t2, t1, color);
        Face(mb, centre, b2, b3, t3, t2, color);
        Face(mb, centre, b3, b0, t0, t3, color);
    }

    /// <summary>A quad wound so its normal points away from the solid's centre.</summary>
    public static void Face(MeshBuilder mb, Vector3 centre, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, (a + b + c + d) * 0.25f - centre) < 0) mb.Quad(a, d, c, b, color);
        else mb.Quad(a, b, c, d, color);
    }

    /// <summary>A triangle extruded along z (a heart's point, a fin, an ear).</summary>
    public static void PrismZ(MeshBuilder mb, Vector2 p0, Vector2 p1, Vector2 p2, float z0, float z1, Color color)
    {
        Vector3 F(Vector2 p) => new(p.X, p.Y, z1);
        Vector3 B(Vector2 p) => new(p.X, p.Y, z0);
        var centre = new Vector3((p0 + p1 + p2) / 3f, (z0 + z1) * 0.5f);
        var front = new[] { F(p0), F(p1), F(p2) };
        var back = new[] { B(p0), B(p1), B(p2) };
        TriangleOut(mb, centre, front[0], front[1], front[2], color);
        TriangleOut(mb, centre, back[0], back[1], back[2], color);
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3;
            Face(mb, centre, back[i], back[j], front[j], front[i], color);
        }
    }

    private static void TriangleOut(MeshBuilder mb, Vector3 centre, Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0) mb.Triangle(a, c, b, color);
        else mb.Triangle(a, b, c, color);
    }

    private static readonly Quaternion AxisX = DMath.AxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // local y → +x
    private static readonly Quaternion AxisZ = DMath.AxisAngle(Vector3.UnitX, MathF.PI / 2f);  // local y → +z

    /// <summary>A cylinder lying along x, centred on <paramref name="centre"/>.</summary>
    public static void CylinderX(MeshBuilder mb, Vector3 centre, float radius, float width, int sides, Color color) =>
        mb.Cylinder(centre - new Vector3(width * 0.5f, 0, 0), radius, radius, width, sides, color, AxisX);

    /// <summary>A cylinder (or cone with <paramref name="radiusEnd"/> 0) lying along +z from <paramref name="start"/>.</summary>
    public static void CylinderZ(MeshBuilder mb, Vector3 start, float radius, float radiusEnd, float length, int sides, Color color) =>
        mb.Cylinder(start, radius, radiusEnd, length, sides, color, AxisZ);

    /// <summary>A tyre with a hub on both faces.</summary>
    public static void Wheel(MeshBuilder mb, Vector3 centre, float radius, float width, Color tyre, Color hub, Color? ring = null)
    {
        CylinderX(mb, centre, radius, width, 12, tyre);
        if (ring is { } r) CylinderX(mb, centre, radius * 0.72f, width + 0.01f, 12, r);
        CylinderX(mb, centre, radius * 0.5f, width + 0.02f, 8, hub);
    }

    /// <summary>Four wheels at x = ±<paramref name="x"/>, front and rear z, resting on y = 0.</summary>
    public static void Wheels(MeshBuilder mb, float x, float zFront, float zRear, float radius, float width, Color tyre, Color hub, Color? ring = null)
    {
        foreach (var sx in new[] { -1f, 1f })
        foreach (var z in new[] { zFront, zRear })
            Wheel(mb, new Vector3(sx * x, radius, z), radius, width, tyre, hub, ring);
    }
}
