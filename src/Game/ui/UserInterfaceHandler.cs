namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Localisation;
using Spindrome.Game.Replay;
using Spindrome.Game.Session;
using Spindrome.Game.Vehicle;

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
    /// <summary>The title's daily run and the day's best under it; the end screen's buttons that watch the last and best runs.</summary>
    public SceneObject? dailyButton;
    public Text? dailyBestText;
    public SceneObject? watchLastButton;
    public SceneObject? watchBestButton;

    // Layout figures the scene is built around.
    public const float BarInX = -40f, BarOutX = 50f;
    public const float BarTextStartX = 300f, BarTextShownX = -474f;
    public const float RunScoreY = -180f;

    private static readonly Vector3 CoinPunch = new(0.2f, 0.2f, 1f);
    private static readonly Vector3 ShrunkFlat = new(0f, 0f, 1f);
    private static readonly Vector3 BarTextShown = new(1f, 1f, 0f);
    private static readonly Vector3 ScoreEnlarged = new(1.5f, 1.5f, 1f);
    private const float Turn = 360f;
    private static readonly Vector3 BannerTilt = new(0f, 0f, 90f);

    // Widget parts looked up once; the handler may be called before its own first frame (the session
    // controller's first frame can run earlier), so they are found on first use.
    private Text? _scoreNumber, _coinText, _popUpText;
    private Image? _fill;
    private RectTransform? _gaugeRect, _scoreRect, _circleRect;
    private Image[]? _rightImages, _leftImages;
    private GameManager? _gameManager;
    private readonly WaitSeconds _hintStep = new(1f), _hintEnd = new(0.5f), _popUpWait = new(1f);
    private Action? _deactivateRetry;
    private readonly Dictionary<SceneObject, Motion> _motions = new();
    private TweenHandle _retrySpin;
    private Quaternion _retryRest = Quaternion.Identity;

    // The player starts a few tweens every frame, each living a fraction of a second: a pool this size covers a run.
    protected override void FirstFrame() => World.Tweens.Warm(256);

    // ------------------------------------------------------------------ HUD

    public void DisplayScore(int score)
    {
        var text = _scoreNumber ??= scoreText.Transform.Find("ScoreText")?.SceneObject.GetComponent<Text>();
        text?.SetNumber(score, "m");
    }

    public void DiplayCoinCount(int coin)
    {
        coinCounter.Transform.LocalScale = Vector3.One;
        var text = _coinText ??= coinCounter.GetComponentInChildren<Text>(includeInactive: true);
        text?.SetNumber(coin);
        coinCounter.Transform.PunchScale(CoinPunch, 0.1f, 1, 0f);
    }

    public void DisplayBar() => Restart(chickenBar).Track(GaugeRect.TweenAnchoredX(BarInX, 0.5f)).SetEase(Ease.OutQuint);

    public void HideBar()
    {
        Restart(chickenBar).Track(GaugeRect.TweenAnchoredX(BarOutX, 0.5f)).SetEase(Ease.OutQuint);
        // An emptying or a rise still running would otherwise refill the gauge after this reset.
        Restart(Fill.SceneObject);
        Fill.FillAmount = 0f;
    }

    public void AddChickenInBar()
    {
        float f = Fill.FillAmount;
        Restart(Fill.SceneObject).Track(Fill.TweenFill(f + 0.1f, 0.1f));
    }

    public void EmptyBarInSeconds(float seconds) => Restart(Fill.SceneObject).Track(Fill.TweenFill(0f, seconds));

    public void ShowScore() => scoreText.SetActive(true);
    public void HideScore() => scoreText.SetActive(false);

    public void PopUpTop(string? text, float seconds)
    {
        var label = _popUpText ??= popUpTop.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = text;
        // The banner now belongs to this text: an earlier pop-up's shrink, due later, would cut it short.
        StopSequence(PopUpName);
        StartSequence(PopUpSequence(seconds), PopUpName);
    }

    private const string PopUpName = "PopUpTop";

    private IEnumerator<object?> PopUpSequence(float seconds)
    {
        var tr = popUpTop.Transform;
        var motion = Restart(popUpTop);
        tr.LocalRotation = MathX.Euler(BannerTilt);
        motion.Track(tr.TweenLocalRotation(Vector3.Zero, 0.2f)).SetEase(Ease.OutBack);
        motion.Track(tr.TweenScale(Vector3.One, 0.2f)).SetEase(Ease.OutBack);
        // One wait serves every banner: it is read when yielded.
        _popUpWait.Seconds = seconds;
        yield return _popUpWait;
        motion = Restart(popUpTop);
        motion.Track(tr.TweenScale(Vector3.Zero, 0.2f)).SetEase(Ease.InBack);
        motion.Track(tr.TweenLocalRotation(BannerTilt, 0.2f)).SetEase(Ease.InBack);
    }

    public void leftRightShow() => StartSequence(ShowLR(), "ShowLR");

    private IEnumerator<object?> ShowLR()
    {
        var right = _rightImages ??= HintImages(rightSide);
        var left = _leftImages ??= HintImages(leftSide);
        var player = Player();
        if (player != null) player.isStuck = true;
        Fade(right, 0f, 0f);
        Fade(left, 0f, 0f);
        leftRight.SetActive(true);
        if (player != null) player.direction = 1f;
        Fade(right, 0.5f, 0.5f);
        yield return _hintStep;

        Fade(right, 0f, 0.5f);
        if (player != null) player.direction = -1f;
        Fade(left, 0.5f, 0.5f);
        yield return _hintStep;

        Fade(left, 0f, 0.5f);
        yield return _hintEnd;

        leftRight.SetActive(false);
    }

    // A half and its arrow: the half's own image and the first image below it.
    private static Image[] HintImages(SceneObject side)
    {
        var list = new List<Image>(2);
        var own = side.GetComponent<Image>();
        if (own != null) list.Add(own);
        foreach (var child in side.Transform.Children)
        {
            var img = child.SceneObject.GetComponentInChildren<Image>(includeInactive: true);
            if (img != null) { list.Add(img); break; }
        }
        return list.ToArray();
    }

    private static void Fade(Image[] images, float alpha, float seconds)
    {
        foreach (var img in images) img.TweenAlpha(alpha, seconds);
    }

    private PlayerController? Player()
    {
        _gameManager ??= World.FindComponent<GameManager>();
        var p = _gameManager?.player;
        if (p is null || p.IsDestroyed) return null;
        return p.GetComponent<PlayerController>() ?? p.GetComponentInChildren<PlayerController>(includeInactive: true);
    }

    // ------------------------------------------------------------------ end screen and title

    public void ShowEndScreen(bool showReward, bool showRate, bool showFreeCoins, bool showGift)
    {
        UpdateRetrySprite();
        Restart(evidence.SceneObject).Track(evidence.TweenAlpha(0.7f, 0.5f));
        if (showReward) showRewardBar();
        if (showRate) showRateBar();
        if (showFreeCoins) ShowFreeCoinsBar();
        if (showGift) ShowGiftBar();
        ShowEndScore();

        SetInteractable(retryButton, true);
        retryButton.SetActive(true);
        PopInRetry();
        PopInMenuButtons();
        if (watchLastButton != null) PopIn(watchLastButton);
        if (watchBestButton != null) PopIn(watchBestButton);
        HideBar();
    }

    public void ShowTitleScreen()
    {
        retryButton.SetActive(true);
        UpdateRetrySprite();
        SetInteractable(retryButton, true);
        PopInRetry();
        PopInMenuButtons();
        if (dailyButton != null)
        {
            int best = RunRecorder.DailyBestOf(Store, DailyRun.DayOf(World.Clock.UtcNow));
            dailyBestText?.Value = best > 0 ? LocalisationSystem.GetLocalisedValue("daily_best")?.Replace("{0}", best + "m") : "";
            PopIn(dailyButton);
        }
        HideBar();
    }

    private void PopInRetry() => SpinRetry().Track(retryButton.Transform.TweenScale(Vector3.One, 0.5f)).SetEase(Ease.OutQuint);

    // Both the pop-in and the shrink turn the retry button once. A turn cut short by the next one would leave the
    // button at whatever angle it had reached, so the next turn makes up the difference and ends upright.
    private Motion SpinRetry()
    {
        var tr = retryButton.Transform;
        if (!_retrySpin.IsActive) _retryRest = tr.LocalRotation;
        float behind = MathX.ToEuler(Quaternion.Inverse(_retryRest) * tr.LocalRotation).Z;
        if (behind > 180f) behind -= 360f;
        var motion = Restart(retryButton);
        _retrySpin = motion.Track(tr.TweenLocalRotateBy(new Vector3(0f, 0f, Turn - behind), 0.5f)).SetEase(Ease.OutBack).Handle;
        return motion;
    }

    private void PopInMenuButtons()
    {
        PopIn(shopButton);
        PopIn(settingsButton);
        PopIn(leaderboardButton);
        PopIn(shareButton);
    }

    private void PopIn(SceneObject button)
    {
        SetInteractable(button, true);
        button.SetActive(true);
        Restart(button).Track(button.Transform.TweenScale(Vector3.One, 0.5f)).SetEase(Ease.OutQuint);
    }

    public void HideEndScreen()
    {
        hideRewardBar();
        hideRateBar();
        HideEndScore();
        HideFreeCoinsBar();
        HideGiftBar();

        retryButton.SetActive(true);
        SetInteractable(retryButton, false);
        SpinRetry().Track(retryButton.Transform.TweenScale(ShrunkFlat, 0.5f)).SetEase(Ease.OutQuint)
            .OnComplete(_deactivateRetry ??= DestroyButton);

        ShrinkAway(shopButton);
        ShrinkAway(settingsButton);
        ShrinkAway(leaderboardButton);
        ShrinkAway(shareButton);
        foreach (var b in new[] { dailyButton, watchLastButton, watchBestButton })
            if (b is { ActiveSelf: true }) ShrinkAway(b);

        Restart(evidence.SceneObject).Track(evidence.TweenAlpha(0f, 0.5f));
    }

    private void DestroyButton() => retryButton.SetActive(false);

    private void ShrinkAway(SceneObject button)
    {
        button.SetActive(true);
        SetInteractable(button, false);
        Restart(button).Track(button.Transform.TweenScale(ShrunkFlat, 0.5f)).SetEase(Ease.OutQuint);
    }

    private static void SetInteractable(SceneObject button, bool on)
    {
        var b = button.GetComponent<Button>();
        if (b != null) b.Interactable = on;
    }

    private void UpdateRetrySprite() => retryButton.GetComponent<PlayButtonSprite>()?.UpdateSprite();

    public void showRewardBar() => ShowBar(giftText, backVideoRect, activateBackground: true);
    public void hideRewardBar() => HideBar(giftText, backVideoRect);
    public void showRateBar() => ShowBar(rateText, backRateRect, activateBackground: true);
    public void hideRateBar() => HideBar(rateText, backRateRect);
    public void ShowFreeCoinsBar() => ShowBar(freeCoinsText, freeCoinsBar, activateBackground: false);
    public void HideFreeCoinsBar() => HideBar(freeCoinsText, freeCoinsBar);
    public void ShowGiftBar() => ShowBar(openGiftCarText, openGiftCar, activateBackground: true);
    public void HideGiftBar() => HideBar(openGiftCarText, openGiftCar);

    // A bar's motion is kept under its text, whose parent (the bar) is what the hide deactivates.
    private void ShowBar(SceneObject text, SceneObject background, bool activateBackground)
    {
        var motion = Restart(text);
        text.Parent?.SetActive(true);
        if (activateBackground) background.SetActive(true);
        var rect = text.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(BarTextStartX, 0f);
        motion.Track(rect.TweenAnchoredX(BarTextShownX, 0.2f)).SetEase(Ease.OutQuint);
        motion.Track(text.Transform.TweenScale(BarTextShown, 0.2f)).SetEase(Ease.OutQuint);
        motion.Track(background.Transform.TweenScaleX(1f, 0.2f)).SetEase(Ease.OutQuint);
    }

    private void HideBar(SceneObject text, SceneObject background)
    {
        var motion = Restart(text);
        motion.Track(background.Transform.TweenScaleX(0f, 0f));
        var t = motion.Track(text.Transform.TweenScale(Vector3.Zero, 0.2f)).SetEase(Ease.OutQuint);
        if (text.Parent != null) t.OnComplete(motion.DeactivateParent);
    }

    public void ShowEndScore()
    {
        // The gold level hides the score; a crash there must still show the run's score on the end screen.
        scoreText.SetActive(true);
        var motion = Restart(scoreText);
        motion.Track(ScoreRect.TweenAnchoredY(-CanvasHeight() / 3f, 0.5f)).SetEase(Ease.OutQuint);
        motion.Track(scoreText.Transform.GetChild(1).TweenScale(ScoreEnlarged, 0.6f)).SetEase(Ease.OutQuint);
        motion.Track(backScoreRect.Transform.TweenScaleX(1f, 0.2f)).SetEase(Ease.OutQuint);
    }

    public void HideEndScore()
    {
        var motion = Restart(scoreText);
        motion.Track(backScoreRect.Transform.TweenScaleX(0f, 0f));
        motion.Track(scoreText.Transform.GetChild(1).TweenScale(Vector3.One, 0.6f)).SetEase(Ease.OutQuint);
        motion.Track(ScoreRect.TweenAnchoredY(RunScoreY, 0.5f)).SetEase(Ease.OutQuint);
    }

    /// <summary>Height of the handler's own rectangle: the full-screen canvas at the current window size.</summary>
    public float CanvasHeight()
    {
        if (World.Ui.TryGetRect(SceneObject, out var rect)) return rect.Size.Y;
        return SceneObject.GetComponentInParent<Canvas>()?.ReferenceResolution.Y ?? 1920f;
    }

    public void ShowSettingsButton()
    {
        Restart(settingsButton);
        SetInteractable(settingsButton, true);
        settingsButton.SetActive(true);
        settingsButton.Transform.LocalScale = Vector3.One;
    }

    public void HideSettingsButton()
    {
        Restart(settingsButton);
        SetInteractable(settingsButton, false);
        settingsButton.SetActive(false);
        settingsButton.Transform.LocalScale = Vector3.Zero;
    }

    // ------------------------------------------------------------------ transitions

    public void bringCircle()
    {
        transitionCircle.SetActive(true);
        CircleRect.Pivot = new Vector2(1f, 0.5f);
        Restart(transitionCircle).Track(transitionCircle.Transform.TweenScaleX(1f, 0.2f)).SetEase(Ease.OutQuint);
    }

    public void removeCircle()
    {
        CircleRect.Pivot = new Vector2(0f, 0.5f);
        Restart(transitionCircle).Track(transitionCircle.Transform.TweenScaleX(0f, 0.2f)).SetEase(Ease.OutQuint);
    }

    // ------------------------------------------------------------------ motions

    /// <summary>Starts a new show or hide of a widget: what its previous one started is stopped, completion and all.</summary>
    private Motion Restart(SceneObject widget)
    {
        if (!_motions.TryGetValue(widget, out var motion)) _motions.Add(widget, motion = new Motion(widget));
        motion.Stop();
        return motion;
    }

    /// <summary>
    /// The tweens of a widget's latest show or hide. A widget can be shown again while its hide is still running
    /// (a crash right after the gold level or a retry started); the hide's tweens, and above all the completion
    /// that deactivates the widget, must not outlive that show. While the newer tweens run they decide the same
    /// properties anyway, so stopping the older ones only keeps them from acting once the newer ones are done.
    /// </summary>
    private sealed class Motion
    {
        private TweenHandle[] _tweens = new TweenHandle[4];
        private int _count;

        public Motion(SceneObject widget)
        {
            DeactivateParent = () => widget.Parent?.SetActive(false);
        }

        public Action DeactivateParent { get; }

        public Tween Track(Tween tween)
        {
            if (_count == _tweens.Length) Array.Resize(ref _tweens, _count * 2);
            _tweens[_count++] = tween.Handle;
            return tween;
        }

        public void Stop()
        {
            for (int i = 0; i < _count; i++) _tweens[i].Kill();
            Array.Clear(_tweens, 0, _count);
            _count = 0;
        }
    }

    private RectTransform GaugeRect => _gaugeRect ??= chickenBar.GetComponent<RectTransform>()!;
    private RectTransform ScoreRect => _scoreRect ??= scoreText.GetComponent<RectTransform>()!;
    private RectTransform CircleRect => _circleRect ??= transitionCircle.GetComponent<RectTransform>()!;
    private Image Fill => _fill ??= chickenBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()!;
}
