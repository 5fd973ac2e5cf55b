namespace Spindrome.Game.Vehicle;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Keeps the force field alive while it is on: the shell turns slowly and breathes light, the rim swells
/// (always facing the camera's side) and the ring on the road pulses.</summary>
public class ForceFieldGlow : Component
{
    public MeshRenderer? shell;
    public MeshRenderer? halo;
    public MeshRenderer? ring;
    public float turnSpeed = 50f;

    private float _t;
    private float _shellEmission, _haloAlpha, _ringAlpha;

    protected override void Created()
    {
        _shellEmission = shell?.Emission ?? 0f;
        _haloAlpha = halo?.Color.A ?? 0f;
        _ringAlpha = ring?.Color.A ?? 0f;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _t += dt;
        float beat = DMath.Sin(_t * 9f);
        if (shell != null)
        {
            shell.Transform.LocalRotation = DMath.AxisAngle(Vector3.UnitY, _t * turnSpeed * MathX.Deg2Rad);
            shell.Emission = _shellEmission * (1f + 0.35f * beat);
        }
        if (halo != null)
        {
            // Its rim is baked for the camera's side of the car: it must not turn with the car or the shell.
            halo.Transform.Rotation = Quaternion.Identity;
            halo.Transform.LocalScale = new Vector3(1.08f + 0.04f * DMath.Sin(_t * 6f));
            halo.Color = halo.Color.WithAlpha(_haloAlpha * (0.8f + 0.3f * beat));
        }
        if (ring != null) ring.Color = ring.Color.WithAlpha(_ringAlpha * (0.75f + 0.25f * DMath.Sin(_t * 12f)));
    }
}
