using System.Numerics;
using Spindrome.Engine;

/// <summary>Where a rectangle goes in a wide (landscape) window; null parts keep their portrait value, so a
/// property that tweens animate (a score's height, a button's scale) can be left to them.</summary>
public sealed record Placement(
    Vector2? AnchorMin = null, Vector2? AnchorMax = null, Vector2? Pivot = null,
    Vector2? Position = null, Vector2? Size = null, float? Scale = null)
{
    /// <summary>Anchored at one point of the parent.</summary>
    public static Placement At(Vector2 anchor, Vector2? position = null, float? scale = null, Vector2? pivot = null) =>
        new(anchor, anchor, pivot, position, null, scale);
}

/// <summary>
/// Moves its rectangle between the portrait design and a wide-window arrangement as the window's shape crosses
/// <see cref="wideAspect"/>. Portrait, square and tall windows keep the design as built (the canvas grows around it);
/// a landscape window has room beside the 3D view, and the wide placement uses it.
/// </summary>
public class ShapeLayout : Component
{
    /// <summary>Width over height from which a window counts as wide.</summary>
    public float wideAspect = 1.5f;
    public Placement wide = new();

    RectTransform? _rect;
    Placement? _portrait;
    bool? _isWide;

    public bool IsWide => _isWide == true;

    protected override void Created()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        Apply();
    }

    protected override void Update() => Apply();

    void Apply()
    {
        if (_rect is null) return;
        bool isWide = World.Screen.Width >= wideAspect * Math.Max(1, World.Screen.Height);
        if (_isWide == isWide) return;
        // The portrait values are the ones the scene was built with: remember them before the first move.
        _portrait ??= new Placement(_rect.AnchorMin, _rect.AnchorMax, _rect.Pivot, _rect.AnchoredPosition, _rect.SizeDelta,
            Transform.LocalScale.X);
        // Only what the wide placement names moves, both ways: the rest stays with whoever animates it.
        var w = wide;
        var from = _portrait;
        if (w.AnchorMin is { } amin) _rect.AnchorMin = isWide ? amin : from.AnchorMin!.Value;
        if (w.AnchorMax is { } amax) _rect.AnchorMax = isWide ? amax : from.AnchorMax!.Value;
        if (w.Pivot is { } pivot) _rect.Pivot = isWide ? pivot : from.Pivot!.Value;
        if (w.Position is { } pos) _rect.AnchoredPosition = isWide ? pos : from.Position!.Value;
        if (w.Size is { } size) _rect.SizeDelta = isWide ? size : from.Size!.Value;
        if (w.Scale is { } scale)
        {
            float k = isWide ? scale : from.Scale!.Value;
            Transform.LocalScale = new Vector3(k, k, 1f);
        }
        _isWide = isWide;
    }
}
