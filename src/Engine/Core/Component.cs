using System.Diagnostics.CodeAnalysis;

namespace Spindrome.Engine;

/// <summary>
/// Base of every behaviour. Lifecycle, in the order the world runs it:
///  - Created: when the object is added to a live world (instantiated, or added by a scene builder) and active,
///    before anything else of that object runs; for an inactive object, when it first becomes active.
///    A component added at run time to a live active object is created at once.
///  - Each frame, World.Step runs: main-loop callbacks of services; UI clicks (taps, then the focus keys);
///    FirstFrame of components that have not started (also those created during this pass); Update; sequences;
///    tweens; LateUpdate; trigger contacts (ContactEntered); end-of-frame waits; then deferred destroys (Destroyed)
///    and scene loads.
///  - ApplicationPaused(bool) when the host loses or regains focus.
/// Inactive objects and disabled components receive no FirstFrame, Update or LateUpdate.
/// </summary>
// Template copying reads every component's fields, and the world asks which hooks a component overrides: this keeps
// those members of every type derived from Component in a trimmed or native-AOT build.
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component : IEngineObject
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal bool _created;
    internal bool _started;
    internal bool _queuedStart;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    /// <summary>The world of the object; throws for a template.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template, not in a world");
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A component that was disabled when its first frame came gets it once enabled.
            if (value && _created && !_started) SceneObject?.World?.QueueStart(this);
        }
    }
    private bool _enabled = true;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Enabled, not destroyed and on an active object.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void Created() { }
    protected virtual void FirstFrame() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void Destroyed() { }
    protected virtual void ApplicationPaused(bool paused) { }
    protected virtual void ContactEntered(TriggerVolume other) { }

    /// <summary>Called on a fresh instance copy; override to reset or deep-copy data that must not be shared.</summary>
    protected virtual void OnCopied() { }

    // The world calls the hooks through these.
    internal void InvokeCreated() => Created();
    internal void InvokeFirstFrame() => FirstFrame();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeDestroyed() => Destroyed();
    internal void InvokeApplicationPaused(bool paused) => ApplicationPaused(paused);
    internal void InvokeContactEntered(TriggerVolume other) => ContactEntered(other);
    internal void InvokeCopied() => OnCopied();

    // Shortcuts to the world, as components use them everywhere.
    protected GameTime Time => World.Time;
    protected Input Input => World.Input;
    protected GameRandom Random => World.Random;
    protected ISettingsStore Store => World.Store;
    protected Log Log => World.Log;

    /// <summary>Starts a timed sequence owned by this component; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator<object?> routine, string? name = null) => World.Sequences.Start(this, routine, name);
    /// <summary>Stops this component's sequences with that name.</summary>
    public void StopSequence(string name) => World.Sequences.Stop(this, name);
    public void StopAllSequences() => World.Sequences.StopAll(this);
    public bool IsSequenceRunning(string name) => World.Sequences.IsRunning(this, name);

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.SceneObject = null!;
        c._created = c._started = c._queuedStart = false;
        c.IsDestroyed = false;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
