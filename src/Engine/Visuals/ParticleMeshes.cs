using System.Numerics;

namespace Spindrome.Engine;

/// <summary>
/// Draws the particles of the particle system on the same object as meshes (coins, debris, feathers, streaks)
/// instead of sprites. Each live particle borrows a scene object with a mesh renderer from a pool the scene
/// shares, so a burst costs no allocation once the pool is warm. The system moves the pieces after it simulates:
/// an idle one costs no update of its own.
/// </summary>
public sealed class ParticleMeshes : Component
{
    /// <summary>The looks, chosen by each particle's <see cref="Particle.Variant"/>.</summary>
    public List<Mesh> Meshes { get; set; } = new();
    /// <summary>Multiplies the particle's colour (or replaces it when <see cref="UseParticleColor"/> is off).</summary>
    public Color Tint { get; set; } = Color.White;
    public bool UseParticleColor { get; set; } = true;
    /// <summary>Own light of the pieces over a particle's life, from start to end.</summary>
    public float EmissionStart { get; set; }
    public float EmissionEnd { get; set; }
    public bool Transparent { get; set; }
    public bool CastShadows { get; set; }

    private ParticleSystem? _system;
    private List<MeshRenderer> _pieces = new();
    private MeshParticlePool? _pool;

    /// <summary>Pieces this renderer holds right now (one per live particle).</summary>
    public int PieceCount => _pieces.Count;

    protected override void Created()
    {
        _system = SceneObject.GetComponent<ParticleSystem>();
        if (_system is null) return;
        _system.DrawSprites = false;
        _system.Meshes = this;
        // Room for a full burst made with the object (a level's build), not at its first burst in play.
        if (_pieces.Capacity < _system.MaxParticles) _pieces.Capacity = _system.MaxParticles;
        (_pool = MeshParticlePool.For(World)).Reserve(_system.MaxParticles);
    }

    /// <summary>Puts one piece on each live particle of the system, borrowing or returning pieces as their number changes.</summary>
    internal void Sync()
    {
        var ps = _system;
        if (ps is null || Meshes.Count == 0) return;
        var live = ps.LiveParticles;
        if (live.Length == 0 && _pieces.Count == 0) return;
        while (_pieces.Count > live.Length) ReturnLast();
        if (live.Length > 0) _pool ??= MeshParticlePool.For(World);
        while (_pieces.Count < live.Length) _pieces.Add(_pool!.Borrow(this));
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var piece = _pieces[i];
            if (piece.IsDestroyed) { _pieces[i] = piece = _pool!.Borrow(this); }
            var tr = piece.Transform;
            tr.LocalPosition = p.Position;
            tr.LocalRotation = p.Rotation;
            tr.LocalScale = new Vector3(p.Size);
            piece.Mesh = Meshes[(int)((uint)p.Variant % (uint)Meshes.Count)];
            piece.Color = UseParticleColor ? Tint * p.Color : Tint;
            piece.Emission = MathX.Lerp(EmissionStart, EmissionEnd, p.Lifetime > 0 ? p.Age / p.Lifetime : 1f);
            piece.Transparent = Transparent;
            piece.CastShadows = CastShadows;
        }
    }

    /// <summary>Gives every piece back to the pool (the system went quiet, or this object was switched off).</summary>
    internal void ReleaseAll()
    {
        while (_pieces.Count > 0) ReturnLast();
    }

    private void ReturnLast()
    {
        var last = _pieces[^1];
        _pieces.RemoveAt(_pieces.Count - 1);
        _pool?.Return(last, this);
    }

    protected override void Destroyed()
    {
        ReleaseAll();
        if (_system != null && _system.Meshes == this) _system.Meshes = null;
    }

    protected override void OnCopied()
    {
        _pieces = new List<MeshRenderer>();
        _pool = null;
        _system = null;
    }
}

/// <summary>The scene's shared stock of mesh objects for <see cref="ParticleMeshes"/>: one object per piece, its
/// renderer switched off while it is not in use (switching whole objects on and off costs more), under one root
/// object that goes with the scene. It also takes back the pieces of renderers
/// whose object has been switched off, whose systems no longer move them.</summary>
internal sealed class MeshParticlePool : Component
{
    private readonly Stack<MeshRenderer> _free = new();
    private readonly List<ParticleMeshes> _holders = new();
    private readonly List<int> _held = new();

    private sealed class Holder { public MeshParticlePool? Pool; }

    public static MeshParticlePool For(World world)
    {
        var holder = world.Assets.GetOrCreate(() => new Holder());
        if (holder.Pool is null || holder.Pool.IsDestroyed)
        {
            var root = new SceneObject("ParticleMeshPool");
            holder.Pool = root.AddComponent(new MeshParticlePool());
            world.Add(root);
        }
        return holder.Pool;
    }

    /// <summary>Makes free pieces until a burst of <paramref name="count"/> can be served without making any, and
    /// room in the lists of holders.</summary>
    public void Reserve(int count)
    {
        count = Math.Min(count, MaxReserved);
        while (_free.Count < count) _free.Push(MakePiece(enabled: false));
        if (_holders.Capacity < _holders.Count + 8) { _holders.Capacity = _holders.Count + 16; _held.Capacity = _holders.Capacity; }
    }

    // The largest burst the pool keeps ready ahead of time; a bigger one makes its extra pieces when it comes.
    private const int MaxReserved = 256;

    private MeshRenderer MakePiece(bool enabled)
    {
        var o = World.CreateObject("piece", Vector3.Zero, Transform);
        var piece = o.AddComponent(new MeshRenderer { CastShadows = false });
        piece.Enabled = enabled;
        return piece;
    }

    public MeshRenderer Borrow(ParticleMeshes by)
    {
        MeshRenderer? piece = null;
        while (_free.Count > 0 && piece is null)
        {
            var p = _free.Pop();
            if (!p.IsDestroyed) piece = p;
        }
        piece ??= MakePiece(enabled: true);
        piece.Enabled = true;
        int k = _holders.IndexOf(by);
        if (k < 0) { _holders.Add(by); _held.Add(1); }
        else _held[k]++;
        return piece;
    }

    public void Return(MeshRenderer piece, ParticleMeshes by)
    {
        int k = _holders.IndexOf(by);
        if (k >= 0 && --_held[k] <= 0) { _holders.RemoveAt(k); _held.RemoveAt(k); }
        if (piece.IsDestroyed) return;
        piece.Enabled = false;
        _free.Push(piece);
    }

    protected override void LateUpdate()
    {
        for (int i = _holders.Count - 1; i >= 0; i--)
        {
            if (i >= _holders.Count) continue;
            var h = _holders[i];
            if (h.IsDestroyed || !h.IsActiveAndEnabled) h.ReleaseAll();
        }
    }

    /// <summary>Pieces lent out right now, for tests.</summary>
    internal int InUse
    {
        get { int n = 0; foreach (var c in _held) n += c; return n; }
    }
}
