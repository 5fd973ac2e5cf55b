namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>The game's menu keys over the host's key names: Escape or a gamepad's B goes back, Escape or Start pauses.
/// Confirming and moving between buttons are the engine's focus keys (Enter, Space, A; the arrows, the d-pad, Tab).</summary>
public static class MenuKeys
{
    public static bool Back(Input input) => input.GetKeyDown(KeyNames.Escape) || input.GetKeyDown(KeyNames.PadB);

    public static bool Pause(Input input) => input.GetKeyDown(KeyNames.Escape) || input.GetKeyDown(KeyNames.PadStart);
}
