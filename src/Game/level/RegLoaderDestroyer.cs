namespace Spindrome.Game.Level;

using Spindrome.Engine;
using Spindrome.Game.Session;

/// <summary>Twice a second switches each region of the level on when its origin is within <see cref="dist"/>
/// of the player, off otherwise. A switched-off region is inactive: not drawn, not updated, not touched.</summary>
public class RegLoaderDestroyer : Component
{
    public GameManager? gameManager;
    public float dist = 10f;

    private LevelGenerator? _generator;
    private readonly WaitSeconds _wait = new(0.5f);

    protected override void Created()
    {
        gameManager = World.Find("GameManager")?.GetComponent<GameManager>();
        _generator = SceneObject.GetComponent<LevelGenerator>();
        StartSequence(CheckOC(), nameof(CheckOC));
    }

    /// <summary>The periodic check; runs as long as the level object exists.</summary>
    public IEnumerator<object?> CheckOC()
    {
        while (true)
        {
            yield return _wait;
            // The level may be built before the session controller exists (tests, start-up order).
            gameManager ??= World.Find("GameManager")?.GetComponent<GameManager>();
            var container = _generator?.regionObject?.Transform;
            if (container is null) continue;
            for (int i = 0; i < container.ChildCount; i++)
            {
                var child = container.GetChild(i);
                var marker = child.SceneObject.GetComponent<RegionScript>();
                if (marker is not null && !marker.keepLoaded) ProcessObject(child);
            }
        }
    }

    /// <summary>Switches one region on when |player - origin|² ≤ dist², off otherwise; nothing without a player.</summary>
    public void ProcessObject(Transform regionTransform)
    {
        var player = gameManager?.player;
        if (player is null || player.IsDestroyed) return;
        var d = player.Transform.Position - regionTransform.Position;
        regionTransform.SceneObject.SetActive(d.LengthSquared() <= dist * dist);
    }
}
