namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Light rising from under the loot chest's lid while it shakes: a glowing seam, rays fanning up from it and
/// sparks, all growing over the shake (a glimmer at first, a blaze at the end); off again once the chest has burst.</summary>
public class ChestGlow : Component
{
    public MeshRenderer? seam;
    public Transform? rays;
    public ParticleSystem? sparks;
    public float sparksPerSecond = 45f;

    float _duration = 1f, _elapsed = -1f;

    /// <summary>How far the glow has grown, 0 to 1.</summary>
    public float Strength { get; private set; }

    public void Begin(float seconds)
    {
        _duration = MathF.Max(0.01f, seconds);
        _elapsed = 0f;
        sparks?.Play();
        Apply(0f);
    }

    public void End()
    {
        _elapsed = -1f;
        sparks?.Stop();
        Apply(0f);
    }

    protected override void Created() => Apply(0f);

    protected override void Update()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.DeltaTime;
        Apply(MathF.Min(1f, _elapsed / _duration));
    }

    void Apply(float k)
    {
        Strength = k;
        float blaze = k * k;
        if (seam != null)
        {
            seam.Color = seam.Color.WithAlpha(0.95f * MathF.Sqrt(k));
            seam.Emission = 0.6f + 2.4f * blaze;
        }
        if (rays != null) rays.LocalScale = new Vector3(0.5f + 0.5f * k, blaze, 0.5f + 0.5f * k);
        if (sparks != null) sparks.RatePerSecond = sparksPerSecond * blaze;
    }
}

/// <summary>Turns its object steadily about its own forward axis (a fan of rays facing the camera).</summary>
public class Spin : Component
{
    public float degreesPerSecond = 12f;

    protected override void Update() =>
        Transform.LocalRotation *= DMath.AxisAngle(Vector3.UnitZ, degreesPerSecond * Time.DeltaTime * MathX.Deg2Rad);
}
