/*
 * Maps engine meshes to their GPU copies, uploading on the first Get and again when the version
 * differs. Get does not stamp LastUsedFrame; whoever draws the mesh must, because ReleaseUnused
 * judges age by it. A copy is dropped by telling the renderer to forget it, then freeing its
 * buffers.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>Uploads each engine mesh once (again when its version changes) and releases meshes nobody drew for a while.</summary>
internal sealed class MeshCache : IDisposable
{
    private const int ReleaseAfterFrames = 900;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate uploads.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private readonly SceneRenderer _renderer;
    private readonly Log _log;

    private sealed class Entry
    {
        public required GpuMesh Gpu;
        public int Version;
    }

    public MeshCache(SceneRenderer renderer, Log log) { _renderer = renderer; _log = log; }

    public int Count => _entries.Count;

    /// <summary>The uploaded copy of a mesh, or null for an empty or broken one.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version) return e.Gpu;
            // The old copy goes first, so if the new data is rejected the mesh has no entry and
            // Get returns null.
            Release(mesh, e);
        }
        var gpu = Upload(mesh);
        if (gpu is null) return null;
        _entries[mesh] = new Entry { Gpu = gpu, Version = mesh.Version };
        return gpu;
    }

    private GpuMesh? Upload(Mesh mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3) return null;
        // The unsigned cast catches negatives too: -1 becomes 4294967295, beyond any vertex count.
        foreach (var i in mesh.Indices)
            if ((uint)i >= (uint)mesh.Vertices.Length)
            {
                _log.Warn($"render: mesh '{mesh.Name}' has an index out of range; it is not drawn");
                return null;
            }
        Vector4[]? colors = null;
        if (mesh.Colors is { } c && c.Length == mesh.Vertices.Length)
        {
            colors = new Vector4[c.Length];
            for (int i = 0; i < c.Length; i++) colors[i] = new Vector4(c[i].R, c[i].G, c[i].B, c[i].A);
        }
        // Null colours arrive as an empty span, which GpuMesh.Upload turns white; empty normals
        // become face normals.
        return GpuMesh.Upload(mesh, mesh.Vertices, mesh.Normals ?? Array.Empty<Vector3>(), colors, mesh.Indices, mesh.ShadowIndexCount);
    }

    /// <summary>Releases meshes not drawn for a while (call now and then, not every frame).</summary>
    public void ReleaseUnused(long frameNumber)
    {
        _stale.Clear();
        // Gathered first because Release edits _entries. A mesh last used in frame 100 survives
        // frame 1000 (900 is not over the limit) and goes at 1001.
        foreach (var (mesh, e) in _entries)
            if (frameNumber - e.Gpu.LastUsedFrame > ReleaseAfterFrames) _stale.Add(mesh);
        foreach (var mesh in CollectionsMarshal.AsSpan(_stale)) Release(mesh, _entries[mesh]);
        _stale.Clear();
    }

    private void Release(Mesh mesh, Entry e)
    {
        _renderer.Forget(e.Gpu);
        e.Gpu.Dispose();
        _entries.Remove(mesh);
    }

    public void Dispose()
    {
        // Release is not used here since it would remove entries during the loop.
        foreach (var e in _entries.Values) { _renderer.Forget(e.Gpu); e.Gpu.Dispose(); }
        _entries.Clear();
    }
}
