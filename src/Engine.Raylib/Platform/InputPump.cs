using System.Numerics;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Platform;

/// <summary>Fills the engine's input model each frame from the keyboard, the mouse (left button = one touch) and a gamepad.</summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey Key, string Name)[] Named = BuildNames();
    private bool _mouseDown;
    private readonly Touch[] _touch = new Touch[1];

    private static (KeyboardKey, string)[] BuildNames()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "escape"), (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "enter"),
            (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"), (KeyboardKey.Tab, "tab"), (KeyboardKey.Backspace, "backspace"),
        };
        // Letters by their lowercase name; A and D steer instead.
        for (var k = KeyboardKey.B; k <= KeyboardKey.Z; k++)
            if (k != KeyboardKey.D) list.Add((k, ((char)('a' + (k - KeyboardKey.A))).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        return list.ToArray();
    }

    public void Pump(World world)
    {
        var input = world.Input;
        bool padLeft = false, padRight = false;
        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            padLeft = x < -0.5f || Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft);
            padRight = x > 0.5f || Raylib_cs.Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight);
        }
        input.SetKey("left", Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Left) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.A) || padLeft);
        input.SetKey("right", Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Right) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.D) || padRight);
        foreach (var (key, name) in Named) input.SetKey(name, Raylib_cs.Raylib.IsKeyDown(key));
        // Typed characters, for a text entry: the system's text input, so a layout's own letters come through.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed()) input.TypeChar(c);

        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || _mouseDown)
        {
            // The pointer comes in the desktop's units; the engine counts the window's real pixels (more of them on a
            // high-DPI display) from the bottom-left corner.
            var m = Raylib_cs.Raylib.GetMousePosition();
            int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
            int rw = Raylib_cs.Raylib.GetRenderWidth(), rh = Raylib_cs.Raylib.GetRenderHeight();
            var px = sw > 0 && sh > 0 ? new Vector2(m.X * rw / sw, m.Y * rh / sh) : m;
            var pos = new Vector2(px.X, rh - px.Y);
            var phase = down && !_mouseDown ? TouchPhase.Began : !down ? TouchPhase.Ended : TouchPhase.Moved;
            _touch[0] = new Touch(0, pos, phase);
            input.SetTouches(_touch);
        }
        else input.ClearTouches();
        _mouseDown = down;
    }
}
