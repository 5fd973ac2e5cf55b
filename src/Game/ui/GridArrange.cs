namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;

/// <summary>
/// Places its active children in a grid centred in its rectangle, in child order: <see cref="columns"/> to a row
/// (<see cref="wideColumns"/> on a wide window), each cell <see cref="pitch"/> from the next; a grid that would
/// overflow the rectangle closes up to fit it (its outer cells on the edges). A new child takes the next cell, so a row or a column of buttons
/// grows by one without any other change. With a cell size, it sizes the children too; with
/// <see cref="keepSlots"/>, hidden children keep their cells (a list whose empty lines stay in place); with
/// <see cref="byColumn"/>, the cells fill down each column before the next.
/// </summary>
public class GridArrange : Component
{
    public int columns = 1;
    public int wideColumns;
    public Vector2 pitch = new(200f, 200f);
    /// <summary>The pitch on a wide window (zero: the same as <see cref="pitch"/>).</summary>
    public Vector2 widePitch;
    /// <summary>The children's size, tall and wide (zero: left as they are).</summary>
    public Vector2 cell, wideCell;
    public bool keepSlots, byColumn;

    RectTransform? _rect;
    Canvas? _canvas;
    readonly List<RectTransform> _items = new();
    int _arranged = -1;
    bool _arrangedWide;
    Vector2 _arrangedSize;

    protected override void Created()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        Arrange();
    }

    // Late, after the shape layouts of this frame: only a change of the children, the shape or the size re-arranges.
    protected override void LateUpdate() => Arrange();

    bool Takes(SceneObject child) => (keepSlots || child.ActiveSelf) && child.GetComponent<RectTransform>() != null;

    /// <summary>Places the children now (a screen that shows or hides one calls it to avoid a frame's wait).</summary>
    public void Arrange()
    {
        if (_rect is null) return;
        bool wide = ShapeLayout.Wide(_canvas, World.Screen.Width, World.Screen.Height);
        var size = World.Ui.TryGetRect(SceneObject, out var r) ? r.Size : _rect.SizeDelta;
        int count = 0;
        // Indexed, not enumerated through the list's interface: this runs every frame and must not allocate.
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Takes(Transform.GetChild(i).SceneObject)) count++;
        if (count == _arranged && wide == _arrangedWide && size == _arrangedSize) return;
        _arranged = count;
        _arrangedWide = wide;
        _arrangedSize = size;

        _items.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject is var child && Takes(child)) _items.Add(child.GetComponent<RectTransform>()!);
        if (count == 0) return;
        int perRow = Math.Max(1, Math.Min(count, wide && wideColumns > 0 ? wideColumns : columns));
        int rows = (count + perRow - 1) / perRow;
        var step = wide && widePitch != Vector2.Zero ? widePitch : pitch;
        var itemSize = wide && wideCell != Vector2.Zero ? wideCell : cell;
        // Close up so that the outer cells end on the rectangle's edges.
        var extent = itemSize != Vector2.Zero ? itemSize : _items[0].SizeDelta;
        if (perRow > 1) step.X = MathF.Min(step.X, (size.X - extent.X) / (perRow - 1));
        if (rows > 1) step.Y = MathF.Min(step.Y, (size.Y - extent.Y) / (rows - 1));
        for (int i = 0; i < _items.Count; i++)
        {
            int row = byColumn ? i % rows : i / perRow, col = byColumn ? i / rows : i % perRow;
            int inRow = byColumn ? perRow : Math.Min(perRow, count - row * perRow);
            var rt = _items[i];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * step.X, ((rows - 1) * 0.5f - row) * step.Y);
            if (itemSize != Vector2.Zero) rt.SizeDelta = itemSize;
        }
    }
}
