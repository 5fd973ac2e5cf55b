namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Keeps a showcase in view whatever the window's shape: aims its camera and sets the field of view so a
/// sphere around the subject fills an area of the overlay (a rectangle the layout keeps free for it).</summary>
public class ShowcaseFraming : Component
{
    /// <summary>The subject: the centre and radius of a sphere that must stay in view.</summary>
    public Vector3 target;
    public float radius = 2f;
    /// <summary>The overlay's rectangle the subject is shown in; without one, the whole window.</summary>
    public SceneObject? area;
    /// <summary>Share of the area the sphere may fill.</summary>
    public float fill = 0.95f;

    Camera? _camera;

    protected override void Created() => Frame();
    protected override void LateUpdate() => Frame();

    public void Frame()
    {
        _camera ??= SceneObject.GetComponent<Camera>();
        if (_camera is null) return;
        int w = Math.Max(1, World.Screen.Width), h = Math.Max(1, World.Screen.Height);
        float aspect = w / (float)h;
        var (centre, share) = AreaOnScreen(w, h);
        var fill = share * this.fill;

        var tr = Transform;
        float distance = MathF.Max(0.01f, Vector3.Distance(tr.Position, target));
        float apparent = radius / distance;
        // Half the vertical view, as a tangent: enough for the sphere's height and for its width.
        float tanV = MathF.Max(apparent / MathF.Max(0.05f, fill.Y), apparent / MathF.Max(0.05f, fill.X * aspect));
        _camera.FieldOfView = 2f * DMath.Atan(tanV) * MathX.Rad2Deg;

        // Aim beside the subject so that it lands on the chosen point of the screen.
        tr.LookAt(target, Vector3.UnitY);
        float tanH = tanV * aspect;
        var aim = target
            - tr.Up * ((2f * centre.Y - 1f) * tanV * distance)
            - tr.Right * ((2f * centre.X - 1f) * tanH * distance);
        tr.LookAt(aim, Vector3.UnitY);
    }

    /// <summary>The area's centre and size as shares of the window (0..1, from the bottom-left).</summary>
    (Vector2 Centre, Vector2 Size) AreaOnScreen(int w, int h)
    {
        var full = (new Vector2(0.5f), Vector2.One);
        if (area is null || !World.Ui.TryGetRect(area, out var r)) return full;
        var canvas = UiSystem.CanvasOf(area);
        if (canvas is null) return full;
        float k = canvas.ScaleFactor(w, h);
        var a = Vector2.Transform(r.Min, r.ToCanvas) * k;
        var b = Vector2.Transform(r.Min + r.Size, r.ToCanvas) * k;
        var screen = new Vector2(w, h);
        var size = Vector2.Abs(b - a) / screen;
        if (size.X <= 0f || size.Y <= 0f) return full;
        return ((a + b) * 0.5f / screen, size);
    }
}
