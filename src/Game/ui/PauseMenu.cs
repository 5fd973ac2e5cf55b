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

    // Escape pauses a run (when the pause button is there to press) and resumes from the overlay.
    protected override void Update()
    {
        if (!Input.GetKeyDown("escape")) return;
        if (pauseMenuUI.ActiveSelf) ResumeGame();
        else if (PauseButton() is { ActiveInHierarchy: true }) PauseGame();
    }

    /// <summary>True while the resume ramp runs.</summary>
    public bool IsResuming => _resumeRamp.IsActive;

    private void ShowPauseButton() => PauseButton()?.SetActive(true);

    private SceneObject? PauseButton() => World.Find("GameManager")?.GetComponent<GameManager>()?.uiGM?.pauseButton;
}
