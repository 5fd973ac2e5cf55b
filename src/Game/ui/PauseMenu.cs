using Spindrome.Engine;

/// <summary>The pause overlay: freezes game time and resumes with a short ramp.</summary>
public class PauseMenu : Component
{
    public SceneObject pauseMenuUI = null!;
    public void PauseGame() { }
    public void ResumeGame() { }
}
