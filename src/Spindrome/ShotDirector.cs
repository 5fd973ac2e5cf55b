using System.Numerics;
using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Cars;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>
/// Developer switch for contact sheets, off unless set and kept out of --help: SPINDROME_SHOT=MOMENT:PATH walks to
/// one screen or moment with the player's own taps and keys, writes the window to PATH there and quits. Moments:
/// title, play (a run 1.5 s in; SPINDROME_FIRST_LEVEL picks the level), gold, power-left and power-right (the power
/// mode held at a lane edge), end (the end screen with its offers; pass --probe-url of a local server for the video
/// bar), shop, lootbox-shake, lootbox-prize, settings, pause, leaderboard. It reads the scene and writes only the
/// stored values a returning player would have (no tutorial, coins to spend, a few scores on the board).
/// </summary>
internal sealed class ShotDirector
{
    public const string Variable = "SPINDROME_SHOT";
    /// <summary>A moment not reached in this much real play time is reported and the game quits.</summary>
    private const double GiveUpAfter = 60;

    private readonly World _world;
    private readonly string _moment;
    private readonly string _path;
    private readonly Action _quit;
    private readonly IEnumerator<Func<bool>> _script;
    private Func<bool> _until = static () => true;
    private Vector2? _release;
    private int _held;
    private bool _shot, _done;

    private ShotDirector(World world, string moment, string path, Action quit)
    {
        _world = world;
        _moment = moment;
        _path = path;
        _quit = quit;
        _script = Script().GetEnumerator();
    }

    public static readonly string[] Moments =
    {
        "title", "play", "gold", "power-left", "power-right", "end", "shop", "lootbox-shake", "lootbox-prize", "settings", "pause", "leaderboard",
    };

    /// <summary>The director the environment asks for, or null; a malformed value is logged and ignored.</summary>
    public static ShotDirector? FromEnvironment(World world, Log log, Action quit)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return null;
        int colon = value.IndexOf(':');
        string moment = colon > 0 ? value[..colon] : value;
        string path = colon > 0 ? value[(colon + 1)..] : "";
        if (path.Length == 0 || Array.IndexOf(Moments, moment) < 0)
        {
            log.Warn($"{Variable}={value} is not MOMENT:PATH with a moment among {string.Join(", ", Moments)}; ignored");
            return null;
        }
        return new ShotDirector(world, moment, path, quit);
    }

    private double Now => _world.Time.UnscaledTime;
    private GameManager? Gm => _world.FindComponent<GameManager>();

    public void BeforeStep()
    {
        var input = _world.Input;
        // The host reads the real keyboard into the same keys every frame: a held key is held again each time.
        input.SetKey("left", _held < 0);
        input.SetKey("right", _held > 0);
        if (_release is { } at)
        {
            input.SetTouch(at, TouchPhase.Ended);
            _release = null;
            return;
        }
        if (_done) return;
        if (Now > GiveUpAfter)
        {
            _world.Log.Warn($"{Variable}: the moment '{_moment}' was not reached in {GiveUpAfter} s; quitting without a picture");
            _done = true;
            _quit();
            return;
        }
        while (_until())
        {
            if (!_script.MoveNext())
            {
                // The script ends with the picture asked for; the host takes it at the end of this frame, then stops.
                _done = true;
                if (_shot) _quit();
                return;
            }
            _until = _script.Current;
            if (_release != null) return;
        }
    }

    // Each yield waits until its condition holds; the code between two yields runs in one frame.
    private IEnumerable<Func<bool>> Script()
    {
        var store = _world.Store;
        store.SetInt("first_ever", 0);
        store.SetInt("coinCount", _moment.StartsWith("lootbox", StringComparison.Ordinal) ? 6000 : 600);
        if (_moment == "leaderboard" && _world.Services.TryGet<ILeaderboard>() is { } board)
            foreach (var score in new[] { 412, 388, 301, 255, 190, 96 }) board.Submit(ScoreManager.BoardId, score);

        yield return () => Gm?.uiGM?.retryButton is { } retry && retry.ActiveInHierarchy && retry.Transform.LocalScale.X > 0.99f;
        yield return After(0.6);
        var ui = Gm!.uiGM;
        switch (_moment)
        {
            case "title":
                break;
            case "settings":
                Tap(ui.settingsButton);
                yield return After(0.8);
                break;
            case "leaderboard":
                Tap(ui.leaderboardButton);
                yield return After(0.8);
                break;
            case "shop":
                Tap(ui.shopButton);
                yield return InScene(ShopManager.SceneName);
                yield return After(1.5);
                break;
            case "lootbox-shake":
            case "lootbox-prize":
                Tap(ui.shopButton);
                yield return InScene(ShopManager.SceneName);
                yield return After(1.2);
                Tap(_world.Find("LootBoxButton"));
                yield return InScene(LootBox.SceneName);
                yield return After(1.2);
                // The dear draw: a car not owned yet, so the prize is new.
                Tap(_world.Find("DearDrawButton"));
                yield return After(_moment == "lootbox-shake" ? 1.8 : 4.8);
                break;
            default:
                foreach (var wait in Run(ui)) yield return wait;
                break;
        }
        _world.RequestScreenshot(_path);
        _shot = true;
    }

    private IEnumerable<Func<bool>> Run(UserInterfaceHandler ui)
    {
        Tap(ui.retryButton);
        yield return () => Gm is { inRun: true };
        double started = Now;
        switch (_moment)
        {
            case "play":
                yield return After(1.5);
                yield break;
            case "pause":
                yield return After(1.0);
                _world.Input.SetKey("escape", true);
                yield return After(0.05);
                _world.Input.SetKey("escape", false);
                yield return After(0.8);
                yield break;
            case "power-left":
            case "power-right":
                // SPINDROME_POWER_AT starts the power mode; the car is held against one edge of the lane band.
                Hold(_moment == "power-left" ? -1 : 1);
                yield return () => Now > started + 0.5 && Vehicle() is { invincible: true };
                yield return After(1.2);
                yield break;
        }
        // End and gold: drive into the nearest obstacle ahead.
        while (Gm is { inRun: true })
        {
            SteerAtObstacle();
            yield return NextFrame();
        }
        Hold(0);
        yield return () => ui.retryButton.Transform.LocalScale.X > 0.99f;
        yield return After(0.8);
        if (_moment != "gold") yield break;
        Tap(ui.freeCoinsBar.GetComponentInChildren<Button>()?.SceneObject);
        yield return () => Gm is { levelIndex: -1 } && Vehicle() is { isDead: false };
        yield return After(2.0);
    }

    private Func<bool> After(double seconds)
    {
        double at = double.NaN;
        return () =>
        {
            if (double.IsNaN(at)) at = Now + seconds;
            return Now >= at;
        };
    }

    private static Func<bool> NextFrame()
    {
        bool asked = false;
        return () =>
        {
            bool due = asked;
            asked = true;
            return due;
        };
    }

    private Func<bool> InScene(string scene) => () => _world.CurrentScene == scene;

    private PlayerController? Vehicle() => Gm?.player is { IsDestroyed: false } p ? p.GetComponent<PlayerController>() : null;

    private void Tap(SceneObject? target)
    {
        if (target is null) { _world.Log.Warn($"{Variable}: nothing to tap for '{_moment}'"); return; }
        var at = _world.Ui.ScreenCenter(target);
        _world.Input.SetTouch(at, TouchPhase.Began);
        _release = at;
    }

    private void Hold(int direction)
    {
        _held = direction;
        _world.Input.SetKey("left", direction < 0);
        _world.Input.SetKey("right", direction > 0);
    }

    private void SteerAtObstacle()
    {
        var car = Vehicle()?.player?.Transform.Position;
        if (car is not { } c) return;
        float bestZ = float.MaxValue, targetX = c.X;
        foreach (var v in _world.All<BoxVolume>())
        {
            if (!v.IsActiveAndEnabled || v.SceneObject.Tag != "Obstacle") continue;
            var p = v.SceneObject.Transform.Position;
            if (p.Z > c.Z + 1f && p.Z < bestZ) { bestZ = p.Z; targetX = p.X; }
        }
        Hold(MathF.Abs(targetX - c.X) < 0.15f ? 0 : MathF.Sign(targetX - c.X));
    }
}
