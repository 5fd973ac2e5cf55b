namespace Spindrome.Game.Ui;

using System.Globalization;
using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Localisation;

/// <summary>
/// The full-screen surface on which the local ad service's rewarded video plays: a short animated preview of the
/// gold level (a car weaving down a golden road, catching chests), a countdown, a progress bar and a close
/// control. It runs on real time, so it plays the same whatever the game's time scale, and holds still while
/// the window is in the background. Closing it before the end skips the video.
/// </summary>
public class RewardedVideoPlayer : Component, IAdSurface
{
    // Set in the scene.
    public SceneObject panel = null!;
    public Image progressFill = null!;
    public Text countdown = null!;
    public Button closeButton = null!;
    public RectTransform car = null!;
    public RectTransform[] stripes = Array.Empty<RectTransform>();
    public RectTransform[] chests = Array.Empty<RectTransform>();
    public Text coinText = null!;
    public Transform title = null!;
    public Image[] sparkles = Array.Empty<Image>();

    /// <summary>Where the car sits up the road, as a fraction of its height, and the chests' lanes.</summary>
    public const float CarY = 0.2f;
    public static readonly float[] Lanes = { -150f, 0f, 150f };
    const float StripeSpeed = 0.9f, ChestSpeed = 0.32f, CatchReach = 95f;

    private AdPlayback? _playback;
    private bool _paused;
    private float _t, _carX;
    private int _coins, _shownSeconds = -1;
    private float[] _chestY = Array.Empty<float>();
    private int[] _chestCycle = Array.Empty<int>();
    private bool[] _caught = Array.Empty<bool>();

    /// <summary>The video on screen, or null.</summary>
    public AdPlayback? Playback => _playback;

    protected override void Created()
    {
        World.Services.Set<IAdSurface>(this);
        closeButton.AddListener(Close);
        panel.SetActive(false);
    }

    protected override void Destroyed()
    {
        World.Services.Remove<IAdSurface>(this);
        // Taken down with its scene while playing: the show did not end normally.
        _playback?.Fail();
        _playback = null;
    }

    protected override void ApplicationPaused(bool paused) => _paused = paused;

    public void Present(AdPlayback playback)
    {
        _playback?.Fail();
        _playback = playback;
        _t = 0f;
        _carX = 0f;
        _coins = 0;
        _shownSeconds = -1;
        int n = chests.Length;
        _chestY = new float[n];
        _chestCycle = new int[n];
        _caught = new bool[n];
        for (int i = 0; i < n; i++) _chestY[i] = 0.55f + i * (1.2f / n);
        panel.SetActive(true);
        Animate(0f);
        if (!IsActiveAndEnabled) playback.Fail();
    }

    /// <summary>The close control: ends the video now, skipped unless it had reached its end.</summary>
    public void Close()
    {
        var p = _playback;
        if (p is null) return;
        Hide();
        p.Close();
    }

    protected override void Update()
    {
        var p = _playback;
        if (p is null || _paused) return;
        // Back leaves the video as its close control does.
        if (MenuKeys.Back(Input)) { Close(); return; }
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        Animate(dt);
        p.Advance(dt);
        if (p.IsOver) Hide();
    }

    private void Hide()
    {
        _playback = null;
        panel.SetActive(false);
    }

    private void Animate(float dt)
    {
        var p = _playback!;
        _t += dt;
        progressFill.FillAmount = p.Progress;
        int seconds = (int)MathF.Ceiling(p.Remaining);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            var format = LocalisationSystem.GetLocalisedValue("video_reward_in");
            countdown.Value = string.IsNullOrEmpty(format) ? seconds + " s" : format.Replace("{0}", seconds.ToString(CultureInfo.InvariantCulture));
        }

        // Markings and kerbs: evenly spaced by kind (the first six are the centre line), all at one speed.
        ScrollEvenly(0, Math.Min(CentreStripes, stripes.Length));
        ScrollEvenly(CentreStripes, stripes.Length);

        // The chests come down the road; the car heads for the nearest one still ahead of it.
        float target = 0f, nearest = float.MaxValue;
        for (int i = 0; i < chests.Length; i++)
        {
            float before = _chestY[i];
            float y = before - dt * ChestSpeed;
            if (y < -0.1f) { y += 1.2f; _chestCycle[i]++; _caught[i] = false; }
            _chestY[i] = y;
            float x = Lanes[Lane(i, _chestCycle[i])];
            if (!_caught[i] && before >= CarY && y < CarY && MathF.Abs(x - _carX) < CatchReach)
            {
                _caught[i] = true;
                _coins += 10;
                coinText.Value = "+" + _coins.ToString(CultureInfo.InvariantCulture);
            }
            var rt = chests[i];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, y);
            rt.AnchoredPosition = new Vector2(x, 0f);
            float s = _caught[i] ? MathF.Max(0f, 1f - (CarY - y) * 8f) * 1.6f : 1f;
            rt.Transform.LocalScale = new Vector3(s, s, 1f);
            if (!_caught[i] && y > CarY - 0.02f && y - CarY < nearest) { nearest = y - CarY; target = x; }
        }
        float step = Math.Clamp(dt * 5f, 0f, 1f) * (target - _carX);
        _carX += step;
        car.AnchoredPosition = new Vector2(_carX, 0f);
        car.Transform.LocalRotation = MathX.Euler(0f, 0f, -Math.Clamp(step * 6f, -18f, 18f));

        float pulse = 1f + 0.05f * DMath.Sin(_t * 5f);
        title.LocalScale = new Vector3(pulse, pulse, 1f);
        for (int i = 0; i < sparkles.Length; i++)
            sparkles[i].Color = sparkles[i].Color.WithAlpha(0.35f + 0.65f * MathF.Abs(DMath.Sin(_t * 2.2f + i * 1.7f)));
    }

    /// <summary>The first this many of <see cref="stripes"/> are the centre line; the rest are kerb blocks in pairs.</summary>
    public const int CentreStripes = 6;

    private void ScrollEvenly(int from, int to)
    {
        // Kerb blocks come in left/right pairs that share a height.
        int step = from == 0 ? 1 : 2, count = (to - from) / step;
        for (int i = from; i < to; i++)
        {
            int slot = (i - from) / step;
            float y = Frac(slot / (float)Math.Max(1, count) - _t * StripeSpeed / 2f);
            var rt = stripes[i];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, y * 1.2f - 0.1f);
        }
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    // A fixed shuffle of lanes, so the clip plays the same each time without touching the game's random numbers.
    private static int Lane(int chest, int cycle) => (int)((uint)(chest * 7 + cycle * 13 + chest * cycle * 5) % (uint)Lanes.Length);
}
