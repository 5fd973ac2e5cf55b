/*
 * Finds which trigger volumes carried by bodies have begun to overlap volumes in the grid, and
 * tells the components on the body's object. Register sends a volume either to its body's list or
 * to the grid, and NotifyMoved only queues moved grid volumes. Step then runs in a fixed order:
 * refile the queued volumes, query the grid for each live volume of each active body, deliver the
 * new contacts, and swap the pair sets so that this step's pairs become the next step's
 * comparison.
 */
using System.Numerics;

namespace Spindrome.Engine;

/// <summary>
/// Trigger contacts. Volumes outside bodies sit in a uniform grid over x/z (updated only when they move), so a
/// body's query costs the same however large the level grows. An "entered" is a pair overlapping this frame
/// that did not overlap last frame.
/// </summary>
public sealed class ContactSystem
{
    private const float CellSize = 4f;
    private readonly World _world;
    private readonly Dictionary<long, List<TriggerVolume>> _grid = new();
    private readonly List<TriggerVolume> _moved = new();
    private readonly List<ContactBody> _bodies = new();
    /// <summary>
    /// Collected during the queries and delivered after them, so handlers that add or remove
    /// volumes do not change a list being walked.
    /// </summary>
    private readonly List<(ContactBody Body, TriggerVolume Mine, TriggerVolume Other)> _entered = new();
    private readonly List<TriggerVolume> _scratch = new();
    // Emptied cells wait here for reuse; sized so that returning one in play allocates nothing.
    private readonly Stack<List<TriggerVolume>> _cellPool = new(1024);
    private HashSet<long> _previous = new(), _current = new();
    private int _nextId = 1;
    private int _stamp;
    /// <summary>
    /// Indexed by volume Id, holding the stamp of the last query that looked at it; raising _stamp
    /// resets every mark without clearing the array.
    /// </summary>
    private int[] _seen = new int[64];

    internal ContactSystem(World world) { _world = world; }

    /// <summary>Volumes registered in the broad phase (for tests and stats).</summary>
    public int VolumeCount { get; private set; }

    internal void Register(TriggerVolume v)
    {
        if (v.Registered) return;
        v.Registered = true;
        // Each registration takes a fresh Id, so a volume registered again forms new pairs and an
        // overlap that continues is reported once more.
        v.Id = _nextId++;
        // Ids index _seen directly: Id 64 does not fit the first 64 slots, so the array grows to
        // 128.
        if (_seen.Length <= v.Id) Array.Resize(ref _seen, Math.Max(v.Id + 1, _seen.Length * 2));
        v.Body = v.SceneObject.GetComponentInParent<ContactBody>();
        if (v.Body != null) { v.Body.Volumes.Add(v); return; }
        VolumeCount++;
        // int.MaxValue means "in no cell": Place cannot mistake it for an unchanged range, and
        // RemoveFromCells returns at once.
        v.CellX0 = int.MaxValue;
        Place(v);
    }

    internal void Unregister(TriggerVolume v)
    {
        if (!v.Registered) return;
        v.Registered = false;
        if (v.Body != null) { v.Body.Volumes.Remove(v); return; }
        VolumeCount--;
        RemoveFromCells(v);
    }

    internal void RegisterBody(ContactBody b)
    {
        _bodies.Add(b);
        // Volumes created before their body (not the usual order) join it now.
        var list = new List<TriggerVolume>();
        b.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var v in list)
        {
            if (!v.Registered || v.Body == b) continue;
            // Must come before Register, because it uses the old Body to decide whether to leave a
            // list or the grid.
            Unregister(v);
            Register(v);
        }
    }

    internal void UnregisterBody(ContactBody b) => _bodies.Remove(b);

    internal void NotifyMoved(SceneObject o)
    {
        foreach (var c in o._components)
        {
            // QueuedMove keeps a volume to one entry however often it moves before the next Step.
            if (c is TriggerVolume v && v.Registered && v.Body is null && !v.QueuedMove)
            {
                v.QueuedMove = true;
                _moved.Add(v);
            }
        }
    }

    internal void Step()
    {
        foreach (var v in _moved)
        {
            v.QueuedMove = false;
            // A volume may have been unregistered while queued; placing it would put it back in
            // the grid.
            if (v.Registered) Place(v);
        }
        _moved.Clear();

        _current.Clear();
        _entered.Clear();
        for (int b = 0; b < _bodies.Count; b++)
        {
            var body = _bodies[b];
            if (!body.IsActiveAndEnabled) continue;
            foreach (var mine in body.Volumes)
            {
                if (!mine.IsLive) continue;
                Query(mine, body);
            }
        }
        foreach (var e in _entered)
        {
            // An earlier contact of this frame may have switched the body's volume off (a death, a gate).
            if (!e.Mine.IsLive || !e.Body.IsActiveAndEnabled) continue;
            // Likewise the other volume (a chest collected by the body's first block is not collected again by its second).
            if (!e.Other.IsLive) continue;
            var comps = e.Body.SceneObject._components;
            // Indexed, with Count read again on each pass, so a handler may add components while
            // the loop runs.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsActiveAndEnabled) c.InvokeContactEntered(e.Other);
            }
        }
        (_previous, _current) = (_current, _previous);
    }

    private void Query(TriggerVolume mine, ContactBody body)
    {
        mine.Bounds(out var min, out var max);
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        // One stamp per query: a volume filed under several cells is tested only the first time it
        // turns up.
        _stamp++;
        for (int cx = x0; cx <= x1; cx++)
        for (int cz = z0; cz <= z1; cz++)
        {
            if (!_grid.TryGetValue(Key(cx, cz), out var cell)) continue;
            for (int i = 0; i < cell.Count; i++)
            {
                var other = cell[i];
                if (_seen[other.Id] == _stamp) continue;
                _seen[other.Id] = _stamp;
                if (!other.IsLive) continue;
                Vector3 omin = other.BoundsMin, omax = other.BoundsMax;
                // The grid ignores height, so Y is first compared here. Bounds that just touch
                // pass on to the exact test.
                if (omin.X > max.X || omax.X < min.X || omin.Y > max.Y || omax.Y < min.Y || omin.Z > max.Z || omax.Z < min.Z) continue;
                if (!Overlap(mine, other)) continue;
                // The body's volume fills the high half and the other the low half: Ids 3 and 5
                // give 3 * 2^32 + 5.
                long key = ((long)mine.Id << 32) | (uint)other.Id;
                _current.Add(key);
                if (!_previous.Contains(key)) _entered.Add((body, mine, other));
            }
        }
    }

    private void Place(TriggerVolume v)
    {
        v.Bounds(out var min, out var max);
        // Stored before the early return below, since a small move within the same cells still
        // changes the bounds that Query reads.
        v.BoundsMin = min; v.BoundsMax = max;
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if (x0 == v.CellX0 && x1 == v.CellX1 && z0 == v.CellZ0 && z1 == v.CellZ1) return;
        RemoveFromCells(v);
        v.CellX0 = x0; v.CellX1 = x1; v.CellZ0 = z0; v.CellZ1 = z1;
        for (int cx = x0; cx <= x1; cx++)
        for (int cz = z0; cz <= z1; cz++)
        {
            var k = Key(cx, cz);
            if (!_grid.TryGetValue(k, out var cell))
            {
                cell = _cellPool.Count > 0 ? _cellPool.Pop() : new List<TriggerVolume>(8);
                _grid[k] = cell;
            }
            cell.Add(v);
        }
    }

    private void RemoveFromCells(TriggerVolume v)
    {
        if (v.CellX0 == int.MaxValue) return;
        // Walks the range saved when the volume was filed; its present bounds may already cover
        // other cells.
        for (int cx = v.CellX0; cx <= v.CellX1; cx++)
        for (int cz = v.CellZ0; cz <= v.CellZ1; cz++)
        {
            var k = Key(cx, cz);
            if (!_grid.TryGetValue(k, out var cell)) continue;
            cell.Remove(v);
            // Only emptied lists go to the pool, so Place can use a popped one as it is.
            if (cell.Count == 0) { _grid.Remove(k); _cellPool.Push(cell); }
        }
        v.CellX0 = int.MaxValue;
    }

    /// <summary>
    /// Floor keeps cells even across zero: -0.5 falls in cell -1, where a bare cast would give 0.
    /// The clamp limits cells to ±250000, well inside int.
    /// </summary>
    private static int Cell(float x) => (int)MathF.Floor(Math.Clamp(x, -1e6f, 1e6f) / CellSize);
    /// <summary>
    /// The uint cast stops a negative z from spreading its sign bits over x: z = -1 fills only the
    /// low half.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    internal static bool Overlap(TriggerVolume a, TriggerVolume b)
    {
        switch (a, b)
        {
            case (SphereVolume sa, SphereVolume sb):
            {
                sa.World3(out var ca, out var ra); sb.World3(out var cb, out var rb);
                return Vector3.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
            }
            case (SphereVolume s, BoxVolume bx): return SphereBox(s, bx);
            case (BoxVolume bx, SphereVolume s): return SphereBox(s, bx);
            case (BoxVolume ba, BoxVolume bb): return BoxBox(ba, bb);
            default: return false;
        }
    }

    private static bool SphereBox(SphereVolume s, BoxVolume b)
    {
        s.World3(out var c, out var r);
        b.World3(out var bc, out var ax, out var ay, out var az, out var h);
        var d = c - bc;
        // Clamping the offset along each box axis gives the box's nearest point to the sphere's
        // centre. With half size 1 and the centre 3 away along one axis, that point is 2 away, so
        // radius 2 just touches. A centre inside the box gives distance 0.
        var closest = bc
            + ax * Math.Clamp(Vector3.Dot(d, ax), -h.X, h.X)
            + ay * Math.Clamp(Vector3.Dot(d, ay), -h.Y, h.Y)
            + az * Math.Clamp(Vector3.Dot(d, az), -h.Z, h.Z);
        return Vector3.DistanceSquared(c, closest) <= r * r;
    }

    // Separating-axis test of two oriented boxes.
    private static bool BoxBox(BoxVolume a, BoxVolume b)
    {
        a.World3(out var ca, out var a0, out var a1, out var a2, out var ha);
        b.World3(out var cb, out var b0, out var b1, out var b2, out var hb);
        // Room for three face axes from each box and nine edge cross products; n counts those
        // filled.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a0; axes[1] = a1; axes[2] = a2; axes[3] = b0; axes[4] = b1; axes[5] = b2;
        int n = 6;
        Span<Vector3> aa = stackalloc Vector3[3] { a0, a1, a2 };
        Span<Vector3> bb = stackalloc Vector3[3] { b0, b1, b2 };
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var c = Vector3.Cross(aa[i], bb[j]);
            // Parallel edges give a cross product near zero, which cannot be normalized reliably.
            // Two aligned boxes skip three and test 12 axes.
            if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
        }
        var d = cb - ca;
        for (int k = 0; k < n; k++)
        {
            var L = axes[k];
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, L)) + ha.Y * MathF.Abs(Vector3.Dot(a1, L)) + ha.Z * MathF.Abs(Vector3.Dot(a2, L));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, L)) + hb.Y * MathF.Abs(Vector3.Dot(b1, L)) + hb.Z * MathF.Abs(Vector3.Dot(b2, L));
            // One axis with a gap proves the boxes apart: half sizes of 1 with centres 2.5 apart
            // along it give 2.5 > 2.
            if (MathF.Abs(Vector3.Dot(d, L)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Forgets the pairs but keeps volumes and bodies, so overlaps still present at the next Step
    /// are reported as entered again.
    /// </summary>
    internal void Clear()
    {
        _previous.Clear();
        _current.Clear();
    }
}
