/*
 * Turns one RenderFrame into OpenGL draw calls through raylib's low-level layer. Render culls the
 * meshes into sorted 64-bit keys, one range each for opaque meshes, transparent meshes and shadow
 * casters, and uploads one instance per key in the same order, so a key's slot is also its
 * instance number. The passes then run in a fixed order: shadow map, opaque groups, sky,
 * transparent meshes, trails and particles. The key array, frustum planes and instance buffer are
 * shared by these steps and overwritten each frame. Mesh ids live longer, until Forget releases
 * them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>Draws a <see cref="RenderFrame"/>: sky gradient, shadow map, lit instanced meshes with fog, particles and trails.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Fitted to the view, 1024 texels give about 3 cm near the car; the map is cleared every frame, so size costs.
    private const int ShadowMapSize = 1024;
    /// <summary>Shadows reach this far from the camera, fading out over the last <see cref="ShadowFade"/>.</summary>
    private const float ShadowDistance = 55f, ShadowFade = 10f;
    /// <summary>The shadow map covers what the camera sees between these heights (where the shadows fall); above, all is lit.</summary>
    private const float ShadowFloor = -0.5f, ShadowCeiling = 8f;
    /// <summary>How far toward the light casters outside the view still throw their shadow into it.</summary>
    private const float CasterReach = 30f;

    /// <summary>
    /// The lit shader exists twice, with and without shadow lookup, so frames without shadows skip
    /// that cost; _depth fills the shadow map.
    /// </summary>
    private readonly Shader _litShadowed, _litPlain, _depth;
    private readonly LitLocations _shadowedLoc, _plainLoc;
    private readonly int _depthLightVp;
    private readonly uint _shadowFbo, _shadowDepth;
    private readonly bool _shadowsAvailable;
    private readonly Texture2D _softDot;

    /// <summary>
    /// The GPU buffer and its native staging copy always have the same capacity, counted in
    /// instances; EnsureInstanceCapacity replaces both together.
    /// </summary>
    private uint _instanceVbo;
    private int _instanceCapacity;
    private float* _instances;
    /// <summary>
    /// Sort keys of the current frame: opaque first, then transparent, then shadow casters. The low
    /// 20 bits of each are an index into frame.Meshes.
    /// </summary>
    private long[] _keys = new long[1024];
    /// <summary>
    /// One key per opaque group: nearest distance from bit 40, first slot from bit 20, length in
    /// the low 20 bits.
    /// </summary>
    private long[] _groupKeys = new long[256];
    private readonly Vector3[] _skyGrid = new Vector3[(SkyCols + 1) * (SkyRows + 1)];
    private const int SkyCols = 6, SkyRows = 24;
    /// <summary>
    /// Planes of whichever frustum is being culled: the camera's first, then the light's. Cull
    /// reads them implicitly, so they must be set before it is called.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];
    /// <summary>
    /// Maps the id stored in a sort key back to its mesh. Released ids go to _freeIds and are
    /// handed out again before _nextId grows.
    /// </summary>
    private GpuMesh?[] _meshById = new GpuMesh?[256];
    private readonly Stack<int> _freeIds = new();
    private int _nextId;
    private FrameLoad _load;

    /// <summary>Counts from the last frame, for the stats report.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastVisibleMeshes { get; private set; }
    public int LastShadowCasters { get; private set; }
    /// <summary>Draw calls, instances and triangles of the last frame's scene and shadow passes.</summary>
    public FrameLoad LastLoad => _load;
    /// <summary>Set for one frame to write down what it draws.</summary>
    public FrameRecording? Recording { get; set; }

    private struct LitLocations
    {
        public int ViewProj, LightViewProj, NormalOffset, LightDir, LightColor, SkyColor, GroundColor, Ambient,
            CameraPos, CameraForward, Ranges, FogColor, ShadowMap, ShadowStrength;
    }

    /// <summary>
    /// Needs a live OpenGL context. A failure here does not throw: shader trouble is logged, and
    /// trouble with the shadow map turns shadows off for the renderer's lifetime.
    /// </summary>
    public SceneRenderer(Log log)
    {
        _litShadowed = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(shadows: true));
        _litPlain = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(shadows: false));
        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _shadowedLoc = Locations(_litShadowed);
        _plainLoc = Locations(_litPlain);
        _depthLightVp = Raylib_cs.Raylib.GetShaderLocation(_depth, "lightViewProj");
        // raylib returns its default shader when compilation fails, so a matching id reveals the
        // failure.
        uint fallback = Rlgl.GetShaderIdDefault();
        if (_litShadowed.Id == fallback || _litPlain.Id == fallback || _depth.Id == fallback)
            log.Error("render: the lighting shaders did not compile; meshes will not draw correctly");

        // Depth-only framebuffer for the shadow map, read back through hardware comparison.
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = GlDirect.CreateDepth16(ShadowMapSize, ShadowMapSize);
        // If the 16-bit depth texture cannot be created, raylib's own depth texture takes its
        // place.
        if (_shadowDepth == 0) _shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowsAvailable = Rlgl.FramebufferComplete(_shadowFbo);
        if (!_shadowsAvailable) log.Warn("render: the shadow-map framebuffer is incomplete on this GPU; shadows are off");
        else if (!GlDirect.MakeShadowMap(_shadowDepth))
        {
            _shadowsAvailable = false;
            log.Warn("render: depth comparison cannot be switched on (no OpenGL library found by name); shadows are off");
        }

        // The particle sprite is a white dot whose alpha fades outward, so the vertex colour alone
        // tints it. The CPU image is freed once uploaded.
        var dot = Raylib_cs.Raylib.GenImageGradientRadial(64, 64, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softDot = Raylib_cs.Raylib.LoadTextureFromImage(dot);
        Raylib_cs.Raylib.UnloadImage(dot);
        Raylib_cs.Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);

        EnsureInstanceCapacity(2048);
    }

    /// <summary>
    /// A uniform the compiled shader lacks gets location -1, and OpenGL ignores writes to it, so
    /// SetLitUniforms can fill both lit shaders the same way.
    /// </summary>
    private static LitLocations Locations(Shader s)
    {
        int L(string name) => Raylib_cs.Raylib.GetShaderLocation(s, name);
        return new LitLocations
        {
            ViewProj = L("viewProj"), LightViewProj = L("lightViewProj"), NormalOffset = L("normalOffset"),
            LightDir = L("lightDir"), LightColor = L("lightColor"), SkyColor = L("skyColor"), GroundColor = L("groundColor"),
            Ambient = L("ambient"), CameraPos = L("cameraPos"), CameraForward = L("cameraForward"), Ranges = L("ranges"), FogColor = L("fogColor"),
            ShadowMap = L("shadowMap"), ShadowStrength = L("shadowStrength"),
        };
    }

    /// <summary>
    /// Renders the frame into <paramref name="target"/>, or into the window's back buffer (already begun) when it is null.
    /// </summary>
    public void Render(RenderFrame frame, RenderTexture2D? target, int w, int h, long frameNumber)
    {
        float aspect = w / (float)Math.Max(1, h);
        // Nothing is drawn beyond full fog, so the far plane moves in to just behind it: FogEnd
        // 140 gives 147. A nearer far plane also spends depth precision better. The next line
        // keeps it at least 1 beyond the near plane.
        float far = frame.Fog ? MathF.Min(frame.Far, frame.FogEnd * 1.05f) : frame.Far;
        far = MathF.Max(far, frame.Near + 1f);
        var view = GlMath.GameView(frame.CameraPosition, frame.CameraRotation);
        var proj = GlMath.Perspective(frame.FieldOfView * MathF.PI / 180f, aspect, frame.Near, far);
        var viewProj = view * proj;
        GlMath.FrustumPlanes(viewProj, _planes);

        bool shadows = frame.HasLight && frame.Shadows && _shadowsAvailable;
        // A near-zero direction cannot be normalized and would yield NaN, so the light then points
        // straight down.
        var lightDir = frame.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(frame.LightDirection) : -Vector3.UnitY;
        float texel = 0f;
        // The fit also returns the world size of one shadow texel, which scales the normal offset.
        // Shadows never need to reach past the far plane.
        var lightViewProj = shadows ? ShadowFit.LightViewProj(frame, aspect, MathF.Min(ShadowDistance, far), lightDir, ShadowMapSize,
            ShadowFloor, ShadowCeiling, CasterReach, out texel) : Matrix4x4.Identity;

        // Each call appends behind the previous range, so the start slot is the sum of the counts
        // before it. The camera passes must finish before the planes are replaced by the light's.
        int visible = Cull(frame, frameNumber, 0, Pass.Opaque);
        int transparent = Cull(frame, frameNumber, visible, Pass.Transparent);
        int casters = 0;
        if (shadows)
        {
            GlMath.FrustumPlanes(lightViewProj, _planes);
            casters = Cull(frame, frameNumber, visible + transparent, Pass.Shadow);
        }
        LastVisibleMeshes = visible + transparent;
        LastShadowCasters = casters;
        // One upload serves all passes; it needs the final keys, so it comes after all culling and
        // before the first draw.
        WriteInstances(frame, visible + transparent + casters);
        LastDrawCalls = 0;
        _load = default;
        Recording?.Scene(frame, w, h, ShadowMapSize, lightViewProj);

        // Runs before the target is bound, because it binds its own framebuffer and viewport and
        // leaves the default framebuffer bound.
        if (shadows) RenderShadowMap(frame, lightViewProj, visible + transparent, visible + transparent + casters);

        if (target is { } rt) Raylib_cs.Raylib.BeginTextureMode(rt);
        else Rlgl.Viewport(0, 0, w, h);
        // The sky fills every pixel the meshes leave, so only the depth needs clearing.
        if (!GlDirect.ClearDepth()) Raylib_cs.Raylib.ClearBackground(ToRaylib(frame.FogColor));

        // Flushes what raylib has batched so far; otherwise those vertices would be drawn later
        // under the state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var lit = shadows ? _litShadowed : _litPlain;
        var loc = shadows ? _shadowedLoc : _plainLoc;
        Rlgl.EnableShader(lit.Id);
        SetLitUniforms(frame, loc, viewProj, lightViewProj, lightDir, texel);
        if (shadows)
        {
            // The shadow map sits in texture unit 1 and the sampler is told so. Unit 0 is made
            // active again because raylib's batch binds its textures there.
            int unit = 1;
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowDepth);
            Rlgl.SetUniform(loc.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
        DrawGroupsFrontToBack(frame, visible);
        Rlgl.DisableShader();

        // The sky goes after the opaque meshes, at the far plane, so only the pixels nothing covers pay for it.
        DrawSky(frame, viewProj, w, h, lightDir);
        if (transparent > 0)
        {
            // Uniforms stay with the shader program and the shadow map is still bound to unit 1,
            // so nothing has to be set again after the sky.
            Rlgl.EnableShader(lit.Id);
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // One draw per mesh keeps the strict far-to-near order, which grouping by mesh would
            // break. These keys hold no mesh id, so the mesh comes from the item index. Depth
            // writes are off so that one see-through mesh does not hide another.
            for (int k = visible; k < visible + transparent; k++)
            {
                var mesh = frame.Meshes[(int)(_keys[k] & 0xFFFFF)].Mesh;
                Rlgl.SetCullFace(mesh.FrontClockwise ? 0 : 1);
                mesh.DrawInstanced(_instanceVbo, k, 1);
                Count(frame, mesh, k, 1, shadow: false, transparent: true);
            }
            Rlgl.DisableShader();
            Rlgl.EnableDepthMask();
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        // Restores back-face culling as the default, since the last mesh may have left it on front
        // faces.
        Rlgl.SetCullFace(1);
        DrawParticlesAndTrails(frame, view, proj);
        Rlgl.DisableDepthTest();
        if (target is not null) Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>
    /// Fills the uniforms of the lit shader, which must be the enabled one, with loc taken from
    /// that same shader.
    /// </summary>
    private void SetLitUniforms(RenderFrame frame, in LitLocations loc, in Matrix4x4 viewProj, in Matrix4x4 lightViewProj, Vector3 lightDir, float texel)
    {
        SetMatrix(loc.ViewProj, viewProj);
        SetMatrix(loc.LightViewProj, lightViewProj);
        // The offset is one and a half shadow texels in world units, so it follows the map's
        // resolution; without shadows it is 0.
        SetFloat(loc.NormalOffset, texel * 1.5f);
        SetVec3(loc.LightDir, lightDir);
        SetVec3(loc.LightColor, frame.HasLight ? frame.LightColor * frame.LightIntensity : Vector3.Zero);
        SetVec3(loc.SkyColor, frame.AmbientSky);
        SetVec3(loc.GroundColor, frame.AmbientGround);
        SetFloat(loc.Ambient, frame.AmbientIntensity);
        SetFloat(loc.ShadowStrength, Math.Clamp(frame.ShadowStrength, 0f, 1f));
        SetVec3(loc.CameraPos, frame.CameraPosition);
        SetVec3(loc.CameraForward, Vector3.Transform(Vector3.UnitZ, frame.CameraRotation));
        SetVec3(loc.FogColor, frame.FogColor);
        // Packs the fog start and the inverse of its length, so the shader can multiply instead of
        // divide: 40 to 140 gives (40, 0.01). The minimum length avoids division by zero, and
        // without fog the scale is 0.
        var fog = frame.Fog ? new Vector2(frame.FogStart, 1f / MathF.Max(frame.FogEnd - frame.FogStart, 0.001f)) : new Vector2(1e6f, 0f);
        var ranges = new Vector4(fog, ShadowDistance, 1f / ShadowFade);
        Rlgl.SetUniform(loc.Ranges, &ranges, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Draws the casters in key slots from..to (end excluded) into the depth map as seen from the
    /// light, one instanced call per mesh.
    /// </summary>
    private void RenderShadowMap(RenderFrame frame, in Matrix4x4 lightViewProj, int from, int to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The map keeps the faces turned away from the light: lit faces then sit well in front of what they are compared
        // with, so they never shadow themselves. The light's view is not mirrored, so the same cull face as the main pass
        // (which is) removes the faces that point at the light.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthLightVp, Matrix4x4.Transpose(lightViewProj));
        for (int k = from; k < to;)
        {
            // Keys are sorted by mesh id first, so equal ids are neighbours and the run k..end is
            // one group.
            int id = (int)(_keys[k] >> 36);
            int end = k + 1;
            while (end < to && (int)(_keys[end] >> 36) == id) end++;
            var mesh = _meshById[id]!;
            Rlgl.SetCullFace(mesh.FrontClockwise ? 0 : 1);
            mesh.DrawInstanced(_instanceVbo, k, end - k, castersOnly: true);
            Count(frame, mesh, k, end - k, shadow: true, transparent: false);
            k = end;
        }
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Draws the instanced groups nearest first, so the depth test spares the shading of what they hide.</summary>
    private void DrawGroupsFrontToBack(RenderFrame frame, int count)
    {
        // Finds the runs of equal mesh id, then sorts the runs by their nearest member. If mesh 2
        // fills slots 0..2 from distance 10 and mesh 5 has slot 3 at distance 2, slot 3 is drawn
        // first.
        int groups = 0;
        for (int k = 0; k < count;)
        {
            int id = (int)(_keys[k] >> 36);
            int end = k + 1;
            while (end < count && (int)(_keys[end] >> 36) == id) end++;
            if (groups >= _groupKeys.Length) Array.Resize(ref _groupKeys, _groupKeys.Length * 2);
            // The first key of a group holds its nearest distance.
            long nearest = (_keys[k] >> 20) & 0xFFFF;
            _groupKeys[groups++] = (nearest << 40) | ((long)k << 20) | (uint)(end - k);
            k = end;
        }
        _groupKeys.AsSpan(0, groups).Sort();
        for (int g = 0; g < groups; g++)
        {
            // Unpacks the run. The instances were uploaded in key order, so its first slot is also
            // the first instance to draw.
            int start = (int)((_groupKeys[g] >> 20) & 0xFFFFF), length = (int)(_groupKeys[g] & 0xFFFFF);
            var mesh = _meshById[(int)(_keys[start] >> 36)]!;
            // Mirroring z for OpenGL flips the winding: clockwise-front meshes cull OpenGL's front (counter-clockwise) faces.
            Rlgl.SetCullFace(mesh.FrontClockwise ? 0 : 1);
            mesh.DrawInstanced(_instanceVbo, start, length);
            Count(frame, mesh, start, length, shadow: false, transparent: false);
        }
    }

    /// <summary>
    /// Adds one draw call to the statistics and, while recording, copies the items behind it. The
    /// array is allocated only then, so normal frames stay free of it.
    /// </summary>
    private void Count(RenderFrame frame, GpuMesh mesh, int first, int count, bool shadow, bool transparent)
    {
        LastDrawCalls++;
        if (shadow) { _load.ShadowDrawCalls++; _load.ShadowInstances += count; _load.ShadowTriangles += (long)mesh.ShadowTriangleCount * count; }
        else { _load.DrawCalls++; _load.Instances += count; _load.Triangles += (long)mesh.TriangleCount * count; }
        if (Recording is null) return;
        var items = new MeshDraw[count];
        for (int i = 0; i < count; i++) items[i] = frame.Meshes[(int)(_keys[first + i] & 0xFFFFF)];
        if (shadow) Recording.ShadowDraw(mesh, mesh.ShadowTriangleCount * 3, items);
        else Recording.MainDraw(mesh, transparent, items);
    }

    /// <summary>A gradient by view elevation, coloured per vertex of a coarse screen grid (no per-pixel work).</summary>
    private void DrawSky(RenderFrame frame, in Matrix4x4 viewProj, int w, int h, Vector3 lightDir)
    {
        // The inverse takes screen corners back to world space, where each grid point becomes a
        // view direction.
        Matrix4x4.Invert(viewProj, out var inv);
        var cam = frame.CameraPosition;
        var sunColor = frame.HasLight ? frame.LightColor : Vector3.Zero;
        for (int j = 0; j <= SkyRows; j++)
            for (int i = 0; i <= SkyCols; i++)
            {
                // Row 0 is the top of the screen (y = +1), and z = 1 lies on the far plane.
                // Dividing by W below undoes the perspective before the camera position is
                // subtracted.
                var ndc = new Vector4(i / (float)SkyCols * 2f - 1f, 1f - j / (float)SkyRows * 2f, 1f, 1f);
                var p = Vector4.Transform(ndc, inv);
                var dir = Vector3.Normalize(new Vector3(p.X, p.Y, p.Z) / p.W - cam);
                _skyGrid[j * (SkyCols + 1) + i] = SkyColor(frame, dir, lightDir, sunColor);
            }
        // Flushes before and after the quads, since batched vertices use the depth and culling
        // state in force when the batch is drawn, not when they are added.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // Just in front of the far plane of raylib's 2D projection: passes only where the depth is still clear.
        const float z = -0.99999f;
        for (int j = 0; j < SkyRows; j++)
            for (int i = 0; i < SkyCols; i++)
            {
                float x0 = w * i / (float)SkyCols, x1 = w * (i + 1) / (float)SkyCols;
                float y0 = h * j / (float)SkyRows, y1 = h * (j + 1) / (float)SkyRows;
                // Neighbouring cells read the same grid entries, so the colours meet without
                // seams.
                SkyVertex(_skyGrid[j * (SkyCols + 1) + i], x0, y0, z);
                SkyVertex(_skyGrid[(j + 1) * (SkyCols + 1) + i], x0, y1, z);
                SkyVertex(_skyGrid[(j + 1) * (SkyCols + 1) + i + 1], x1, y1, z);
                SkyVertex(_skyGrid[j * (SkyCols + 1) + i + 1], x1, y0, z);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 SkyColor(RenderFrame frame, Vector3 dir, Vector3 lightDir, Vector3 sunColor)
    {
        // For a unit direction, Y is the sine of the elevation. The exponent 0.55 makes the top
        // colour rise quickly above the horizon: at 0.25 the mix is already about 0.47. Below, the
        // bottom colour is complete at -1/3.
        float elevation = dir.Y;
        var c = elevation >= 0
            ? Vector3.Lerp(frame.SkyHorizon, frame.SkyTop, MathF.Pow(Math.Clamp(elevation, 0f, 1f), 0.55f))
            : Vector3.Lerp(frame.SkyHorizon, frame.SkyBottom, Math.Clamp(-elevation * 3f, 0f, 1f));
        // A soft glow around the point the light comes from: 0.2 of the sun colour at its centre,
        // about 0.06 at 30 degrees away, and none on the opposite half of the sky.
        float sun = MathF.Max(Vector3.Dot(dir, -lightDir), 0f);
        return c + sunColor * (MathF.Pow(sun, 8f) * 0.2f);
    }

    private static void SkyVertex(Vector3 c, float x, float y, float z)
    {
        Rlgl.Color4f(c.X, c.Y, c.Z, 1f);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(x, y, z);
    }

    /// <summary>
    /// Appends sort keys for the items inside the current planes, from slot <paramref name="start"/>:
    /// mesh id, then distance (so each instanced group runs front to back), then item index.
    /// </summary>
    private enum Pass { Opaque, Transparent, Shadow }

    /// <summary>
    /// Writes the keys of one pass from slot start, sorts just that range and returns its length.
    /// Opaque and shadow keys hold the mesh id from bit 36, the distance in bits 20 to 35 and the
    /// item index below.
    /// </summary>
    private int Cull(RenderFrame frame, long frameNumber, int start, Pass pass)
    {
        bool cameraFrustum = pass != Pass.Shadow;
        var items = CollectionsMarshal.AsSpan(frame.Meshes);
        float maxDist = frame.Fog ? frame.FogEnd : frame.Far;
        var cam = frame.CameraPosition;
        int n = 0;
        // The index has 20 bits in the key, so items past 1,048,576 are not drawn.
        int limit = Math.Min(items.Length, 1 << 20);
        for (int i = 0; i < limit; i++)
        {
            ref var it = ref items[i];
            // Casters are tested against the light's planes alone, since a mesh outside the
            // camera's view can still throw a shadow into it.
            if (!cameraFrustum && (!it.CastShadows || it.Transparent || it.Mesh.ShadowTriangleCount == 0)) continue;
            if (it.Transparent != (pass == Pass.Transparent) && pass != Pass.Shadow) continue;
            var center = Vector3.Transform(it.Mesh.BoundsCenter, it.World);
            // The largest scale keeps the sphere around the whole mesh under uneven scaling; it
            // may keep a mesh that is out of view, but does not drop one for being stretched.
            float radius = it.Mesh.BoundsRadius * GlMath.MaxScale(it.World);
            float dist = Vector3.Distance(center, cam);
            // A mesh wholly beyond the fog's end, or the far distance without fog, is skipped even
            // when it is inside the frustum.
            if (cameraFrustum && dist - radius > maxDist) continue;
            if (!GlMath.SphereInside(_planes, center, radius)) continue;
            if (start + n >= _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
            // Distance in steps of 1/16, limited to 16 bits: 10 units give 160, and everything
            // from about 4096 units on shares the last value.
            long q = Math.Clamp((long)(dist * 16f), 0, 0xFFFF);
            // See-through meshes sort far to near on distance alone, so they blend over what is behind them.
            _keys[start + n] = pass == Pass.Transparent
                ? ((0xFFFFL - q) << 36) | (uint)i
                : ((long)MeshId(it.Mesh) << 36) | (q << 20) | (uint)i;
            // Only meshes that passed the tests are stamped, for the camera or the shadow pass.
            it.Mesh.LastUsedFrame = frameNumber;
            n++;
        }
        _keys.AsSpan(start, n).Sort();
        return n;
    }

    /// <summary>
    /// Gives a mesh a small id on first use and keeps it until Forget. Fresh ids grow by one, so
    /// doubling the table once is enough.
    /// </summary>
    private int MeshId(GpuMesh mesh)
    {
        if (mesh.RendererId >= 0) return mesh.RendererId;
        int id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        if (id >= _meshById.Length) Array.Resize(ref _meshById, _meshById.Length * 2);
        _meshById[id] = mesh;
        mesh.RendererId = id;
        return id;
    }

    /// <summary>Forgets a mesh that the cache released, so its id can be reused.</summary>
    public void Forget(GpuMesh mesh)
    {
        if (mesh.RendererId < 0) return;
        _meshById[mesh.RendererId] = null;
        _freeIds.Push(mesh.RendererId);
        mesh.RendererId = -1;
    }

    /// <summary>
    /// Copies the items in key order, 20 floats each: 16 for the matrix, 4 for the colour. That
    /// step must match GpuMesh.InstanceStride, which sizes the buffer and the upload.
    /// </summary>
    private void WriteInstances(RenderFrame frame, int count)
    {
        EnsureInstanceCapacity(count);
        var items = CollectionsMarshal.AsSpan(frame.Meshes);
        float* p = _instances;
        for (int k = 0; k < count; k++)
        {
            ref var it = ref items[(int)(_keys[k] & 0xFFFFF)];
            *(Matrix4x4*)p = it.World;
            // M14 is always 0 in an affine matrix; the shader reads the emission from it.
            p[3] = it.Emission;
            *(Vector4*)(p + 16) = it.Color;
            p += 20;
        }
        if (count > 0) Rlgl.UpdateVertexBuffer(_instanceVbo, _instances, count * GpuMesh.InstanceStride, 0);
    }

    private void DrawParticlesAndTrails(RenderFrame frame, in Matrix4x4 view, in Matrix4x4 proj)
    {
        if (frame.Particles.Count == 0 && frame.Trails.Count == 0) return;
        // The batch is drawn with the matrices current at the flush, so earlier vertices go out
        // before these change, and the new ones before they are popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        // Sprites and ribbons are still hidden by nearer meshes through the depth test, but write
        // no depth, so they do not cut holes in each other.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        // Billboard axes: the camera's right and up in game space.
        var right = Vector3.Transform(Vector3.UnitX, frame.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, frame.CameraRotation);
        var camPos = frame.CameraPosition;

        // Trails come first, so particles blend over them.
        if (frame.Trails.Count > 0)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            foreach (var trail in frame.Trails) EmitTrail(trail, camPos, Recording);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (frame.Particles.Count > 0)
        {
            Rlgl.SetTexture(_softDot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in CollectionsMarshal.AsSpan(frame.Particles))
            {
                // Half the size along each camera axis gives the four corners of a square facing
                // the camera.
                var r = right * (p.Size * 0.5f); var u = up * (p.Size * 0.5f);
                Recording?.Particle(p.Position, p.Size, p.Color);
                Rlgl.Color4f(p.Color.X, p.Color.Y, p.Color.Z, p.Color.W);
                Rlgl.Normal3f(0, 0, 1);
                Vert(p.Position - r + u, 0, 0);
                Vert(p.Position - r - u, 0, 1);
                Vert(p.Position + r - u, 1, 1);
                Vert(p.Position + r + u, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        // Pops in the reverse order of the pushes, then leaves the model-view mode selected.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Emits one quad between each pair of neighbouring points, so n points give n - 1 quads; fewer
    /// than two give none. The caller must have begun a quad batch.
    /// </summary>
    private static void EmitTrail(TrailDraw trail, Vector3 camPos, FrameRecording? recording)
    {
        var pts = CollectionsMarshal.AsSpan(trail.Points);
        if (pts.Length < 2) return;
        Vector3 prevL = default, prevR = default; float prevA = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            // The direction runs from the previous to the next point, which smooths the corners;
            // at the ends the point itself stands in for the missing neighbour.
            var a = pts[Math.Max(i - 1, 0)]; var b = pts[Math.Min(i + 1, pts.Length - 1)];
            var along = b - a;
            // A ground trail lies flat; the others turn their face to the camera.
            var toCam = trail.Ground ? Vector3.UnitY : camPos - pts[i];
            var side = Vector3.Cross(along, toCam);
            // The cross product vanishes when points coincide or the trail runs straight at the
            // camera; a fixed axis then avoids NaN.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
            // Older points are thinner and fainter.
            float t = i < trail.Ages.Count ? 1f - Math.Clamp(trail.Ages[i], 0f, 1f) : i / (float)(pts.Length - 1);
            // With width 0.4 and age 0.75, t is 0.25: the ribbon reaches 0.05 to each side and
            // keeps a quarter of its alpha.
            var half = side * (trail.Width * 0.5f * t);
            var l = pts[i] - half; var r = pts[i] + half;
            float alpha = trail.Color.W * t;
            if (i > 0)
            {
                recording?.TrailQuad(prevL, l, r, prevR);
                Rlgl.Color4f(trail.Color.X, trail.Color.Y, trail.Color.Z, prevA); Vert(prevL, 0, 0);
                Rlgl.Color4f(trail.Color.X, trail.Color.Y, trail.Color.Z, alpha); Vert(l, 0, 1);
                Rlgl.Color4f(trail.Color.X, trail.Color.Y, trail.Color.Z, alpha); Vert(r, 1, 1);
                Rlgl.Color4f(trail.Color.X, trail.Color.Y, trail.Color.Z, prevA); Vert(prevR, 1, 0);
            }
            // The next quad starts from exactly these edges, so the ribbon has no gaps; the first
            // point only fills them.
            prevL = l; prevR = r; prevA = alpha;
        }
    }

    private static void Vert(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Grows to the larger of the request and twice the old size: from 2048, asking for 3000 gives
    /// 4096 and 10000 gives 10000. Old contents are not copied, so it has to be called before
    /// instances are written.
    /// </summary>
    private void EnsureInstanceCapacity(int count)
    {
        if (count <= _instanceCapacity) return;
        int cap = Math.Max(count, _instanceCapacity * 2);
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = (float*)NativeMemory.Alloc((nuint)(cap * GpuMesh.InstanceStride));
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, cap * GpuMesh.InstanceStride, true);
        _instanceCapacity = cap;
    }

    /// <summary>
    /// The matrices here are row-vector, while raylib expects column-vector ones, hence the
    /// transpose.
    /// </summary>
    private static void SetMatrix(int loc, in Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 becomes 128, 1.2 becomes 255. Alpha is always
    /// opaque.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Vector3 c) =>
        new((byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255), (byte)255);

    /// <summary>
    /// Must run while the OpenGL context still exists. The native instance memory is not garbage
    /// collected, so it is freed here by hand.
    /// </summary>
    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(_litShadowed);
        Raylib_cs.Raylib.UnloadShader(_litPlain);
        Raylib_cs.Raylib.UnloadShader(_depth);
        Raylib_cs.Raylib.UnloadTexture(_softDot);
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowDepth);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = null;
    }
}
