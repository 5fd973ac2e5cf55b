using System.Numerics;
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

    // Layout figures the scene is built around.
    public const float BarInX = -40f, BarOutX = 50f;
    public const float BarTextStartX = 300f, BarTextShownX = -474f;
    public const float RunScoreY = -180f;

    private static readonly Vector3 CoinPunch = new(0.2f, 0.2f, 1f);
    private static readonly Vector3 ShrunkFlat = new(0f, 0f, 1f);
    private static readonly Vector3 BarTextShown = new(1f, 1f, 0f);
    private static readonly Vector3 ScoreEnlarged = new(1.5f, 1.5f, 1f);
    private static readonly Vector3 Spin = new(0f, 0f, 360f);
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

    public void DisplayBar() => GaugeRect.TweenAnchoredX(BarInX, 0.5f).SetEase(Ease.OutQuint);

    public void HideBar()
    {
        GaugeRect.TweenAnchoredX(BarOutX, 0.5f).SetEase(Ease.OutQuint);
        Fill.FillAmount = 0f;
    }

    public void AddChickenInBar()
    {
        float f = Fill.FillAmount;
        Fill.TweenFill(f + 0.1f, 0.1f);
    }

    public void EmptyBarInSeconds(float seconds) => Fill.TweenFill(0f, seconds);

    public void ShowScore() => scoreText.SetActive(true);
    public void HideScore() => scoreText.SetActive(false);

    public void PopUpTop(string? text, float seconds)
    {
        var label = _popUpText ??= popUpTop.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = text;
        StartSequence(PopUpSequence(seconds), "PopUpTop");
    }

    private IEnumerator<object?> PopUpSequence(float seconds)
    {
        var tr = popUpTop.Transform;
        tr.LocalRotation = MathX.Euler(BannerTilt);
        tr.TweenLocalRotation(Vector3.Zero, 0.2f).SetEase(Ease.OutBack);
        tr.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
        // One wait serves every banner: it is read when yielded.
        _popUpWait.Seconds = seconds;
        yield return _popUpWait;
        tr.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack);
        tr.TweenLocalRotation(BannerTilt, 0.2f).SetEase(Ease.InBack);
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
        evidence.TweenAlpha(0.7f, 0.5f);
        if (showReward) showRewardBar();
        if (showRate) showRateBar();
        if (showFreeCoins) ShowFreeCoinsBar();
        if (showGift) ShowGiftBar();
        ShowEndScore();

        SetInteractable(retryButton, true);
        retryButton.SetActive(true);
        PopInRetry();
        PopInMenuButtons();
        HideBar();
    }

    public void ShowTitleScreen()
    {
        retryButton.SetActive(true);
        UpdateRetrySprite();
        SetInteractable(retryButton, true);
        PopInRetry();
        PopInMenuButtons();
        HideBar();
    }

    private void PopInRetry()
    {
        var tr = retryButton.Transform;
        tr.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutQuint);
        tr.TweenLocalRotateBy(Spin, 0.5f).SetEase(Ease.OutBack);
    }

    private void PopInMenuButtons()
    {
        PopIn(shopButton);
        PopIn(settingsButton);
        PopIn(leaderboardButton);
        PopIn(shareButton);
    }

    private static void PopIn(SceneObject button)
    {
        SetInteractable(button, true);
        button.SetActive(true);
        button.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutQuint);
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
        var tr = retryButton.Transform;
        tr.TweenScale(ShrunkFlat, 0.5f).SetEase(Ease.OutQuint).OnComplete(_deactivateRetry ??= DestroyButton);
        tr.TweenLocalRotateBy(Spin, 0.5f).SetEase(Ease.OutBack);

        ShrinkAway(shopButton);
        ShrinkAway(settingsButton);
        ShrinkAway(leaderboardButton);
        ShrinkAway(shareButton);

        evidence.TweenAlpha(0f, 0.5f);
    }

    private void DestroyButton() => retryButton.SetActive(false);

    private static void ShrinkAway(SceneObject button)
    {
        button.SetActive(true);
        SetInteractable(button, false);
        button.Transform.TweenScale(ShrunkFlat, 0.5f).SetEase(Ease.OutQuint);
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

    private static void ShowBar(SceneObject text, SceneObject background, bool activateBackground)
    {
        text.Parent?.SetActive(true);
        if (activateBackground) background.SetActive(true);
        var rect = text.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(BarTextStartX, 0f);
        rect.TweenAnchoredX(BarTextShownX, 0.2f).SetEase(Ease.OutQuint);
        text.Transform.TweenScale(BarTextShown, 0.2f).SetEase(Ease.OutQuint);
        background.Transform.TweenScaleX(1f, 0.2f).SetEase(Ease.OutQuint);
    }

    private static void HideBar(SceneObject text, SceneObject background)
    {
        background.Transform.TweenScaleX(0f, 0f);
        var bar = text.Parent;
        var t = text.Transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.OutQuint);
        if (bar != null) t.OnComplete(() => bar.SetActive(false));
    }

    public void ShowEndScore()
    {
        // The gold level hides the score; a crash there must still show the run's score on the end screen.
        scoreText.SetActive(true);
        ScoreRect.TweenAnchoredY(-CanvasHeight() / 3f, 0.5f).SetEase(Ease.OutQuint);
        scoreText.Transform.GetChild(1).TweenScale(ScoreEnlarged, 0.6f).SetEase(Ease.OutQuint);
        backScoreRect.Transform.TweenScaleX(1f, 0.2f).SetEase(Ease.OutQuint);
    }

    public void HideEndScore()
    {
        backScoreRect.Transform.TweenScaleX(0f, 0f);
        scoreText.Transform.GetChild(1).TweenScale(Vector3.One, 0.6f).SetEase(Ease.OutQuint);
        ScoreRect.TweenAnchoredY(RunScoreY, 0.5f).SetEase(Ease.OutQuint);
    }

    /// <summary>Height of the handler's own rectangle: the full-screen canvas at the current window size.</summary>
    public float CanvasHeight()
    {
        if (World.Ui.TryGetRect(SceneObject, out var rect)) return rect.Size.Y;
        return SceneObject.GetComponentInParent<Canvas>()?.ReferenceResolution.Y ?? 1920f;
    }

    public void ShowSettingsButton()
    {
        SetInteractable(settingsButton, true);
        settingsButton.SetActive(true);
        settingsButton.Transform.LocalScale = Vector3.One;
    }

    public void HideSettingsButton()
    {
        SetInteractable(settingsButton, false);
        settingsButton.SetActive(false);
        settingsButton.Transform.LocalScale = Vector3.Zero;
    }

    // ------------------------------------------------------------------ transitions

    public void bringCircle()
    {
        transitionCircle.SetActive(true);
        CircleRect.Pivot = new Vector2(1f, 0.5f);
        transitionCircle.Transform.TweenScaleX(1f, 0.2f).SetEase(Ease.OutQuint);
    }

    public void removeCircle()
    {
        CircleRect.Pivot = new Vector2(0f, 0.5f);
        transitionCircle.Transform.TweenScaleX(0f, 0.2f).SetEase(Ease.OutQuint);
    }

    private RectTransform GaugeRect => _gaugeRect ??= chickenBar.GetComponent<RectTransform>()!;
    private RectTransform ScoreRect => _scoreRect ??= scoreText.GetComponent<RectTransform>()!;
    private RectTransform CircleRect => _circleRect ??= transitionCircle.GetComponent<RectTransform>()!;
    private Image Fill => _fill ??= chickenBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()!;
}
