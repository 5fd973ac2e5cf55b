using System.Numerics;

namespace Spindrome.Engine;

/// <summary>How a canvas fits its reference resolution to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scales by the side that keeps the whole reference rectangle on screen; the canvas grows along the
    /// other side, so anchored elements spread out but none leaves the screen or shrinks below its designed size.</summary>
    Expand,
    /// <summary>A log blend of matching the width and matching the height (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
}

/// <summary>Root of a screen overlay: scales its reference resolution to the window (by default by the side that
/// keeps every element on screen). A canvas may have a second, wide design: windows wider than
/// <see cref="WideAspect"/> then scale <see cref="WideReferenceResolution"/> instead, so a landscape layout keeps the
/// size its own design gives it rather than shrinking a portrait one into the window's height.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>The reference of the wide design, or null for one design at every shape.</summary>
    public Vector2? WideReferenceResolution { get; set; }
    /// <summary>Width over height beyond which a window gets the wide design.</summary>
    public float WideAspect { get; set; } = 1f;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;
    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height, in between a log blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Whether a screen of this size gets the wide design.</summary>
    public bool IsWide(int screenWidth, int screenHeight) =>
        WideReferenceResolution.HasValue && screenWidth > WideAspect * Math.Max(1, screenHeight);

    /// <summary>The reference resolution a screen of this size is laid out in.</summary>
    public Vector2 ReferenceFor(int screenWidth, int screenHeight) =>
        IsWide(screenWidth, screenHeight) ? WideReferenceResolution!.Value : ReferenceResolution;

    /// <summary>Canvas units to pixels.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        var reference = ReferenceFor(screenWidth, screenHeight);
        float sx = Math.Max(1, screenWidth) / Math.Max(1f, reference.X);
        float sy = Math.Max(1, screenHeight) / Math.Max(1f, reference.Y);
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(sx, sy);
        return DMath.Pow(2f, MathX.Lerp(DMath.Log2(sx), DMath.Log2(sy), MatchWidthOrHeight));
    }

    /// <summary>The canvas's own size in canvas units for a screen size.</summary>
    public Vector2 Size(int screenWidth, int screenHeight)
    {
        float k = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(screenWidth / k, screenHeight / k);
    }

    protected override void Created() => World.Ui.Register(this);
    protected override void Destroyed() => World.Ui.Unregister(this);
}

/// <summary>A rectangle laid out in its parent rectangle by anchors, pivot, anchored position and size.
/// Scale and z rotation come from the object's transform.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors at one point of the parent, with a size.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; AnchoredPosition = position; SizeDelta = size; Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }
}

/// <summary>Horizontal alignment of a text in its rectangle.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    private string? _value = "";
    // Numbers set every frame (a score, a counter) are written here rather than into a new string each time.
    private char[]? _digits;
    private int _digitCount;
    private bool _fromDigits;

    /// <summary>The text; null (an absent text) shows as empty. After <see cref="SetNumber"/> it is made on first read.</summary>
    public string? Value
    {
        get
        {
            if (_fromDigits) { _value = new string(_digits!, 0, _digitCount); _fromDigits = false; }
            return _value;
        }
        set { _value = value; _fromDigits = false; }
    }

    /// <summary>What the label shows, without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => _fromDigits ? _digits.AsSpan(0, _digitCount) : _value.AsSpan();

    /// <summary>Shows a whole number in invariant digits, then an optional suffix ("12m"), allocating nothing once warm.</summary>
    public void SetNumber(long number, string? suffix = null)
    {
        int needed = 20 + (suffix?.Length ?? 0);
        if (_digits is null || _digits.Length < needed) _digits = new char[Math.Max(needed, 24)];
        number.TryFormat(_digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        suffix?.CopyTo(_digits.AsSpan(written));
        _digitCount = written + (suffix?.Length ?? 0);
        _fromDigits = true;
        _value = null;
    }
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Draws a soft dark outline so the text reads over the 3D scene.</summary>
    public bool Outline { get; set; } = true;
    /// <summary>The outline's width in canvas units; 0 keeps the thin default (a twentieth of the font size or so).
    /// The host caps it at what its glyph shapes carry, a little over a tenth of the font size.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>A rounded strip drawn behind each line, fitted to the line's width, so a small label reads over pale
    /// scenery; fully see-through (the default) draws none.</summary>
    public Color Backing { get; set; } = Color.Clear;
    /// <summary>Keeps the text on one line: a line wider than its rectangle is drawn smaller until it fits, instead of
    /// wrapping (a translation longer than the design's language).</summary>
    public bool ShrinkToFit { get; set; }
}

/// <summary>How an image's fill fraction cuts it.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>An image: a tinted rectangle, a rounded panel or a named vector sprite.</summary>
public sealed class Image : Component
{
    private float _fill = 1f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Name of a vector sprite the host draws ("play", "retry", "gear", "coin"...), or null for a plain shape.</summary>
    public string? Sprite { get; set; }
    /// <summary>Corner radius of a plain shape, in canvas units (0: square corners).</summary>
    public float CornerRadius { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Fraction shown, kept within 0..1.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Stops clicks from reaching buttons under it (a full-screen wipe, a modal panel).</summary>
    public bool BlocksInput { get; set; }
    /// <summary>Width in canvas units of a dark rim around a sprite, so a light icon reads on a light ground (0: none).</summary>
    public float Outline { get; set; }
}

/// <summary>A clickable control.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Handlers run in the order they were added.</summary>
    public void AddListener(Action handler) => _onClick.Add(handler);
    public void RemoveListener(Action handler) => _onClick.Remove(handler);

    /// <summary>Clicks the button as a tap would: nothing happens when it is not interactable or not active.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        foreach (var h in _onClick.ToArray()) h();
        return true;
    }
}

/// <summary>An on/off switch; its change event fires whenever the state changes, by a tap or by code.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;
    private readonly List<Action<bool>> _changed = new();
    private readonly List<Action> _clicked = new();
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            foreach (var h in _changed.ToArray()) h(value);
        }
    }

    /// <summary>Sets the state without firing the change event (scene set-up).</summary>
    public void SetWithoutNotify(bool on) => _isOn = on;
    public void AddListener(Action<bool> handler) => _changed.Add(handler);
    /// <summary>Handlers of taps only (a click sound), run after the change event; code setting the state does not call them.</summary>
    public void AddClickListener(Action handler) => _clicked.Add(handler);

    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        IsOn = !IsOn;
        foreach (var h in _clicked.ToArray()) h();
        return true;
    }
}

/// <summary>A laid-out rectangle: its size in its own units and the matrix from its own space (origin at the pivot)
/// to canvas space (origin at the canvas's bottom-left, y up).</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size, Matrix3x2 ToCanvas);

/// <summary>Layout and hit testing of the world's canvases, shared by the host's drawing and by tests.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, Component?> _pressed = new();

    internal UiSystem(World world) { _world = world; Focus = new UiFocus(world, this); }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Keyboard and gamepad focus over the canvases' buttons and toggles.</summary>
    public UiFocus Focus { get; }

    internal void Register(Canvas c) { _canvases.Add(c); _canvases.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder)); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out an object of a canvas. Returns false for an object outside any canvas or without a rectangle.</summary>
    public bool TryGetRect(SceneObject o, out UiRect rect)
    {
        rect = default;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null) return false;
        var canvas = o.GetComponentInParent<Canvas>();
        if (canvas is null) return false;
        var size = canvas.Size(_world.Screen.Width, _world.Screen.Height);
        rect = Layout(o, canvas, size);
        return true;
    }

    private static UiRect Layout(SceneObject o, Canvas canvas, Vector2 canvasSize)
    {
        if (o == canvas.SceneObject) return new UiRect(Vector2.Zero, canvasSize, Matrix3x2.Identity);
        var parent = o.Parent;
        UiRect p = parent is null ? new UiRect(Vector2.Zero, canvasSize, Matrix3x2.Identity) : Layout(parent, canvas, canvasSize);
        return Place(o, p);
    }

    /// <summary>An object's rectangle inside its parent's; an object without a rectangle of its own takes its parent's.</summary>
    internal static UiRect Place(SceneObject o, in UiRect p)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt is null) return p;
        var aMin = p.Min + rt.AnchorMin * p.Size;
        var aMax = p.Min + rt.AnchorMax * p.Size;
        var size = aMax - aMin + rt.SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
        var tr = o.Transform;
        var s = tr.LocalScale;
        float z = MathX.ToEuler(tr.LocalRotation).Z * MathX.Deg2Rad;
        var local = Matrix3x2.CreateScale(s.X, s.Y) * DMath.Rotation2D(z) * Matrix3x2.CreateTranslation(pivotPos);
        return new UiRect(-rt.Pivot * size, size, local * p.ToCanvas);
    }

    /// <summary>The canvas containing the object, or null.</summary>
    public static Canvas? CanvasOf(SceneObject o) => o.GetComponentInParent<Canvas>();

    /// <summary>Topmost active button or toggle under a screen position (pixels from the bottom-left), or null.</summary>
    public Component? HitTest(Vector2 screenPos)
    {
        Component? hit = null;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            float k = canvas.ScaleFactor(_world.Screen.Width, _world.Screen.Height);
            var size = canvas.Size(_world.Screen.Width, _world.Screen.Height);
            HitWalk(canvas.SceneObject, canvas, size, screenPos / k, ref hit);
        }
        return hit;
    }

    private void HitWalk(SceneObject o, Canvas canvas, Vector2 canvasSize, Vector2 p, ref Component? hit)
    {
        if (!o.ActiveInHierarchy) return;
        var clickable = (Component?)o.GetComponent<Button>() ?? o.GetComponent<Toggle>();
        var blocker = o.GetComponent<Image>();
        if (clickable != null || (blocker != null && blocker.BlocksInput && blocker.Color.A > 0.01f))
        {
            var r = Layout(o, canvas, canvasSize);
            if (Contains(r, p)) hit = clickable ?? blocker;
        }
        foreach (var c in o.Transform.Children) HitWalk(c.SceneObject, canvas, canvasSize, p, ref hit);
    }

    private static bool Contains(UiRect r, Vector2 p)
    {
        if (!Matrix3x2.Invert(r.ToCanvas, out var inv)) return false;
        var q = Vector2.Transform(p, inv);
        return q.X >= r.Min.X && q.Y >= r.Min.Y && q.X <= r.Min.X + r.Size.X && q.Y <= r.Min.Y + r.Size.Y;
    }

    /// <summary>Clicks whatever button or toggle is on top at a screen position; returns whether one took the click.</summary>
    public bool ClickAt(Vector2 screenPos) => HitTest(screenPos) switch
    {
        Button b => b.Click(),
        Toggle t => t.Click(),
        _ => false,
    };

    /// <summary>Screen position (pixels from bottom-left) of the centre of an object's rectangle.</summary>
    public Vector2 ScreenCenter(SceneObject o)
    {
        if (!TryGetRect(o, out var r)) return Vector2.Zero;
        var canvas = CanvasOf(o)!;
        float k = canvas.ScaleFactor(_world.Screen.Width, _world.Screen.Height);
        return Vector2.Transform(r.Min + r.Size * 0.5f, r.ToCanvas) * k;
    }

    /// <summary>Forgets the presses in progress and the keyboard focus, as a fresh world starts: a recorded run begins
    /// with none of the screen before it.</summary>
    public void ForgetInput()
    {
        _pressed.Clear();
        Focus.Reset();
    }

    // A touch clicks the control it began on when it ends over the same control.
    internal void ProcessTouches(Input input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                var hit = HitTest(t.Position);
                _pressed[t.FingerId] = hit is Button or Toggle ? hit : null;
            }
            else if (t.Phase == TouchPhase.Ended)
            {
                // Toggles too: a press that slides off a control cancels it.
                if (_pressed.TryGetValue(t.FingerId, out var c) && c != null && HitTest(t.Position) == c)
                {
                    if (c is Button b) b.Click();
                    else if (c is Toggle tg) tg.Click();
                }
                _pressed.Remove(t.FingerId);
            }
        }
    }
}
