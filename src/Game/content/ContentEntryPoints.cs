using Spindrome.Engine;

/// <summary>The main scene's overlay: the HUD handler, the settings panel and the pause menu.</summary>
public sealed record Overlay(UserInterfaceHandler Handler, SceneObject SettingsPanel, PauseMenu PauseMenu);

/// <summary>The level templates in play order, and the gold level.</summary>
public sealed record LevelSet(List<LevelGenerator> Levels, LevelGenerator Gold);

/// <summary>The level, region, obstacle, chest and chicken templates.</summary>
public static partial class LevelContent
{
    public static LevelSet Build(Cars cars)
    {
        var t = new SceneObject("Level");
        var gen = t.AddComponent<LevelGenerator>();
        gen.regionObject = t.CreateChild("Regions");
        return new LevelSet(new List<LevelGenerator> { gen }, gen);
    }
}

/// <summary>The main scene's canvas: HUD, title and end screens, wipe, pause menu and settings panel,
/// with its buttons wired to the session controller.</summary>
public static partial class UiContent
{
    public static Overlay BuildOverlay(World world, GameManager gameManager)
    {
        var canvas = world.CreateObject("Canvas");
        var handler = canvas.AddComponent<UserInterfaceHandler>();
        var settings = world.CreateObject("Settings", default, canvas.Transform);
        var pause = world.CreateObject("PauseMenu", default, canvas.Transform).AddComponent<PauseMenu>();
        return new Overlay(handler, settings, pause);
    }
}
