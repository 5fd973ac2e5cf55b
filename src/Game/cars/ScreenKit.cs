using System.Numerics;
using Spindrome.Engine;

/// <summary>Widget building blocks of the shop and loot-box screens, in the main overlay's look: navy pills,
/// round buttons with a soft shadow, white outlined text. Every block can take a tall and a wide placement.</summary>
internal static class ScreenKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Grey = Color.Hex("#8d93a8");

    /// <summary>A full-window canvas on the main overlay's reference resolution.</summary>
    public static SceneObject Canvas(string name)
    {
        var canvas = new SceneObject(name);
        canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(1080, 1920), MatchWidthOrHeight = 0.5f });
        canvas.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    /// <summary>A rectangle placed the same way on every screen.</summary>
    public static SceneObject Node(SceneObject parent, string name, ScreenPlacement placement)
    {
        var o = parent.CreateChild(name);
        placement.ApplyTo(o.AddComponent<RectTransform>());
        return o;
    }

    /// <summary>A rectangle placed one way on tall screens and another on wide ones.</summary>
    public static SceneObject Node(SceneObject parent, string name, ScreenPlacement tall, ScreenPlacement wide)
    {
        var o = Node(parent, name, tall);
        o.AddComponent(new OrientationLayout { tall = tall, wide = wide });
        return o;
    }

    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    public static Image Img(SceneObject o, Color color, string? sprite = null, float radius = 0f)
    {
        var img = o.AddComponent<Image>();
        img.Color = color; img.Sprite = sprite; img.CornerRadius = radius;
        return img;
    }

    public static Text Label(SceneObject o, string? value, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<Text>();
        t.Value = value; t.FontSize = size; t.Color = color; t.Align = align;
        return t;
    }

    /// <summary>A label that fills itself with the localised text of a key on its first frame.</summary>
    public static Text Localised(SceneObject o, string key, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = Label(o, "", size, color, align);
        o.AddComponent<TextLocaliserUI>().localisedString = key;
        return t;
    }

    /// <summary>A child label stretched over its parent, with a margin.</summary>
    public static Text FillLabel(SceneObject parent, string name, float size, Color color, string? key = null, Vector2 margin = default, Vector2 offset = default)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>().Stretch();
        rt.SizeDelta = -margin; rt.AnchoredPosition = offset;
        return key is null ? Label(o, "", size, color) : Localised(o, key, size, color);
    }

    /// <summary>A round button face (coloured disc, shadow, shine) with a glyph; the returned image is the face,
    /// which <see cref="ButtonLook"/> greys out while the button is disabled.</summary>
    public static Image Disc(SceneObject button, float size, Color color, string? glyph, float glyphScale = 0.52f)
    {
        var shadow = Node(button, "Shadow", ScreenPlacement.At(Centre, new Vector2(0, -size * 0.06f), new Vector2(size, size)));
        Img(shadow, Color.Black.WithAlpha(0.28f), "circle");
        var faceObject = Node(button, "Face", ScreenPlacement.At(Centre, Vector2.Zero, new Vector2(size, size)));
        var face = Img(faceObject, color, "circle");
        var shine = Node(faceObject, "Shine", ScreenPlacement.At(Centre, new Vector2(0, size * 0.2f), new Vector2(size * 0.62f, size * 0.3f)));
        Img(shine, Color.White.WithAlpha(0.18f), radius: size * 0.15f);
        if (glyph != null)
        {
            var icon = Node(button, "Icon", ScreenPlacement.At(Centre, Vector2.Zero, new Vector2(size * glyphScale, size * glyphScale)));
            Img(icon, Color.White, glyph);
        }
        return face;
    }

    /// <summary>A round button with a glyph (and an optional caption under it).</summary>
    public static Button RoundButton(SceneObject parent, string name, ScreenPlacement tall, ScreenPlacement wide, Color color, string glyph, Action onClick, string? captionKey = null)
    {
        var b = Node(parent, name, tall, wide);
        // A clear image of its own so the button has a rectangle to be tapped on.
        Img(b, Color.White.WithAlpha(0f));
        var face = Disc(b, tall.Size.X, color, glyph);
        if (captionKey != null)
        {
            var caption = Node(b, "Caption", ScreenPlacement.At(Centre, new Vector2(0, -tall.Size.Y * 0.5f - 38f), new Vector2(320, 54)));
            Localised(caption, captionKey, 36, Color.White);
        }
        var button = b.AddComponent<Button>();
        button.AddListener(onClick);
        b.AddComponent(new ButtonLook { face = face, normal = color });
        return button;
    }

    /// <summary>A pill button: a rounded bar with a glyph in a disc at its left end and a localised text.</summary>
    public static Button PillButton(SceneObject parent, string name, ScreenPlacement tall, ScreenPlacement wide, Color color, string glyph, string key, Action onClick)
    {
        var b = Node(parent, name, tall, wide);
        Img(b, Color.White.WithAlpha(0f));
        float height = tall.Size.Y;
        // Children draw over their parent: the shadow first, then the face with its icon and text.
        var shadow = Stretch(b, "Shadow");
        shadow.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -10f);
        Img(shadow, Color.Black.WithAlpha(0.28f), radius: height * 0.5f);
        var faceObject = Stretch(b, "Face");
        var face = Img(faceObject, color, radius: height * 0.5f);
        var disc = Node(faceObject, "IconDisc", ScreenPlacement.At(new Vector2(0f, 0.5f), new Vector2(height * 0.6f, 0), new Vector2(height * 0.78f, height * 0.78f)));
        Img(disc, Color.White.WithAlpha(0.25f), "circle");
        var icon = Node(disc, "Icon", ScreenPlacement.At(Centre, Vector2.Zero, new Vector2(height * 0.5f, height * 0.5f)));
        Img(icon, Color.White, glyph);
        FillLabel(faceObject, "Text", height * 0.36f, Color.White, key, new Vector2(height * 1.5f, 8f), new Vector2(height * 0.5f, 0f));
        var button = b.AddComponent<Button>();
        button.AddListener(onClick);
        b.AddComponent(new ButtonLook { face = face, normal = color });
        return button;
    }

    /// <summary>A navy pill with an icon and a localised line: notices and hints.</summary>
    public static SceneObject Notice(SceneObject parent, string name, ScreenPlacement tall, ScreenPlacement wide, string glyph, string key, Color textColor)
    {
        var n = Node(parent, name, tall, wide);
        float height = tall.Size.Y;
        Img(n, UiContent.Navy.WithAlpha(0.7f), radius: height * 0.5f);
        var icon = Node(n, "Icon", ScreenPlacement.At(new Vector2(0f, 0.5f), new Vector2(height * 0.62f, 0), new Vector2(height * 0.6f, height * 0.6f)));
        Img(icon, textColor, glyph);
        FillLabel(n, "Text", height * 0.5f, textColor, key, new Vector2(height * 1.4f, 4f), new Vector2(height * 0.45f, 0f));
        return n;
    }

    /// <summary>The header of both screens: a close button at the top left, the title and the coin balance at the
    /// top right.</summary>
    public static (Button Close, SceneObject Coins, Text CoinText) Header(SceneObject canvas, string titleKey, Action onClose)
    {
        var top = new Vector2(0.5f, 1f);
        var close = RoundButton(canvas, "CloseButton",
            ScreenPlacement.At(new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(130, 130)),
            ScreenPlacement.At(new Vector2(0f, 1f), new Vector2(100, -100), new Vector2(130, 130)),
            UiContent.Navy.WithAlpha(0.75f), "close", onClose);
        var title = Node(canvas, "Title", ScreenPlacement.At(top, new Vector2(0, -110), new Vector2(560, 110)),
            ScreenPlacement.At(top, new Vector2(0, -100), new Vector2(560, 110)));
        Localised(title, titleKey, 84, Color.White);

        var coins = Node(canvas, "CoinCounter",
            ScreenPlacement.At(new Vector2(1f, 1f), new Vector2(-170, -110), new Vector2(270, 100)),
            ScreenPlacement.At(new Vector2(1f, 1f), new Vector2(-170, -100), new Vector2(270, 100)));
        Img(coins, UiContent.Navy.WithAlpha(0.6f), radius: 50f);
        var coin = Node(coins, "CoinIcon", ScreenPlacement.At(new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(76, 76)));
        Img(coin, UiContent.Gold, "coin");
        var text = coins.CreateChild("CoinText");
        var rt = text.AddComponent<RectTransform>().Stretch();
        rt.SizeDelta = new Vector2(-126f, 0f); rt.AnchoredPosition = new Vector2(39f, 0f);
        return (close, coins, Label(text, "0", 58, Color.White, TextAlign.Right));
    }

    /// <summary>Where the column of a wide screen stands: its centre this far left of the right edge, and the width
    /// kept free for it (with its margin).</summary>
    public const float ColumnX = -380f, ColumnWidth = 740f;
    public static readonly Vector2 Column = new(1f, 0.5f);

    /// <summary>An empty rectangle that the showcase camera frames its subject in: the full width below the header
    /// and above the panel on tall screens, the space left of the column on wide ones (margins in canvas units).</summary>
    public static SceneObject ShowcaseArea(SceneObject canvas, float tallBottom, float tallTop, float wideBottom, float wideTop) =>
        Node(canvas, "ShowcaseArea",
            new ScreenPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, (tallBottom - tallTop) * 0.5f), new Vector2(0f, -(tallBottom + tallTop)), Centre),
            new ScreenPlacement(Vector2.Zero, Vector2.One, new Vector2((20f - ColumnWidth) * 0.5f, (wideBottom - wideTop) * 0.5f),
                new Vector2(-(20f + ColumnWidth), -(wideBottom + wideTop)), Centre));

    /// <summary>The screen's wipe: a full-window shape that starts covering (the screen's opening uncovers it),
    /// drawn over everything and swallowing taps while it covers.</summary>
    public static Transition Wipe(SceneObject canvas, AudioClip? sound)
    {
        var wipe = Stretch(canvas, "TransitionCircle");
        wipe.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
        Img(wipe, UiContent.Violet).BlocksInput = true;
        return wipe.AddComponent(new Transition { sound = sound });
    }

    /// <summary>The pop-up banner: a pink pill with two stars and a text, hidden at scale 0.</summary>
    public static SceneObject Banner(SceneObject canvas, ScreenPlacement tall, ScreenPlacement wide)
    {
        var banner = Node(canvas, "PopUpTop", tall, wide);
        Img(banner, UiContent.Pink, radius: tall.Size.Y * 0.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            var star = Node(banner, "Star", ScreenPlacement.At(new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(-side * 70f, 0), new Vector2(64, 64)));
            Img(star, UiContent.Gold, "star");
        }
        FillLabel(banner, "Text", 60, Color.White, margin: new Vector2(180f, 12f));
        banner.Transform.LocalScale = Vector3.Zero;
        return banner;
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
