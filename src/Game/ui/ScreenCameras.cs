namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>The screen utilities every camera of the game carries.</summary>
public static class ScreenCameras
{
    /// <summary>The window shape the scenes are framed for: the phone-like portrait of the default window.</summary>
    public const int DesignWidth = 1080, DesignHeight = 1920;

    /// <summary>Frames a camera for any window the way <paramref name="designVerticalFoV"/> frames the design shape:
    /// a taller window keeps the width (the road stays whole), a wider one keeps the height (the view widens); the
    /// angle across is at least <paramref name="minHorizontalFoV"/> at any shape. Adds the developer's
    /// high-resolution capture too.</summary>
    public static void Fit(SceneObject camera, float designVerticalFoV, float minHorizontalFoV = 0f)
    {
        camera.AddComponent(new KeepWidth
        {
            horizontalFoV = MathF.Max(minHorizontalFoV, KeepWidth.HorizontalFoV(designVerticalFoV, DesignWidth, DesignHeight)),
            minVerticalFoV = designVerticalFoV,
        });
        camera.AddComponent<HiResScreenShots>();
    }
}
