namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>Escape (or a gamepad's B) closes the panel open over the title or end screen, the one on top first (the
/// leaderboard over the settings), as a desktop window's panels close. With none open it does nothing; a run's pause is
/// the pause menu's.</summary>
public class EscapeClosesPanels : Component
{
    public LeaderboardPanel? leaderboard;
    public UIDeactivator? settings;

    protected override void Update()
    {
        if (!MenuKeys.Back(Input)) return;
        // Back first leaves a name being typed as it was.
        if (leaderboard is { IsEditing: true }) leaderboard.CancelEdit();
        else if (leaderboard is { IsOpen: true }) leaderboard.Close();
        else if (settings is { SceneObject.ActiveSelf: true }) settings.DeactivateComponent();
    }
}
