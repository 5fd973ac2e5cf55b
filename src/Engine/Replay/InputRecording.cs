using System.Numerics;

namespace Spindrome.Engine;

/// <summary>
/// Records, frame by frame, everything a world reads from outside while it steps: the frame time, the named keys held
/// and the touches (whatever names the host and the game use: a key is recorded by its name the first time it is
/// seen), whether the mouse moved, the text typed, the window's size and the host's pause notices. Set it as <see cref="World.Recorder"/>; the world hands it
/// each frame once the frame's input is in. Frames that change nothing go as one count, the rest as what changed;
/// nothing is allocated per frame once the buffer has grown to the run's size.
/// </summary>
public sealed class InputRecorder
{
    /// <summary>Most frames one recording holds: an hour at 100 frames a second.</summary>
    public const int MaxFrames = 360_000;

    private readonly PackedWriter _out = new(16 * 1024);
    private readonly List<string> _names = new();
    private int[] _nameOf = new int[16];      // input's key index -> recorded name + 1 (0: not named yet)
    private bool[] _held = new bool[16];       // held in the last recorded frame, by input's key index
    private int _knownKeys;
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _carried = new();
    private readonly List<bool> _pauses = new();
    private readonly List<string> _primed = new();
    private int _lastTicks = -1, _width = -1, _height = -1;
    private int _run;

    public int Frames { get; private set; }
    /// <summary>Real seconds recorded: the sum of the frame times.</summary>
    public double Seconds { get; private set; }
    /// <summary>The recording reached <see cref="MaxFrames"/> and took no more.</summary>
    public bool Full => Frames >= MaxFrames;
    /// <summary>Keys that were already held when the first frame was recorded.</summary>
    public IReadOnlyList<string> HeldAtStart => _primed;

    internal void NotePause(bool paused) { if (Frames > 0 && !Full) _pauses.Add(paused); }

    internal void Capture(World world, float dt)
    {
        if (Full) return;
        var input = world.Input;
        var names = input.KeyNames;
        var held = input.HeldKeys;
        if (_nameOf.Length < names.Count)
        {
            Array.Resize(ref _nameOf, Math.Max(names.Count, _nameOf.Length * 2));
            Array.Resize(ref _held, _nameOf.Length);
        }
        if (Frames == 0) Prime(input, names, held);

        int flags = 0;
        bool onGrid = FrameTicks.TryTicks(dt, out int ticks);
        if (!onGrid) flags |= RawTime;
        else if (ticks != _lastTicks) flags |= NewTime;
        int keyChanges = 0;
        for (int i = 0; i < held.Length; i++) if (held[i] != (i < _knownKeys && _held[i])) keyChanges++;
        if (keyChanges > 0) flags |= Keys;
        if (!SameTouches(input.FrameTouches)) flags |= Touches;
        if (world.Screen.Width != _width || world.Screen.Height != _height) flags |= Screen;
        if (_pauses.Count > 0) flags |= Pauses;
        if (input.MouseMoved) flags |= MouseMoved;
        if (input.TypedText.Length > 0) flags |= Text;

        Frames++;
        Seconds += Math.Max(0f, float.IsNaN(dt) ? 0f : dt);
        if (flags == 0) { _run++; return; }
        FlushRun();
        _out.Varint((ulong)(flags << 1 | 1));
        // A frame time off the grid goes as its bits, and the next one on it in full.
        if ((flags & RawTime) != 0) { _out.Float(dt); _lastTicks = -1; }
        else if ((flags & NewTime) != 0) { _out.Zigzag(_lastTicks < 0 ? ticks : ticks - _lastTicks); _lastTicks = ticks; }
        // In the order the host hands them over: pause notices, the window, then the input.
        if ((flags & Pauses) != 0)
        {
            _out.Varint((ulong)_pauses.Count);
            foreach (var p in _pauses) _out.Byte(p ? (byte)1 : (byte)0);
            _pauses.Clear();
        }
        if ((flags & Screen) != 0)
        {
            _width = world.Screen.Width; _height = world.Screen.Height;
            _out.Varint((ulong)Math.Max(0, _width)); _out.Varint((ulong)Math.Max(0, _height));
        }
        if ((flags & Keys) != 0)
        {
            _out.Varint((ulong)keyChanges);
            for (int i = 0; i < held.Length; i++)
            {
                if (held[i] == (i < _knownKeys && _held[i])) continue;
                if (_nameOf[i] == 0)
                {
                    _names.Add(names[i]);
                    _nameOf[i] = _names.Count;
                    _out.Varint((ulong)(_names.Count - 1) << 1 | (held[i] ? 1UL : 0));
                    _out.String(names[i]);
                }
                else _out.Varint((ulong)(_nameOf[i] - 1) << 1 | (held[i] ? 1UL : 0));
                _held[i] = held[i];
            }
        }
        _knownKeys = held.Length;
        if ((flags & Touches) != 0) WriteTouches(input.FrameTouches);
        if ((flags & Text) != 0) _out.String(input.TypedText.Length > MaxTextChars ? input.TypedText[..MaxTextChars] : input.TypedText);
    }

    // Keys held but not pressed in the first frame were down before it: the replay holds them from the start.
    private void Prime(Input input, List<string> names, ReadOnlySpan<bool> held)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (!held[i] || input.GetKeyDown(names[i])) continue;
            _primed.Add(names[i]);
            _held[i] = true;
        }
        _knownKeys = held.Length;
    }

    private void FlushRun()
    {
        if (_run == 0) return;
        _out.Varint((ulong)_run << 1);
        _run = 0;
    }

    // What the touches would be had nobody set them: last frame's, begun ones now stationary, ended ones gone.
    private bool SameTouches(List<Touch> now)
    {
        _carried.Clear();
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Ended) continue;
            _carried.Add(t.Phase == TouchPhase.Began ? t with { Phase = TouchPhase.Stationary } : t);
        }
        bool same = _carried.Count == now.Count;
        for (int i = 0; same && i < now.Count; i++) same = _carried[i] == now[i];
        _touches.Clear();
        _touches.AddRange(now);
        return same;
    }

    private void WriteTouches(List<Touch> touches)
    {
        _out.Varint((ulong)touches.Count);
        foreach (var t in touches)
        {
            _out.Zigzag(t.FingerId);
            _out.Byte((byte)t.Phase);
            Coordinate(t.Position.X);
            Coordinate(t.Position.Y);
        }
    }

    // Whole pixels (the mouse's) as small numbers, anything else as the float's bits.
    private void Coordinate(float v)
    {
        if (v == MathF.Floor(v) && MathF.Abs(v) < 1 << 24 && !(v == 0f && float.IsNegative(v))) _out.Zigzag((long)v << 1);
        else { _out.Zigzag(1); _out.Float(v); }
    }

    /// <summary>The recorded frames, ready for <see cref="ReplayFile"/> (and <see cref="InputPlayback"/>).</summary>
    public byte[] ToBytes()
    {
        FlushRun();
        var w = new PackedWriter(_out.Length + 64);
        w.Varint((ulong)_primed.Count);
        foreach (var k in _primed) w.String(k);
        w.Raw(_out.Written);
        return w.ToArray();
    }

    internal const int RawTime = 1, NewTime = 2, Keys = 4, Touches = 8, Screen = 16, Pauses = 32, MouseMoved = 64, Text = 128;
    internal const int MaxKeyNames = 1024, MaxNameBytes = 64, MaxTouches = 16, MaxScreen = 65536, MaxTextChars = 64;
}

/// <summary>
/// Plays an <see cref="InputRecorder"/>'s frames into a world: before each step it sets the keys, touches, window size
/// and pause notices the world read at that frame when it was recorded, and gives the frame's time to step by. The
/// whole recording is checked when it is loaded, so a damaged one is refused before anything plays.
/// </summary>
public sealed class InputPlayback
{
    private readonly byte[] _data;
    private readonly List<string> _names = new();
    private readonly List<string> _primed = new();
    private readonly Touch[] _touchBuffer = new Touch[InputRecorder.MaxTouches];
    private int _start, _position, _run, _ticks = -1;
    private float _dt;

    /// <param name="frames">What <see cref="InputRecorder.ToBytes"/> gave.</param>
    /// <param name="frameCount">How many frames it holds (the file says).</param>
    /// <exception cref="InvalidDataException">the frames are damaged, or not as many as said</exception>
    public InputPlayback(byte[] frames, int frameCount)
    {
        _data = frames;
        FrameCount = frameCount;
        var r = new PackedReader(_data);
        int primed = r.Count(InputRecorder.MaxKeyNames);
        for (int i = 0; i < primed; i++) _primed.Add(r.String(InputRecorder.MaxNameBytes));
        _start = _position = r.Position;
        Check();
        Rewind();
    }

    public int FrameCount { get; }
    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }
    public bool Done => Played >= FrameCount;

    /// <summary>Back to before the first frame (a new world must be primed again).</summary>
    public void Rewind()
    {
        _position = _start; _run = 0; _ticks = -1; _dt = 0; Played = 0;
        _names.Clear();
    }

    /// <summary>Holds the keys that were down when the recording began; call once before the first frame.</summary>
    public void Prime(World world) => world.Input.Prime(_primed);

    // A full pass over the frames without a world: structure, bounds and the count.
    private void Check()
    {
        int frames = 0;
        try
        {
            while (_position < _data.Length)
            {
                int n = Read(null);
                frames += n;
                if (frames > FrameCount) break;
            }
        }
        catch (InvalidDataException e) { throw new InvalidDataException($"frame {frames + 1}: {e.Message}"); }
        if (frames != FrameCount) throw new InvalidDataException($"the recording holds {frames} frames, not the {FrameCount} it says");
    }

    /// <summary>Sets the next frame's input on <paramref name="world"/> and gives its time; false after the last frame.</summary>
    public bool Next(World world, out float dt)
    {
        dt = 0;
        if (Done) return false;
        if (_run == 0) _run = Read(world);
        _run--;
        Played++;
        dt = _dt;
        return true;
    }

    // Reads one record; with a world, applies it. Returns the frames it stands for.
    private int Read(World? world)
    {
        var r = new PackedReader(_data.AsSpan(_position));
        ulong head = r.Varint();
        int frames = 1;
        if ((head & 1) == 0)
        {
            if (head >> 1 == 0 || head >> 1 > InputRecorder.MaxFrames) throw new InvalidDataException("an empty or endless run of frames");
            frames = (int)(head >> 1);
        }
        else
        {
            ulong flags = head >> 1;
            if (flags > 255) throw new InvalidDataException("unknown frame contents");
            if ((flags & InputRecorder.RawTime) != 0)
            {
                float dt = r.Float();
                if (!(dt >= 0f && dt <= 1f)) throw new InvalidDataException($"a frame time of {dt} s");
                _dt = dt;
                _ticks = -1;
            }
            else if ((flags & InputRecorder.NewTime) != 0)
            {
                long ticks = (_ticks < 0 ? 0 : _ticks) + r.Zigzag();
                if (ticks < 0 || ticks > FrameTicks.PerSecond) throw new InvalidDataException($"a frame time of {ticks} ticks");
                _ticks = (int)ticks;
                _dt = FrameTicks.Seconds(_ticks);
            }
            if ((flags & InputRecorder.Pauses) != 0)
            {
                int n = r.Count(64);
                for (int i = 0; i < n; i++)
                {
                    byte p = r.Byte();
                    if (p > 1) throw new InvalidDataException("a pause notice that is neither");
                    world?.SetApplicationPaused(p == 1);
                }
            }
            if ((flags & InputRecorder.Screen) != 0)
            {
                int w = r.Count(InputRecorder.MaxScreen), h = r.Count(InputRecorder.MaxScreen);
                if (world != null) { world.Screen.Width = w; world.Screen.Height = h; }
            }
            if ((flags & InputRecorder.Keys) != 0) ReadKeys(ref r, world);
            if ((flags & InputRecorder.Touches) != 0) ReadTouches(ref r, world);
            if ((flags & InputRecorder.MouseMoved) != 0) world?.Input.SetMouseMoved();
            if ((flags & InputRecorder.Text) != 0)
            {
                var text = r.String(InputRecorder.MaxTextChars * 4);
                world?.Input.Type(text);
            }
        }
        _position += r.Position;
        return frames;
    }

    private void ReadKeys(ref PackedReader r, World? world)
    {
        int n = r.Count(InputRecorder.MaxKeyNames);
        for (int i = 0; i < n; i++)
        {
            ulong v = r.Varint();
            bool held = (v & 1) != 0;
            ulong index = v >> 1;
            string name;
            if (index == (ulong)_names.Count)
            {
                if (_names.Count >= InputRecorder.MaxKeyNames) throw new InvalidDataException("too many key names");
                name = r.String(InputRecorder.MaxNameBytes);
                _names.Add(name);
            }
            else if (index < (ulong)_names.Count) name = _names[(int)index];
            else throw new InvalidDataException("a key that was never named");
            world?.Input.SetKey(name, held);
        }
    }

    private void ReadTouches(ref PackedReader r, World? world)
    {
        int n = r.Count(InputRecorder.MaxTouches);
        for (int i = 0; i < n; i++)
        {
            long finger = r.Zigzag();
            if (finger < int.MinValue || finger > int.MaxValue) throw new InvalidDataException("a finger out of range");
            byte phase = r.Byte();
            if (phase > (byte)TouchPhase.Ended) throw new InvalidDataException("a touch phase out of range");
            float x = Coordinate(ref r), y = Coordinate(ref r);
            _touchBuffer[i] = new Touch((int)finger, new Vector2(x, y), (TouchPhase)phase);
        }
        world?.Input.SetTouches(_touchBuffer.AsSpan(0, n));
    }

    private static float Coordinate(ref PackedReader r)
    {
        long v = r.Zigzag();
        if ((v & 1) == 0) return v >> 1;
        if (v != 1) throw new InvalidDataException("a touch position out of form");
        return r.Float();
    }
}
