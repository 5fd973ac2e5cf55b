using System.Numerics;

namespace Spindrome.Engine;

/// <summary>Anything that can be destroyed and asked afterwards whether it is gone.</summary>
public interface IEngineObject
{
    bool IsDestroyed { get; }
}

/// <summary>A node of the scene graph: name, tag, active flag, a transform, components and children.
/// An object built with <c>new</c> is inert (a template) until it is added to a world or instantiated.</summary>
public sealed class SceneObject : IEngineObject
{
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal int _volumeCount;
    internal bool _queuedForDestroy;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    /// <summary>One tag per object; "Untagged" when none is set.</summary>
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>The world the object lives in, or null for a template.</summary>
    public World? World { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsTemplate => World is null;
    public IReadOnlyList<Component> Components => _components;
    public SceneObject? Parent => Transform.Parent?.SceneObject;
    internal bool HasVolumes => _volumeCount > 0;

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active and all ancestors active; inactive objects neither update, nor draw, nor touch.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive(Parent?.ActiveInHierarchy ?? true);
    }

    internal void RefreshActive(bool parentActive)
    {
        bool now = parentActive && _activeSelf;
        bool changed = now != _activeInHierarchy;
        _activeInHierarchy = now;
        if (changed && now && World != null) World.OnActivated(this);
        var kids = Transform._children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.RefreshActive(now);
    }

    internal void OnParentChanged(World? oldWorld)
    {
        RefreshActive(Parent?.ActiveInHierarchy ?? true);
        var newWorld = Parent?.World;
        if (oldWorld is null && newWorld != null) newWorld.Attach(this, asRoot: false);
        else if (oldWorld != null && Parent is null) oldWorld.AddRootRaw(this);
        else if (oldWorld != null && Parent != null && oldWorld.IsRoot(this)) oldWorld.RemoveRootRaw(this);
    }

    /// <summary>Adds a new component of a kind; in a live world its created hook runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component that the caller has already configured.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("component already belongs to an object");
        component.SceneObject = this;
        _components.Add(component);
        if (component is TriggerVolume) _volumeCount++;
        World?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First component of a kind on this object or below, depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of a kind on this object and below, depth-first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        var kids = Transform._children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>First component of a kind on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first search of this object's subtree (itself included) by name.</summary>
    public SceneObject? FindInChildren(string name)
    {
        if (Name == name) return this;
        foreach (var c in Transform._children)
        {
            var f = c.SceneObject.FindInChildren(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Builds a child object (inert when this object is a template).</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name);
        child.Transform.LocalPosition = localPosition;
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    public override string ToString() => $"SceneObject({Name})";
}
