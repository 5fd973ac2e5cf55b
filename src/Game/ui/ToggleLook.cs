namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;

/// <summary>Draws a switch in its toggle's state: the track's colour (the toggle's own image unless a track is
/// given), the knob's side and (when it has two) the row's icon follow the toggle, whoever changes it (a tap or the
/// settings code).</summary>
public class ToggleLook : Component
{
    public Image? track;
    public RectTransform? knob;
    public Color onColor = Color.Hex("#06d6a0");
    public Color offColor = Color.Hex("#c3c7d1");
    public float knobTravel = 36f;
    public Image? icon;
    public string? onIcon, offIcon;

    private Toggle? _toggle;
    private Image? _track;

    protected override void Created()
    {
        _toggle = SceneObject.GetComponent<Toggle>();
        _track = track ?? SceneObject.GetComponent<Image>();
        _toggle?.AddListener(_ => Apply());
        Apply();
    }

    protected override void FirstFrame() => Apply();

    public void Apply()
    {
        if (_toggle is null) return;
        bool on = _toggle.IsOn;
        if (_track != null) _track.Color = on ? onColor : offColor;
        if (knob != null) knob.AnchoredPosition = new Vector2(on ? knobTravel : -knobTravel, 0f);
        if (icon != null) icon.Sprite = on ? onIcon : offIcon;
    }
}
