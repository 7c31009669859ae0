/*
 * Builds screen controls in code, each helper resting on the simpler ones. Node and Stretched
 * create the rectangles, Panel, Picture and Label put graphics on them, and the two button
 * builders combine these into finished controls. The class keeps no state beyond its constant
 * look, so callers own what is returned and attach their own click handling. Sizes and positions
 * are in the units of the Reference resolution that NewCanvas passes to its canvas.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>The shell's look: glassy rounded panels, glowing outlines and bright type, built from the
/// engine's screen controls.</summary>
public static class UIKit
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static readonly Color Glass = new(0.07f, 0.08f, 0.2f, 0.78f);
    /// <summary>The thinner glass of panels over the fireworks, so the show stays visible behind them.</summary>
    public static readonly Color SkyGlass = new(0.06f, 0.07f, 0.18f, 0.72f);
    public static readonly Color GlassLight = new(0.14f, 0.15f, 0.34f, 0.85f);
    public static readonly Color TextBright = new(0.97f, 0.97f, 1f, 1f);
    public static readonly Color TextDim = new(0.72f, 0.75f, 0.9f, 1f);

    /// <summary>
    /// The sort order decides which canvas is drawn on top; the toast passes 32000 to stay above
    /// the others.
    /// </summary>
    public static Canvas NewCanvas(string name, int sortOrder, Transform? parent = null)
    {
        var c = Canvas.Create(name, Reference, 0.5f, parent);
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// For a rectangle of fixed size placed relative to an anchor in its parent; a null pivot is
    /// handed on to Place. Use Stretched when the rectangle should follow the parent's size
    /// instead.
    /// </summary>
    public static GameObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = RectTransform.NewObject(name, parent);
        ((RectTransform)go.Transform).Place(anchor, position, size, pivot);
        return go;
    }

    /// <summary>Lines the object's children up in a row or a column, spaced and aligned.</summary>
    public static T Stack<T>(GameObject go, float spacing, TextAnchor alignment) where T : LinearLayoutGroup, new()
    {
        var g = go.AddComponent<T>();
        g.Spacing = spacing;
        g.ChildAlignment = alignment;
        return g;
    }

    /// <summary>
    /// The four values are insets from the parent's edges, so the defaults of zero fill the parent
    /// completely.
    /// </summary>
    public static GameObject Stretched(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = RectTransform.NewObject(name, parent);
        ((RectTransform)go.Transform).Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>
    /// Adds the image to an object that already has its rectangle. Without a glow colour no outline
    /// component is added, and glowWidth is then ignored.
    /// </summary>
    public static Image Panel(GameObject go, Color color, float radius, Color? glow = null, float glowWidth = 2f)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        if (glow is { } g)
        {
            var o = go.AddComponent<Outline>();
            o.EffectColor = g;
            o.EffectDistance = new Vector2(glowWidth, glowWidth);
            // The outline keeps its own alpha, so a glow stays bright around a nearly transparent
            // glass fill.
            o.UseGraphicAlpha = false;
        }
        return img;
    }

    public static Image Picture(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        var img = Node(parent, name, anchor, position, size).AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        // Pictures are decoration: they must not catch the pointer, or an icon would take the
        // press meant for the button under it.
        img.RaycastTarget = false;
        img.Color = tint ?? Color.White;
        return img;
    }

    /// <summary>
    /// The text fills its parent and is positioned by its alignment. A caller that needs margins
    /// stretches the returned rectangle again, as NewButton does for its caption.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Stretched(parent, name);
        var t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
        // An outline moved by one unit right and down serves as a faint dark shadow, which keeps
        // bright type readable over light backgrounds.
        var shadow = go.AddComponent<Outline>();
        shadow.EffectColor = new Color(0, 0, 0, 0.35f);
        shadow.EffectDistance = new Vector2(1, -1);
        return t;
    }

    /// <summary>A rounded button with an optional icon on the left and a caption.</summary>
    public static Button NewButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color accent, Sprite? icon = null, int fontSize = 26, Color? fill = null)
    {
        var go = Node(parent, name, anchor, position, size);
        // A radius of half the height makes the ends full half circles: a button 60 high gets a
        // radius of 30.
        Panel(go, fill ?? Glass, size.Y * 0.5f, accent.WithAlpha(0.85f), 2f);
        var b = go.AddComponent<Button>();
        b.HighlightedColor = new Color(1.15f, 1.15f, 1.2f, 1f);
        b.PressedColor = new Color(0.75f, 0.75f, 0.85f, 1f);
        float left = 0;
        if (icon is not null)
        {
            float s = size.Y * 0.56f;
            // The pivot is moved to the icon's left edge so that the position counts from there;
            // with a centred pivot half the icon would slide towards the button's rim.
            Picture(go.Transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.28f, 0), new Vector2(s, s), accent).RectTransform.Pivot = new Vector2(0, 0.5f);
            // Left is where the icon ends. At a height of 50 the icon starts at 14 and is 28 wide,
            // so left is 42 and the caption, after a gap of 14, starts at 56.
            left = size.Y * 0.28f + s;
        }
        // An empty caption creates no text object, so code that looks for the "Caption" child must
        // allow for its absence.
        if (caption.Length > 0)
        {
            var t = Label(go.Transform, "Caption", caption, fontSize, TextBright, icon is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, bold: true);
            ((RectTransform)t.Transform).Stretch(left + (icon is null ? 0 : 14), 0, icon is null ? 0 : 18, 0);
            t.Wrap = false;
        }
        return b;
    }

    /// <summary>A round icon-only button.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, float diameter, Color accent)
    {
        var go = Node(parent, name, anchor, position, new Vector2(diameter, diameter));
        // Half the diameter as radius turns the square node into a circle.
        Panel(go, Glass, diameter * 0.5f, accent.WithAlpha(0.8f), 2f);
        var b = go.AddComponent<Button>();
        b.HighlightedColor = new Color(1.15f, 1.15f, 1.2f, 1f);
        var img = Picture(go.Transform, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.55f, diameter * 0.55f), accent);
        img.Name = "Icon";
        return b;
    }
}
