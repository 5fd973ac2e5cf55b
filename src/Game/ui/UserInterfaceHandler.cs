using Spindrome.Engine;

/// <summary>The main scene's HUD, title and end screens, and the transition wipe.</summary>
public class UserInterfaceHandler : Component
{
    public SceneObject logoCompact = null!;
    public SceneObject retryButton = null!;
    public SceneObject shopButton = null!;
    public SceneObject shareButton = null!;
    public SceneObject settingsButton = null!;
    public SceneObject leaderboardButton = null!;
    public SceneObject chickenBar = null!;
    public SceneObject scoreText = null!;
    public SceneObject backScoreRect = null!;
    public SceneObject backVideoRect = null!;
    public SceneObject backRateRect = null!;
    public SceneObject coinCounter = null!;
    public SceneObject transitionCircle = null!;
    public SceneObject pauseButton = null!;
    public SceneObject giftText = null!;
    public SceneObject freeCoinsText = null!;
    public SceneObject rateText = null!;
    public SceneObject popUpTop = null!;
    public Text highscoreText = null!;
    public SceneObject freeCoinsBar = null!;
    public SceneObject leftRight = null!;
    public Image evidence = null!;
    public SceneObject openGiftCar = null!;
    public SceneObject openGiftCarText = null!;
    public SceneObject rightSide = null!;
    public SceneObject leftSide = null!;

    // HUD
    public void DisplayScore(int score) { }
    public void DiplayCoinCount(int coin) { }
    public void DisplayBar() { }
    public void AddChickenInBar() { }
    public void EmptyBarInSeconds(float seconds) { }
    public void HideBar() { }
    public void ShowScore() { }
    public void HideScore() { }
    public void PopUpTop(string? text, float seconds) { }
    public void leftRightShow() { }

    // End screen and title
    public void ShowEndScreen(bool showReward, bool showRate, bool showFreeCoins, bool showGift) { }
    public void HideEndScreen() { }
    public void ShowTitleScreen() { }
    public void showRewardBar() { }
    public void hideRewardBar() { }
    public void showRateBar() { }
    public void hideRateBar() { }
    public void ShowFreeCoinsBar() { }
    public void HideFreeCoinsBar() { }
    public void ShowGiftBar() { }
    public void HideGiftBar() { }
    public void ShowEndScore() { }
    public void HideEndScore() { }
    public void ShowSettingsButton() { }
    public void HideSettingsButton() { }

    // Transitions
    public void bringCircle() { }
    public void removeCircle() { }
}
