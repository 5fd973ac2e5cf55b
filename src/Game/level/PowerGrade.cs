namespace Spindrome.Game.Level;

using Spindrome.Engine;

/// <summary>
/// A level's colour grade for the power mode. The power mode sweeps the hue shift out to -180 and back; this grade
/// reads that sweep as the strength of a warm, saturated, punchier picture instead of a turn of every hue, so the
/// world glows like a celebration rather than flipping to its complementary colours.
/// </summary>
public class PowerGrade : ColorAdjustments
{
    /// <summary>The filter at full strength (above 1 brightens a channel).</summary>
    public Color warmFilter = new(1.16f, 1f, 0.84f);
    public float saturationBoost = 40f;
    public float contrastBoost = 15f;
    public float exposureBoost = 0.1f;

    /// <summary>How far the sweep has gone, 0 to 1, eased so the push lands early and lets go late.</summary>
    public float Strength
    {
        get
        {
            float p = Math.Clamp(MathF.Abs(HueShift) / 180f, 0f, 1f);
            return 1f - (1f - p) * (1f - p);
        }
    }

    public override ColorGrade Grade
    {
        get
        {
            float k = Strength;
            return new ColorGrade(0f, Saturation + saturationBoost * k, Color.Lerp(ColorFilter, ColorFilter * warmFilter, k),
                Contrast + contrastBoost * k, PostExposure + exposureBoost * k);
        }
    }
}
