using System.Numerics;

namespace Spindrome.Engine;

/// <summary>
/// Runs a world's tweens. They are applied every update in the order they were started, so the one
/// started last decides a property that several drive. Values come from elapsed time, not per-frame steps.
/// Tweens are recycled: once warm, starting and retiring them allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly World _world;
    // Running tweens in start order; a plain array, as the update walks it every frame.
    private Tween[] _active = new Tween[256];
    private int _count;
    private Tween[] _pool = new Tween[256];
    private int _pooled;
    private Random _shakeRandom = new(7321);
    private int _destroyCountSeen;

    internal TweenManager(World world) { _world = world; }

    /// <summary>Tweens currently running.</summary>
    public int ActiveCount => _count;

    /// <summary>Restarts the shakes' own generator (with the world's, at the start of a run).</summary>
    internal void ReseedShakes(int seed) => _shakeRandom = new Random(seed);

    /// <summary>Pre-fills the pool so the first busy frames allocate nothing.</summary>
    public void Warm(int count)
    {
        while (_pooled < count) Recycle(NewTween());
        if (_active.Length < count) Array.Resize(ref _active, count);
    }

    internal Tween Create(TweenKind kind, float duration)
    {
        var t = _pooled > 0 ? _pool[--_pooled] : NewTween();
        t.Kind = kind;
        t.SetTiming(duration);
        if (_count == _active.Length) Array.Resize(ref _active, _count * 2);
        _active[_count++] = t;
        return t;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Recycle(Tween t)
    {
        t.Reset();
        if (_pooled == _pool.Length) Array.Resize(ref _pool, _pooled * 2);
        _pool[_pooled++] = t;
    }

    private Tween NewTween()
    {
        var t = new Tween(_world);
        t.Reset();
        return t;
    }

    /// <summary>A float through a getter and a setter; <paramref name="owner"/> (optional) ends it when destroyed.</summary>
    public Tween Float(IEngineObject? owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = Create(TweenKind.Float, duration);
        t.Owner = owner; t.Getter = getter; t.Setter = setter; t.To = new Vector3(to, 0, 0);
        return t;
    }

    /// <summary>The global time scale (usually run on real time).</summary>
    public Tween TimeScale(float to, float duration)
    {
        var t = Create(TweenKind.TimeScale, duration);
        t.To = new Vector3(to, 0, 0);
        return t;
    }

    /// <summary>Stops every tween that drives this transform (or is owned by this object).</summary>
    public void Kill(Transform target)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t.Target == target || t.Owner == target.SceneObject) t.Done = true;
        }
    }

    /// <summary>Stops every tween tied to this owner.</summary>
    public void Kill(IEngineObject owner)
    {
        for (int i = 0; i < _count; i++) if (_active[i].Owner == owner) _active[i].Done = true;
    }

    /// <summary>Stops every tween of the global time scale.</summary>
    public void KillTimeScale()
    {
        for (int i = 0; i < _count; i++) if (_active[i].Kind == TweenKind.TimeScale) _active[i].Done = true;
    }

    internal void Update(float dt, float unscaledDt)
    {
        // One pass: step each tween, then keep it (compacting in place, start order kept) or retire it. Nothing in the
        // step throws (a float tween's own setter is guarded), so the loop carries no exception frame and its counters
        // stay in registers.
        int n = _count, kept = 0;
        var active = _active;
        var random = _shakeRandom;
        // A target can only have gone if something was destroyed since the last pass; a new tween is looked at once.
        bool destroyed = _world.DestroyCount != _destroyCountSeen;
        _destroyCountSeen = _world.DestroyCount;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (!t.Done)
            {
                if ((destroyed || t.Elapsed == 0 || t.Owner != null) && t.TargetGone) t.Done = true;
                else if (t.Step(t.RealTime ? unscaledDt : dt, random))
                {
                    if (t.Failure != null) t.Done = true; // a failed tween does not complete
                    else
                    {
                        Finish(t);
                        active = _active; // a completion may have started tweens and grown the array
                    }
                }
            }
            if (t.Done)
            {
                if (t.Failure != null) _world.Log.Error($"tween failed and was dropped: {t.Failure.Message}");
                Recycle(t);
            }
            else
            {
                if (kept != i) active[kept] = t; // no store (and no GC write barrier) while nothing has retired
                kept++;
            }
        }
        // Tweens started during the pass (by completion callbacks) follow, in their start order.
        for (int j = n; j < _count; j++) active[kept++] = active[j];
        Array.Clear(active, kept, _count - kept);
        _count = kept;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Finish(Tween t)
    {
        t.Done = true;
        var complete = t.Complete;
        var with = t.CompleteWith;
        if (complete is null && with is null) return;
        try
        {
            complete?.Invoke();
            if (with != null) t.CompleteInvoker!(with, t.CompleteState!);
        }
        catch (Exception e) { _world.Log.Error($"tween completion failed: {e}"); }
    }

    internal void Clear()
    {
        for (int i = 0; i < _count; i++) Recycle(_active[i]);
        Array.Clear(_active, 0, _count);
        _count = 0;
    }
}

/// <summary>Tween starters for transforms, rectangles, images, texts and audio sources.</summary>
public static class TweenExtensions
{
    private static TweenManager Tweens(SceneObject o) =>
        (o.World ?? throw new InvalidOperationException($"cannot tween template '{o.Name}'")).Tweens;

    // Start values are read at each tween's first update (see Tween.HasStart), not here.
    private static Tween Vec(Transform tr, TweenKind kind, Vector3 to, float duration)
    {
        var t = Tweens(tr.SceneObject).Create(kind, duration);
        t.Target = tr; t.To = to;
        return t;
    }

    private static Tween Axis(Transform tr, TweenKind kind, int axis, float to, float duration)
    {
        var t = Tweens(tr.SceneObject).Create(kind, duration);
        t.Target = tr; t.Axis = axis; t.To = new Vector3(to, 0, 0);
        return t;
    }

    public static Tween TweenPosition(this Transform tr, Vector3 to, float duration) => Vec(tr, TweenKind.Position, to, duration);
    public static Tween TweenLocalPosition(this Transform tr, Vector3 to, float duration) => Vec(tr, TweenKind.LocalPosition, to, duration);
    public static Tween TweenPositionX(this Transform tr, float to, float duration) => Axis(tr, TweenKind.PositionAxis, 0, to, duration);
    public static Tween TweenPositionY(this Transform tr, float to, float duration) => Axis(tr, TweenKind.PositionAxis, 1, to, duration);
    public static Tween TweenPositionZ(this Transform tr, float to, float duration) => Axis(tr, TweenKind.PositionAxis, 2, to, duration);
    public static Tween TweenLocalPositionX(this Transform tr, float to, float duration) => Axis(tr, TweenKind.LocalPositionAxis, 0, to, duration);
    public static Tween TweenLocalPositionY(this Transform tr, float to, float duration) => Axis(tr, TweenKind.LocalPositionAxis, 1, to, duration);
    public static Tween TweenLocalPositionZ(this Transform tr, float to, float duration) => Axis(tr, TweenKind.LocalPositionAxis, 2, to, duration);

    /// <summary>World rotation to Euler angles (degrees), the shortest way.</summary>
    public static Tween TweenRotation(this Transform tr, Vector3 toEuler, float duration) => TweenRotation(tr, MathX.Euler(toEuler), duration);
    public static Tween TweenRotation(this Transform tr, Quaternion to, float duration)
    {
        var t = Tweens(tr.SceneObject).Create(TweenKind.Rotation, duration);
        t.Target = tr; t.QTo = to;
        return t;
    }

    /// <summary>Local rotation to Euler angles (degrees), the shortest way.</summary>
    public static Tween TweenLocalRotation(this Transform tr, Vector3 toEuler, float duration) => TweenLocalRotation(tr, MathX.Euler(toEuler), duration);
    public static Tween TweenLocalRotation(this Transform tr, Quaternion to, float duration)
    {
        var t = Tweens(tr.SceneObject).Create(TweenKind.LocalRotation, duration);
        t.Target = tr; t.QTo = to;
        return t;
    }

    /// <summary>Turns by Euler angles added to the current local rotation: 360 is one full turn, not none.</summary>
    public static Tween TweenLocalRotateBy(this Transform tr, Vector3 byEuler, float duration)
    {
        var t = Tweens(tr.SceneObject).Create(TweenKind.LocalRotateBy, duration);
        t.Target = tr; t.To = byEuler;
        return t;
    }

    /// <summary>Turns by Euler angles added to the current world rotation.</summary>
    public static Tween TweenRotateBy(this Transform tr, Vector3 byEuler, float duration)
    {
        var t = Tweens(tr.SceneObject).Create(TweenKind.RotateBy, duration);
        t.Target = tr; t.To = byEuler;
        return t;
    }

    public static Tween TweenScale(this Transform tr, Vector3 to, float duration) => Vec(tr, TweenKind.Scale, to, duration);
    public static Tween TweenScale(this Transform tr, float to, float duration) => Vec(tr, TweenKind.Scale, new Vector3(to), duration);
    public static Tween TweenScaleX(this Transform tr, float to, float duration) => Axis(tr, TweenKind.ScaleAxis, 0, to, duration);
    public static Tween TweenScaleY(this Transform tr, float to, float duration) => Axis(tr, TweenKind.ScaleAxis, 1, to, duration);
    public static Tween TweenScaleZ(this Transform tr, float to, float duration) => Axis(tr, TweenKind.ScaleAxis, 2, to, duration);

    /// <summary>Swings the scale toward scale + punch and back; ends exactly at the start scale.</summary>
    public static Tween PunchScale(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = Vec(tr, TweenKind.PunchScale, punch, duration);
        t.Vibrato = vibrato; t.Elasticity = elasticity;
        return t;
    }

    public static Tween PunchPosition(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = Vec(tr, TweenKind.PunchPosition, punch, duration);
        t.Vibrato = vibrato; t.Elasticity = elasticity;
        return t;
    }

    public static Tween PunchRotation(this Transform tr, Vector3 punchEuler, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = Vec(tr, TweenKind.PunchRotation, punchEuler, duration);
        t.Vibrato = vibrato; t.Elasticity = elasticity;
        return t;
    }

    /// <summary>Shakes the local position: strength in world units per axis, vibrato direction changes per second,
    /// randomness in degrees (0..180), optional fade-out. Leaves the position where it would be without the shake.</summary>
    public static Tween ShakePosition(this Transform tr, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakePosition(tr, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform tr, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = Vec(tr, TweenKind.ShakePosition, strength, duration);
        t.Vibrato = vibrato; t.Randomness = randomness; t.FadeOut = fadeOut; t.EaseKind = Ease.Linear; t.HasStart = true;
        return t;
    }

    public static Tween ShakeRotation(this Transform tr, float duration, Vector3 strengthEuler, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = Vec(tr, TweenKind.ShakeRotation, strengthEuler, duration);
        t.Vibrato = vibrato; t.Randomness = randomness; t.FadeOut = fadeOut; t.EaseKind = Ease.Linear; t.HasStart = true;
        return t;
    }

    public static Tween TweenAnchoredPosition(this RectTransform rt, Vector2 to, float duration)
    {
        var t = Tweens(rt.SceneObject).Create(TweenKind.Anchored, duration);
        t.TargetComponent = rt; t.To = new Vector3(to, 0);
        return t;
    }

    public static Tween TweenAnchoredX(this RectTransform rt, float to, float duration)
    {
        var t = Tweens(rt.SceneObject).Create(TweenKind.AnchoredAxis, duration);
        t.TargetComponent = rt; t.Axis = 0; t.To = new Vector3(to, 0, 0);
        return t;
    }

    public static Tween TweenAnchoredY(this RectTransform rt, float to, float duration)
    {
        var t = Tweens(rt.SceneObject).Create(TweenKind.AnchoredAxis, duration);
        t.TargetComponent = rt; t.Axis = 1; t.To = new Vector3(to, 0, 0);
        return t;
    }

    public static Tween TweenAlpha(this Image img, float to, float duration)
    {
        var t = Tweens(img.SceneObject).Create(TweenKind.ImageAlpha, duration);
        t.TargetComponent = img; t.To = new Vector3(to, 0, 0);
        return t;
    }

    public static Tween TweenAlpha(this Text text, float to, float duration)
    {
        var t = Tweens(text.SceneObject).Create(TweenKind.TextAlpha, duration);
        t.TargetComponent = text; t.To = new Vector3(to, 0, 0);
        return t;
    }

    public static Tween TweenFill(this Image img, float to, float duration)
    {
        var t = Tweens(img.SceneObject).Create(TweenKind.ImageFill, duration);
        t.TargetComponent = img; t.To = new Vector3(to, 0, 0);
        return t;
    }

    public static Tween TweenVolume(this AudioSource source, float to, float duration)
    {
        var t = Tweens(source.SceneObject).Create(TweenKind.Volume, duration);
        t.TargetComponent = source; t.To = new Vector3(to, 0, 0);
        return t;
    }
}
