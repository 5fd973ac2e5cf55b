/*
 * Gathers one frame's draws in lists and then writes them out as a single JSON object. The draw
 * methods each append to a list in call order, mirroring world positions and matrices as they
 * arrive. Scene keeps the frame and the shadow map's placement, which are mirrored only when Write
 * runs. Meshes are stored once and draws refer to them by index. Nothing is cleared, so one
 * instance stands for one frame, and Write comes after the recording calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>
/// Writes down what one frame drew (meshes, instances of the scene and shadow passes, camera, light, fog, particles and
/// the UI's images and texts) as JSON, so a plain program can draw the same work and the two frame costs can be compared.
/// Asked for with SPINDROME_CAPTURE_FRAME=N:PATH. Everything is given in a right-handed world (the game's z mirrored),
/// with matrices in row-vector form and triangles wound counter-clockwise seen from the front.
/// </summary>
internal sealed class FrameRecording
{
    /// <summary>
    /// Keyed by reference, so two separate meshes with equal contents keep separate entries. The
    /// value is the mesh's index in _meshes, which is also its index in the written array.
    /// </summary>
    private readonly Dictionary<Mesh, int> _meshIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _meshes = new();
    /// <summary>
    /// Runs parallel to _meshes: entry i tells the winding of mesh i, so both lists must grow
    /// together.
    /// </summary>
    private readonly List<bool> _meshClockwise = new();
    private readonly List<(int Mesh, bool Transparent, List<(Matrix4x4 M, Vector4 C)> Items)> _main = new();
    private readonly List<(int Mesh, int IndexCount, List<Matrix4x4> Items)> _shadow = new();
    private readonly List<(Vector3 P, float Size, Vector4 C)> _particles = new();
    private readonly List<Vector3[]> _trailQuads = new();
    private readonly List<(Vector2 Min, Vector2 Max, Vector4 C, float Radius, string? Sprite)> _images = new();
    private readonly List<(string Text, Vector2 Pos, float Size, Vector4 C, bool Outline)> _texts = new();
    /// <summary>
    /// Stays null until Scene is called; Write then leaves out the camera, light, ambient, fog and
    /// sky entries.
    /// </summary>
    private RenderFrame? _frame;
    private int _width, _height, _shadowMapSize;
    private float _shadowExtent;
    private Vector3 _shadowCenter, _shadowUp = Vector3.UnitY;

    /// <summary>
    /// Multiplied on the right of a row-vector world matrix, so it acts after the object is placed:
    /// a translation of (1, 2, 3) becomes (1, 2, -3).
    /// </summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Frame number and path from the environment, or null when no capture is asked for.</summary>
    public static (int Frame, string Path)? Requested()
    {
        var v = Environment.GetEnvironmentVariable("SPINDROME_CAPTURE_FRAME");
        if (string.IsNullOrEmpty(v)) return null;
        int colon = v.IndexOf(':');
        // The first colon splits the value, so the path may hold more of them: "120:C:\out.json"
        // gives frame 120 and "C:\out.json". A missing colon, an empty or unreadable number, or a
        // frame below 1 counts as no request.
        if (colon <= 0 || !int.TryParse(v.AsSpan(0, colon), out int frame) || frame < 1) return null;
        return (frame, v[(colon + 1)..]);
    }

    public void Scene(RenderFrame frame, int width, int height, int shadowMapSize, in Matrix4x4 lightViewProj)
    {
        _frame = frame; _width = width; _height = height; _shadowMapSize = shadowMapSize;
        // The map's centre, up and half size in the world, for a plain orthographic light camera.
        if (Matrix4x4.Invert(lightViewProj, out var inv))
        {
            // The inverse leads from the light's clip space back to the world, where clip (0, 0)
            // is the middle of the map and one unit along X or Y reaches its edge. Transform does
            // no divide by w, which suits an orthographic projection only. A map 40 units wide
            // puts the X edge 20 from the centre.
            _shadowCenter = Vector3.Transform(Vector3.Zero, inv);
            var halfX = Vector3.Transform(Vector3.UnitX, inv) - _shadowCenter;
            var halfY = Vector3.Transform(Vector3.UnitY, inv) - _shadowCenter;
            // One figure serves both axes, so the larger half size is kept and a square of it
            // covers the whole map.
            _shadowExtent = MathF.Max(halfX.Length(), halfY.Length());
            // Normalising a zero vector would give NaN, which the JSON writer refuses; the default
            // up stays instead.
            if (halfY.LengthSquared() > 0) _shadowUp = Vector3.Normalize(halfY);
        }
    }

    private int MeshId(GpuMesh gpu)
    {
        var mesh = gpu.Source;
        // A mesh seen before keeps its first id, and with it the winding of the GpuMesh it first
        // came with.
        if (_meshIds.TryGetValue(mesh, out int id)) return id;
        id = _meshes.Count;
        _meshIds[mesh] = id;
        // Only the reference is held: vertices and indices are read in Write, so a mesh changed
        // before then is written as changed.
        _meshes.Add(mesh);
        _meshClockwise.Add(gpu.FrontClockwise);
        return id;
    }

    public void MainDraw(GpuMesh mesh, bool transparent, ReadOnlySpan<MeshDraw> items)
    {
        // The span is valid only during the call, so the items are copied out, mirrored on the
        // way.
        var list = new List<(Matrix4x4, Vector4)>();
        foreach (ref readonly var it in items) list.Add((it.World * Mirror, it.Color));
        _main.Add((MeshId(mesh), transparent, list));
    }

    /// <summary>
    /// The index count is recorded as passed in, apart from the mesh's own index list, which is
    /// written whole.
    /// </summary>
    public void ShadowDraw(GpuMesh mesh, int indexCount, ReadOnlySpan<MeshDraw> items)
    {
        var list = new List<Matrix4x4>();
        foreach (ref readonly var it in items) list.Add(it.World * Mirror);
        _shadow.Add((MeshId(mesh), indexCount, list));
    }

    public void Particle(Vector3 p, float size, Vector4 c) => _particles.Add((M(p), size, c));
    public void TrailQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => _trailQuads.Add(new[] { M(a), M(b), M(c), M(d) });

    /// <summary>A UI image by its screen-space bounds (pixels, top-left origin).</summary>
    public void Image(Vector2 min, Vector2 max, Vector4 color, float radiusPx, string? sprite) => _images.Add((min, max, color, radiusPx, sprite));
    public void Text(string text, Vector2 topLeft, float sizePx, Vector4 color, bool outline) => _texts.Add((text, topLeft, sizePx, color, outline));

    /// <summary>
    /// The same flip as Mirror for a single vector. With no translation in it, it serves directions
    /// as well as positions.
    /// </summary>
    private static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Replaces a file already at the path. The writer is disposed before the stream, which flushes
    /// the last of the JSON into it. Every number must be finite, since Utf8JsonWriter throws on
    /// NaN and infinity.
    /// </summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream);
        w.WriteStartObject();
        w.WriteNumber("width", _width);
        w.WriteNumber("height", _height);
        if (_frame is { } f)
        {
            // The camera looks along +Z in the game's world. Unrotated at the origin, its target
            // (0, 0, 1) is written as (0, 0, -1).
            var forward = Vector3.Transform(Vector3.UnitZ, f.CameraRotation);
            var up = Vector3.Transform(Vector3.UnitY, f.CameraRotation);
            w.WriteStartObject("camera");
            Vec(w, "position", M(f.CameraPosition));
            Vec(w, "target", M(f.CameraPosition + forward));
            Vec(w, "up", M(up));
            w.WriteNumber("fovY", f.FieldOfView);
            w.WriteNumber("near", f.Near);
            // With fog on, the far plane comes in to 5% past the fog's end: a far of 1000 with fog
            // ending at 200 gives 210, while a far of 150 stays.
            w.WriteNumber("far", f.Fog ? MathF.Min(f.Far, f.FogEnd * 1.05f) : f.Far);
            w.WriteEndObject();
            w.WriteStartObject("light");
            Vec(w, "direction", M(f.LightDirection));
            // Without a light the colour is black, so the fields are there either way and the
            // light adds nothing.
            Vec(w, "color", f.HasLight ? f.LightColor * f.LightIntensity : Vector3.Zero);
            w.WriteBoolean("shadows", f.HasLight && f.Shadows);
            w.WriteNumber("shadowStrength", f.ShadowStrength);
            w.WriteNumber("shadowMapSize", _shadowMapSize);
            w.WriteNumber("shadowExtent", _shadowExtent);
            Vec(w, "shadowCenter", M(_shadowCenter));
            Vec(w, "shadowUp", M(_shadowUp));
            w.WriteEndObject();
            Vec(w, "ambientSky", f.AmbientSky * f.AmbientIntensity);
            Vec(w, "ambientGround", f.AmbientGround * f.AmbientIntensity);
            Vec(w, "fogColor", f.FogColor);
            // Fog switched off is written as a range very far out, with start and end still apart,
            // so a reader needs no separate flag.
            w.WriteNumber("fogStart", f.Fog ? f.FogStart : 1e6f);
            w.WriteNumber("fogEnd", f.Fog ? f.FogEnd : 2e6f);
            Vec(w, "skyTop", f.SkyTop);
            Vec(w, "skyHorizon", f.SkyHorizon);
        }
        w.WriteStartArray("meshes");
        for (int i = 0; i < _meshes.Count; i++)
        {
            var m = _meshes[i];
            w.WriteStartObject();
            w.WriteString("name", m.Name);
            w.WriteStartArray("positions");
            // Vertices and normals stay in the mesh's own unmirrored space. The instance matrices
            // already carry the mirror, and flipping here too would apply it twice.
            foreach (var v in m.Vertices) { w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); }
            w.WriteEndArray();
            w.WriteStartArray("normals");
            foreach (var v in m.Normals) { w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); }
            w.WriteEndArray();
            w.WriteStartArray("colors");
            // A mesh without colours gets an empty array, not a missing one.
            if (m.Colors is { } colors)
                foreach (var c in colors) { w.WriteNumberValue(B(c.R)); w.WriteNumberValue(B(c.G)); w.WriteNumberValue(B(c.B)); w.WriteNumberValue(B(c.A)); }
            w.WriteEndArray();
            // Clockwise-front meshes swap two corners so every triangle faces the viewer counter-clockwise after the mirror.
            bool swap = _meshClockwise[i];
            w.WriteStartArray("indices");
            var idx = m.Indices;
            // Only whole triangles are written: 8 indices give two, and the last two are dropped.
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                w.WriteNumberValue(idx[t]);
                // World and camera are mirrored together, so a triangle keeps its winding on
                // screen; that is why only clockwise-front meshes need the swap, 0, 1, 2 becoming
                // 0, 2, 1.
                w.WriteNumberValue(swap ? idx[t + 2] : idx[t + 1]);
                w.WriteNumberValue(swap ? idx[t + 1] : idx[t + 2]);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("main");
        foreach (var (mesh, transparent, items) in _main)
        {
            w.WriteStartObject();
            w.WriteNumber("mesh", mesh);
            w.WriteBoolean("transparent", transparent);
            w.WriteStartArray("instances");
            foreach (var (m, c) in items)
            {
                w.WriteStartObject();
                Mat(w, "m", m);
                w.WriteStartArray("c"); w.WriteNumberValue(c.X); w.WriteNumberValue(c.Y); w.WriteNumberValue(c.Z); w.WriteNumberValue(c.W); w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("shadow");
        foreach (var (mesh, count, items) in _shadow)
        {
            w.WriteStartObject();
            w.WriteNumber("mesh", mesh);
            w.WriteNumber("indexCount", count);
            w.WriteStartArray("instances");
            foreach (var m in items) { w.WriteStartObject(); Mat(w, "m", m); w.WriteEndObject(); }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("particles");
        foreach (var (p, size, c) in _particles)
        {
            w.WriteStartObject();
            Vec(w, "p", p);
            w.WriteNumber("size", size);
            w.WriteStartArray("c"); w.WriteNumberValue(c.X); w.WriteNumberValue(c.Y); w.WriteNumberValue(c.Z); w.WriteNumberValue(c.W); w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("trailQuads");
        foreach (var q in _trailQuads)
        {
            w.WriteStartArray();
            // Four corners in the order given, as 12 numbers in a row.
            foreach (var p in q) { w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y); w.WriteNumberValue(p.Z); }
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartArray("images");
        foreach (var (min, max, c, radius, sprite) in _images)
        {
            w.WriteStartObject();
            // Corners become a position and a size: (10, 20) to (110, 50) is written as x 10, y
            // 20, w 100, h 30.
            w.WriteNumber("x", min.X); w.WriteNumber("y", min.Y); w.WriteNumber("w", max.X - min.X); w.WriteNumber("h", max.Y - min.Y);
            w.WriteNumber("radius", radius);
            w.WriteString("sprite", sprite ?? "rect");
            w.WriteStartArray("c"); w.WriteNumberValue(c.X); w.WriteNumberValue(c.Y); w.WriteNumberValue(c.Z); w.WriteNumberValue(c.W); w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("texts");
        foreach (var (text, pos, size, c, outline) in _texts)
        {
            w.WriteStartObject();
            w.WriteString("text", text);
            w.WriteNumber("x", pos.X); w.WriteNumber("y", pos.Y); w.WriteNumber("size", size);
            w.WriteBoolean("outline", outline);
            w.WriteStartArray("c"); w.WriteNumberValue(c.X); w.WriteNumberValue(c.Y); w.WriteNumberValue(c.Z); w.WriteNumberValue(c.W); w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Turns a 0..1 channel into a byte value, clamping what lies outside: 0.5 gives 128 and 1.2
    /// gives 255. Only mesh colours pass through here; instance, particle and UI colours are
    /// written as floats.
    /// </summary>
    private static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Vec(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray();
    }

    /// <summary>
    /// Written row by row, so the translation lands in the 13th to 15th numbers. A reader expecting
    /// column vectors stored by column can take the 16 numbers unchanged.
    /// </summary>
    private static void Mat(Utf8JsonWriter w, string name, Matrix4x4 m)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(m.M11); w.WriteNumberValue(m.M12); w.WriteNumberValue(m.M13); w.WriteNumberValue(m.M14);
        w.WriteNumberValue(m.M21); w.WriteNumberValue(m.M22); w.WriteNumberValue(m.M23); w.WriteNumberValue(m.M24);
        w.WriteNumberValue(m.M31); w.WriteNumberValue(m.M32); w.WriteNumberValue(m.M33); w.WriteNumberValue(m.M34);
        w.WriteNumberValue(m.M41); w.WriteNumberValue(m.M42); w.WriteNumberValue(m.M43); w.WriteNumberValue(m.M44);
        w.WriteEndArray();
    }
}
