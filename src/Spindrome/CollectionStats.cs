using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Cars;

/// <summary>
/// The car collection's figures of the --stats report: draws started at the loot box ("lootDraws"), cars that
/// became the player's there ("carsWon": new cars only, a prize already owned is a draw but no win) and visits of
/// the shop ("shopVisits"). Like <see cref="PlayStats"/> it only watches the scene.
/// </summary>
public sealed class CollectionStats
{
    private readonly World _world;
    private readonly Counter _lootDraws, _carsWon, _shopVisits;
    private LootBox? _box;
    private bool _wasOpening;
    private int _ownedAtLastLook = -1;

    public CollectionStats(World world)
    {
        _world = world;
        _lootDraws = world.Counters["lootDraws"];
        _carsWon = world.Counters["carsWon"];
        _shopVisits = world.Counters["shopVisits"];
        world.SceneLoaded += OnSceneLoaded;
    }

    public long LootDraws => _lootDraws.Value;
    public long CarsWon => _carsWon.Value;
    public long ShopVisits => _shopVisits.Value;

    private void OnSceneLoaded(string scene)
    {
        _box = scene == LootBox.SceneName ? _world.FindComponent<LootBox>() : null;
        _wasOpening = false;
        // Ownership moves only at the loot box; counting from its arrival keeps the main scene's start-up load out.
        _ownedAtLastLook = _box != null ? OwnedCars() : -1;
        if (scene == ShopManager.SceneName) _shopVisits.Add();
    }

    public void AfterStep()
    {
        var box = _box;
        if (box is null || box.IsDestroyed) return;
        bool opening = box.state == LootBox.State.Opening;
        if (opening && !_wasOpening) _lootDraws.Add();
        _wasOpening = opening;
        int owned = OwnedCars();
        if (_ownedAtLastLook >= 0 && owned > _ownedAtLastLook) _carsWon.Add(owned - _ownedAtLastLook);
        _ownedAtLastLook = owned;
    }

    private int OwnedCars()
    {
        var cars = _world.Assets.TryGet<Cars>();
        if (cars is null) return 0;
        int n = 0;
        foreach (var entry in cars.carList)
            if (entry.GetComponent<CarModel>() is { isOwned: true }) n++;
        return n;
    }
}
