using System.Numerics;

namespace Spindrome.Engine;

/// <summary>Triangle mesh data: positions, normals, optional per-vertex colours, indices. The host uploads it once;
/// bump <see cref="Version"/> after changing the arrays so it uploads again. Meshes are lit flat: a triangle takes its
/// normal and colour from its last corner, so corners can be shared by faces that point different ways.</summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null, int? shadowIndexCount = null)
    {
        Name = name; Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        ShadowIndexCount = Math.Clamp(shadowIndexCount ?? indices.Length, 0, indices.Length) / 3 * 3;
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
    /// <summary>The first this many indices are the triangles that cast shadows; the rest only receive them (ground, road).</summary>
    public int ShadowIndexCount { get; }
    public int Version { get; set; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Builds flat-shaded low-poly meshes from boxes, cylinders, cones, spheres and wedges, each with its own colour,
/// so a whole prop or road piece can be one mesh and one draw call. Corners are shared wherever faces meet, each
/// triangle keeping its own normal and colour on its last corner, so a box has 12 corners rather than 36.</summary>
public sealed class MeshBuilder
{
    private struct Tri
    {
        public Vector3 A, B, C, N;
        public Color Color;
        public bool Casts;
    }

    private readonly List<Tri> _tris = new();

    /// <summary>Triangles added while this is false receive shadows but cast none: the ground, road surfaces, markings.</summary>
    public bool CastShadows { get; set; } = true;

    public int TriangleCount => _tris.Count;

    /// <summary>Adds a triangle; wind it so that cross(b - a, c - a) points outward (that is its normal).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Add(a, b, c, Normal(Vector3.Cross(b - a, c - a)), color);

    /// <summary>Two triangles (a, b, c) and (a, c, d) with one normal, from the quad's diagonals.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() <= 1e-12f) n = Vector3.Cross(b - a, c - a);
        n = Normal(n);
        return Add(a, b, c, n, color).Add(a, c, d, n, color);
    }

    private static Vector3 Normal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

    private MeshBuilder Add(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color color)
    {
        _tris.Add(new Tri { A = a, B = b, C = c, N = n, Color = color, Casts = CastShadows });
        return this;
    }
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
        Vector3 P(float ang, float r, float y) => baseCenter + Vector3.Transform(new Vector3(DMath.Cos(ang) * r, y, DMath.Sin(ang) * r), q);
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
            return center + new Vector3(DMath.Sin(th) * DMath.Cos(ph), DMath.Cos(th), DMath.Sin(th) * DMath.Sin(ph)) * radius * k;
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

    /// <summary>Copies another mesh in, transformed by a row-vector matrix and tinted; its casting triangles cast here
    /// too unless <see cref="CastShadows"/> is off. Normals are worked out again from the moved corners, so a squash or a
    /// mirror in the matrix still lights the faces right.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var t = tint ?? Color.White;
        bool mirrored = transform.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            // The last corner carries the triangle's colour; a mirror turns the winding, so two corners swap back.
            int last = idx[k + 2];
            var a = DMath.Transform(mesh.Vertices[idx[mirrored ? k + 1 : k]], transform);
            var b = DMath.Transform(mesh.Vertices[idx[mirrored ? k : k + 1]], transform);
            var c = DMath.Transform(mesh.Vertices[last], transform);
            var cross = Vector3.Cross(b - a, c - a);
            var n = cross.LengthSquared() > 1e-12f || last >= mesh.Normals.Length ? cross : DMath.TransformNormal(mesh.Normals[last], transform);
            var color = (mesh.Colors is { } cs && last < cs.Length ? cs[last] : Color.White) * t;
            _tris.Add(new Tri { A = a, B = b, C = c, N = Normal(n), Color = color, Casts = CastShadows && k < mesh.ShadowIndexCount });
        }
        return this;
    }

    /// <summary>The mesh: casting triangles first in the order they were added (standing things hide the ground drawn
    /// after them), then the receiving ones, highest first (a marking before the road, the road before the field).</summary>
    public Mesh Build(string name)
    {
        int n = _tris.Count;
        var order = new int[n];
        int casters = 0;
        for (int i = 0; i < n; i++) if (_tris[i].Casts) order[casters++] = i;
        int r = casters;
        for (int i = 0; i < n; i++) if (!_tris[i].Casts) order[r++] = i;
        if (r - casters > 1)
        {
            var keys = new float[r - casters];
            for (int i = casters; i < r; i++) { var t = _tris[order[i]]; keys[i - casters] = -MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y)); }
            // Stable: equal heights keep the order they were added in.
            var span = order.AsSpan(casters, r - casters);
            var stable = new (float Key, int Order)[span.Length];
            for (int i = 0; i < span.Length; i++) stable[i] = (keys[i], span[i]);
            Array.Sort(stable);
            for (int i = 0; i < span.Length; i++) span[i] = stable[i].Order;
        }
        var welder = new CornerWelder(n);
        var indices = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            var t = _tris[order[i]];
            welder.AddTriangle(t.A, t.B, t.C, t.N, t.Color, indices.AsSpan(i * 3, 3));
        }
        return welder.ToMesh(name, indices, casters * 3);
    }

    /// <summary>Shares corners: a triangle's last corner must hold its own normal and colour (flat lighting takes them from
    /// there); its other corners may be any vertex at the same position.</summary>
    private sealed class CornerWelder
    {
        private readonly List<Vector3> _positions, _normals;
        private readonly List<Color> _colors;
        private readonly List<int> _nextAtPosition;
        private readonly Dictionary<Vector3, int> _firstAtPosition;

        public CornerWelder(int triangles)
        {
            int guess = triangles * 3 / 2 + 4;
            _positions = new(guess); _normals = new(guess); _colors = new(guess); _nextAtPosition = new(guess);
            _firstAtPosition = new(guess);
        }

        public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color color, Span<int> into)
        {
            Span<Vector3> p = stackalloc Vector3[3] { a, b, c };
            // The corner that carries the face: one that already has these attributes, else one with no vertex yet, else a new copy.
            int carrier = -1, vertex = -1;
            for (int k = 0; k < 3 && carrier < 0; k++)
                for (int v = First(p[k]); v >= 0; v = _nextAtPosition[v])
                    if (_normals[v] == n && _colors[v] == color) { carrier = k; vertex = v; break; }
            for (int k = 0; k < 3 && carrier < 0; k++)
                if (First(p[k]) < 0) { carrier = k; vertex = NewVertex(p[k], n, color); }
            if (carrier < 0) { carrier = 2; vertex = NewVertex(p[2], n, color); }
            // Rotating the corners keeps the winding and puts the carrier last.
            into[2] = vertex;
            into[0] = Any(p[(carrier + 1) % 3], n, color);
            into[1] = Any(p[(carrier + 2) % 3], n, color);
        }

        private int First(Vector3 p) => _firstAtPosition.TryGetValue(p, out int v) ? v : -1;

        private int Any(Vector3 p, Vector3 n, Color color)
        {
            int v = First(p);
            return v >= 0 ? v : NewVertex(p, n, color);
        }

        private int NewVertex(Vector3 p, Vector3 n, Color color)
        {
            int v = _positions.Count;
            _positions.Add(p); _normals.Add(n); _colors.Add(color);
            _nextAtPosition.Add(First(p));
            _firstAtPosition[p] = v;
            return v;
        }

        public Mesh ToMesh(string name, int[] indices, int shadowIndexCount) =>
            new(name, _positions.ToArray(), _normals.ToArray(), indices, _colors.ToArray(), shadowIndexCount);
    }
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
