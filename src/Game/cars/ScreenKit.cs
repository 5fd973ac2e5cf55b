namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Ui;
using static Spindrome.Game.Ui.UiKit;

/// <summary>The shop and loot-box screens' own blocks, made of the shared <see cref="UiKit"/> ones in the main
/// overlay's look: navy pills, round buttons with a soft shadow, white outlined text. Every block can take a tall
/// and a wide placement.</summary>
internal static class ScreenKit
{
    public static readonly Color Grey = Color.Hex("#8d93a8");

    /// <summary>A rectangle placed one way on tall windows and another on wide ones.</summary>
    public static SceneObject Placed(SceneObject parent, string name, Placement tall, Placement wide) =>
        Node(parent, name, tall, wide);

    /// <summary>A rectangle's size as built (its tall placement's): the blocks scale their parts to it.</summary>
    static Vector2 SizeOf(SceneObject o) => o.GetComponent<RectTransform>()!.SizeDelta;

    /// <summary>A round button with a glyph (and an optional caption under it).</summary>
    public static Button RoundButton(SceneObject parent, string name, Placement tall, Placement wide, Color color, string glyph, Action onClick, string? captionKey = null)
    {
        var b = Placed(parent, name, tall, wide);
        var size = SizeOf(b);
        // A clear image of its own so the button has a rectangle to be tapped on.
        Img(b, Color.White.WithAlpha(0f));
        var face = Disc(b, size.X, color, glyph);
        if (captionKey != null)
        {
            var caption = Node(b, "Caption", Centre, new Vector2(0, -size.Y * 0.5f - 38f), new Vector2(320, 54));
            Caption(caption, captionKey, 36);
        }
        var button = b.AddComponent<Button>();
        button.AddListener(onClick);
        b.AddComponent(new ButtonLook { face = face, normal = color });
        return button;
    }

    /// <summary>A pill button: a rounded bar with a glyph in a disc at its left end and a localised text.</summary>
    public static Button PillButton(SceneObject parent, string name, Placement tall, Placement wide, Color color, string glyph, string key, Action onClick)
    {
        var b = Placed(parent, name, tall, wide);
        Img(b, Color.White.WithAlpha(0f));
        float height = SizeOf(b).Y;
        // Children draw over their parent: the shadow first, then the face with its icon and text.
        var shadow = Stretch(b, "Shadow");
        shadow.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -10f);
        Img(shadow, Color.Black.WithAlpha(0.28f), radius: height * 0.5f);
        var faceObject = Stretch(b, "Face");
        var face = Img(faceObject, color, radius: height * 0.5f);
        var disc = Node(faceObject, "IconDisc", new Vector2(0f, 0.5f), new Vector2(height * 0.6f, 0), new Vector2(height * 0.78f, height * 0.78f));
        Img(disc, Color.White.WithAlpha(0.25f), "circle");
        var icon = Node(disc, "Icon", Centre, Vector2.Zero, new Vector2(height * 0.5f, height * 0.5f));
        Glyph(icon, glyph, Color.White);
        FillLabel(faceObject, "Text", height * 0.36f, Color.White, key, new Vector2(height * 1.5f, 8f), new Vector2(height * 0.5f, 0f));
        var button = b.AddComponent<Button>();
        button.AddListener(onClick);
        b.AddComponent(new ButtonLook { face = face, normal = color });
        return button;
    }

    /// <summary>A navy pill with an icon and a localised line: notices and hints.</summary>
    public static SceneObject Notice(SceneObject parent, string name, Placement tall, Placement wide, string glyph, string key, Color textColor)
    {
        var n = Placed(parent, name, tall, wide);
        float height = SizeOf(n).Y;
        Img(n, UiContent.Navy.WithAlpha(0.7f), radius: height * 0.5f);
        var icon = Node(n, "Icon", new Vector2(0f, 0.5f), new Vector2(height * 0.62f, 0), new Vector2(height * 0.6f, height * 0.6f));
        Glyph(icon, glyph, textColor);
        FillLabel(n, "Text", height * 0.5f, textColor, key, new Vector2(height * 1.4f, 4f), new Vector2(height * 0.45f, 0f));
        return n;
    }

    /// <summary>The header of both screens: a close button at the top left, the title and the coin balance at the
    /// top right.</summary>
    public static (Button Close, SceneObject Coins, Text CoinText) Header(SceneObject canvas, string titleKey, Action onClose)
    {
        var top = new Vector2(0.5f, 1f);
        var close = RoundButton(canvas, "CloseButton",
            Placement.At(new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(130, 130)),
            Placement.At(new Vector2(0f, 1f), new Vector2(100, -100), new Vector2(130, 130)),
            UiContent.Navy.WithAlpha(0.75f), "close", onClose);
        var title = Placed(canvas, "Title", Placement.At(top, new Vector2(0, -110), new Vector2(560, 110)),
            Placement.At(top, new Vector2(0, -100), new Vector2(560, 110)));
        Localised(title, titleKey, 84, Color.White);

        var coins = Placed(canvas, "CoinCounter",
            Placement.At(new Vector2(1f, 1f), new Vector2(-170, -110), new Vector2(270, 100)),
            Placement.At(new Vector2(1f, 1f), new Vector2(-170, -100), new Vector2(270, 100)));
        return (close, coins, CoinPill(coins));
    }

    /// <summary>Where the column of a wide screen stands: its centre this far left of the right edge, and the width
    /// kept free for it (with its margin).</summary>
    public const float ColumnX = -380f, ColumnWidth = 740f;
    public static readonly Vector2 Column = new(1f, 0.5f);

    /// <summary>An empty rectangle that the showcase camera frames its subject in: the full width below the header
    /// and above the panel on tall screens, the space left of the column on wide ones (margins in canvas units).</summary>
    public static SceneObject ShowcaseArea(SceneObject canvas, float tallBottom, float tallTop, float wideBottom, float wideTop) =>
        Placed(canvas, "ShowcaseArea",
            Placement.Between(Vector2.Zero, Vector2.One, new Vector2(0f, (tallBottom - tallTop) * 0.5f), new Vector2(0f, -(tallBottom + tallTop))),
            Placement.Between(Vector2.Zero, Vector2.One, new Vector2((20f - ColumnWidth) * 0.5f, (wideBottom - wideTop) * 0.5f),
                new Vector2(-(20f + ColumnWidth), -(wideBottom + wideTop))));

    /// <summary>The screen's wipe: a full-window shape that starts covering (the screen's opening uncovers it),
    /// drawn over everything and swallowing taps while it covers.</summary>
    public static Transition Wipe(SceneObject canvas, AudioClip? sound)
    {
        var wipe = Stretch(canvas, "TransitionCircle");
        wipe.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
        Img(wipe, UiContent.Violet).BlocksInput = true;
        return wipe.AddComponent(new Transition { sound = sound });
    }
}

/// <summary>Greys a button's face while it is not interactable, so a disabled draw or a locked car reads at a glance.</summary>
public class ButtonLook : Component
{
    public Image? face;
    public Color normal = Color.White;
    public Color disabled = ScreenKit.Grey;
    /// <summary>Greyed even while it takes taps (the shop's middle button on a car not owned).</summary>
    public bool dim;

    Button? _button;
    bool? _shown;

    protected override void Created() { _button = SceneObject.GetComponent<Button>(); Refresh(); }
    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        bool on = (_button?.Interactable ?? true) && !dim;
        if (_shown == on || face is null) return;
        _shown = on;
        face.Color = on ? normal : disabled;
    }
}
