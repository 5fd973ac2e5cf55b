using System.Numerics;

namespace Spindrome.Engine;

/// <summary>Marks a screen's main control (Play, Retry, Resume ...): keyboard and gamepad focus starts there, so the
/// first confirm does the obvious thing. Of several that can take the focus, the highest priority wins.</summary>
public sealed class FocusDefault : Component
{
    public int Priority { get; set; }
}

/// <summary>Keys a screen keeps for its own shortcuts while its canvas is active: focus navigation leaves them alone
/// (a screen that browses with Left and Right moves the focus with Up, Down and Tab).</summary>
public sealed class FocusClaims : Component
{
    public string[] Keys { get; set; } = Array.Empty<string>();
}

/// <summary>A move of the focus.</summary>
public enum FocusMove { None, Up, Down, Left, Right, Next, Previous }

/// <summary>
/// Keyboard and gamepad focus over the world's buttons and toggles, worked out from their live rectangles each time,
/// so it follows any layout. A control can take the focus when it is active and interactable, in an active canvas, and
/// a click at its centre would reach it: whatever covers it (a modal panel's blocking image, the wipe) scopes the focus.
/// The directions go to the nearest control lying that way; Tab and Shift+Tab go in reading order. Confirm clicks the
/// focused control as a tap does. The ring shows once the keys navigate and hides when the mouse moves or clicks.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Hold a direction this long before it repeats, then repeat at this interval (real seconds).</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.09;
    /// <summary>Sideways offset counts this many times the distance along the direction.</summary>
    public const float SidewaysWeight = 2f;

    private static readonly string[] ConfirmKeys = { KeyNames.Enter, KeyNames.PadA, KeyNames.Space };

    private readonly World _world;
    private readonly UiSystem _ui;
    private readonly List<Item> _items = new();
    private readonly List<int> _focusable = new();
    private readonly List<int> _order = new();
    private readonly List<Component> _covered = new();
    private readonly Comparison<int> _byTop, _byReading;
    private bool _orderValid;
    private Component? _focused;
    private Vector2? _lastCentre;
    private bool _ring, _suspended;
    private FocusMove _repeating;
    private string? _repeatKey;
    private double _repeatAt;

    internal UiFocus(World world, UiSystem ui)
    {
        _world = world;
        _ui = ui;
        _byTop = (a, b) => _items[b].Max.Y.CompareTo(_items[a].Max.Y);
        _byReading = CompareReading;
        // A new scene is a new screen: its own default, not the nearest to a control of the last one.
        world.SceneLoaded += _ => Forget();
    }

    /// <summary>The focused button or toggle, or null.</summary>
    public Component? Focused => _focused;

    /// <summary>Whether the ring shows: the keys navigated since the mouse last moved or clicked, and nothing suspends it.</summary>
    public bool RingVisible => _ring && !_suspended && _focused != null;

    /// <summary>Set while the keys belong to something else (a run being driven): no navigation, no ring. Lifting it
    /// starts afresh on the screen's default.</summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            if (_suspended == value) return;
            _suspended = value;
            _repeating = FocusMove.None;
            Forget();
        }
    }

    /// <summary>Back to no focus, no ring and no key repeating, as a fresh world starts.</summary>
    internal void Reset()
    {
        _ring = false;
        _repeating = FocusMove.None;
        Forget();
    }

    private void Forget()
    {
        _focused = null;
        _lastCentre = null;
        _covered.Clear();
    }

    // ------------------------------------------------------------------ each frame

    internal void Step(Input input, double now)
    {
        // Keys that type into a text entry move nothing and click nothing.
        if (_suspended || input.TypingInto != null) return;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) _ring = false;
        if (input.MouseMoved) _ring = false;

        bool confirm = false;
        var move = ReadMove(input, now);
        if (move == FocusMove.None)
            foreach (var key in ConfirmKeys)
                if (input.GetKeyDown(key) && !Claimed(key)) { confirm = true; break; }
        if (!_ring && move == FocusMove.None && !confirm) return;

        Collect();
        if (_ring) Follow();
        if (confirm) Confirm();
        else if (move != FocusMove.None) Navigate(move);
    }

    private FocusMove ReadMove(Input input, double now)
    {
        var move = FocusMove.None;
        string? key = null;
        if (Pressed(input, KeyNames.Up)) (move, key) = (FocusMove.Up, KeyNames.Up);
        else if (Pressed(input, KeyNames.Down)) (move, key) = (FocusMove.Down, KeyNames.Down);
        else if (Pressed(input, KeyNames.Left)) (move, key) = (FocusMove.Left, KeyNames.Left);
        else if (Pressed(input, KeyNames.Right)) (move, key) = (FocusMove.Right, KeyNames.Right);
        else if (Pressed(input, KeyNames.Tab)) (move, key) = (FocusMove.Next, KeyNames.Tab);
        if (key != null)
        {
            _repeating = move;
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
        }
        else if (_repeating != FocusMove.None)
        {
            if (!input.GetKey(_repeatKey!) || Claimed(_repeatKey!)) _repeating = FocusMove.None;
            else if (now >= _repeatAt)
            {
                move = _repeating;
                _repeatAt = now + RepeatInterval;
            }
        }
        if (move == FocusMove.Next && input.GetKey(KeyNames.Shift)) move = FocusMove.Previous;
        return move;
    }

    private bool Pressed(Input input, string key) => input.GetKeyDown(key) && !Claimed(key);

    private bool Claimed(string key)
    {
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var claims = canvas.SceneObject.GetComponent<FocusClaims>();
            if (claims != null && Array.IndexOf(claims.Keys, key) >= 0) return true;
        }
        return false;
    }

    /// <summary>Keeps the focus on something that can take it: a control that went away hands it to the nearest one, a
    /// control covered by a panel to the panel's default (and gets it back when the panel goes).</summary>
    private void Follow()
    {
        int at = IndexOf(_focused);
        if (at >= 0)
        {
            _lastCentre = _items[at].Centre;
            return;
        }
        bool coveredNow = _focused != null && Covered(_focused);
        if (coveredNow) _covered.Add(_focused!);
        _focused = null;
        if (_focusable.Count == 0) return;
        // Back to what a closed panel covered, the innermost first.
        for (int i = _covered.Count - 1; i >= 0; i--)
        {
            var c = _covered[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !Interactable(c)) { _covered.RemoveAt(i); continue; }
            if (IndexOf(c) < 0) break;
            _covered.RemoveRange(i, _covered.Count - i);
            Focus(c);
            return;
        }
        int pick = coveredNow ? DefaultIndex() : -1;
        if (pick < 0) pick = Nearest();
        if (pick < 0) pick = DefaultIndex();
        if (pick < 0) pick = Order()[0];
        Focus(_items[pick].Control);
    }

    private void Confirm()
    {
        if (!_ring)
        {
            // Nothing shown: the screen's main control, or else show where the focus is before anything is clicked.
            int d = DefaultIndex();
            if (d >= 0)
            {
                Focus(_items[d].Control);
                Click(_focused!);
                return;
            }
            ShowRing();
            return;
        }
        if (_focused != null) Click(_focused);
    }

    private void Navigate(FocusMove move)
    {
        // The first key only shows where the focus is.
        if (!_ring) { ShowRing(); return; }
        int from = IndexOf(_focused);
        if (from < 0) return;
        int to = move switch
        {
            FocusMove.Next or FocusMove.Previous => Cycle(from, move == FocusMove.Next ? 1 : -1),
            _ => Toward(from, move),
        };
        if (to >= 0) Focus(_items[to].Control);
    }

    private void ShowRing()
    {
        if (_focusable.Count == 0) return;
        _ring = true;
        if (IndexOf(_focused) >= 0) return;
        int d = DefaultIndex();
        Focus(_items[d >= 0 ? d : Order()[0]].Control);
    }

    private void Focus(Component c)
    {
        _focused = c;
        int at = IndexOf(c);
        if (at >= 0) _lastCentre = _items[at].Centre;
    }

    private static void Click(Component c)
    {
        if (c is Button b) b.Click();
        else if (c is Toggle t) t.Click();
    }

    /// <summary>Still there and usable, with its centre on screen, but something drawn over it takes the taps.</summary>
    private bool Covered(Component c)
    {
        if (c.IsDestroyed || !c.IsActiveAndEnabled || !Interactable(c)) return false;
        int w = _world.Screen.Width, h = _world.Screen.Height;
        foreach (var item in _items)
            if (ReferenceEquals(item.Control, c))
                return item.Centre.X >= 0 && item.Centre.Y >= 0 && item.Centre.X <= w && item.Centre.Y <= h;
        return false;
    }

    private static bool Interactable(Component c) => c switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        _ => false,
    };

    // ------------------------------------------------------------------ choosing

    /// <summary>The nearest control lying wholly on that side of the focused one: distance along the direction plus a
    /// weighted sideways offset; ties go to the earlier in reading order.</summary>
    private int Toward(int from, FocusMove move)
    {
        var f = _items[from];
        int best = -1;
        float bestScore = float.MaxValue;
        int bestRank = int.MaxValue;
        foreach (int i in _focusable)
        {
            if (i == from) continue;
            var c = _items[i];
            // A little overlap is allowed, for outlines and a control turning as it pops in.
            float slackY = 0.25f * MathF.Min(f.Max.Y - f.Min.Y, c.Max.Y - c.Min.Y);
            float slackX = 0.25f * MathF.Min(f.Max.X - f.Min.X, c.Max.X - c.Min.X);
            float along, sideways;
            switch (move)
            {
                case FocusMove.Up:
                    if (c.Min.Y < f.Max.Y - slackY) continue;
                    along = c.Min.Y - f.Max.Y; sideways = c.Centre.X - f.Centre.X; break;
                case FocusMove.Down:
                    if (c.Max.Y > f.Min.Y + slackY) continue;
                    along = f.Min.Y - c.Max.Y; sideways = c.Centre.X - f.Centre.X; break;
                case FocusMove.Right:
                    if (c.Min.X < f.Max.X - slackX) continue;
                    along = c.Min.X - f.Max.X; sideways = c.Centre.Y - f.Centre.Y; break;
                default:
                    if (c.Max.X > f.Min.X + slackX) continue;
                    along = f.Min.X - c.Max.X; sideways = c.Centre.Y - f.Centre.Y; break;
            }
            float score = MathF.Max(0f, along) + SidewaysWeight * MathF.Abs(sideways);
            int rank = Rank(i);
            if (score < bestScore - 0.01f || (MathF.Abs(score - bestScore) <= 0.01f && rank < bestRank))
            {
                best = i; bestScore = score; bestRank = rank;
            }
        }
        return best;
    }

    private int Cycle(int from, int by)
    {
        var order = Order();
        int at = order.IndexOf(from);
        return order[((at + by) % order.Count + order.Count) % order.Count];
    }

    private int Nearest()
    {
        if (_lastCentre is not { } from) return -1;
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (int i in _focusable)
        {
            float d = Vector2.DistanceSquared(_items[i].Centre, from);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    private int DefaultIndex()
    {
        int best = -1, bestPriority = int.MinValue, bestRank = int.MaxValue;
        foreach (int i in _focusable)
        {
            var mark = _items[i].Control.SceneObject.GetComponent<FocusDefault>();
            if (mark is null || !mark.Enabled) continue;
            int rank = Rank(i);
            if (mark.Priority > bestPriority || (mark.Priority == bestPriority && rank < bestRank))
            {
                best = i; bestPriority = mark.Priority; bestRank = rank;
            }
        }
        return best;
    }

    private int Rank(int item) => Order().IndexOf(item);

    /// <summary>The focusable controls in reading order: rows top to bottom (a row is what overlaps it vertically), each
    /// left to right.</summary>
    private List<int> Order()
    {
        if (_orderValid) return _order;
        _order.Clear();
        _order.AddRange(_focusable);
        _order.Sort(_byTop);
        // Number the rows, then sort by row and across it.
        float rowMin = float.MaxValue;
        int row = -1;
        foreach (int i in _order)
        {
            ref var item = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items)[i];
            if (row < 0 || item.Max.Y <= rowMin) { row++; rowMin = item.Min.Y; }
            else rowMin = MathF.Min(rowMin, item.Min.Y);
            item.Row = row;
        }
        _order.Sort(_byReading);
        _orderValid = true;
        return _order;
    }

    private int CompareReading(int a, int b)
    {
        var x = _items[a];
        var y = _items[b];
        if (x.Row != y.Row) return x.Row.CompareTo(y.Row);
        int across = x.Centre.X.CompareTo(y.Centre.X);
        return across != 0 ? across : a.CompareTo(b);
    }

    // ------------------------------------------------------------------ what can take the focus

    private struct Item
    {
        public Component Control;
        public bool Clickable;
        /// <summary>Window pixels to the control's own space, where its rectangle is Local..Local + Size.</summary>
        public Matrix3x2 FromScreen;
        public Vector2 Local, Size;
        /// <summary>Bounds and centre in window pixels from the bottom-left.</summary>
        public Vector2 Min, Max, Centre;
        public int Row;

        public readonly bool Contains(Vector2 p)
        {
            var q = Vector2.Transform(p, FromScreen);
            return q.X >= Local.X && q.Y >= Local.Y && q.X <= Local.X + Size.X && q.Y <= Local.Y + Size.Y;
        }
    }

    private int IndexOf(Component? c)
    {
        if (c is null) return -1;
        foreach (int i in _focusable)
            if (ReferenceEquals(_items[i].Control, c)) return i;
        return -1;
    }

    /// <summary>Lays out every control and input blocker in drawing order (as a tap's hit test sees them), then keeps the
    /// controls that a tap at their centre would reach.</summary>
    private void Collect()
    {
        _items.Clear();
        _focusable.Clear();
        _orderValid = false;
        int w = _world.Screen.Width, h = _world.Screen.Height;
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            float k = canvas.ScaleFactor(w, h);
            var root = new UiRect(Vector2.Zero, canvas.Size(w, h), Matrix3x2.Identity);
            Walk(canvas.SceneObject, root, Matrix3x2.CreateScale(k), isRoot: true);
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!item.Clickable || !item.Control.IsActiveAndEnabled || !Interactable(item.Control)) continue;
            var c = item.Centre;
            if (c.X < 0 || c.Y < 0 || c.X > w || c.Y > h) continue;
            bool reached = true;
            for (int j = i + 1; j < _items.Count && reached; j++)
                if (_items[j].Contains(c)) reached = false;
            if (reached) _focusable.Add(i);
        }
    }

    private void Walk(SceneObject o, in UiRect parent, in Matrix3x2 toScreen, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = isRoot ? parent : UiSystem.Place(o, parent);
        var control = (Component?)o.GetComponent<Button>() ?? o.GetComponent<Toggle>();
        var blocker = control is null ? o.GetComponent<Image>() : null;
        if (control != null || (blocker != null && blocker.BlocksInput && blocker.Color.A > 0.01f))
        {
            var m = rect.ToCanvas * toScreen;
            if (Matrix3x2.Invert(m, out var inv))
            {
                var a = Vector2.Transform(rect.Min, m);
                var b = Vector2.Transform(rect.Min + new Vector2(rect.Size.X, 0), m);
                var c = Vector2.Transform(rect.Min + rect.Size, m);
                var d = Vector2.Transform(rect.Min + new Vector2(0, rect.Size.Y), m);
                _items.Add(new Item
                {
                    Control = control ?? blocker!,
                    Clickable = control != null,
                    FromScreen = inv,
                    Local = rect.Min,
                    Size = rect.Size,
                    Min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)),
                    Max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)),
                    Centre = Vector2.Transform(rect.Min + rect.Size * 0.5f, m),
                });
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, rect, toScreen, isRoot: false);
    }

    // ------------------------------------------------------------------ for tests and tools

    /// <summary>The controls that can take the focus now, in reading order.</summary>
    public void CollectFocusable(List<Component> into)
    {
        into.Clear();
        Collect();
        foreach (int i in Order()) into.Add(_items[i].Control);
    }

    /// <summary>Puts the focus on a control, if it can take it now; the ring shows as after a key.</summary>
    public bool MoveTo(Component control)
    {
        if (_suspended) return false;
        Collect();
        if (IndexOf(control) < 0) return false;
        _ring = true;
        Focus(control);
        return true;
    }
}
