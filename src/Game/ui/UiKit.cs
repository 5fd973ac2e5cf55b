using System.Numerics;
using Spindrome.Engine;

/// <summary>The widget building blocks every screen of the game is made of (the main overlay, the shop, the loot
/// box): placed rectangles, images, labels, round button faces. Each block returns what it made, so a screen
/// adds its own parts and wiring.</summary>
public static class UiKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>A full-window canvas scaled by the side that keeps the whole 1080 x 1920 design on screen; a wider or
    /// taller window adds room around it.</summary>
    public static SceneObject Canvas(string name)
    {
        var canvas = new SceneObject(name);
        canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(1080, 1920), ScaleMode = CanvasScaleMode.Expand });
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
    public static SceneObject Node(SceneObject parent, string name, Placement tall, Placement wide, float wideAspect)
    {
        var o = Node(parent, name, tall);
        o.AddComponent(new ShapeLayout { wide = wide, wideAspect = wideAspect });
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
            Img(icon, Color.White, glyph);
        }
        return face;
    }

    /// <summary>Fills a placed pill with the coin balance's look: a navy ground, the coin at its left end and the
    /// number right-aligned after it. Returns the number's label.</summary>
    public static Text CoinPill(SceneObject pill)
    {
        Img(pill, UiContent.Navy.WithAlpha(0.6f), radius: 50f);
        var coin = Node(pill, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(76, 76));
        Img(coin, UiContent.Gold, "coin");
        var text = pill.CreateChild("CoinText");
        var rt = text.AddComponent<RectTransform>().Stretch();
        rt.SizeDelta = new Vector2(-126f, 0f); rt.AnchoredPosition = new Vector2(39f, 0f);
        return Label(text, "0", 58, Color.White, TextAlign.Right);
    }
}
