using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>A mesh uploaded once to the GPU: vertex arrays with positions, normals, colours and 16-bit indices.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    // Attribute slots shared with the GLSL sources.
    public const uint PositionSlot = 0, NormalSlot = 2, ColorSlot = 3, InstanceSlot = 10, InstanceColorSlot = 14;
    /// <summary>Per instance: the model matrix (four rows) then the colour.</summary>
    public const int InstanceStride = 80;

    private const int MaxChunkVertices = 65535;

    private readonly List<Chunk> _chunks = new();

    /// <summary>Centre and radius of a sphere around the vertices, in mesh space.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }
    /// <summary>True when front faces wind clockwise in the game's (left-handed) space, as the engine's primitives do.</summary>
    public bool FrontClockwise { get; private set; }
    public int TriangleCount { get; private set; }
    /// <summary>Triangles drawn into the shadow map (the mesh's casting ones).</summary>
    public int ShadowTriangleCount { get; private set; }
    /// <summary>Frame this mesh was last drawn, so meshes nobody draws any more can be released.</summary>
    public long LastUsedFrame { get; set; }
    /// <summary>The engine mesh this was uploaded from.</summary>
    public Mesh Source { get; private set; } = null!;
    /// <summary>Small id the renderer sorts draws by; -1 until it first sees the mesh.</summary>
    public int RendererId { get; set; } = -1;

    private struct Chunk
    {
        public uint Vao, Positions, Normals, Colors, Indices;
        public int IndexCount, ShadowIndexCount;
    }

    /// <summary>Uploads the arrays. Missing normals get face normals; missing colours are white; missing indices mean a plain triangle list.</summary>
    public static GpuMesh Upload(Mesh source, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> colors, ReadOnlySpan<int> indices,
        int shadowIndexCount)
    {
        var mesh = new GpuMesh { Source = source };
        int[] tri = indices.Length > 0 ? indices.ToArray() : Sequence(positions.Length - positions.Length % 3);
        Vector3[] nrm = normals.Length == positions.Length ? normals.ToArray() : FaceNormals(positions, tri);
        int casting = Math.Clamp(indices.Length > 0 ? shadowIndexCount : tri.Length, 0, tri.Length);
        mesh.Measure(positions, nrm, tri);
        if (positions.Length <= MaxChunkVertices)
        {
            mesh._chunks.Add(UploadChunk(positions, nrm, colors, tri, casting));
        }
        else
        {
            // Rare: generated meshes over 65535 vertices are cut into chunks that 16-bit indices can address.
            var map = new Dictionary<int, int>();
            var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<Vector4>(); var idx = new List<int>();
            int chunkCasting = 0;
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                if (pos.Count + 3 > MaxChunkVertices)
                {
                    mesh._chunks.Add(UploadChunk(CollectionsMarshal.AsSpan(pos), CollectionsMarshal.AsSpan(nor), CollectionsMarshal.AsSpan(col), CollectionsMarshal.AsSpan(idx), chunkCasting));
                    map.Clear(); pos.Clear(); nor.Clear(); col.Clear(); idx.Clear();
                    chunkCasting = 0;
                }
                // Casting triangles come first, in each chunk as in the whole.
                if (t < casting) chunkCasting += 3;
                for (int k = 0; k < 3; k++)
                {
                    int v = tri[t + k];
                    if (!map.TryGetValue(v, out int local))
                    {
                        local = pos.Count;
                        map[v] = local;
                        pos.Add(positions[v]); nor.Add(nrm[v]);
                        col.Add(colors.Length == positions.Length ? colors[v] : Vector4.One);
                    }
                    idx.Add(local);
                }
            }
            if (idx.Count > 0)
                mesh._chunks.Add(UploadChunk(CollectionsMarshal.AsSpan(pos), CollectionsMarshal.AsSpan(nor), CollectionsMarshal.AsSpan(col), CollectionsMarshal.AsSpan(idx), chunkCasting));
        }
        mesh.TriangleCount = tri.Length / 3;
        mesh.ShadowTriangleCount = casting / 3;
        return mesh;
    }

    /// <summary>Draws <paramref name="count"/> instances whose data starts at <paramref name="firstInstance"/> in the bound
    /// instance buffer: all triangles, or only the casting ones for the shadow map.</summary>
    public void DrawInstanced(uint instanceBuffer, int firstInstance, int count, bool castersOnly = false)
    {
        for (int i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            int indexCount = castersOnly ? c.ShadowIndexCount : c.IndexCount;
            if (indexCount == 0) continue;
            Rlgl.EnableVertexArray(c.Vao);
            Rlgl.EnableVertexBuffer(instanceBuffer);
            int offset = firstInstance * InstanceStride;
            for (uint row = 0; row < 4; row++)
                Rlgl.SetVertexAttribute(InstanceSlot + row, 4, Rlgl.FLOAT, false, InstanceStride, offset + (int)row * 16);
            Rlgl.SetVertexAttribute(InstanceColorSlot, 4, Rlgl.FLOAT, false, InstanceStride, offset + 64);
            Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, count);
        }
        Rlgl.DisableVertexArray();
    }

    private static Chunk UploadChunk(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> colors, ReadOnlySpan<int> indices,
        int shadowIndexCount)
    {
        int n = positions.Length;
        var rgba = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            var c = colors.Length == n ? colors[i] : Vector4.One;
            rgba[i * 4 + 0] = ToByte(c.X); rgba[i * 4 + 1] = ToByte(c.Y); rgba[i * 4 + 2] = ToByte(c.Z); rgba[i * 4 + 3] = ToByte(c.W);
        }
        var idx16 = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++) idx16[i] = (ushort)indices[i];

        var chunk = new Chunk { IndexCount = indices.Length, ShadowIndexCount = shadowIndexCount };
        chunk.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(chunk.Vao);
        fixed (Vector3* p = positions)
            chunk.Positions = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(PositionSlot, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        fixed (Vector3* p = normals)
            chunk.Normals = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(NormalSlot, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalSlot);
        fixed (byte* p = rgba)
            chunk.Colors = Rlgl.LoadVertexBuffer(p, n * 4, false);
        Rlgl.SetVertexAttribute(ColorSlot, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorSlot);
        fixed (ushort* p = idx16)
            chunk.Indices = Rlgl.LoadVertexBufferElement(p, idx16.Length * 2, false);
        // Instance attributes are enabled here once; their pointers are set per draw.
        for (uint s = InstanceSlot; s <= InstanceColorSlot; s++)
        {
            Rlgl.EnableVertexAttribute(s);
            Rlgl.SetVertexAttributeDivisor(s, 1);
        }
        Rlgl.DisableVertexArray();
        return chunk;
    }

    private void Measure(ReadOnlySpan<Vector3> positions, Vector3[] normals, int[] tri)
    {
        if (positions.Length == 0) return;
        var min = positions[0]; var max = positions[0];
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var center = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var p in positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, center));
        BoundsCenter = center;
        BoundsRadius = MathF.Sqrt(r2);

        // Which way the faces wind relative to their normals decides the cull face once mirrored for OpenGL.
        float vote = 0;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            var a = positions[tri[t]]; var b = positions[tri[t + 1]]; var c = positions[tri[t + 2]];
            // The last corner carries the face's normal (corners are shared between faces).
            var n = normals[tri[t + 2]];
            vote += MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, c - a), n));
        }
        // Cross along the normal in left-handed coordinates means clockwise seen from the front.
        FrontClockwise = vote >= 0;
    }

    private static int[] Sequence(int n)
    {
        var s = new int[n];
        for (int i = 0; i < n; i++) s[i] = i;
        return s;
    }

    private static Vector3[] FaceNormals(ReadOnlySpan<Vector3> positions, int[] tri)
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            var a = positions[tri[t]]; var b = positions[tri[t + 1]]; var c = positions[tri[t + 2]];
            var f = Vector3.Cross(b - a, c - a);
            n[tri[t]] += f; n[tri[t + 1]] += f; n[tri[t + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            Rlgl.UnloadVertexBuffer(c.Positions);
            Rlgl.UnloadVertexBuffer(c.Normals);
            Rlgl.UnloadVertexBuffer(c.Colors);
            Rlgl.UnloadVertexBuffer(c.Indices);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        _chunks.Clear();
    }
}
