using System.Numerics;

namespace Spindrome.Engine;

/// <summary>Phase of a touch.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A finger (or the mouse's left button) on the screen; position in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The key names the host fills and the engine reads. Keyboard keys keep their plain names (letters and
/// digits by themselves: "k", "7"); the direction names also carry a gamepad's d-pad and left stick.</summary>
public static class KeyNames
{
    public const string Left = "left", Right = "right", Up = "up", Down = "down";
    public const string Enter = "enter", Space = "space", Escape = "escape", Tab = "tab", Shift = "shift";
    /// <summary>A gamepad's face buttons by their position (A below, B right, X left, Y above), Start and Select.</summary>
    public const string PadA = "pad-a", PadB = "pad-b", PadX = "pad-x", PadY = "pad-y", PadStart = "pad-start", PadSelect = "pad-select";
}

/// <summary>Input model: named keys held or pressed this frame, touches, and whether the mouse moved. The host (or a
/// test) fills it before each step.</summary>
public sealed class Input
{
    private readonly Dictionary<string, bool> _next = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (bool Held, bool Pressed)> _state = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();
    // Each known key's held state this frame, in the order of _keys (what a recording compares frame to frame).
    private bool[] _held = new bool[16];
    private int _heldCount;
    private readonly List<Touch> _nextTouches = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _nextText = new();
    private bool _nextMouseMoved;

    /// <summary>Holds or releases a named key ("left", "right", "escape", "k" ...) from the next step on.</summary>
    public void SetKey(string name, bool held)
    {
        if (!_next.ContainsKey(name)) _keys.Add(name);
        _next[name] = held;
    }

    /// <summary>Replaces the touches seen from the next step on.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _nextTouches.Clear();
        foreach (var t in touches) _nextTouches.Add(t);
    }

    public void SetTouch(Vector2 position, TouchPhase phase = TouchPhase.Stationary, int fingerId = 0) =>
        SetTouches(stackalloc Touch[] { new Touch(fingerId, position, phase) });

    public void ClearTouches() => _nextTouches.Clear();

    /// <summary>Notes that the mouse moved (seen by the next step): the keys' focus ring gives way to the mouse.</summary>
    public void SetMouseMoved() => _nextMouseMoved = true;

    /// <summary>The mouse moved since the last step.</summary>
    public bool MouseMoved { get; private set; }

    /// <summary>Releases every key and touch.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _keys) _next[k] = false;
        _nextTouches.Clear();
    }

    /// <summary>Adds a character typed on the keyboard (as the system's text input gives it) to the next step's text.</summary>
    public void TypeChar(int codepoint)
    {
        if (System.Text.Rune.TryCreate(codepoint, out var rune)) _nextText.Append(rune.ToString());
    }

    public void Type(string text) => _nextText.Append(text);

    /// <summary>The characters typed for this step, in order ("" when none).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Whatever is taking typed text now (a text entry), or null. While set, keys that stand for a letter are
    /// typing, not commands.</summary>
    public object? TypingInto { get; set; }

    public bool GetKey(string name) => _state.TryGetValue(name, out var s) && s.Held;
    public bool GetKeyDown(string name) => _state.TryGetValue(name, out var s) && s.Pressed;

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Makes keys count as held since before the next step, so that step does not see them pressed (a replay
    /// starting where keys were already down).</summary>
    public void Prime(IEnumerable<string> heldKeys)
    {
        foreach (var k in heldKeys)
        {
            SetKey(k, true);
            _state[k] = (true, false);
        }
    }

    // The keys by name in the order they became known, and whether each is held this frame.
    internal List<string> KeyNames => _keys;
    internal ReadOnlySpan<bool> HeldKeys => _held.AsSpan(0, _heldCount);
    internal List<Touch> FrameTouches => _touches;

    internal void BeginFrame()
    {
        MouseMoved = _nextMouseMoved;
        _nextMouseMoved = false;
        if (_held.Length < _keys.Count) Array.Resize(ref _held, Math.Max(_keys.Count, _held.Length * 2));
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            bool held = _next[k];
            bool was = _state.TryGetValue(k, out var s) && s.Held;
            _state[k] = (held, held && !was);
            _held[i] = held;
        }
        _heldCount = _keys.Count;
        TypedText = _nextText.Length == 0 ? "" : _nextText.ToString();
        _nextText.Clear();
        _touches.Clear();
        _touches.AddRange(_nextTouches);
        // A touch that began or ended shows that phase for one frame only.
        for (int i = 0; i < _nextTouches.Count; i++)
        {
            var t = _nextTouches[i];
            if (t.Phase == TouchPhase.Began) _nextTouches[i] = t with { Phase = TouchPhase.Stationary };
        }
        _nextTouches.RemoveAll(static t => t.Phase == TouchPhase.Ended);
    }
}

/// <summary>The window's size in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}

/// <summary>Render settings the host reads every frame.</summary>
public sealed class RenderSettings
{
    private float _scaleX = 1f, _scaleY = 1f;

    /// <summary>Fraction of the window's width the 3D picture is rendered at (0.1..1); the host scales the picture up
    /// to the window, and the UI is drawn at the window's own size.</summary>
    public float ResolutionScale
    {
        get => _scaleX;
        set => _scaleX = _scaleY = Clamp(value);
    }

    /// <summary>Fraction of the window's height the picture is rendered at (the same as the width's but for rounding).</summary>
    public float ResolutionScaleY => _scaleY;

    /// <summary>Sets the screen resolution in full-screen-window mode: the 3D picture renders at
    /// <paramref name="width"/> x <paramref name="height"/> of a full screen of <paramref name="fullWidth"/> x
    /// <paramref name="fullHeight"/>. The window keeps its size; a later resize keeps the same fraction.</summary>
    public void SetResolution(int width, int height, int fullWidth, int fullHeight)
    {
        if (fullWidth <= 0 || fullHeight <= 0) return;
        _scaleX = Clamp(width / (float)fullWidth);
        _scaleY = Clamp(height / (float)fullHeight);
    }

    /// <summary>Size in pixels of the 3D picture for a window of the given size.</summary>
    public (int Width, int Height) PictureSize(int windowWidth, int windowHeight) =>
        (Math.Max(1, (int)MathF.Round(windowWidth * _scaleX)), Math.Max(1, (int)MathF.Round(windowHeight * _scaleY)));

    private static float Clamp(float f) => float.IsFinite(f) ? Math.Clamp(f, 0.1f, 1f) : 1f;
}
