namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>Sets the render resolution as a factor of the screen's full size, which it remembers on first use so
/// that factors never compound.</summary>
public class CustomResolution : Component
{
    public void SetCustomResolution(float factor)
    {
        if (!float.IsFinite(factor)) factor = 1f;
        factor = Math.Clamp(factor, 0f, 1f);
        var screen = World.Screen;
        if (Store.GetInt("screen_height", screen.Height) == screen.Height) Store.SetInt("screen_height", screen.Height);
        if (Store.GetInt("screen_width", screen.Width) == screen.Width) Store.SetInt("screen_width", screen.Width);
        int width = Store.GetInt("screen_width", screen.Width);
        int height = Store.GetInt("screen_height", screen.Height);
        // Full-screen-window mode: the window keeps its size and the 3D picture renders at this fraction of it.
        World.Render.SetResolution((int)(width * factor), (int)(height * factor), width, height);
    }
}

/// <summary>Sets the default frame rate when its object is created; the battery saver may lower it later.</summary>
public class TargetFPSSet : Component
{
    protected override void Created() => World.Time.TargetFrameRate = 60;
}
