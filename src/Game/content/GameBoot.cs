using Spindrome.Engine;

/// <summary>The game's entry point for a host: registers its scenes and shared assets on a world.</summary>
public static class GameBoot
{
    /// <summary>Name of the scene to load first.</summary>
    public const string FirstScene = "SampleScene";

    public static void Register(World world)
    {
    }
}
