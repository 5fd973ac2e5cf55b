using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Spindrome.Engine;

/// <summary>
/// One game instance: it owns the clock, the scene, tweens, sequences, contacts, input, audio, UI, the settings
/// store, the random generator, the log and the platform services. Nothing in the engine is global, so tests
/// can run worlds side by side. <see cref="Step"/> advances one frame.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private Component[] _updateSnapshot = Array.Empty<Component>();
    private Component[] _lateSnapshot = Array.Empty<Component>();
    private int _updateCount, _lateCount;
    private bool _updatersDirty, _lateDirty;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    // Sized for a busy frame of play (smashed obstacles, opened chests), so queueing a destroy allocates nothing.
    private List<SceneObject> _destroyQueue = new(64), _destroying = new(64);
    private List<Component> _componentDestroyQueue = new(64), _componentDestroying = new(64);
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<Type, IRegistry> _registries = new();
    private string? _pendingScene;
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Overrides = new();

    public World(ISettingsStore? store = null, Log? log = null, int? seed = null, IClock? clock = null)
    {
        Store = store ?? new MemorySettingsStore();
        Log = log ?? new Log { ToConsole = false };
        Random = new GameRandom(seed);
        Clock = clock ?? new SystemClock();
        Time = new GameTime();
        Sequences = new SequenceRunner(this);
        Tweens = new TweenManager(this);
        Contacts = new ContactSystem(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
    }

    public GameTime Time { get; }
    public IClock Clock { get; set; }
    public ISettingsStore Store { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public SequenceRunner Sequences { get; }
    public TweenManager Tweens { get; }
    public ContactSystem Contacts { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public Input Input { get; } = new();
    public Screen Screen { get; } = new();
    public RenderSettings Render { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public SharedAssets Assets { get; } = new();
    public ServiceRegistry Services { get; } = new();
    /// <summary>Free-form figures for the host's --stats report (the game adds its own).</summary>
    public Dictionary<string, object> Report { get; } = new();
    /// <summary>Named counters for the --stats report, cheap enough to bump every frame; written out at exit.</summary>
    public Counters Counters { get; } = new();

    /// <summary>While set, every step hands it the frame's time and the input the world reads (see <see cref="InputRecorder"/>).</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>This world plays a recording again (watching, a ghost, a check): the game keeps it from reaching
    /// outside itself, with no statistics, scores or files of its own.</summary>
    public bool IsReplay { get; init; }

    /// <summary>Restarts the world's random generators from one seed: a run starts from its own, so its recording needs
    /// nothing of what came before.</summary>
    public void ReseedRandom(int seed)
    {
        Random.Reseed(seed);
        Tweens.ReseedShakes(unchecked(seed * 31 + 7321));
    }

    /// <summary>Name of the scene loaded last.</summary>
    public string? CurrentScene { get; private set; }
    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyList<SceneObject> Roots => _roots;

    // ---------------------------------------------------------------- the frame

    /// <summary>Advances one frame by <paramref name="dt"/> seconds of real time.</summary>
    public void Step(float dt)
    {
        Time.Advance(dt);
        Input.BeginFrame();
        int posted = _posted.Count;
        while (posted-- > 0 && _posted.TryDequeue(out var action)) Guard(action, "main-loop callback");
        // After the posted actions, so one of them can start a recording with this very frame.
        Recorder?.Capture(this, dt);
        Ui.ProcessTouches(Input);
        Ui.Focus.Step(Input, Time.UnscaledTime);
        RunStarts();
        RunList(_updaters, ref _updateSnapshot, ref _updateCount, ref _updatersDirty, late: false);
        Sequences.Run(endOfFrame: false);
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        RunList(_lateUpdaters, ref _lateSnapshot, ref _lateCount, ref _lateDirty, late: true);
        Contacts.Step();
        Sequences.Run(endOfFrame: true);
        Audio.Step(Time.UnscaledDeltaTime);
        FlushDestroys();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
        foreach (var r in _registries.Values) r.Compact();
        Time.EndFrame();
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c._queuedStart = false;
                if (c._started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // started when it becomes active
                c._started = true;
                try { c.InvokeFirstFrame(); }
                catch (Exception e) { Log.Error($"first frame of {c} failed: {e}"); }
            }
        }
        _startBatch.Clear();
    }

    private void RunList(List<Component> list, ref Component[] snapshot, ref int count, ref bool dirty, bool late)
    {
        if (dirty)
        {
            list.RemoveAll(static c => c.IsDestroyed);
            if (snapshot.Length < list.Count) snapshot = new Component[Math.Max(list.Count, snapshot.Length * 2)];
            list.CopyTo(snapshot);
            for (int i = list.Count; i < count; i++) snapshot[i] = null!;
            count = list.Count;
            dirty = false;
        }
        for (int i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (!c._started || !c.Enabled || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            try
            {
                if (late) c.InvokeLateUpdate(); else c.InvokeUpdate();
            }
            catch (Exception e) { Log.Error($"{(late ? "late update" : "update")} of {c} failed: {e}"); }
        }
    }

    private void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    /// <summary>Runs an action on the main loop at the start of the next frame (safe from any thread).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Sends the application-paused (true) or resumed (false) notice to every live component.</summary>
    public void SetApplicationPaused(bool paused)
    {
        // The host's notice comes between frames: the recording hands it to the world at the same point.
        if (!Time.InFrame) Recorder?.NotePause(paused);
        var all = new List<Component>();
        foreach (var r in _roots.ToArray()) r.GetComponentsInChildren(all);
        foreach (var c in all) if (c.IsActiveAndEnabled && c._created) Guard(() => c.InvokeApplicationPaused(paused), "pause notice");
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Adds a built object tree to the scene as a root; its components are created now.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.World == this) return root;
        if (root.World != null) throw new InvalidOperationException($"'{root.Name}' already belongs to another world");
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Name}' is not a root");
        Attach(root, asRoot: true);
        return root;
    }

    /// <summary>Makes a new empty object in the scene.</summary>
    public SceneObject CreateObject(string name, Vector3 position = default, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        if (parent != null) { o.Transform.SetParent(parent, worldPositionStays: false); return o; }
        return Add(o);
    }

    /// <summary>Copies a template (or a live object) into the scene at a world position and rotation,
    /// optionally under a parent (keeping that world pose). The copies' created hooks run before this returns.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            var m = parent.LocalToWorld;
            DMath.Invert(m, out var inv);
            copy.Transform.LocalPosition = DMath.Transform(position, inv);
            copy.Transform.LocalRotation = Quaternion.Conjugate(parent.Rotation) * rotation;
            parent.AttachChildRaw(copy.Transform);
            Attach(copy, asRoot: false);
        }
        else Attach(copy, asRoot: true);
        return copy;
    }

    /// <summary>Copies a template keeping its own local pose, under a parent or as a root.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        if (parent != null) { parent.AttachChildRaw(copy.Transform); Attach(copy, asRoot: false); }
        else Attach(copy, asRoot: true);
        return copy;
    }

    internal void Attach(SceneObject o, bool asRoot)
    {
        if (asRoot) _roots.Add(o);
        var added = new List<Component>();
        Register(o, added);
        o.RefreshActive(o.Parent?.ActiveInHierarchy ?? true);
        foreach (var c in added) TryCreate(c);
    }

    private void Register(SceneObject o, List<Component> added)
    {
        o.World = this;
        foreach (var c in o._components) { RegisterComponent(c); added.Add(c); }
        foreach (var child in o.Transform._children) Register(child.SceneObject, added);
    }

    private void RegisterComponent(Component c)
    {
        var type = c.GetType();
        if (!Overrides.TryGetValue(type, out var hooks)) Overrides[type] = hooks = (Overrides_(type, "Update"), Overrides_(type, "LateUpdate"));
        var (upd, late) = hooks;
        if (upd) { _updaters.Add(c); _updatersDirty = true; }
        if (late) { _lateUpdaters.Add(c); _lateDirty = true; }
        foreach (var r in _registries.Values) r.Offer(c);
    }

    // The hooks are protected, and an override keeps that: non-public methods are all there is to look at.
    private static bool Overrides_([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private void TryCreate(Component c)
    {
        if (c._created || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        c._created = true;
        try { c.InvokeCreated(); }
        catch (Exception e) { Log.Error($"creation of {c} failed: {e}"); }
        QueueStart(c);
    }

    internal void QueueStart(Component c)
    {
        if (c._started || c._queuedStart) return;
        c._queuedStart = true;
        _startQueue.Add(c);
    }

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        TryCreate(c);
    }

    // Components of objects being activated or destroyed, copied first (a hook may add or remove some), as a stack:
    // destroying walks the tree, each level using the part of the list above its parent's.
    private readonly List<Component> _componentScratch = new(64);
    private readonly List<Transform> _childScratch = new(64);

    internal void OnActivated(SceneObject o)
    {
        int from = _componentScratch.Count;
        _componentScratch.AddRange(o._components);
        for (int i = from; i < _componentScratch.Count; i++)
        {
            var c = _componentScratch[i];
            if (!c._created) TryCreate(c);
            else QueueStart(c);
        }
        _componentScratch.RemoveRange(from, _componentScratch.Count - from);
    }

    internal bool IsRoot(SceneObject o) => _roots.Contains(o);
    internal void AddRootRaw(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRootRaw(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o._queuedForDestroy) return;
        o._queuedForDestroy = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its children now.</summary>
    public void DestroyImmediate(SceneObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        DestroyTree(o);
        if (o.Transform.Parent is { } p) p._children.Remove(o.Transform);
        else _roots.Remove(o);
    }

    public void DestroyImmediate(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        DestroyComponent(c);
        c.SceneObject._components.Remove(c);
        if (c is TriggerVolume) c.SceneObject._volumeCount--;
    }

    /// <summary>Counts destroys, so the tweens look for gone targets only in frames after something went.</summary>
    internal int DestroyCount { get; private set; }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        DestroyCount++;
        int from = _componentScratch.Count;
        _componentScratch.AddRange(o._components);
        for (int i = from; i < _componentScratch.Count; i++) DestroyComponent(_componentScratch[i]);
        _componentScratch.RemoveRange(from, _componentScratch.Count - from);
        int kids = _childScratch.Count;
        _childScratch.AddRange(o.Transform._children);
        for (int i = kids; i < _childScratch.Count; i++) DestroyTree(_childScratch[i].SceneObject);
        _childScratch.RemoveRange(kids, _childScratch.Count - kids);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c._created)
        {
            try { c.InvokeDestroyed(); }
            catch (Exception e) { Log.Error($"destroy hook of {c} failed: {e}"); }
        }
        c.IsDestroyed = true;
        DestroyCount++;
        _updatersDirty |= _updaters.Count > 0;
        _lateDirty |= _lateUpdaters.Count > 0;
    }

    private void FlushDestroys()
    {
        // Swapped with spare lists, not copied: a destroy hook may queue more for the next frame.
        if (_componentDestroyQueue.Count > 0)
        {
            (_componentDestroyQueue, _componentDestroying) = (_componentDestroying, _componentDestroyQueue);
            foreach (var c in _componentDestroying) DestroyImmediate(c);
            _componentDestroying.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            (_destroyQueue, _destroying) = (_destroying, _destroyQueue);
            foreach (var o in _destroying) DestroyImmediate(o);
            _destroying.Clear();
        }
    }

    // ---------------------------------------------------------------- finding

    /// <summary>The first active object with this name, searching depth-first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindActive(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Every active object with this tag, depth-first from the roots.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in _roots) CollectTag(r, tag, into);
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Transform._children) CollectTag(c.SceneObject, tag, into);
    }

    /// <summary>The first active component of a kind in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every registered component of a kind (live or not; check IsActiveAndEnabled), in registration order.
    /// Kept up to date incrementally, so the host can read it every frame.</summary>
    public IReadOnlyList<T> All<T>() where T : Component
    {
        if (!_registries.TryGetValue(typeof(T), out var reg))
        {
            var r = new Registry<T>();
            var all = new List<T>();
            foreach (var root in _roots) root.GetComponentsInChildren(all, includeInactive: true);
            r.Items.AddRange(all);
            _registries[typeof(T)] = r;
            reg = r;
        }
        return ((Registry<T>)reg).Items;
    }

    private interface IRegistry
    {
        void Offer(Component c);
        void Compact();
    }

    private sealed class Registry<T> : IRegistry where T : Component
    {
        public readonly List<T> Items = new();
        public void Offer(Component c) { if (c is T t) Items.Add(t); }
        public void Compact()
        {
            for (int i = 0; i < Items.Count; i++)
                if (Items[i].IsDestroyed) { Items.RemoveAll(static x => x.IsDestroyed); return; }
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Replaces the current scene by a registered one at the end of this frame.
    /// An unknown name is logged and the current scene stays.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"scene '{name}' is not registered; staying in '{CurrentScene}'");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Replaces the current scene at once (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!Scenes.TryGet(name, out var build))
        {
            Log.Error($"scene '{name}' is not registered; staying in '{CurrentScene}'");
            return;
        }
        foreach (var r in _roots.ToArray()) DestroyImmediate(r);
        _roots.Clear();
        _startQueue.Clear();
        Contacts.Clear();
        Audio.Clear();
        CurrentScene = name;
        build(this);
        SceneLoaded?.Invoke(name);
    }

    // ---------------------------------------------------------------- host requests

    /// <summary>Path of a screenshot the host should write after drawing this frame, or null.</summary>
    public string? PendingScreenshot { get; private set; }
    public void RequestScreenshot(string path) => PendingScreenshot = path;
    public string? TakeScreenshotRequest()
    {
        var p = PendingScreenshot;
        PendingScreenshot = null;
        return p;
    }

    /// <summary>The camera to render from: the active one with the highest priority (the newest on ties).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            var all = All<Camera>();
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.IsActiveAndEnabled && (best is null || c.Priority >= best.Priority)) best = c;
            }
            return best;
        }
    }
}
