namespace Spindrome.Game.Replay;

using Spindrome.Engine;
using Spindrome.Game.Session;
using Spindrome.Game.Vehicle;

/// <summary>
/// The ghost of the day's best daily run: its recording plays in a headless world of its own, kept level with the
/// player's run (the same game time since the start), and only its car is drawn here, see-through, as plain meshes
/// that nothing in this world can touch. It never reads or changes this world's play: no volumes, no random numbers.
/// </summary>
public class GhostCar : Component
{
    public const float Alpha = 0.42f;
    // A pale blue wash: the ghost reads as a ghost over any car colour and any level's road.
    private static readonly Color Tint = new(0.62f, 0.86f, 1f, 1f);
    // A ghost that paused for long catches up over a few frames rather than in one.
    private const int MostStepsPerFrame = 240;

    public ReplayRun? ghost;
    /// <summary>This world's game time when the player's run started.</summary>
    public double runStartedAt;

    private SceneObject? _followed;
    private readonly List<(MeshRenderer From, SceneObject To)> _parts = new();
    private readonly List<MeshRenderer> _found = new();

    /// <summary>Frames of the ghost's recording played so far.</summary>
    public int Played => ghost?.Played ?? 0;

    protected override void LateUpdate()
    {
        if (ghost is null) return;
        double elapsed = World.Time.Time - runStartedAt;
        double ghostStart = ghost.Start.Clock.Time;
        for (int n = 0; n < MostStepsPerFrame && ghost.World.Time.Time - ghostStart < elapsed && ghost.Step(); n++) { }
        Follow();
    }

    // The ghost's car: its model under the ghost's current block, copied here once per block, posed every frame.
    private void Follow()
    {
        var model = ghost!.Session.player?.GetComponent<PlayerController>()?.playerModel;
        bool live = model is { IsDestroyed: false } && model.ActiveInHierarchy;
        if (!live) model = null;
        if (!ReferenceEquals(model, _followed))
        {
            foreach (var (_, to) in _parts) World.Destroy(to);
            _parts.Clear();
            _followed = model;
            if (model != null)
            {
                _found.Clear();
                model.GetComponentsInChildren(_found);
                foreach (var r in _found)
                {
                    var part = new SceneObject("GhostPart");
                    part.AddComponent(new MeshRenderer
                    {
                        Mesh = r.Mesh, Color = (r.Color * Tint).WithAlpha(Alpha), Transparent = true, CastShadows = false, Emission = 0.35f,
                    });
                    part.Transform.SetParent(Transform, worldPositionStays: false);
                    _parts.Add((r, part));
                }
            }
        }
        foreach (var (from, to) in _parts)
        {
            bool shown = from is { IsDestroyed: false } && from.IsActiveAndEnabled;
            if (to.ActiveSelf != shown) to.SetActive(shown);
            if (!shown) continue;
            var tr = from.Transform;
            to.Transform.LocalPosition = tr.Position;
            to.Transform.LocalRotation = tr.Rotation;
            to.Transform.LocalScale = tr.LossyScale;
        }
    }

    /// <summary>Puts the ghost of <paramref name="recording"/> beside the run that starts this frame, or says why not.</summary>
    public static GhostCar? Start(World world, byte[] recording)
    {
        ReplayRun run;
        try { run = ReplayRun.Open(recording, Content.GameBoot.ContentOf(world)); }
        catch (ReplayRefusedException e)
        {
            world.Log.Info($"replays: no ghost: {e.Message}");
            return null;
        }
        var holder = new SceneObject("Ghost");
        var car = holder.AddComponent(new GhostCar { ghost = run, runStartedAt = world.Time.FrameStart.Time });
        world.Add(holder);
        world.Log.Info($"replays: the ghost of the day's best daily run ({run.Claimed.Score}m) drives along, from frame {world.Time.FrameCount + 1}");
        return car;
    }
}
