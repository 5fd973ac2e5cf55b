using System.Numerics;

namespace Spindrome.Engine;

/// <summary>A trigger volume: overlaps with it are reported to contact bodies. Disable it to end its contacts.</summary>
public abstract class TriggerVolume : Component
{
    internal int Id;
    internal ContactBody? Body;
    internal bool Registered;
    internal bool QueuedMove;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    // World bounds of a volume in the grid, refreshed whenever it is placed.
    internal Vector3 BoundsMin, BoundsMax;
    private Vector3 _center;

    /// <summary>Centre in the object's own space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Reshaped(); } }

    // A new shape is a move as far as the broad phase is concerned.
    private protected void Reshaped()
    {
        if (Registered && SceneObject?.World is { } w) w.Contacts.NotifyMoved(SceneObject);
    }

    /// <summary>Taking part in contacts right now.</summary>
    public bool IsLive => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal abstract void Bounds(out Vector3 min, out Vector3 max);

    protected override void Created() => World.Contacts.Register(this);
    protected override void Destroyed() => World.Contacts.Unregister(this);

    protected override void OnCopied()
    {
        Registered = false; QueuedMove = false; Body = null; Id = 0;
    }
}

/// <summary>An oriented box volume; size in the object's own space.</summary>
public sealed class BoxVolume : TriggerVolume
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; Reshaped(); } }

    internal void World3(out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        var tr = Transform;
        center = tr.TransformPoint(Center);
        var rot = tr.Rotation;
        ax = Vector3.Transform(Vector3.UnitX, rot);
        ay = Vector3.Transform(Vector3.UnitY, rot);
        az = Vector3.Transform(Vector3.UnitZ, rot);
        var s = tr.LossyScale;
        half = Vector3.Abs(Size * s) * 0.5f;
    }

    internal override void Bounds(out Vector3 min, out Vector3 max)
    {
        World3(out var c, out var ax, out var ay, out var az, out var h);
        var e = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
        min = c - e; max = c + e;
    }
}

/// <summary>A sphere volume; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereVolume : TriggerVolume
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; Reshaped(); } }

    internal void World3(out Vector3 center, out float radius)
    {
        var tr = Transform;
        center = tr.TransformPoint(Center);
        var s = Vector3.Abs(tr.LossyScale);
        radius = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override void Bounds(out Vector3 min, out Vector3 max)
    {
        World3(out var c, out var r);
        min = c - new Vector3(r); max = c + new Vector3(r);
    }
}

/// <summary>Marks the root of a moving body (the player's block). Its components get ContactEntered once
/// each time one of the volumes of its subtree starts to overlap another live volume.</summary>
public sealed class ContactBody : Component
{
    internal readonly List<TriggerVolume> Volumes = new();
    protected override void Created() => World.Contacts.RegisterBody(this);
    protected override void Destroyed() => World.Contacts.UnregisterBody(this);
    protected override void OnCopied() => Volumes.Clear();
}
