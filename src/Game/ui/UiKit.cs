namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Localisation;

/// <summary>The widget building blocks every screen of the game is made of (the main overlay, the shop, the loot
/// box): placed rectangles, images, labels, round button faces. Each block returns what it made, so a screen
/// adds its own parts and wiring.</summary>
public static class UiKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The two designs every screen is made in: portrait for a window up to square, landscape for a wider one.</summary>
    public static readonly Vector2 TallDesign = new(1080, 1920), WideDesign = new(1920, 1080);
    /// <summary>Width over height beyond which a window gets the landscape design (the 3D cameras frame for it too).</summary>
    public const float WideAspect = 1f;

    /// <summary>A full-window canvas scaled by the side that keeps the whole design on screen (1080 x 1920 up to a
    /// square window, 1920 x 1080 for a landscape one); a wider or taller window adds room around it.</summary>
    public static SceneObject Canvas(string name)
    {
        var canvas = new SceneObject(name);
        canvas.AddComponent(new Canvas { ReferenceResolution = TallDesign, WideReferenceResolution = WideDesign, WideAspect = WideAspect, ScaleMode = CanvasScaleMode.Expand });
        canvas.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, position, size, pivot);
        return o;
    }

    /// <summary>A rectangle placed the same way on every window.</summary>
    public static SceneObject Node(SceneObject parent, string name, Placement placement)
    {
        var o = parent.CreateChild(name);
        placement.ApplyTo(o.AddComponent<RectTransform>());
        return o;
    }

    /// <summary>A rectangle placed one way on tall windows and another on wide ones (see <see cref="ShapeLayout"/>).</summary>
    public static SceneObject Node(SceneObject parent, string name, Placement tall, Placement wide)
    {
        var o = Node(parent, name, tall);
        o.AddComponent(new ShapeLayout { wide = wide });
        return o;
    }

    /// <summary>A rectangle over the whole of its parent.</summary>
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

    /// <summary>A label with the soft dark outline that reads over the 3D scene.</summary>
    public static Text Label(SceneObject o, string? value, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<Text>();
        t.Value = value; t.FontSize = size; t.Color = color; t.Align = align; t.Outline = true;
        return t;
    }

    /// <summary>A label that fills itself with the localised text of a key on its first frame.</summary>
    public static Text Localised(SceneObject o, string key, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = Label(o, "", size, color, align);
        o.AddComponent<TextLocaliserUI>().localisedString = key;
        return t;
    }

    /// <summary>A child label stretched over its parent, with a margin (localised when a key is given).</summary>
    public static Text FillLabel(SceneObject parent, string name, float size, Color color, string? key = null, Vector2 margin = default, Vector2 offset = default)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>().Stretch();
        rt.SizeDelta = -margin; rt.AnchoredPosition = offset;
        return key is null ? Label(o, "", size, color) : Localised(o, key, size, color);
    }

    /// <summary>A round button face (a coloured disc with a soft shadow <paramref name="drop"/> below it and a shine),
    /// with a white glyph over it when one is named; returns the face's image.</summary>
    public static Image Disc(SceneObject button, float size, Color color, string? glyph = null, float glyphScale = 0.52f, float? drop = null)
    {
        var shadow = Node(button, "Shadow", Centre, new Vector2(0, -(drop ?? size * 0.06f)), new Vector2(size, size));
        Img(shadow, Color.Black.WithAlpha(0.28f), "circle");
        var faceObject = Node(button, "Face", Centre, Vector2.Zero, new Vector2(size, size));
        var face = Img(faceObject, color, "circle");
        var shine = Node(faceObject, "Shine", Centre, new Vector2(0, size * 0.2f), new Vector2(size * 0.62f, size * 0.3f));
        Img(shine, Color.White.WithAlpha(0.18f), radius: size * 0.15f);
        if (glyph != null)
        {
            var icon = Node(button, "Icon", Centre, Vector2.Zero, new Vector2(size * glyphScale, size * glyphScale));
            Glyph(icon, glyph, Color.White);
        }
        return face;
    }

    // The coin's golds and the chicken's colours.
    static readonly Color CoinRim = Color.Hex("#cf8a10"), CoinFace = Color.Hex("#ffcf3f"), CoinMark = Color.Hex("#e3a01c"),
        CoinLight = Color.Hex("#fff3c2");
    static readonly Color Comb = Color.Hex("#e63946"), Beak = Color.Hex("#ff9f1c"), Wing = Color.Hex("#f1e4d0");

    /// <summary>Draws a sprite over a placed square in one colour; the coin and the chicken instead come in layers of
    /// their own colours, the same wherever they appear. Returns the square's own image (the lowest layer).</summary>
    public static Image Glyph(SceneObject square, string sprite, Color color) => sprite switch
    {
        "coin" => CoinLayers(square),
        "chicken" => ChickenLayers(square),
        _ => Img(square, color, sprite),
    };

    /// <summary>A gold coin: a darker rim round a bright face, a star struck in it (a light edge above, the mark
    /// itself a little below) and a glint.</summary>
    static Image CoinLayers(SceneObject square)
    {
        float s = SideOf(square);
        var rim = Img(square, CoinRim, "circle");
        rim.Outline = s * 0.035f;
        Layer(square, "Face", "circle", CoinFace, s * 0.8f);
        Layer(square, "MarkLight", "star", CoinLight, s * 0.46f, new Vector2(-0.015f, 0.015f) * s);
        Layer(square, "Mark", "star", CoinMark, s * 0.46f, new Vector2(0.01f, -0.012f) * s);
        Layer(square, "Glint", "glint", Color.White.WithAlpha(0.8f), s * 0.8f);
        return rim;
    }

    /// <summary>A white hen facing right, outlined: her red comb and orange beak and legs under the body, a cream
    /// wing and a dark eye over it.</summary>
    static Image ChickenLayers(SceneObject square)
    {
        float s = SideOf(square);
        var comb = Img(square, Comb, "chicken-comb");
        comb.Outline = s * 0.035f;
        Layer(square, "Beak", "chicken-beak", Beak, s).Outline = s * 0.03f;
        Layer(square, "Body", "chicken", Color.White, s).Outline = s * 0.035f;
        Layer(square, "Wing", "chicken-wing", Wing, s).Outline = s * 0.025f;
        Layer(square, "Eye", "circle", UiContent.Navy, s * 0.08f, new Vector2(0.22f, 0.21f) * s);
        return comb;
    }

    static Image Layer(SceneObject square, string name, string sprite, Color color, float side, Vector2 offset = default) =>
        Img(Node(square, name, Centre, offset, new Vector2(side, side)), color, sprite);

    static float SideOf(SceneObject o)
    {
        var size = o.GetComponent<RectTransform>()!.SizeDelta;
        return MathF.Min(size.X, size.Y);
    }

    /// <summary>A localised caption that reads over any scenery: white on a fitted navy strip, on one line.</summary>
    public static Text Caption(SceneObject o, string key, float size)
    {
        var t = Localised(o, key, size, Color.White);
        t.Backing = UiContent.Navy.WithAlpha(0.62f);
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>Fills a placed pill with the coin balance's look: a navy ground, the coin at its left end and the
    /// number right-aligned after it. Returns the number's label.</summary>
    public static Text CoinPill(SceneObject pill)
    {
        Img(pill, UiContent.Navy.WithAlpha(0.6f), radius: 50f);
        var coin = Node(pill, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(76, 76));
        Glyph(coin, "coin", UiContent.Gold);
        var text = pill.CreateChild("CoinText");
        var rt = text.AddComponent<RectTransform>().Stretch();
        rt.SizeDelta = new Vector2(-126f, 0f); rt.AnchoredPosition = new Vector2(39f, 0f);
        return Label(text, "0", 58, Color.White, TextAlign.Right);
    }
}
