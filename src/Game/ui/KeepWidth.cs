namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>Holds its camera's horizontal view angle whatever the window's shape, so the road's width stays in view.</summary>
public class KeepWidth : Component
{
    public float horizontalFoV = 20f;
    /// <summary>The least vertical angle: in a window wider than the scene was framed for, the view widens instead of
    /// cropping the top and bottom of the frame away (0 keeps the horizontal angle alone).</summary>
    public float minVerticalFoV;

    Camera? _camera;

    protected override void Created()
    {
        _camera = SceneObject.GetComponent<Camera>();
        Apply();
    }

    // Every frame, so a resized window takes effect at once.
    protected override void Update() => Apply();

    void Apply()
    {
        if (_camera is null) return;
        _camera.FieldOfView = MathF.Max(minVerticalFoV, VerticalFoV(horizontalFoV, World.Screen.Width, World.Screen.Height));
    }

    /// <summary>The vertical angle in degrees that shows <paramref name="horizontalFoV"/> degrees across a screen of this size.</summary>
    public static float VerticalFoV(float horizontalFoV, int width, int height) =>
        2f * DMath.Atan(DMath.Tan(horizontalFoV * 0.5f * MathF.PI / 180f) * Math.Max(1, height) / Math.Max(1, width)) * 180f / MathF.PI;

    /// <summary>The horizontal angle that a vertical angle shows across a screen of this size (the inverse).</summary>
    public static float HorizontalFoV(float verticalFoV, int width, int height) =>
        VerticalFoV(verticalFoV, Math.Max(1, height), Math.Max(1, width));
}
