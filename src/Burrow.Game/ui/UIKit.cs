using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The interface's colours: soft, bright faces on a warm cream, dark plum ink.</summary>
public static class UIPalette
{
    public static readonly Color Ink = Color.FromBytes(58, 42, 72);
    public static readonly Color InkSoft = Color.FromBytes(110, 92, 124);
    public static readonly Color Cream = Color.FromBytes(255, 250, 240);
    public static readonly Color CreamShade = Color.FromBytes(240, 228, 210);
    public static readonly Color Shadow = new(0.15f, 0.08f, 0.2f, 0.28f);
    public static readonly Color Dim = new(0.12f, 0.08f, 0.18f, 0.45f);
    public static readonly Color Green = Color.FromBytes(88, 196, 96);
    public static readonly Color Orange = Color.FromBytes(255, 156, 60);
    public static readonly Color Blue = Color.FromBytes(76, 156, 240);
    public static readonly Color Pink = Color.FromBytes(242, 104, 158);
    public static readonly Color Purple = Color.FromBytes(150, 112, 228);
    public static readonly Color Yellow = Color.FromBytes(255, 204, 64);
    public static readonly Color Red = Color.FromBytes(235, 84, 84);
    public static readonly Color Grey = Color.FromBytes(176, 168, 184);
    public static readonly Color White = Color.White;
}

/// <summary>
/// Small builders for the interface's elements. Pictures come from the shared resources by name;
/// a picture that is missing is drawn as a rounded face in the element's colour, so every screen
/// stands without the art.
/// </summary>
public static class UIKit
{
    /// <summary>A named object with a rectangle under a parent.</summary>
    public static UIRect Node(Transform parent, string name)
    {
        var o = new SceneObject(parent.SceneObject.Scene, name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o.AddComponent<UIRect>();
    }

    /// <summary>A rectangle filling its parent (for view containers: no picture, so touches pass through).</summary>
    public static UIRect FullNode(Transform parent, string name)
    {
        var r = Node(parent, name);
        r.Stretch();
        return r;
    }

    static readonly Dictionary<Texture, Sprite> wrapped = new();

    /// <summary>The picture of that name (a sprite, or a plain texture taken whole), or null.</summary>
    public static Sprite? Picture(string name)
    {
        var res = Resources.Shared;
        if (!res.Contains(name)) return null;
        var sprite = res.Load<Sprite>(name);
        if (sprite != null) return sprite;
        var tex = res.Load<Texture>(name);
        if (tex == null) return null;
        lock (wrapped)
        {
            if (!wrapped.TryGetValue(tex, out sprite)) wrapped[tex] = sprite = new Sprite(name, tex);
        }
        return sprite;
    }

    /// <summary>
    /// An icon picture centred on a face at <paramref name="fraction"/> of its size; when the picture
    /// is missing, the glyph as text instead.
    /// </summary>
    public static void Icon(Transform face, string picture, string glyph, float fontSize, float fraction = 0.62f)
    {
        var sprite = Picture(picture);
        if (sprite == null)
        {
            FillLabel(face, "Glyph", glyph, fontSize, UIPalette.White, 0f);
            return;
        }
        var r = Node(face, "Icon");
        r.AnchorMin = new Vector2(0.5f - fraction / 2, 0.5f - fraction / 2);
        r.AnchorMax = new Vector2(0.5f + fraction / 2, 0.5f + fraction / 2);
        r.SizeDelta = Vector2.Zero;
        var img = r.GameObject.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
    }

    /// <summary>A round button carrying an icon picture (or its glyph).</summary>
    public static UIButton IconButton(Transform parent, string name, string picture, string glyph, Color color, float size, Action? onClick, float fontSize)
    {
        var b = Button(parent, name, "", color, new Vector2(size, size), onClick);
        Icon(b.Face()!.Transform, picture, glyph, fontSize);
        return b;
    }

    /// <summary>A rounded face; <paramref name="picture"/> replaces it when the resources have it.</summary>
    public static UIImage Panel(Transform parent, string name, Color color, float radius, string? picture = null)
    {
        var r = Node(parent, name);
        var img = r.GameObject.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        var sprite = picture != null ? Picture(picture) : null;
        if (sprite != null)
        {
            img.Sprite = sprite;
            if (sprite.Border != Vector4.Zero) img.Type = UIImageType.Sliced;
        }
        return img;
    }

    /// <summary>A soft drop shadow a few units below a face, drawn before it.</summary>
    public static UIImage Shadow(Transform parent, float radius, float drop = 6f)
    {
        var img = Panel(parent, "Shadow", UIPalette.Shadow, radius);
        img.RaycastTarget = false;
        var r = img.GetComponent<UIRect>()!;
        r.Stretch(0, -drop, 0, drop);
        r.IgnoreLayout = true;
        return img;
    }

    public static UIText Label(Transform parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var r = Node(parent, name);
        var t = r.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.AutoShrink = true;
        t.MinFontSize = Math.Min(size, 12f);
        return t;
    }

    /// <summary>A label that fills its parent, inset by <paramref name="inset"/>.</summary>
    public static UIText FillLabel(Transform parent, string name, string text, float size, Color color, float inset = 4f, TextAlign align = TextAlign.Center)
    {
        var t = Label(parent, name, text, size, color, align);
        t.GetComponent<UIRect>()!.Stretch(inset, inset, inset, inset);
        return t;
    }

    /// <summary>Localizes a label by our key when its screen first shows.</summary>
    public static UIText Localized(this UIText label, string key, string english)
    {
        label.Text = english;
        var lt = label.GameObject.AddComponent<LocalizedText>();
        lt.key = key;
        lt.defaultEnglish = english;
        return label;
    }

    /// <summary>
    /// A button: a shadowed rounded face in <paramref name="color"/> with a caption (and a glyph, when
    /// given, left of it or alone). The click runs <paramref name="onClick"/>.
    /// </summary>
    public static UIButton Button(Transform parent, string name, string caption, Color color, Vector2 size, Action? onClick,
        float fontSize = 30f, float radius = -1f, string? picture = null, Color? textColor = null)
    {
        if (radius < 0) radius = Math.Min(size.X, size.Y) * 0.5f;
        var root = Node(parent, name);
        root.SizeDelta = size;
        Shadow(root.Transform, radius);
        var face = Panel(root.Transform, "Face", color, radius, picture);
        face.GetComponent<UIRect>()!.Stretch();
        // A lighter band across the top half gives the face some roundness.
        var shine = Panel(face.Transform, "Shine", new Color(1f, 1f, 1f, 0.16f), radius);
        shine.RaycastTarget = false;
        shine.GetComponent<UIRect>()!.Stretch(4, size.Y * 0.5f, 4, 3);
        var button = root.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        if (caption.Length > 0) FillLabel(face.Transform, "Caption", caption, fontSize, textColor ?? UIPalette.White, 6f);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    public static UIText? Caption(this UIButton button) => button.GameObject.Find("Face/Caption")?.GetComponent<UIText>();
    public static UIImage? Face(this UIButton button) => button.GameObject.Find("Face")?.GetComponent<UIImage>();
}
