/*
 * Flattens the world's visual components into plain per-frame data, so that drawing needs no
 * component access. Extract resets the reused frame, picks one camera, lets ReadPost, ReadLight
 * and ReadEnvironment fill the global settings, then appends an entry per usable mesh renderer,
 * particle and trail. Without an active camera it stops after the reset, so the draw lists stay
 * empty. The mesh cache is the only state held between calls; it turns a component's mesh into its
 * GPU mesh.
 */
using System.Numerics;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>Reads the world's visual components into a <see cref="RenderFrame"/> each frame (the renderer never touches the scene graph).</summary>
internal sealed class SceneExtractor
{
    private readonly MeshCache _meshes;

    public SceneExtractor(MeshCache meshes) { _meshes = meshes; }

    public void Extract(World world, RenderFrame frame, long frameNumber)
    {
        // Has to come first: it empties the lists and takes back the trail slots that AddTrail
        // hands out again below.
        frame.Clear();
        frame.ResolutionScale = world.Render.ResolutionScale;
        // Same rule as World.MainCamera, with an index loop so the frame allocates nothing.
        Camera? camera = null;
        var cameras = world.All<Camera>();
        // The >= lets the later camera win a tie: priorities 0, 5, 5 pick the third.
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled && (camera is null || cameras[i].Priority >= camera.Priority)) camera = cameras[i];
        if (camera is null) return;
        frame.HasCamera = true;
        var ct = camera.Transform;
        frame.CameraPosition = ct.Position;
        frame.CameraRotation = ct.Rotation;
        // These limits keep the projection valid: a field of view of 0 becomes 1 degree, and Near
        // 0 with Far 0 become 0.01 and 0.11, so the depth range is never empty.
        frame.FieldOfView = Math.Clamp(camera.FieldOfView, 1f, 170f);
        frame.Near = MathF.Max(0.01f, camera.Near);
        frame.Far = MathF.Max(frame.Near + 0.1f, camera.Far);

        ReadPost(world, camera, frame);
        ReadLight(world, frame);
        ReadEnvironment(world, frame);

        var renderers = world.All<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Mesh is null) continue;
            var gpu = _meshes.Get(r.Mesh);
            if (gpu is null) continue;
            // An opaque mesh gets alpha 1 whatever its colour says, and a transparent one never
            // casts a shadow even if its component asks for it.
            var c = r.Color;
            frame.Meshes.Add(new MeshDraw
            {
                Mesh = gpu,
                World = r.Transform.LocalToWorld,
                Color = new Vector4(c.R, c.G, c.B, r.Transparent ? c.A : 1f),
                Emission = MathF.Max(0f, r.Emission),
                CastShadows = r.CastShadows && !r.Transparent,
                Transparent = r.Transparent,
            });
        }

        var systems = world.All<ParticleSystem>();
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                // Skips particles that would leave no visible mark; 0.003 is below one step of an
                // 8-bit channel (1/255, about 0.0039).
                if (p.Size <= 0f || p.Color.A <= 0.003f) continue;
                frame.Particles.Add(new ParticleDraw { Position = p.Position, Size = p.Size, Color = new Vector4(p.Color.R, p.Color.G, p.Color.B, p.Color.A) });
            }
        }

        var trails = world.All<TrailRenderer>();
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            if (!tr.IsActiveAndEnabled || tr.PointCount < 2) continue;
            // A recycled slot has empty lists but still holds its former width, colour and ground
            // flag, so all three must be set here.
            var draw = frame.AddTrail();
            draw.Width = tr.Width;
            draw.Ground = tr.Alignment == TrailAlignment.Ground;
            draw.Color = new Vector4(tr.Color.R, tr.Color.G, tr.Color.B, tr.Color.A);
            for (int k = 0; k < tr.PointCount; k++)
            {
                draw.Points.Add(tr.GetPoint(k));
                draw.Ages.Add(tr.GetPointAge(k));
            }
            // The ribbon reaches the object itself while it emits.
            if (tr.Emitting)
            {
                // Points run oldest first, so the head goes last, and age 0 gives it full width
                // and alpha.
                draw.Points.Add(tr.Head);
                draw.Ages.Add(0f);
            }
        }
    }

    /// <summary>
    /// Uses the first enabled volume that has a profile and ignores the rest; volumes are not
    /// blended. An effect that is missing or inactive keeps the neutral value set by Clear.
    /// </summary>
    private static void ReadPost(World world, Camera camera, RenderFrame frame)
    {
        if (!camera.PostProcessing) return;
        var volumes = world.All<PostProcessVolume>();
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!v.IsActiveAndEnabled || v.Profile is null) continue;
            frame.PostProcessing = true;
            if (v.Profile.TryGet<ChromaticAberration>(out var ca) && ca.Active) frame.ChromaticAberration = Math.Clamp(ca.Intensity, 0f, 1f);
            if (v.Profile.TryGet<ColorAdjustments>(out var adj) && adj.Active)
            {
                var grade = adj.Grade;
                frame.HueShiftDegrees = grade.HueShift;
                // Saturation and contrast follow the editor convention: -100 none, 0 unchanged, +100 twice as much.
                frame.Saturation = 1f + Math.Clamp(grade.Saturation, -100f, 100f) / 100f;
                frame.Contrast = 1f + Math.Clamp(grade.Contrast, -100f, 100f) / 100f;
                frame.ColorFilter = new Vector3(grade.Filter.R, grade.Filter.G, grade.Filter.B);
                // Exposure counts in stops: +1 doubles the brightness, -1 halves it, and the clamp
                // limits the factor to 1/16..16.
                frame.Exposure = MathF.Pow(2f, Math.Clamp(grade.PostExposure, -4f, 4f));
            }
            return;
        }
    }

    /// <summary>
    /// Picks the enabled light with the highest intensity; the strict &gt; keeps the earlier one on
    /// a tie. With none, HasLight stays false as Clear left it.
    /// </summary>
    private static void ReadLight(World world, RenderFrame frame)
    {
        var lights = world.All<DirectionalLight>();
        DirectionalLight? best = null;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled && (best is null || lights[i].Intensity > best.Intensity)) best = lights[i];
        if (best is null) return;
        frame.HasLight = true;
        frame.LightDirection = best.Transform.Forward;
        frame.LightColor = new Vector3(best.Color.R, best.Color.G, best.Color.B);
        frame.LightIntensity = MathF.Max(0f, best.Intensity);
        frame.Shadows = best.Shadows == LightShadows.Hard;
        frame.ShadowStrength = best.ShadowStrength;
    }

    /// <summary>
    /// Searches from the end, so the last enabled environment wins. With none, the frame keeps the
    /// sky, fog and ambient values it already holds.
    /// </summary>
    private static void ReadEnvironment(World world, RenderFrame frame)
    {
        var envs = world.All<SceneEnvironment>();
        SceneEnvironment? env = null;
        for (int i = envs.Count - 1; i >= 0 && env is null; i--)
            if (envs[i].IsActiveAndEnabled) env = envs[i];
        if (env is null) return;
        frame.SkyTop = V(env.SkyTop);
        frame.SkyHorizon = V(env.SkyHorizon);
        frame.FogColor = V(env.FogColor);
        frame.SkyBottom = V(env.FogColor) * 0.92f;
        // An empty or reversed fog range turns fog off.
        frame.Fog = env.FogEnd > env.FogStart;
        frame.FogStart = env.FogStart;
        frame.FogEnd = env.FogEnd;
        // A hemisphere around the ambient colour: brighter and bluer from above, darker and warmer from below.
        var a = V(env.Ambient);
        // For a channel with ambient 0.4 and sky top 0.9, the upper light is 0.4 * 1.25 + 0.9 *
        // 0.15 = 0.635. The intensity becomes 1 because the two colours already carry the
        // brightness.
        frame.AmbientSky = a * 1.25f + V(env.SkyTop) * 0.15f;
        frame.AmbientGround = a * new Vector3(0.75f, 0.68f, 0.6f);
        frame.AmbientIntensity = 1f;
    }

    private static Vector3 V(Color c) => new(c.R, c.G, c.B);
}
