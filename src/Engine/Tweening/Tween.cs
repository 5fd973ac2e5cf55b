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
    internal TweenKind Kind;
    internal int Version;
    internal readonly World World;
    internal IEngineObject? Owner;
    internal Transform? Target;
    // The component a UI or audio tween drives (also in Rect/Img/Txt/Source), so liveness is one check.
    internal Component? TargetComponent;
    internal RectTransform? Rect;
    internal Image? Img;
    internal Text? Txt;
    internal AudioSource? Source;
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal int Axis;
    internal Vector3 From, To;
    internal Quaternion QFrom, QTo;
    internal float Duration;
    internal double InverseDuration;
    internal double Elapsed;
    internal Ease EaseKind;
    internal int Loops;
    internal LoopType Loop;
    internal bool RealTime;
    internal Action? Complete;
    // A completion with a state object, for callers that would otherwise build a closure per tween.
    internal Delegate? CompleteWith;
    internal object? CompleteState;
    internal Action<Delegate, object>? CompleteInvoker;
    internal bool Done;
    // Punch and shake.
    internal int Vibrato;
    internal float Elasticity, Randomness;
    internal bool FadeOut;
    internal Vector3 LastOffset, SegFrom, SegTo;
    internal int Segment;

    internal Tween(World world) { World = world; }

    /// <summary>A handle that stays valid after the tween is recycled.</summary>
    public TweenHandle Handle => new(this, Version);

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }

    /// <summary>Loop count (-1 for endless) and how each loop starts.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; Loop = type; return this; }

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

    /// <summary>Sets the start value and applies it at once.</summary>
    public Tween SetStart(float value) { From = new Vector3(value, 0, 0); Apply(0f); return this; }

    /// <summary>Sets the start value and applies it at once.</summary>
    public Tween SetStart(Vector3 value) { From = value; Apply(0f); return this; }

    internal bool TargetGone =>
        (Target is not null && Target.SceneObject.IsDestroyed) ||
        (TargetComponent is not null && TargetComponent.IsDestroyed) ||
        (Owner is not null && Owner.IsDestroyed);

    /// <summary>Advances by a frame and applies; returns true when the tween has reached its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Step(float dt, Random shakeRandom)
    {
        double elapsed = Elapsed += dt;
        float duration = Duration;
        if (duration <= 0f)
        {
            ApplyEnd(shakeRandom);
            return true;
        }
        // The end is decided exactly; within it, loops done so far and the fraction of the current one.
        if (Loops > 0 && elapsed >= Loops * (double)duration)
        {
            ApplyEnd(shakeRandom);
            return true;
        }
        double u = elapsed * InverseDuration;
        int loopIndex = (int)u;
        float t = (float)(u - loopIndex);
        if (Loop == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        if (Kind >= TweenKind.PunchScale) ApplyVibration(t, shakeRandom);
        else Apply(Easing.Evaluate(EaseKind, t));
        return false;
    }

    private void ApplyEnd(Random shakeRandom)
    {
        if (Kind >= TweenKind.PunchScale) { ApplyVibration(1f, shakeRandom); return; }
        // A yoyo with an even number of loops ends where it started.
        bool back = Loop == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Apply(back ? 0f : 1f);
    }

    internal void Apply(float e)
    {
        switch (Kind)
        {
            case TweenKind.Float: Setter!(MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.TimeScale: World.Time.TimeScale = MathF.Max(0f, MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.Position: Target!.Position = Vector3.Lerp(From, To, e); break;
            case TweenKind.LocalPosition: Target!.LocalPosition = Vector3.Lerp(From, To, e); break;
            case TweenKind.PositionAxis: Target!.Position = WithAxis(Target.Position, Axis, MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.LocalPositionAxis: Target!.LocalPosition = WithAxis(Target.LocalPosition, Axis, MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.Rotation: Target!.Rotation = MathX.SlerpUnclamped(QFrom, QTo, e); break;
            case TweenKind.LocalRotation: Target!.LocalRotation = MathX.SlerpUnclamped(QFrom, QTo, e); break;
            case TweenKind.RotateBy: Target!.Rotation = QFrom * MathX.Euler(To * e); break;
            case TweenKind.LocalRotateBy: Target!.LocalRotation = QFrom * MathX.Euler(To * e); break;
            case TweenKind.Scale: Target!.LocalScale = Vector3.Lerp(From, To, e); break;
            case TweenKind.ScaleAxis: Target!.LocalScale = WithAxis(Target.LocalScale, Axis, MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.Anchored: Rect!.AnchoredPosition = Vector2.Lerp(new Vector2(From.X, From.Y), new Vector2(To.X, To.Y), e); break;
            case TweenKind.AnchoredAxis:
            {
                var p = Rect!.AnchoredPosition;
                float v = MathX.Lerp(From.X, To.X, e);
                Rect.AnchoredPosition = Axis == 0 ? new Vector2(v, p.Y) : new Vector2(p.X, v);
                break;
            }
            case TweenKind.ImageAlpha: Img!.Color = Img.Color.WithAlpha(MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.TextAlpha: Txt!.Color = Txt.Color.WithAlpha(MathX.Lerp(From.X, To.X, e)); break;
            case TweenKind.ImageFill: Img!.FillAmount = MathX.Lerp(From.X, To.X, e); break;
            case TweenKind.Volume: Source!.Volume = MathX.Lerp(From.X, To.X, e); break;
        }
    }

    // Punch: swings toward start + punch and back, ending exactly at the start value.
    // Shake: additive offsets, so several shakes of one object combine and each leaves nothing behind.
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
        float wave = MathF.Sin(MathF.PI * x);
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
        return Vector3.Lerp(SegFrom, SegTo, x - seg);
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
            dir = axis.LengthSquared() < 1e-12f ? back : Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
        }
        return dir.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(dir);
    }

    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    internal void Reset()
    {
        Version++;
        Owner = null; Target = null; TargetComponent = null; Rect = null; Img = null; Txt = null; Source = null;
        Getter = null; Setter = null; Complete = null; CompleteWith = null; CompleteState = null; CompleteInvoker = null;
        Elapsed = 0; Duration = 0; Loops = 1; Loop = LoopType.Restart; RealTime = false; EaseKind = Ease.OutQuad;
        From = To = LastOffset = SegFrom = SegTo = Vector3.Zero; QFrom = QTo = Quaternion.Identity;
        Segment = -1; Vibrato = 10; Elasticity = 1; Randomness = 90; FadeOut = true; Axis = 0; Done = false;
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
