namespace Spindrome.Game.Content;

using Spindrome.Engine;
using Spindrome.Game.Level;
using Spindrome.Game.Ui;

/// <summary>The main scene's overlay: the HUD handler, the settings panel and the pause menu.</summary>
public sealed record Overlay(UserInterfaceHandler Handler, SceneObject SettingsPanel, PauseMenu PauseMenu);

/// <summary>The level templates in play order, and the gold level.</summary>
public sealed record LevelSet(List<LevelGenerator> Levels, LevelGenerator Gold);
