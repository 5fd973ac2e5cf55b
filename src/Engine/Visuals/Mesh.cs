using System.Numerics;

namespace Spindrome.Engine;

/// <summary>Triangle mesh data: positions, normals, optional per-vertex colours, indices. The host uploads it once;
/// bump <see cref="Version"/> after changing the arrays so it uploads again.</summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Name = name; Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        Id = Interlocked.Increment(ref _nextId);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    /// <summary>Unique per mesh object, for the host's upload cache.</summary>
    public int Id { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Color[]? Colors { get; }
    public int Version { get; set; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Builds flat-shaded low-poly meshes from boxes, cylinders, cones, spheres and wedges, each with its own colour,
/// so a whole prop or road piece can be one mesh and one draw call.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    /// <summary>Adds a triangle; wind it so that cross(b - a, c - a) points outward (that is its normal).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int k = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(k); _i.Add(k + 1); _i.Add(k + 2);
        return this;
    }

    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Triangle(a, b, c, color).Triangle(a, c, d, color);

    /// <summary>An axis-aligned box (optionally rotated about its centre).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        // Faces wound so the cross product points outward.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);    // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -x
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);     // +y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // -y
        return this;
    }

    /// <summary>A prism along the local y axis with <paramref name="sides"/> faces; radii may differ at the ends (a cone when the top is 0).</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int sides, Color color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float ang, float r, float y) => baseCenter + Vector3.Transform(new Vector3(MathF.Cos(ang) * r, y, MathF.Sin(ang) * r), q);
        var top = baseCenter + Vector3.Transform(new Vector3(0, height, 0), q);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var b0 = P(a0, radiusBottom, 0); var b1 = P(a1, radiusBottom, 0);
            var t0 = P(a0, radiusTop, height); var t1 = P(a1, radiusTop, height);
            if (radiusTop > 0) Quad(b1, b0, t0, t1, color); else Triangle(b1, b0, top, color);
            Triangle(baseCenter, b0, b1, color);
            if (radiusTop > 0) Triangle(top, t1, t0, color);
        }
        return this;
    }

    /// <summary>A low-poly sphere (latitude/longitude bands).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int bands, Color color, Vector3? scale = null)
    {
        var k = scale ?? Vector3.One;
        int lon = bands * 2;
        Vector3 P(int i, int j)
        {
            float th = MathF.PI * i / bands, ph = MathF.Tau * j / lon;
            return center + new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)) * radius * k;
        }
        for (int i = 0; i < bands; i++)
        for (int j = 0; j < lon; j++)
        {
            var a = P(i, j); var b = P(i, j + 1); var c = P(i + 1, j + 1); var d = P(i + 1, j);
            if (i == 0) Triangle(a, c, d, color);
            else if (i == bands - 1) Triangle(a, b, d, color);
            else Quad(a, b, c, d, color);
        }
        return this;
    }

    /// <summary>Copies another mesh in, transformed by a row-vector matrix and tinted.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int k = _v.Count;
        var t = tint ?? Color.White;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[i], transform));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)));
            _c.Add((mesh.Colors?[i] ?? Color.White) * t);
        }
        foreach (var idx in mesh.Indices) _i.Add(k + idx);
        return this;
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), _c.ToArray());
}

/// <summary>Shared unit primitives (white; tint them with the renderer's colour).</summary>
public static class Primitives
{
    public static readonly Mesh Cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("cube");
    public static readonly Mesh Sphere = new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 6, Color.White).Build("sphere");
    public static readonly Mesh Cylinder = new MeshBuilder().Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, 10, Color.White).Build("cylinder");
    public static readonly Mesh Cone = new MeshBuilder().Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f, 10, Color.White).Build("cone");
    public static readonly Mesh Plane = new MeshBuilder().Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), Color.White).Build("plane");
}
