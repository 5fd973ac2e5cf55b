using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Session;
using Spindrome.Game.Ui;

/// <summary>The bot and the pause menu: the game pauses itself when its window loses focus (another window
/// opening on the same desktop, say); the bot then taps resume, after a moment, as a person would.</summary>
public sealed partial class Autoplay
{
    private GameManager? _pauseOf;
    private PauseMenu? _pause;
    private Button? _resume;
    private double _pausedSince = -1;

    /// <summary>True while the pause menu is up (the bot waits, then taps resume).</summary>
    private bool ResumeIfPaused(GameManager gm, Input input, double now)
    {
        if (!ReferenceEquals(_pauseOf, gm))
        {
            _pauseOf = gm;
            _pause = _world.FindComponent<PauseMenu>();
            _resume = _pause?.pauseMenuUI?.FindInChildren("ResumeButton")?.GetComponent<Button>();
        }
        if (_pause?.pauseMenuUI is not { ActiveInHierarchy: true } || _resume is null) { _pausedSince = -1; return false; }
        Hold(input, 0);
        if (_pausedSince < 0) _pausedSince = now;
        if (now - _pausedSince >= ArriveWait)
        {
            _world.Log.Info("autoplay: the game is paused; tapping resume");
            TapButton(_resume);
            _pausedSince = now;
        }
        return true;
    }
}
