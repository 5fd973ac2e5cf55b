using System.Numerics;

namespace Spindrome.Engine;

/// <summary>Draws a mesh with the object's transform, tinted by a colour.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Primitives.Cube;
    public Color Color { get; set; } = Color.White;
    public bool CastShadows { get; set; } = true;
    /// <summary>Adds light of its own (emissive look: force field, lamps).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn see-through with the colour's alpha (no shadow).</summary>
    public bool Transparent { get; set; }
}

/// <summary>The camera the host renders from: the active one with the highest priority.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 250f;
    /// <summary>Per-camera post-processing switch.</summary>
    public bool PostProcessing { get; set; }
    public int Priority { get; set; }

    /// <summary>Where a point lands on this camera's picture of the given aspect (width over height): -1..1 from the
    /// left to the right edge and from the bottom to the top one; null for a point not in front of the camera.</summary>
    public Vector2? ViewPoint(Vector3 world, float aspect)
    {
        var tr = Transform;
        var local = Vector3.Transform(world - tr.Position, Quaternion.Inverse(tr.Rotation));
        if (local.Z <= 1e-4f) return null;
        float tanY = DMath.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        return new Vector2(local.X / (local.Z * tanY * aspect), local.Y / (local.Z * tanY));
    }
}

/// <summary>Shadow mode of a light.</summary>
public enum LightShadows { None, Hard }

/// <summary>A sun: light along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Hard;
    public float ShadowStrength { get; set; } = 0.6f;
}

/// <summary>Sky, fog and ambient light of a scene; the most recently created active one is used.</summary>
public sealed class SceneEnvironment : Component
{
    public Color SkyTop { get; set; } = Color.Hex("#5aa9e6");
    public Color SkyHorizon { get; set; } = Color.Hex("#cfe8f7");
    public Color FogColor { get; set; } = Color.Hex("#cfe8f7");
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 90f;
    public Color Ambient { get; set; } = new(0.45f, 0.48f, 0.55f);
}

/// <summary>A post-processing effect.</summary>
public abstract class PostEffect
{
    public bool Active { get; set; } = true;
    /// <summary>This effect's own copy for a new instance of a volume (a memberwise copy unless a kind needs more).</summary>
    protected internal virtual PostEffect Copy() => (PostEffect)MemberwiseClone();
}

/// <summary>Colour fringes toward the screen's edges; intensity 0..1.</summary>
public sealed class ChromaticAberration : PostEffect
{
    public float Intensity { get; set; }
}

/// <summary>The colour grade the host applies: hue turn in degrees, saturation and contrast (-100..100, 0 leaves the
/// picture as it is), a multiplying colour filter, and an exposure change in stops.</summary>
public readonly record struct ColorGrade(float HueShift, float Saturation, Color Filter, float Contrast, float PostExposure)
{
    public static readonly ColorGrade Neutral = new(0f, 0f, Color.White, 0f, 0f);
}

/// <summary>Colour adjustments: a hue shift in degrees (-180..180), saturation and contrast (-100..100), a colour
/// filter and a post exposure in stops. The host applies <see cref="Grade"/>; a kind of adjustment may derive it
/// from its parameters in its own way.</summary>
public class ColorAdjustments : PostEffect
{
    public float HueShift { get; set; }
    public float Saturation { get; set; }
    public float Contrast { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
    public float PostExposure { get; set; }

    /// <summary>What the picture gets.</summary>
    public virtual ColorGrade Grade => new(HueShift, Saturation, ColorFilter, Contrast, PostExposure);
}

/// <summary>The effects of a post-processing volume. Each instantiated volume gets its own copy.</summary>
public sealed class PostProcessProfile : IInstanceCopy
{
    private readonly List<PostEffect> _effects = new();
    public IReadOnlyList<PostEffect> Effects => _effects;
    public T Add<T>(T effect) where T : PostEffect { _effects.Add(effect); return effect; }

    public bool TryGet<T>(out T effect) where T : PostEffect
    {
        foreach (var e in _effects) if (e is T t) { effect = t; return true; }
        effect = null!;
        return false;
    }

    public object CopyForInstance()
    {
        var p = new PostProcessProfile();
        foreach (var e in _effects) p._effects.Add(e.Copy());
        return p;
    }
}

/// <summary>Applies its profile to the picture when the main camera has post-processing on.</summary>
public sealed class PostProcessVolume : Component
{
    public PostProcessProfile Profile { get; set; } = new();
}

/// <summary>Plays trigger names; subclasses give them a look (a squash, a wobble).</summary>
public class Animator : Component
{
    private const int Remembered = 8;
    // The last few names in a ring made with the animator: setting a trigger in play allocates nothing.
    private readonly string?[] _recent = new string?[Remembered];
    private int _next, _count;

    /// <summary>The last few triggers set (up to eight), oldest first (for tests and diagnostics; reading makes a list).</summary>
    public IReadOnlyList<string> Triggers
    {
        get
        {
            var list = new List<string>(_count);
            for (int i = 0; i < _count; i++) list.Add(_recent[(_next - _count + i + Remembered) % Remembered]!);
            return list;
        }
    }

    public void SetTrigger(string name)
    {
        _recent[_next] = name;
        _next = (_next + 1) % Remembered;
        _count = Math.Min(_count + 1, Remembered);
        OnTrigger(name);
    }

    protected virtual void OnTrigger(string name) { }
}

/// <summary>Marker for mutable data that each instance of a template must own: instantiation calls this
/// instead of sharing the template's object.</summary>
public interface IInstanceCopy
{
    object CopyForInstance();
}
