namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Where a rectangle sits in its parent: anchors, pivot, anchored position, size and a uniform scale. A part
/// left null is not touched, so a property that tweens animate (a score's height, a button's scale) can be left to them.</summary>
public readonly record struct Placement(
    Vector2? AnchorMin = null, Vector2? AnchorMax = null, Vector2? Pivot = null,
    Vector2? Position = null, Vector2? Size = null, float? Scale = null)
{
    /// <summary>Anchored at one point of the parent with a size, centred on it unless a pivot is given.</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);

    /// <summary>Spanning the parent between two anchors, grown or shrunk by <paramref name="sizeDelta"/>.</summary>
    public static Placement Between(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null) =>
        new(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), position, sizeDelta);

    /// <summary>Sets the parts this placement names.</summary>
    public void ApplyTo(RectTransform rt)
    {
        if (AnchorMin is { } amin) rt.AnchorMin = amin;
        if (AnchorMax is { } amax) rt.AnchorMax = amax;
        if (Pivot is { } pivot) rt.Pivot = pivot;
        if (Position is { } position) rt.AnchoredPosition = position;
        if (Size is { } size) rt.SizeDelta = size;
        if (Scale is { } k) rt.Transform.LocalScale = new Vector3(k, k, 1f);
    }

    /// <summary>The rectangle's values for the parts this placement names (the rest left null).</summary>
    public Placement Of(RectTransform rt) => new(
        AnchorMin.HasValue ? rt.AnchorMin : null, AnchorMax.HasValue ? rt.AnchorMax : null, Pivot.HasValue ? rt.Pivot : null,
        Position.HasValue ? rt.AnchoredPosition : null, Size.HasValue ? rt.SizeDelta : null, Scale.HasValue ? rt.Transform.LocalScale.X : null);
}

/// <summary>
/// Moves its rectangle between the design it was built with (for tall windows) and a wide-window arrangement, and
/// follows the window when it is resized across the two. A window counts as wide when its canvas lays it out in
/// the canvas's wide design (on a canvas with one design only, when it is landscape).
/// </summary>
public class ShapeLayout : Component
{
    public Placement wide;

    RectTransform? _rect;
    Canvas? _canvas;
    Placement? _tall;
    bool? _isWide;

    public bool IsWide => _isWide == true;

    protected override void Created()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        Apply();
    }

    protected override void Update() => Apply();

    /// <summary>Whether a window of this size is wide for a layout on <paramref name="canvas"/>.</summary>
    public static bool Wide(Canvas? canvas, int width, int height) =>
        canvas?.WideReferenceResolution != null ? canvas.IsWide(width, height) : width > height;

    void Apply()
    {
        if (_rect is null) return;
        bool isWide = Wide(_canvas, World.Screen.Width, World.Screen.Height);
        if (_isWide == isWide) return;
        // The tall values are the ones the screen was built with: remembered before the first move. Only what the
        // wide placement names moves, both ways.
        _tall ??= wide.Of(_rect);
        (isWide ? wide : _tall.Value).ApplyTo(_rect);
        _isWide = isWide;
    }
}
