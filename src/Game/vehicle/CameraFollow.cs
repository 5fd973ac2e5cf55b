namespace Spindrome.Game.Vehicle;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Slides the player's camera sideways by a share of the car's offset from the road's middle, smoothed, so
/// the edges of the road come into view as the car heads for them instead of the car running off the picture. In
/// the power mode it follows more, the shield being wider than the car. It moves the camera by the change of its
/// own offset only, so the shakes (offsets of their own) combine with it.</summary>
public class CameraFollow : Component
{
    /// <summary>The car holder, whose offset within the block is followed.</summary>
    public Transform target = null!;
    public float fraction = LaneFraming.Follow;
    public float powerFraction = LaneFraming.PowerFollow;
    /// <summary>Time constant of the smoothing, in seconds: the camera covers most of a change in three of them.</summary>
    public float smoothing = 0.18f;

    PlayerController? _controller;
    float _offset;

    /// <summary>How far the camera stands beside its place, in the block's units.</summary>
    public float Offset => _offset;

    protected override void Created() => _controller = SceneObject.GetComponentInParent<PlayerController>();

    // Late, after the tweens have moved the car for this frame.
    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (target is null || dt <= 0f) return;
        float share = _controller is { invincible: true } ? powerFraction : fraction;
        float goal = share * target.LocalPosition.X;
        float next = _offset + (goal - _offset) * (1f - DMath.Exp(-dt / MathF.Max(1e-3f, smoothing)));
        Transform.LocalPosition += new Vector3(next - _offset, 0f, 0f);
        _offset = next;
    }
}

/// <summary>The numbers that keep the lane band in the player camera's view: the car and, in the power mode, its
/// shield, at full left or right, stay inside the picture with a margin, at any window shape.</summary>
public static class LaneFraming
{
    /// <summary>Shares of the car's offset the camera follows, driving and in the power mode.</summary>
    public const float Follow = 0.35f, PowerFollow = 0.6f;
    /// <summary>Share of the half picture kept clear beside the band at each side.</summary>
    public const float Margin = 0.06f;

    /// <summary>The tangent of the outer edge of an upright cylinder (or a sphere) of <paramref name="radius"/> whose
    /// axis stands <paramref name="x"/> to the side at <paramref name="depth"/> ahead: the plane through the
    /// camera's vertical axis that touches it.</summary>
    public static float OuterTangent(float x, float depth, float radius)
    {
        float d2 = depth * depth - radius * radius;
        if (d2 <= 1e-6f) return float.PositiveInfinity;
        return (x * depth + radius * MathF.Sqrt(x * x + d2)) / d2;
    }

    /// <summary>The horizontal view angle, in degrees, that shows the band: a car of <paramref name="carHalfWidth"/>
    /// and a shield of <paramref name="shieldRadius"/> at the steering <paramref name="limit"/>, less what the camera
    /// follows, at <paramref name="depth"/> ahead of the camera.</summary>
    public static float HorizontalFoV(float limit, float carHalfWidth, float shieldRadius, float depth)
    {
        float car = OuterTangent(limit * (1f - Follow), depth, carHalfWidth);
        float shield = OuterTangent(limit * (1f - PowerFollow), depth, shieldRadius);
        return 2f * DMath.Atan(MathF.Max(car, shield) / (1f - Margin)) * MathX.Rad2Deg;
    }
}
