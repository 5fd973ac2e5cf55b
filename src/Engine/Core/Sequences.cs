namespace Spindrome.Engine;

/// <summary>Wait a number of seconds of scaled game time. Reusable: the wait is read when it is yielded.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Wait a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Wait until the end of the current frame (after contacts, before destroys).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Wait until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Shorthands for the yield values of timed sequences. Yielding null waits one frame.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A running timed sequence: an iterator owned by a component.</summary>
public sealed class Sequence
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Until, Nested }

    internal Sequence(Component owner, IEnumerator<object?> routine, string? name)
    {
        Owner = owner; Routine = routine; Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<object?> Routine { get; }
    public bool IsDone { get; internal set; }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Sequence? Nested;
}

/// <summary>Runs the timed sequences of a world.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    private Sequence[] _snapshot = new Sequence[16];
    private const double Epsilon = 1e-6;

    internal SequenceRunner(World world) { _world = world; }

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<object?> routine, string? name)
    {
        var seq = new Sequence(owner, routine, name);
        _running.Add(seq);
        Advance(seq);
        return seq;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var s in _running) if (s.Owner == owner && s.Name == name) s.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.IsDone = true;
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var s in _running) if (!s.IsDone && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    /// <summary>Resumes every sequence whose wait is over (or, at the end of the frame, those waiting for it).</summary>
    internal void Run(bool endOfFrame)
    {
        int n = _running.Count;
        if (_snapshot.Length < n) _snapshot = new Sequence[Math.Max(n, _snapshot.Length * 2)];
        _running.CopyTo(0, _snapshot, 0, n);
        var time = _world.Time;
        for (int i = 0; i < n; i++)
        {
            var s = _snapshot[i];
            _snapshot[i] = null!;
            if (s.IsDone) continue;
            if (s.Owner.IsDestroyed) { s.IsDone = true; continue; }
            if (!s.Owner.SceneObject.ActiveInHierarchy) continue;
            bool due = s.Kind switch
            {
                Sequence.WaitKind.EndOfFrame => endOfFrame,
                Sequence.WaitKind.NextFrame => !endOfFrame && time.FrameCount >= s.ResumeFrame,
                Sequence.WaitKind.GameTime => !endOfFrame && time.Time + Epsilon >= s.ResumeAt,
                Sequence.WaitKind.RealTime => !endOfFrame && time.UnscaledTime + Epsilon >= s.ResumeAt,
                Sequence.WaitKind.Until => !endOfFrame && s.Condition!(),
                Sequence.WaitKind.Nested => !endOfFrame && s.Nested!.IsDone,
                _ => false,
            };
            if (due) Advance(s);
        }
        if (!endOfFrame) _running.RemoveAll(static s => s.IsDone);
    }

    private void Advance(Sequence s)
    {
        bool more;
        try { more = s.Routine.MoveNext(); }
        catch (Exception e)
        {
            s.IsDone = true;
            _world.Log.Error($"sequence {s.Name ?? "(unnamed)"} of {s.Owner} failed: {e}");
            return;
        }
        if (!more) { s.IsDone = true; return; }
        var time = _world.Time;
        switch (s.Routine.Current)
        {
            case null:
                // One frame: the next step, whether we are inside a step or between two (scene set-up, tests).
                s.Kind = Sequence.WaitKind.NextFrame; s.ResumeFrame = time.InFrame ? time.FrameCount + 1 : time.FrameCount; break;
            case WaitSeconds w:
                s.Kind = Sequence.WaitKind.GameTime; s.ResumeAt = time.Time + w.Seconds; break;
            case WaitRealSeconds w:
                s.Kind = Sequence.WaitKind.RealTime; s.ResumeAt = time.UnscaledTime + w.Seconds; break;
            case WaitEndOfFrame:
                s.Kind = Sequence.WaitKind.EndOfFrame; break;
            case WaitUntil u:
                s.Kind = Sequence.WaitKind.Until; s.Condition = u.Condition; break;
            case Sequence nested:
                s.Kind = Sequence.WaitKind.Nested; s.Nested = nested; break;
            case IEnumerator<object?> inner:
                s.Kind = Sequence.WaitKind.Nested; s.Nested = Start(s.Owner, inner, null); break;
            default:
                s.Kind = Sequence.WaitKind.NextFrame; s.ResumeFrame = time.InFrame ? time.FrameCount + 1 : time.FrameCount; break;
        }
    }
}
