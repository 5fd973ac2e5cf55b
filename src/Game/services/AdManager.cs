namespace Spindrome.Game.Services;

using Spindrome.Engine;
using Spindrome.Game.Session;

/// <summary>Connects the game to the advertising service; its one reward is the gold level, granted when a
/// rewarded video is watched to its end. Lives on its own scene object, "AdManager", in the main scene.</summary>
public class AdManager : Component, IAdListener
{
    public const string RewardedPlacement = "rewardedVideo";
    public const int GoldLevelSize = 3;

    /// <summary>The game's identifier on the advertising service, set in the scene from the service settings.</summary>
    public string gameId = "";
    public string rewaredId = RewardedPlacement;

    private IAdService? _service;

    protected override void FirstFrame()
    {
        _service = World.Services.TryGet<IAdService>();
        if (_service is null) return;
        _service.AddListener(this);
        _service.Initialize(World, gameId);
    }

    protected override void Destroyed() => _service?.RemoveListener(this);

    /// <summary>Plays a placement if the service has it ready, behind the transition circle; otherwise nothing
    /// happens and the player may tap again later.</summary>
    public void ShowAd(string placementId)
    {
        var service = _service ?? World.Services.TryGet<IAdService>();
        if (service is null || !service.IsReady(placementId)) return;
        Controller()?.uiGM.bringCircle();
        service.Show(placementId);
    }

    public void OnAdFinished(string placementId, ShowResult result)
    {
        if (placementId != rewaredId) return;
        switch (result)
        {
            case ShowResult.Finished:
                Controller()?.LoadGoldLevel(GoldLevelSize);
                Log.Warn("Showed the ad just fine");
                break;
            case ShowResult.Skipped:
                Log.Warn("Skip");
                WithdrawCircle();
                break;
            case ShowResult.Failed:
                Log.Warn("The ad did not finish due to an error.");
                WithdrawCircle();
                break;
        }
    }

    public void OnAdReady(string placementId) { }
    public void OnAdError(string message) { }
    public void OnAdStarted(string placementId) { }

    // Nothing was granted: uncover the end screen so its bars and buttons can be used again.
    private void WithdrawCircle() => Controller()?.uiGM.removeCircle();

    private GameManager? Controller() => World.Find("GameManager")?.GetComponent<GameManager>();
}

/// <summary>The end screen's reward bar: the video, and the click reported to the statistics.</summary>
public static class RewardBar
{
    public static void Click(World world)
    {
        world.Find("AdManager")?.GetComponent<AdManager>()?.ShowAd(AdManager.RewardedPlacement);
        AnalyticsHandler.ReportRewardClick();
    }
}
