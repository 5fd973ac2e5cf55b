using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spindrome.Engine;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType { Restart, Yoyo }

internal enum TweenKind
{
    Float, TimeScale,
    Position, LocalPosition, PositionAxis, LocalPositionAxis,
    Rotation, LocalRotation, RotateBy, LocalRotateBy,
    Scale, ScaleAxis,
    Anchored, AnchoredAxis,
    ImageAlpha, TextAlpha, ImageFill, Volume,
    PunchScale, PunchPosition, PunchRotation,
    ShakePosition, ShakeRotation,
}

/// <summary>
/// One running animation of a value. Tweens are pooled: configure one in the statement that starts it
/// and keep a <see cref="TweenHandle"/> (not the tween) to look at or stop it later.
/// </summary>
public sealed class Tween
{
    // Fields every update reads come first and together (the runtime lays out references, then numbers by size, then
    // structs, each in this order): a live tween then costs two or three cache lines, not four or five. The rest
    // (callbacks, shake state) sits in Extras, made once with the pooled tween.
    internal Transform? Target;
    // The component a UI or audio tween drives; the kind says which type it is (read through the typed views below).
    internal Component? TargetComponent;
    internal IEngineObject? Owner;
    internal readonly TweenExtras Extras = new();
    internal readonly World World;
    // Precomputed for the update: half the inverse duration (it walks pairs of loops) and when the tween ends (within
    // rounding).
    internal double HalfInverseDuration;
    internal double EndAt;
    internal double Elapsed;
    internal TweenKind Kind;
    internal Ease EaseKind;
    internal LoopType Loop;
    internal int Axis;
    internal int Version;
    internal int Loops;
    internal float Duration;
    internal bool Done;
    // The start value is read at the first update (in start order, after the tweens started before this one), unless
    // SetStart gave it: a zero-length tween started just before this one on the same property lands first.
    internal bool HasStart;
    internal bool RealTime;
    internal Vector3 From, To;
    internal Quaternion QFrom, QTo;

    private RectTransform Rect => Unsafe.As<RectTransform>(TargetComponent!);
    private Image Img => Unsafe.As<Image>(TargetComponent!);
    private Text Txt => Unsafe.As<Text>(TargetComponent!);
    private AudioSource Source => Unsafe.As<AudioSource>(TargetComponent!);

    internal Func<float>? Getter { get => Extras.Getter; set => Extras.Getter = value; }
    internal Action<float>? Setter { get => Extras.Setter; set => Extras.Setter = value; }
    internal Action? Complete { get => Extras.Complete; set => Extras.Complete = value; }
    // A completion with a state object, for callers that would otherwise build a closure per tween.
    internal Delegate? CompleteWith { get => Extras.CompleteWith; set => Extras.CompleteWith = value; }
    internal object? CompleteState { get => Extras.CompleteState; set => Extras.CompleteState = value; }
    internal Action<Delegate, object>? CompleteInvoker { get => Extras.CompleteInvoker; set => Extras.CompleteInvoker = value; }
    /// <summary>What a throwing setter or getter threw (the tween is then done).</summary>
    internal Exception? Failure { get => Extras.Failure; set => Extras.Failure = value; }
    // Punch and shake.
    internal int Vibrato { get => Extras.Vibrato; set => Extras.Vibrato = value; }
    internal float Elasticity { get => Extras.Elasticity; set => Extras.Elasticity = value; }
    internal float Randomness { get => Extras.Randomness; set => Extras.Randomness = value; }
    internal bool FadeOut { get => Extras.FadeOut; set => Extras.FadeOut = value; }
    internal ref Vector3 LastOffset => ref Extras.LastOffset;
    internal ref Vector3 SegFrom => ref Extras.SegFrom;
    internal ref Vector3 SegTo => ref Extras.SegTo;
    internal int Segment { get => Extras.Segment; set => Extras.Segment = value; }

    internal Tween(World world) { World = world; }

    /// <summary>A handle that stays valid after the tween is recycled.</summary>
    public TweenHandle Handle => new(this, Version);

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }

    /// <summary>Loop count (-1 for endless) and how each loop starts.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops; Loop = type;
        SetTiming(Duration);
        return this;
    }

    internal void SetTiming(float duration)
    {
        Duration = MathF.Max(0f, duration);
        HalfInverseDuration = Duration > 0f ? 0.5 / Duration : 0.0;
        // A zero-length tween ends at its first update; an endless one never does. Frame times that add up to the end
        // within rounding (six of 0.1 s for 0.6 s) reach it: left just short, the phase rounds to a whole loop and the
        // tween would show its start for a frame.
        double end = Duration <= 0f ? 0.0 : Loops > 0 ? Loops * (double)Duration : double.PositiveInfinity;
        EndAt = double.IsInfinity(end) ? end : end - Math.Max(1e-6, end * 1e-6);
    }

    /// <summary>Runs on real time, independent of the time scale.</summary>
    public Tween SetRealTime(bool realTime = true) { RealTime = realTime; return this; }

    /// <summary>Called once when the tween reaches its end (not when it is killed or its target is destroyed).</summary>
    public Tween OnComplete(Action action) { Complete += action; return this; }

    /// <summary>Like <see cref="OnComplete(Action)"/>, passing <paramref name="state"/> to a callback that needs nothing
    /// else (a static lambda), so starting the tween allocates nothing.</summary>
    public Tween OnComplete<T>(Action<T> action, T state) where T : class
    {
        CompleteWith = action; CompleteState = state; CompleteInvoker = Invoker<T>.Call;
        return this;
    }

    private static class Invoker<T> where T : class
    {
        public static readonly Action<Delegate, object> Call = static (action, state) => ((Action<T>)action)((T)state);
    }

    /// <summary>Ties the tween's life to an object: when it is destroyed the tween is dropped.</summary>
    public Tween SetOwner(IEngineObject owner) { Owner = owner; return this; }

    /// <summary>Sets the start value and applies it at once (otherwise it is read at the tween's first update).</summary>
    public Tween SetStart(float value) => SetStart(new Vector3(value, 0, 0));

    /// <summary>Sets the start value and applies it at once (otherwise it is read at the tween's first update).</summary>
    public Tween SetStart(Vector3 value)
    {
        ReadStart(); // a rotation keeps its own start; only the rest is given here
        From = value;
        Apply(0f);
        return this;
    }

    internal bool TargetGone =>
        (Target is not null && Target.SceneObject.IsDestroyed) ||
        (TargetComponent is not null && TargetComponent.IsDestroyed) ||
        (Owner is not null && Owner.IsDestroyed);

    /// <summary>Advances by a frame and applies; returns true when the tween has reached its end. A setter or getter of a
    /// float tween that throws leaves the tween done with <see cref="Failure"/> set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Step(float dt, Random shakeRandom)
    {
        if (!HasStart) ReadStart();
        double elapsed = Elapsed += dt;
        // The end is decided from the time, so a long frame cannot overshoot it.
        if (elapsed >= EndAt)
        {
            ApplyEnd(shakeRandom);
            return true;
        }
        // Where it is in the current pair of loops (0..2): the second of a pair runs backwards in a yoyo.
        double pair = elapsed * HalfInverseDuration;
        float t = (float)((pair - Math.Floor(pair)) * 2.0);
        if (t >= 1f)
        {
            t -= 1f;
            if (Loop == LoopType.Yoyo) t = 1f - t;
        }
        if (Kind >= TweenKind.PunchScale) ApplyVibration(t, shakeRandom);
        // The default curve and the straight line, worked out here rather than through the table of curves.
        else if (EaseKind == Ease.OutQuad) Apply(1f - (1f - t) * (1f - t));
        else if (EaseKind == Ease.Linear) Apply(t);
        else Apply(Easing.Evaluate(EaseKind, t));
        return false;
    }

    private float GetFloat()
    {
        try { return Getter!(); }
        catch (Exception e) { Failure = e; Done = true; return 0f; }
    }

    private void SetFloat(float value)
    {
        if (Done) return;
        try { Setter!(value); }
        catch (Exception e) { Failure = e; Done = true; }
    }

    /// <summary>Reads what the tween starts from off its target, now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadStart()
    {
        HasStart = true;
        switch (Kind)
        {
            case TweenKind.Float: From = new Vector3(GetFloat(), 0, 0); break;
            case TweenKind.TimeScale: From = new Vector3(World.Time.TimeScale, 0, 0); break;
            case TweenKind.Position: From = Target!.Position; break;
            case TweenKind.LocalPosition: case TweenKind.PunchPosition: From = Target!.LocalPosition; break;
            case TweenKind.PositionAxis: From = new Vector3(AxisOf(Target!.Position, Axis), 0, 0); break;
            case TweenKind.LocalPositionAxis: From = new Vector3(AxisOf(Target!.LocalPosition, Axis), 0, 0); break;
            case TweenKind.Rotation: case TweenKind.RotateBy: QFrom = Target!.Rotation; break;
            case TweenKind.LocalRotation: case TweenKind.LocalRotateBy: case TweenKind.PunchRotation: QFrom = Target!.LocalRotation; break;
            case TweenKind.Scale: case TweenKind.PunchScale: From = Target!.LocalScale; break;
            case TweenKind.ScaleAxis: From = new Vector3(AxisOf(Target!.LocalScale, Axis), 0, 0); break;
            case TweenKind.Anchored: From = new Vector3(Rect.AnchoredPosition, 0); break;
            case TweenKind.AnchoredAxis: From = new Vector3(Axis == 0 ? Rect.AnchoredPosition.X : Rect.AnchoredPosition.Y, 0, 0); break;
            case TweenKind.ImageAlpha: From = new Vector3(Img.Color.A, 0, 0); break;
            case TweenKind.TextAlpha: From = new Vector3(Txt.Color.A, 0, 0); break;
            case TweenKind.ImageFill: From = new Vector3(Img.FillAmount, 0, 0); break;
            case TweenKind.Volume: From = new Vector3(Source.Volume, 0, 0); break;
            // Shakes are offsets from wherever the object is: nothing to read.
        }
    }

    private static float AxisOf(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ApplyEnd(Random shakeRandom)
    {
        if (Kind >= TweenKind.PunchScale) { ApplyVibration(1f, shakeRandom); return; }
        // A yoyo with an even number of loops ends where it started.
        bool back = Loop == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Apply(back ? 0f : 1f);
    }

    // The kinds that only set a few floats live here; the rest (world positions through the parent's matrix,
    // rotations) in ApplyOther, so this path keeps a small frame. Not folded into the update loop, which then keeps its
    // own registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void Apply(float e)
    {
        switch (Kind)
        {
            case TweenKind.LocalPositionAxis: Target!.SetLocalPositionAxis(Axis, From.X + (To.X - From.X) * e); break;
            case TweenKind.LocalPosition: Target!.LocalPosition = DMath.Lerp(From, To, e); break;
            case TweenKind.Scale: Target!.LocalScale = DMath.Lerp(From, To, e); break;
            case TweenKind.ScaleAxis: Target!.SetLocalScaleAxis(Axis, From.X + (To.X - From.X) * e); break;
            case TweenKind.Float: SetFloat(From.X + (To.X - From.X) * e); break;
            case TweenKind.ImageFill: Img.FillAmount = From.X + (To.X - From.X) * e; break;
            case TweenKind.Volume: Source.Volume = From.X + (To.X - From.X) * e; break;
            default: ApplyOther(e); break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ApplyOther(float e)
    {
        switch (Kind)
        {
            case TweenKind.TimeScale: World.Time.TimeScale = MathF.Max(0f, MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.Position: Target!.Position = DMath.Lerp(From, To, e); break;
            case TweenKind.PositionAxis: Target!.Position = WithAxis(Target.Position, Axis, From.X + (To.X - From.X) * e); break;
            case TweenKind.Rotation: Target!.Rotation = MathX.SlerpUnclamped(QFrom, QTo, e); break;
            case TweenKind.LocalRotation: Target!.LocalRotation = MathX.SlerpUnclamped(QFrom, QTo, e); break;
            case TweenKind.RotateBy: Target!.Rotation = QFrom * MathX.Euler(To * e); break;
            case TweenKind.LocalRotateBy: Target!.LocalRotation = QFrom * MathX.Euler(To * e); break;
            case TweenKind.Anchored: Rect.AnchoredPosition = DMath.Lerp(new Vector2(From.X, From.Y), new Vector2(To.X, To.Y), e); break;
            case TweenKind.AnchoredAxis:
            {
                var p = Rect.AnchoredPosition;
                float v = MathX.Lerp(From.X, To.X, e);
                Rect.AnchoredPosition = Axis == 0 ? new Vector2(v, p.Y) : new Vector2(p.X, v);
                break;
            }
            case TweenKind.ImageAlpha: Img.Color = Img.Color.WithAlpha(MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.TextAlpha: Txt.Color = Txt.Color.WithAlpha(MathX.Lerp(From.X, To.X, e)); break;
        }
    }

    // Punch: swings toward start + punch and back, ending exactly at the start value.
    // Shake: additive offsets, so several shakes of one object combine and each leaves nothing behind.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ApplyVibration(float t, Random rnd)
    {
        switch (Kind)
        {
            case TweenKind.PunchScale: Target!.LocalScale = From + To * PunchCurve(t); break;
            case TweenKind.PunchPosition: Target!.LocalPosition = From + To * PunchCurve(t); break;
            case TweenKind.PunchRotation: Target!.LocalRotation = QFrom * MathX.Euler(To * PunchCurve(t)); break;
            case TweenKind.ShakePosition:
            {
                var offset = ShakeOffset(t, rnd);
                Target!.LocalPosition += offset - LastOffset;
                LastOffset = offset;
                break;
            }
            case TweenKind.ShakeRotation:
            {
                var offset = ShakeOffset(t, rnd);
                var q = Target!.LocalRotation * Quaternion.Inverse(MathX.Euler(LastOffset)) * MathX.Euler(offset);
                Target.LocalRotation = q;
                LastOffset = offset;
                break;
            }
        }
    }

    private float PunchCurve(float t)
    {
        if (t >= 1f) return 0f;
        int lobes = Math.Max(1, Vibrato);
        float x = t * lobes;
        int lobe = Math.Min((int)x, lobes - 1);
        float amplitude = 1f - lobe / (float)lobes;
        float wave = DMath.Sin(MathF.PI * x);
        // Odd lobes swing past the start; elasticity decides how far (0: not at all).
        if ((lobe & 1) == 1) wave *= Math.Clamp(Elasticity, 0f, 1f);
        return wave * amplitude;
    }

    private Vector3 ShakeOffset(float t, Random rnd)
    {
        if (t >= 1f) return Vector3.Zero;
        int segments = Math.Max(1, (int)MathF.Round(Math.Max(1, Vibrato) * Duration));
        float x = t * segments;
        int seg = Math.Min((int)x, segments - 1);
        while (Segment < seg)
        {
            Segment++;
            SegFrom = SegTo;
            if (Segment >= segments - 1) SegTo = Vector3.Zero;
            else
            {
                float fade = FadeOut ? 1f - (Segment + 1f) / segments : 1f;
                SegTo = RandomDirection(SegFrom, rnd) * To * fade;
            }
        }
        return DMath.Lerp(SegFrom, SegTo, x - seg);
    }

    private Vector3 RandomDirection(Vector3 previous, Random rnd)
    {
        Vector3 dir;
        if (previous.LengthSquared() < 1e-12f)
        {
            dir = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
        }
        else
        {
            // Head back roughly the other way, turned by up to the randomness angle.
            var back = -Vector3.Normalize(previous);
            var axis = Vector3.Cross(back, new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            float angle = ((float)rnd.NextDouble() * 2 - 1) * Randomness * MathX.Deg2Rad;
            dir = axis.LengthSquared() < 1e-12f ? back : Vector3.Transform(back, DMath.AxisAngle(Vector3.Normalize(axis), angle));
        }
        return dir.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(dir);
    }

    private static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        Unsafe.Add(ref Unsafe.As<Vector3, float>(ref v), axis) = value;
        return v;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void Reset()
    {
        Version++;
        Owner = null; Target = null; TargetComponent = null;
        Getter = null; Setter = null; Complete = null; CompleteWith = null; CompleteState = null; CompleteInvoker = null;
        Elapsed = 0; Duration = 0; HalfInverseDuration = 0; EndAt = 0; Loops = 1; Loop = LoopType.Restart; RealTime = false;
        EaseKind = Ease.OutQuad; Failure = null;
        From = To = Vector3.Zero; LastOffset = SegFrom = SegTo = Vector3.Zero; QFrom = QTo = Quaternion.Identity;
        Segment = -1; Vibrato = 10; Elasticity = 1; Randomness = 90; FadeOut = true; Axis = 0; Done = false; HasStart = false;
    }
}

/// <summary>A safe reference to a pooled tween: it knows when its tween has ended or been reused.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween, int version) { _tween = tween; _version = version; }

    public bool IsActive => _tween != null && _tween.Version == _version && !_tween.Done;

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Kill()
    {
        if (IsActive) _tween!.Done = true;
    }
}

/// <summary>The parts of a tween that updates seldom read: callbacks, the failure, the state of a shake.</summary>
internal sealed class TweenExtras
{
    public Func<float>? Getter;
    public Action<float>? Setter;
    public Action? Complete;
    public Delegate? CompleteWith;
    public object? CompleteState;
    public Action<Delegate, object>? CompleteInvoker;
    public Exception? Failure;
    public int Vibrato, Segment;
    public float Elasticity, Randomness;
    public bool FadeOut;
    public Vector3 LastOffset, SegFrom, SegTo;
}
