using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Session;
using Spindrome.Game.Vehicle;

/// <summary>
/// Watches the session controller's fields after every frame and keeps the play figures of the --stats report in the
/// world's <see cref="World.Counters"/>: runs started and ended, best score (of the runs that ended), highest level index and loop, coins collected,
/// chickens put into the gauge and power modes. Counting allocates nothing; the report reads the counters at exit.
/// It reads the scene only; the game knows nothing of it. A new figure is one more counter line below.
/// </summary>
public sealed class PlayStats(World world)
{
    private readonly Counter _runsStarted = world.Counters["runsStarted"];
    private readonly Counter _runsEnded = world.Counters["runsEnded"];
    private readonly Counter _bestScore = world.Counters["bestScore"];
    private readonly Counter _maxLevelIndex = world.Counters["maxLevelIndex"];
    private readonly Counter _maxLoop = world.Counters["maxLoop"];
    private readonly Counter _coins = world.Counters["coins"];
    private readonly Counter _chickens = world.Counters["chickens"];
    private readonly Counter _powerModes = world.Counters["powerModes"];

    private GameManager? _gm;
    private PlayerController? _vehicle;
    private SceneObject? _vehicleBlock;
    private bool _wasInRun;
    private bool _wasInvincible;
    private int _lastCoins;
    private int _lastGauge;
    private readonly CollectionStats _collection = new(world);
    private bool _freshController;

    public long RunsStarted => _runsStarted.Value;
    public long RunsEnded => _runsEnded.Value;
    public long BestScore => _bestScore.Value;
    public long Coins => _coins.Value;
    public long Chickens => _chickens.Value;
    public long PowerModes => _powerModes.Value;

    public void AfterStep()
    {
        _collection.AfterStep();
        if (_gm is null || _gm.IsDestroyed)
        {
            _gm = world.FindComponent<GameManager>();
            if (_gm is null) return;
            // A new controller (a scene load) starts on the title screen with the stored balance.
            _wasInRun = false;
            _wasInvincible = false;
            // Its own first frame may not have loaded that balance yet: the store has it.
            _lastCoins = world.Store.GetInt("coinCount", 0);
            _freshController = true;
            _lastGauge = 0;
        }
        var gm = _gm;

        bool runStarts = gm.inRun && !_wasInRun;
        if (runStarts) _runsStarted.Add();
        // The best of the runs that ended: a run still going when the session stops has no end, and no recording.
        if (!gm.inRun && _wasInRun)
        {
            _runsEnded.Add();
            _bestScore.Max(gm.score);
        }
        _wasInRun = gm.inRun;

        if (gm.inRun || _wasInRun)
        {
            _maxLevelIndex.Max(gm.levelIndex);
            _maxLoop.Max(gm.loopNumber);
        }

        if (_freshController) _freshController = false;
        else
        {
            if (gm.coinCount > _lastCoins) _coins.Add(gm.coinCount - _lastCoins);
            _lastCoins = gm.coinCount;
        }

        int gauge = gm.chickenInGauge;
        if (gauge > _lastGauge) _chickens.Add(gauge - _lastGauge);
        else if (gauge == 0 && _lastGauge == 9 && gm.inRun && !runStarts) _chickens.Add(); // the tenth
        _lastGauge = gauge;

        var block = gm.player;
        if (!ReferenceEquals(block, _vehicleBlock))
        {
            _vehicleBlock = block;
            _vehicle = block is null || block.IsDestroyed ? null : block.GetComponent<PlayerController>();
            _wasInvincible = false;
        }
        bool invincible = _vehicle is { IsDestroyed: false, invincible: true };
        if (invincible && !_wasInvincible) _powerModes.Add();
        _wasInvincible = invincible;
    }
}
