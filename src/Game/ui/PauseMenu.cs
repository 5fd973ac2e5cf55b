namespace Spindrome.Game.Ui;

using Spindrome.Engine;
using Spindrome.Game.Session;

/// <summary>The pause overlay: freezes game time and resumes with a short ramp.</summary>
public class PauseMenu : Component
{
    public SceneObject pauseMenuUI = null!;

    private TweenHandle _resumeRamp;
    private Action? _showPauseButton;

    public void PauseGame()
    {
        // A pause during the resume ramp (the window losing focus in those 0.9 s) would otherwise let the
        // ramp bring time back to 1 under the overlay.
        _resumeRamp.Kill();
        pauseMenuUI.SetActive(true);
        World.Time.TimeScale = 0f;
        PauseButton()?.SetActive(false);
    }

    public void ResumeGame()
    {
        pauseMenuUI.SetActive(false);
        _resumeRamp = World.Tweens.TimeScale(1f, 0.9f).SetRealTime().OnComplete(_showPauseButton ??= ShowPauseButton).Handle;
    }

    // Escape or Start pauses a run (when the pause button is there to press) and resumes from the overlay, as B does.
    protected override void Update()
    {
        var input = Input;
        bool paused = pauseMenuUI.ActiveSelf;
        if (MenuKeys.Pause(input) || (paused && input.GetKeyDown(KeyNames.PadB)))
        {
            if (paused) ResumeGame();
            else if (PauseButton() is { ActiveInHierarchy: true }) PauseGame();
        }
        // While a car is driven the arrows and the d-pad steer it; paused, or between runs, they move between buttons.
        World.Ui.Focus.Suspended = !pauseMenuUI.ActiveSelf && Session()?.IsDriving == true;
    }

    protected override void Destroyed() => World.Ui.Focus.Suspended = false;

    /// <summary>True while the resume ramp runs.</summary>
    public bool IsResuming => _resumeRamp.IsActive;

    private void ShowPauseButton() => PauseButton()?.SetActive(true);

    private SceneObject? PauseButton() => Session()?.uiGM?.pauseButton;

    private GameManager? _session;

    private GameManager? Session()
    {
        if (_session is null || _session.IsDestroyed) _session = World.Find("GameManager")?.GetComponent<GameManager>();
        return _session;
    }
}
