namespace Spindrome.Game.Ui;

using Spindrome.Engine;
using Spindrome.Game.Session;

/// <summary>Shows the play sprite on the title screen and the retry sprite on end screens.</summary>
public class PlayButtonSprite : Component
{
    public string? playSprite = "play";
    public string? retrySprite = "retry";
    /// <summary>The glyph drawn over the button's disc, which follows the button's own sprite (optional).</summary>
    public Image? icon;

    public void UpdateSprite()
    {
        var gm = World.Find("GameManager")?.GetComponent<GameManager>();
        var sprite = gm is null || gm.firstGame ? playSprite : retrySprite;
        var own = SceneObject.GetComponent<Image>();
        if (own != null) own.Sprite = sprite;
        if (icon != null) icon.Sprite = sprite;
    }
}
