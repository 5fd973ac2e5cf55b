using System.Numerics;

namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>One mesh to draw this frame: the uploaded mesh, its world matrix (row-vector) and its colour.</summary>
internal struct MeshDraw
{
    public GpuMesh Mesh;
    public Matrix4x4 World;
    public Vector4 Color;
    public float Emission;
    public bool CastShadows;
    /// <summary>Blended with its colour's alpha after the opaque meshes, casting no shadow.</summary>
    public bool Transparent;
}

/// <summary>One camera-facing particle.</summary>
internal struct ParticleDraw
{
    public Vector3 Position;
    public float Size;
    public Vector4 Color;
}

/// <summary>A ribbon through recorded world points, oldest first, with each point's age (0 new .. 1 gone) tapering width and alpha.</summary>
internal sealed class TrailDraw
{
    public readonly List<Vector3> Points = new();
    public readonly List<float> Ages = new();
    public float Width;
    public Vector4 Color;
    /// <summary>Lies flat on the ground (skid marks) instead of turning toward the camera.</summary>
    public bool Ground;
}

/// <summary>Everything the scene renderer needs for one frame, gathered from the scene graph; reused frame to frame.</summary>
internal sealed class RenderFrame
{
    public bool HasCamera;
    public Vector3 CameraPosition;
    public Quaternion CameraRotation = Quaternion.Identity;
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;

    public bool PostProcessing;
    public float ChromaticAberration;
    public float HueShiftDegrees;
    /// <summary>Saturation multiplier of the post pass (1 = unchanged).</summary>
    public float Saturation = 1f;
    /// <summary>Contrast multiplier about mid grey, colour filter and exposure factor of the post pass (1 = unchanged).</summary>
    public float Contrast = 1f;
    public Vector3 ColorFilter = Vector3.One;
    public float Exposure = 1f;
    public float ResolutionScale = 1f;

    public bool HasLight;
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Vector3 LightColor = Vector3.One;
    public float LightIntensity = 1f;
    public bool Shadows;
    /// <summary>How much of the direct light a shadow takes away, 0..1.</summary>
    public float ShadowStrength = 0.6f;

    public Vector3 SkyTop = new(0.36f, 0.62f, 0.93f);
    public Vector3 SkyHorizon = new(0.80f, 0.90f, 0.98f);
    public Vector3 SkyBottom = new(0.72f, 0.80f, 0.86f);
    public Vector3 AmbientSky = new(0.70f, 0.80f, 1.00f);
    public Vector3 AmbientGround = new(0.45f, 0.40f, 0.35f);
    public float AmbientIntensity = 0.55f;
    public bool Fog = true;
    public Vector3 FogColor = new(0.80f, 0.90f, 0.98f);
    public float FogStart = 40f;
    public float FogEnd = 140f;

    public readonly List<MeshDraw> Meshes = new();
    public readonly List<ParticleDraw> Particles = new();
    public readonly List<TrailDraw> Trails = new();
    private readonly List<TrailDraw> _spareTrails = new();

    /// <summary>A cleared trail slot, recycled from earlier frames.</summary>
    public TrailDraw AddTrail()
    {
        TrailDraw t;
        if (_spareTrails.Count > 0) { t = _spareTrails[^1]; _spareTrails.RemoveAt(_spareTrails.Count - 1); }
        else t = new TrailDraw();
        t.Points.Clear();
        t.Ages.Clear();
        Trails.Add(t);
        return t;
    }

    public void Clear()
    {
        Meshes.Clear();
        Particles.Clear();
        _spareTrails.AddRange(Trails);
        Trails.Clear();
        HasCamera = false;
        HasLight = false;
        PostProcessing = false;
        ChromaticAberration = 0f;
        HueShiftDegrees = 0f;
        Saturation = Contrast = Exposure = 1f;
        ColorFilter = Vector3.One;
    }
}
