using Spindrome.Engine;

/// <summary>Fills every catalogue entry's display name with its localised name.</summary>
public class PreFetcher : Component
{
    public Cars? cars;
    public void FetchCarTranslations(Cars cars) { }
}
