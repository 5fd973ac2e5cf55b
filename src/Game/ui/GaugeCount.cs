namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>Shows how many of the ten chickens are in as "4/10", read off the gauge's fill: it counts up as the fill
/// rises and down as the power mode drains it, always saying what the gauge shows.</summary>
public class GaugeCount : Component
{
    public const int Full = 10;
    private const string OfFull = "/10";

    public Image fill = null!;
    public Text label = null!;

    private int _shown = -1;

    protected override void LateUpdate()
    {
        if (fill is null || label is null) return;
        int count = (int)MathF.Round(fill.FillAmount * Full);
        if (count == _shown) return;
        _shown = count;
        label.SetNumber(count, OfFull);
    }
}
