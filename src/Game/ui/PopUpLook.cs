namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>Gives the pop-up banner the look of what it says: a countdown ("3", "2", "1", "0!") shows as big digits on
/// a round badge, anything else as the banner's pill with its stars.</summary>
public class PopUpLook : Component
{
    public Image pill = null!;
    public SceneObject[] stars = Array.Empty<SceneObject>();
    public Text label = null!;
    public SceneObject countdown = null!;
    public Text digits = null!;

    private string? _seen = "";
    private bool _counting;

    /// <summary>A countdown step: a digit, perhaps with a mark after it.</summary>
    public static bool IsCountdown(string? text) => text is { Length: > 0 and <= 2 } && char.IsAsciiDigit(text[0]);

    public bool ShowsCountdown => _counting;

    protected override void LateUpdate()
    {
        if (label is null) return;
        var value = label.Value;
        if (ReferenceEquals(value, _seen)) return;
        _seen = value;
        _counting = IsCountdown(value);
        if (_counting) digits.Value = value;
        pill.Enabled = !_counting;
        foreach (var star in stars) star.SetActive(!_counting);
        label.SceneObject.SetActive(!_counting);
        countdown.SetActive(_counting);
    }
}
