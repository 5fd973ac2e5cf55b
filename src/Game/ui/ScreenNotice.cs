namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>A short message at the top of the screen that fades in, stays a few seconds and fades out, on real
/// time so it shows on a paused game too.</summary>
public class ScreenNotice : Component
{
    public Image? background;
    public Text? label;
    public float fade = 0.25f;

    double _shownAt = double.NegativeInfinity;
    float _seconds;

    public bool IsShowing => World.Time.UnscaledTime - _shownAt < _seconds + 2 * fade;

    public void Show(string text, float seconds = 3.5f)
    {
        if (label != null) label.Value = text;
        _shownAt = World.Time.UnscaledTime;
        _seconds = seconds;
        Apply();
    }

    protected override void Created() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        double t = World.Time.UnscaledTime - _shownAt;
        float a = t < 0 || t > _seconds + 2 * fade ? 0f
            : t < fade ? (float)(t / fade)
            : t < fade + _seconds ? 1f
            : 1f - (float)((t - fade - _seconds) / fade);
        a = Math.Clamp(a, 0f, 1f);
        if (background != null) background.Color = background.Color.WithAlpha(0.88f * a);
        if (label != null) label.Color = label.Color.WithAlpha(a);
    }
}
