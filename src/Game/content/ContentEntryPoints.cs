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
