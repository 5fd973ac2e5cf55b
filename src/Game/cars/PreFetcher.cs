namespace Spindrome.Game.Cars;

using Spindrome.Engine;

/// <summary>Fills every catalogue entry's display name with its localised name.</summary>
public class PreFetcher : Component
{
    public Cars? cars;

    protected override void FirstFrame()
    {
        var c = cars ?? World.Assets.TryGet<Cars>();
        if (c != null) FetchCarTranslations(c);
    }

    public void FetchCarTranslations(Cars cars)
    {
        foreach (var entry in cars.carList) entry.GetComponent<CarModel>()!.RefreshDisplayName();
    }
}
