using System.Numerics;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Platform;

/// <summary>Fills the engine's input model each frame from the keyboard, the mouse (left button = one touch, and its
/// moves) and a gamepad: its d-pad and left stick as the direction keys, its buttons by name.</summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey Key, string Name)[] Named = BuildNames();
    private static readonly (GamepadButton Button, string Name)[] PadNamed =
    {
        (GamepadButton.RightFaceDown, KeyNames.PadA), (GamepadButton.RightFaceRight, KeyNames.PadB),
        (GamepadButton.RightFaceLeft, KeyNames.PadX), (GamepadButton.RightFaceUp, KeyNames.PadY),
        (GamepadButton.MiddleRight, KeyNames.PadStart), (GamepadButton.MiddleLeft, KeyNames.PadSelect),
    };
    /// <summary>A stick direction counts from this far over, and keeps counting until it comes back under the second
    /// figure, so a thumb resting near the edge does not flicker it on and off (a menu would step each time).</summary>
    internal const float StickOn = 0.5f, StickOff = 0.35f;

    private bool _mouseDown;
    private readonly Touch[] _touch = new Touch[1];
    private Vector2 _lastMouse;
    private int _lastWidth, _lastHeight, _settling;
    private bool _stickLeft, _stickRight, _stickUp, _stickDown;

    private static (KeyboardKey, string)[] BuildNames()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, KeyNames.Escape), (KeyboardKey.Space, KeyNames.Space), (KeyboardKey.Tab, KeyNames.Tab),
            (KeyboardKey.Backspace, "backspace"),
        };
        // Letters by their lowercase name; A and D steer instead.
        for (var k = KeyboardKey.B; k <= KeyboardKey.Z; k++)
            if (k != KeyboardKey.D) list.Add((k, ((char)('a' + (k - KeyboardKey.A))).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        return list.ToArray();
    }

    public void Pump(World world) => Pump(world.Input);

    public void Pump(Input input)
    {
        bool padLeft = false, padRight = false, padUp = false, padDown = false;
        bool pad = Raylib_cs.Raylib.IsGamepadAvailable(0);
        if (pad)
        {
            float x = Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float y = Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            // Steering reads the stick's sideways lean alone; up and down need the stick to lean more that way than
            // sideways, so a diagonal push in a menu moves one way.
            _stickLeft = Lean(_stickLeft, -x);
            _stickRight = Lean(_stickRight, x);
            _stickUp = Lean(_stickUp, -y) && (_stickUp || -y >= MathF.Abs(x));
            _stickDown = Lean(_stickDown, y) && (_stickDown || y >= MathF.Abs(x));
            padLeft = _stickLeft || Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft);
            padRight = _stickRight || Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight);
            padUp = _stickUp || Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp);
            padDown = _stickDown || Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown);
        }
        else _stickLeft = _stickRight = _stickUp = _stickDown = false;
        input.SetKey(KeyNames.Left, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Left) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.A) || padLeft);
        input.SetKey(KeyNames.Right, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Right) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.D) || padRight);
        input.SetKey(KeyNames.Up, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Up) || padUp);
        input.SetKey(KeyNames.Down, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Down) || padDown);
        input.SetKey(KeyNames.Enter, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.KpEnter));
        input.SetKey(KeyNames.Shift, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift));
        foreach (var (key, name) in Named) input.SetKey(name, Raylib_cs.Raylib.IsKeyDown(key));
        foreach (var (button, name) in PadNamed) input.SetKey(name, pad && Raylib_cs.Raylib.IsGamepadButtonDown(0, button));
        // Typed characters, for a text entry: the system's text input, so a layout's own letters come through.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed()) input.TypeChar(c);

        var m = Raylib_cs.Raylib.GetMousePosition();
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        // The pointer comes in the desktop's units; the engine counts the window's real pixels (more of them on a
        // high-DPI display) from the bottom-left corner.
        int rw = Raylib_cs.Raylib.GetRenderWidth(), rh = Raylib_cs.Raylib.GetRenderHeight();
        var px = width > 0 && height > 0 ? new Vector2(m.X * rw / width, m.Y * rh / height) : m;
        var pos = new Vector2(px.X, rh - px.Y);
        // A window switching to full screen or resized moves the pointer over it for a frame or two; only the mouse's
        // own moves count.
        if (width != _lastWidth || height != _lastHeight) _settling = 3;
        else if (_settling > 0) _settling--;
        if (_settling == 0 && m != _lastMouse) input.SetMouseMoved();
        _lastMouse = m;
        _lastWidth = width;
        _lastHeight = height;
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || _mouseDown)
        {
            var phase = down && !_mouseDown ? TouchPhase.Began : !down ? TouchPhase.Ended : TouchPhase.Moved;
            _touch[0] = new Touch(0, pos, phase);
            input.SetTouches(_touch);
        }
        else input.ClearTouches();
        _mouseDown = down;
    }

    /// <summary>Whether a stick leans a way (<paramref name="amount"/> positive that way), with the hysteresis above.</summary>
    internal static bool Lean(bool was, float amount) => amount >= (was ? StickOff : StickOn);
}
