namespace Spindrome.Game.Vehicle;

using System.Numerics;
using System.Runtime.CompilerServices;
using Spindrome.Engine;

/// <summary>
/// When its particle system plays, breaks the car shown under <see cref="car"/> into pieces of its own mesh, each
/// flung from where it sat with the car's motion, an outward kick and a spin, for the floor to bounce. The pieces of
/// a car's mesh are cut once and kept with the mesh.
/// </summary>
public class CarWreck : Component
{
    /// <summary>The object the car model sits under (the vehicle's playerModel).</summary>
    public SceneObject? car;
    public ParticleMeshes? meshes;
    public float kickMin = 1.5f;
    public float kickMax = 4.5f;
    public float liftMin = 3f;
    public float liftMax = 7.5f;

    private ParticleSystem? _system;
    private Action<ParticleSystem>? _onPlayed;
    private readonly List<MeshRenderer> _found = new();
    private Random? _rnd;

    private static readonly ConditionalWeakTable<Mesh, Pieces> Cut = new();

    /// <summary>A car mesh cut into chunks: each chunk's mesh (centred on itself) and where its centre sat.</summary>
    public sealed class Pieces
    {
        public readonly List<Mesh> Meshes = new();
        public readonly List<Vector3> Centres = new();
    }

    protected override void Created()
    {
        _system = SceneObject.GetComponent<ParticleSystem>();
        _onPlayed = _ => Break();
        if (_system != null) _system.Played += _onPlayed;
    }

    protected override void Destroyed()
    {
        if (_system != null && _onPlayed != null) _system.Played -= _onPlayed;
    }

    private float R(float a, float b) => a + (b - a) * (float)(_rnd ??= new Random(Random.Range(0, int.MaxValue))).NextDouble();

    private void Break()
    {
        if (car is null || car.IsDestroyed || _system is null || meshes is null) return;
        _found.Clear();
        car.GetComponentsInChildren(_found);
        if (_found.Count == 0) return;
        var body = _found[0];
        var pieces = PiecesOf(body.Mesh);
        meshes.Meshes = pieces.Meshes;
        var m = body.Transform.LocalToWorld;
        var rotation = body.Transform.Rotation;
        var centre = DMath.Transform((body.Mesh.BoundsMin + body.Mesh.BoundsMax) * 0.5f, m);
        for (int i = 0; i < pieces.Meshes.Count; i++)
        {
            var at = DMath.Transform(pieces.Centres[i], m);
            var outward = at - centre;
            outward.Y = 0;
            outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitZ;
            ref var p = ref _system.Emit();
            p.Position = at;
            p.Rotation = rotation;
            p.Variant = i;
            p.Velocity += outward * R(kickMin, kickMax) + new Vector3(0, R(liftMin, liftMax), 0);
        }
        _found.Clear();
    }

    /// <summary>The chunks of a mesh: triangles grouped by where their centre lies in a 2 x 2 x 3 grid over the
    /// mesh's box (sides, low and high, front to back), each group moved to sit around its own centre.</summary>
    public static Pieces PiecesOf(Mesh mesh) => Cut.GetValue(mesh, static m => CutUp(m));

    private static Pieces CutUp(Mesh mesh)
    {
        var min = mesh.BoundsMin; var size = mesh.BoundsMax - mesh.BoundsMin;
        const int nx = 2, ny = 2, nz = 3;
        var groups = new List<int>[nx * ny * nz];
        for (int t = 0; t < mesh.Indices.Length / 3; t++)
        {
            var c = (mesh.Vertices[mesh.Indices[t * 3]] + mesh.Vertices[mesh.Indices[t * 3 + 1]] + mesh.Vertices[mesh.Indices[t * 3 + 2]]) / 3f - min;
            int ix = Cell(c.X, size.X, nx), iy = Cell(c.Y, size.Y * 0.9f, ny), iz = Cell(c.Z, size.Z, nz);
            (groups[(iz * ny + iy) * nx + ix] ??= new List<int>()).Add(t);
        }
        var pieces = new Pieces();
        foreach (var g in groups)
        {
            if (g is null || g.Count == 0) continue;
            var centre = Vector3.Zero;
            foreach (var t in g)
                for (int k = 0; k < 3; k++) centre += mesh.Vertices[mesh.Indices[t * 3 + k]];
            centre /= g.Count * 3;
            var v = new Vector3[g.Count * 3];
            var n = new Vector3[v.Length];
            var col = new Color[v.Length];
            var idx = new int[v.Length];
            for (int i = 0; i < g.Count; i++)
                for (int k = 0; k < 3; k++)
                {
                    int src = mesh.Indices[g[i] * 3 + k], dst = i * 3 + k;
                    v[dst] = mesh.Vertices[src] - centre;
                    n[dst] = mesh.Normals[src];
                    col[dst] = mesh.Colors?[src] ?? Color.White;
                    idx[dst] = dst;
                }
            pieces.Meshes.Add(new Mesh(mesh.Name + "-piece" + pieces.Meshes.Count, v, n, idx, col));
            pieces.Centres.Add(centre);
        }
        return pieces;
    }

    private static int Cell(float v, float size, int cells) => size <= 1e-6f ? 0 : Math.Clamp((int)(v / size * cells), 0, cells - 1);
}
