using Spindrome.Engine;

namespace Spindrome;

/// <summary>
/// Watches the session controller's fields after every frame and keeps the play figures of the --stats report in
/// <see cref="World.Report"/>: runs started and ended, best score, highest level index and loop, coins collected,
/// chickens put into the gauge and power modes. It reads the scene only; the game knows nothing of it.
/// </summary>
public sealed class PlayStats
{
    private readonly World _world;
    private GameManager? _gm;
    private PlayerController? _vehicle;
    private SceneObject? _vehicleBlock;
    private bool _wasInRun;
    private bool _wasInvincible;
    private int _lastCoins;
    private int _lastGauge;
    private readonly CollectionStats _collection;
    private bool _freshController;

    public PlayStats(World world)
    {
        _world = world;
        _collection = new CollectionStats(world);
        Publish();
    }

    public int RunsStarted { get; private set; }
    public int RunsEnded { get; private set; }
    public int BestScore { get; private set; }
    public int MaxLevelIndex { get; private set; }
    public int MaxLoop { get; private set; }
    public int Coins { get; private set; }
    public int Chickens { get; private set; }
    public int PowerModes { get; private set; }

    public void AfterStep()
    {
        _collection.AfterStep();
        if (_gm is null || _gm.IsDestroyed)
        {
            _gm = _world.FindComponent<GameManager>();
            if (_gm is null) return;
            // A new controller (a scene load) starts on the title screen with the stored balance.
            _wasInRun = false;
            _wasInvincible = false;
            // Its own first frame may not have loaded that balance yet: the store has it.
            _lastCoins = _world.Store.GetInt("coinCount", 0);
            _freshController = true;
            _lastGauge = 0;
        }
        var gm = _gm;
        bool changed = false;

        bool runStarts = gm.inRun && !_wasInRun;
        if (runStarts) { RunsStarted++; changed = true; }
        if (!gm.inRun && _wasInRun) { RunsEnded++; changed = true; }
        _wasInRun = gm.inRun;

        if (gm.inRun || _wasInRun)
        {
            if (gm.score > BestScore) { BestScore = gm.score; changed = true; }
            if (gm.levelIndex > MaxLevelIndex) { MaxLevelIndex = gm.levelIndex; changed = true; }
            if (gm.loopNumber > MaxLoop) { MaxLoop = gm.loopNumber; changed = true; }
        }

        if (_freshController) _freshController = false;
        else
        {
            if (gm.coinCount > _lastCoins) { Coins += gm.coinCount - _lastCoins; changed = true; }
            _lastCoins = gm.coinCount;
        }

        int gauge = gm.chickenInGauge;
        if (gauge > _lastGauge) { Chickens += gauge - _lastGauge; changed = true; }
        else if (gauge == 0 && _lastGauge == 9 && gm.inRun && !runStarts) { Chickens++; changed = true; } // the tenth
        _lastGauge = gauge;

        var block = gm.player;
        if (!ReferenceEquals(block, _vehicleBlock))
        {
            _vehicleBlock = block;
            _vehicle = block is null || block.IsDestroyed ? null : block.GetComponent<PlayerController>();
            _wasInvincible = false;
        }
        bool invincible = _vehicle is { IsDestroyed: false, invincible: true };
        if (invincible && !_wasInvincible) { PowerModes++; changed = true; }
        _wasInvincible = invincible;

        if (changed) Publish();
    }

    private void Publish()
    {
        var r = _world.Report;
        r["runsStarted"] = RunsStarted;
        r["runsEnded"] = RunsEnded;
        r["bestScore"] = BestScore;
        r["maxLevelIndex"] = MaxLevelIndex;
        r["maxLoop"] = MaxLoop;
        r["coins"] = Coins;
        r["chickens"] = Chickens;
        r["powerModes"] = PowerModes;
    }
}
