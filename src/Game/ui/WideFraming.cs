namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;

/// <summary>In a wide window (one the overlay lays out in its landscape design) the menus take the left side, so the
/// camera slides sideways to put its subject right of centre, beside them rather than behind them; any other window
/// keeps the authored framing.</summary>
public class WideFraming : Component
{
    /// <summary>How far right of centre the subject goes, as a fraction of the window's width.</summary>
    public float shift = 0.12f;
    /// <summary>Distance from the camera to the subject, in world units.</summary>
    public float distance = 8f;

    Camera? _camera;
    Vector3 _home;

    protected override void Created()
    {
        _camera = SceneObject.GetComponent<Camera>();
        _home = Transform.LocalPosition;
    }

    // Late, so the view angle of this frame (KeepWidth) is known.
    protected override void LateUpdate()
    {
        if (_camera is null) return;
        int w = World.Screen.Width, h = Math.Max(1, World.Screen.Height);
        float offset = 0f;
        if (w > UiKit.WideAspect * h)
        {
            float halfWidth = distance * DMath.Tan(KeepWidth.HorizontalFoV(_camera.FieldOfView, w, h) * 0.5f * MathX.Deg2Rad);
            offset = 2f * shift * halfWidth;
        }
        var right = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
        Transform.LocalPosition = _home - right * offset;
    }
}
