using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spindrome.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, with ordered children.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();

    // World pose cache; a dirty node always has dirty descendants, so cleaning goes top-down only.
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private Vector3 _worldPosition;
    private Vector3 _lossyScale;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>One axis (0 x, 1 y, 2 z) of the local position or scale, written in place (tweens of one axis).</summary>
    internal void SetLocalPositionAxis(int axis, float value)
    {
        Unsafe.Add(ref _localPosition.X, axis) = value;
        MarkDirty();
    }

    internal void SetLocalScaleAxis(int axis, float value)
    {
        Unsafe.Add(ref _localScale.X, axis) = value;
        MarkDirty();
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    public Vector3 Position
    {
        get { Clean(); return _worldPosition; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else
            {
                DMath.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = DMath.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Clean(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Conjugate(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>Approximate world scale (product of local scales; ignores skew from rotated parents).</summary>
    public Vector3 LossyScale { get { Clean(); return _lossyScale; } }

    /// <summary>Local-to-world matrix in row-vector form: world = DMath.Transform(local, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld { get { Clean(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => DMath.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves along the object's own axes (scaled by nothing: the offset is in world units along the rotated axes).</summary>
    public void Translate(Vector3 offset) => Position += Vector3.Transform(offset, Rotation);

    /// <summary>Moves in world axes.</summary>
    public void TranslateWorld(Vector3 offset) => Position += offset;

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.Euler(eulerDegrees);

    /// <summary>Rotates about an axis given in the object's own space.</summary>
    public void RotateAround(Vector3 localAxis, float degrees) =>
        LocalRotation = _localRotation * DMath.AxisAngle(Vector3.Normalize(localAxis), degrees * MathX.Deg2Rad);

    /// <summary>Turns so the forward axis points at a world position, keeping up close to the hint.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldWorld = SceneObject.World;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? wp : DMath.Transform(wp, Inverse(parent.LocalToWorld));
            _localRotation = parent is null ? wr : Quaternion.Normalize(Quaternion.Conjugate(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldWorld);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.World?.RootIndex(SceneObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private static Matrix4x4 Inverse(Matrix4x4 m)
    {
        DMath.Invert(m, out var inv);
        return inv;
    }

    // Every move comes through here (tweens move hundreds of objects a frame): the common case, an object already dirty
    // with no trigger volume, is two loads and a branch in the caller.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkDirty()
    {
        if (_dirty && !SceneObject.HasVolumes) return;
        MarkDirtyAndNotify();
    }

    private void MarkDirtyAndNotify()
    {
        if (SceneObject.HasVolumes) SceneObject.World?.Contacts.NotifyMoved(SceneObject);
        // A dirty node's descendants are already dirty and their volumes already queued.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Clean()
    {
        if (!_dirty) return;
        var local = DMath.Compose(_localScale, _localRotation, _localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = DMath.Multiply(local, _parent.LocalToWorld);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        _dirty = false;
    }

    /// <summary>Sets local values without side effects; used when copying templates.</summary>
    internal void CopyLocalsFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _dirty = true;
    }

    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }
}
