namespace Spindrome.Game.Localisation;

/// <summary>A text key whose value is looked up anew at every read.</summary>
public struct LocalisedString
{
    public string key;
    public LocalisedString(string key) { this.key = key; }
    public readonly string? value => LocalisationSystem.GetLocalisedValue(key);
    public static implicit operator LocalisedString(string key) => new(key);
    public override readonly string ToString() => key;
}
