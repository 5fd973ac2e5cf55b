using System.Diagnostics;
using Raylib_cs;

namespace Spindrome.Engine.Raylib.Platform;

/// <summary>
/// The window's size, position and full-screen state across runs: opened as it was left (fitted to the monitors there
/// are now, never off-screen), kept in step between F11 and the settings' switch, and written to its file a moment after
/// it changes (on a worker) and at exit. A size given on the command line opens a window of that size where the desktop
/// puts it, as on a first run; full screen asked there opens full screen over the saved window.
/// </summary>
internal sealed class WindowKeeper : IWindowService
{
    /// <summary>Written this long after the first change since the last write: a drag across the desktop writes about once
    /// a second, not every frame.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);
    /// <summary>The position is asked every this many frames (each ask is a round trip to the display server).</summary>
    private const int PositionEvery = 30;
    /// <summary>Frames after a switch of full screen in which the window's size is still on its way.</summary>
    private const int SwitchFrames = 10;

    private readonly HostOptions _options;
    private readonly Log _log;
    private readonly bool _restore;
    private readonly object _gate = new();
    private WindowState _state;
    private WindowState? _written, _pending;
    private bool _wanted, _draining, _warned, _placed;
    private long _changedAt;
    private int _frame, _quietUntil;
    private Task _drain = Task.CompletedTask;

    public WindowKeeper(HostOptions options, Log log)
    {
        _options = options;
        _log = log;
        var saved = options.SavedWindow;
        _written = saved;
        _restore = saved != null && !options.SizeGiven;
        _state = _restore ? saved! : new WindowState(0, 0, options.Width, options.Height, false);
        _wanted = options.Fullscreen || _state.Fullscreen;
    }

    public event Action<bool>? FullscreenChanged;

    /// <summary>The size to open the window at, and whether to open it hidden until <see cref="Place"/> has put it where
    /// it was (so it does not show in the middle of the screen first and jump).</summary>
    public int Width => _state.Width;
    public int Height => _state.Height;
    public bool OpensHidden => _restore;

    public bool Fullscreen => _wanted;

    /// <summary>Before the window opens, and once the driver is known: a size larger than the limits (the screen, the
    /// driver's largest texture) shrinks to them, said in one line; true when it did. A size asked for keeps its shape; a
    /// saved one is cut to the limits as it is to a monitor (<see cref="WindowState.FitTo"/>).</summary>
    public bool Limit(int maxWidth, int maxHeight, string what)
    {
        var (width, height) = (_state.Width, _state.Height);
        if (width <= maxWidth && height <= maxHeight) return false;
        double scale = Math.Min(maxWidth / (double)width, maxHeight / (double)height);
        _state = _restore
            ? _state with { Width = Math.Min(width, maxWidth), Height = Math.Min(height, maxHeight) }
            : _state with { Width = Math.Max(1, (int)(width * scale)), Height = Math.Max(1, (int)(height * scale)) };
        _log.Warn($"host: a {width}x{height} window is larger than {what} ({maxWidth}x{maxHeight}); it opens at {_state.Width}x{_state.Height}");
        return true;
    }

    public void SetFullscreen(bool on) => _wanted = on;

    /// <summary>Right after the window opened: onto a monitor there is now, at the saved place, then full screen if due.</summary>
    public void Place()
    {
        if (_restore)
        {
            var monitors = Monitors();
            var fitted = _state.FitTo(monitors);
            if (fitted != _state)
                _log.Info($"host: the saved window {_state.Width}x{_state.Height} at {_state.X},{_state.Y} is moved to {fitted.Width}x{fitted.Height} at {fitted.X},{fitted.Y} to fit the monitors there are now");
            _state = fitted;
            if (monitors.Count > 0) Raylib_cs.Raylib.SetWindowPosition(_state.X, _state.Y);
            if (Raylib_cs.Raylib.GetScreenWidth() != _state.Width || Raylib_cs.Raylib.GetScreenHeight() != _state.Height)
                Raylib_cs.Raylib.SetWindowSize(_state.Width, _state.Height);
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        if (_wanted) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        _quietUntil = SwitchFrames;
        _placed = true;
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        int n = Raylib_cs.Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(i);
            int w = Raylib_cs.Raylib.GetMonitorWidth(i), h = Raylib_cs.Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    /// <summary>Each frame before the world steps: F11, a switch asked by the game, and what the window became.</summary>
    public void Frame(int width, int height)
    {
        _frame++;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) _wanted = !_wanted;
        bool full = Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_wanted != full)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            full = Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            _wanted = full;
            _quietUntil = _frame + SwitchFrames;
        }
        if (full != _state.Fullscreen)
        {
            Changed(_state with { Fullscreen = full });
            FullscreenChanged?.Invoke(full);
        }
        // The size and place kept are the window's own, not the full screen's (nor a minimised one's).
        if (!full && _frame >= _quietUntil && !Raylib_cs.Raylib.IsWindowMinimized())
        {
            if (width != _state.Width || height != _state.Height) Changed(_state with { Width = width, Height = height });
            if (_frame % PositionEvery == 0)
            {
                var at = Raylib_cs.Raylib.GetWindowPosition();
                if ((int)at.X != _state.X || (int)at.Y != _state.Y) Changed(_state with { X = (int)at.X, Y = (int)at.Y });
            }
        }
        if (_changedAt != 0 && Stopwatch.GetElapsedTime(_changedAt) >= Settle)
        {
            _changedAt = 0;
            SaveSoon(_state);
        }
    }

    private void Changed(WindowState state)
    {
        _state = state;
        if (_changedAt == 0) _changedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>At exit, with the window still open: the state as it is now, written before returning.</summary>
    public void Close()
    {
        if (!_placed) return;
        if (!Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && _frame >= _quietUntil && !Raylib_cs.Raylib.IsWindowMinimized())
        {
            var at = Raylib_cs.Raylib.GetWindowPosition();
            _state = _state with { X = (int)at.X, Y = (int)at.Y, Width = Raylib_cs.Raylib.GetScreenWidth(), Height = Raylib_cs.Raylib.GetScreenHeight() };
        }
        Task drain;
        lock (_gate) { _pending = null; drain = _drain; }
        // A write still on its way goes first, so the last one written is this one.
        if (!drain.Wait(TimeSpan.FromSeconds(2))) _log.Warn("host: an earlier write of the window's state is still not done");
        Write(_state);
    }

    private void SaveSoon(WindowState state)
    {
        lock (_gate)
        {
            _pending = state;
            if (_draining) return;
            _draining = true;
            _drain = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        while (true)
        {
            WindowState? next;
            lock (_gate)
            {
                next = _pending;
                _pending = null;
                if (next is null) { _draining = false; return; }
            }
            Write(next);
        }
    }

    private void Write(WindowState state)
    {
        if (_options.WindowStatePath is not { } path || state == _written) return;
        try
        {
            WindowStateFile.Save(path, state);
            _written = state;
            _warned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned) _log.Warn($"host: the window's state could not be written to {path}: {e.Message}");
            _warned = true;
        }
    }
}
