namespace Spindrome.Game.Replay;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Ui;
using static Spindrome.Game.Ui.UiKit;

/// <summary>
/// Watching a recording in the window: its frames are played at the speed chosen (x1, x2, x4 with Left and Right),
/// Space pauses, Escape leaves. Once the recording is over its world goes on with no input, so the crash and the end
/// screen play out. A badge in the corner says it is a replay, the speed, and the keys.
/// </summary>
public sealed class ReplayViewer : IWorldView
{
    private static readonly int[] Speeds = [1, 2, 4];
    // A slow window must not make the replay fall ever further behind: at most this many frames per frame shown.
    private const int MostFramesPerFrame = 12;

    private readonly ReplayRun _run;
    private readonly Action? _left;
    private readonly Text _badge, _keys;
    private int _speed;
    private bool _paused;
    private double _owed;

    /// <param name="left">Called when the viewer is left (Escape), before the host goes back to the main world.</param>
    public ReplayViewer(ReplayRun run, Action? left = null)
    {
        _run = run;
        _left = left;
        (_badge, _keys) = BuildBadge(run.World);
        ShowState();
    }

    public World World => _run.World;
    public ReplayRun Run => _run;
    public int Speed => Speeds[_speed];
    public bool Paused => _paused;

    public bool Frame(float dt, Input keys)
    {
        if (keys.GetKeyDown("escape"))
        {
            _left?.Invoke();
            return false;
        }
        if (keys.GetKeyDown("space")) _paused = !_paused;
        if (keys.GetKeyDown("right")) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (keys.GetKeyDown("left")) _speed = Math.Max(_speed - 1, 0);
        if (!_paused) Advance(dt * Speed);
        ShowState();
        return true;
    }

    // Plays the recorded frames that fit the real time passed; past the recording's end, the world steps on by itself.
    private void Advance(double seconds)
    {
        if (_run.Played >= _run.FrameCount)
        {
            World.Step((float)Math.Min(seconds, 0.1));
            return;
        }
        _owed = Math.Min(_owed + seconds, 0.5);
        for (int n = 0; n < MostFramesPerFrame && _owed > 0 && _run.Step(); n++) _owed -= _run.LastFrameTime;
    }

    private void ShowState()
    {
        string badge = Localised("replay_badge");
        _badge.Value = _paused ? $"{badge}  ·  {Localised("replay_paused")}" : $"{badge}  ·  x{Speed}";
        _keys.Value = Localised(_run.Played >= _run.FrameCount ? "replay_over" : "replay_keys");
    }

    private static string Localised(string key) => Localisation.LocalisationSystem.GetLocalisedValue(key) ?? key;

    // A canvas of its own over the replay's, with nothing to click: the replayed run never sees it.
    private static (Text Badge, Text Keys) BuildBadge(World world)
    {
        var canvas = UiKit.Canvas("ReplayCanvas");
        canvas.GetComponent<Engine.Canvas>()!.SortOrder = 100;
        // Top left, under the pause button and clear of the score: the HUD keeps its places.
        var pill = Node(canvas, "ReplayBadge", new Vector2(0f, 1f), new Vector2(36, -172), new Vector2(370, 100), new Vector2(0f, 1f));
        Img(pill, UiContent.Navy.WithAlpha(0.78f), radius: 34f);
        Img(Node(pill, "Dot", new Vector2(0f, 1f), new Vector2(40, -32), new Vector2(26, 26)), UiContent.Pink, "circle");
        var badge = Label(Node(pill, "State", new Vector2(0f, 1f), new Vector2(66, -32), new Vector2(290, 48), new Vector2(0f, 0.5f)), "", 36, Color.White, TextAlign.Left);
        badge.ShrinkToFit = true;
        var keys = Label(Node(pill, "Keys", new Vector2(0f, 0f), new Vector2(24, 28), new Vector2(330, 34), new Vector2(0f, 0.5f)), "", 24, UiContent.Cream, TextAlign.Left);
        keys.ShrinkToFit = true;
        world.Add(canvas);
        return (badge, keys);
    }
}
