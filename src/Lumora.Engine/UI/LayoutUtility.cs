/*
 * Works out how large a layout box wants to be and writes the final place of a child, so that
 * layout groups share one set of rules. Sizes come from an enabled LayoutElement first, then from
 * a group or a graphic. A group's CalculatePreferred may ask for its children's sizes here again,
 * so measuring recurses down the tree. CollectLayoutChildren picks the participants, and
 * PlaceChild turns top-left offsets into anchors, size and position.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Preferred, minimum and flexible sizes of layout boxes, from their layout element, group, text or image.</summary>
public static class LayoutUtility
{
    public static float GetPreferredSize(RectTransform rt, Axis axis)
    {
        var go = rt.GameObject;
        var le = go.GetComponent<LayoutElement>();
        float min = 0;
        if (le is not null && le.Enabled)
        {
            float p = axis == Axis.Horizontal ? le.PreferredWidth : le.PreferredHeight;
            min = MathF.Max(0, axis == Axis.Horizontal ? le.MinWidth : le.MinHeight);
            // Zero counts as set, so a preferred size of 0 hides the group or graphic below; only
            // negative values fall through.
            if (p >= 0) return MathF.Max(p, min);
        }
        float v = 0;
        var group = go.GetComponent<LayoutGroup>();
        // An enabled group decides alone: a graphic on the same object, such as a background, is
        // not asked.
        if (group is not null && group.Enabled) v = MathF.Max(v, group.CalculatePreferred(axis));
        else
        {
            var g = go.GetComponent<Graphic>();
            if (g is not null && g.Enabled) v = MathF.Max(v, axis == Axis.Horizontal ? g.PreferredWidth : g.PreferredHeight);
        }
        return MathF.Max(v, min);
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, Axis.Horizontal);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, Axis.Vertical);

    public static float GetMinSize(RectTransform rt, Axis axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is null || !le.Enabled) return 0;
        return MathF.Max(0, axis == Axis.Horizontal ? le.MinWidth : le.MinHeight);
    }

    public static float GetFlexibleSize(RectTransform rt, Axis axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is null || !le.Enabled) return 0;
        return MathF.Max(0, axis == Axis.Horizontal ? le.FlexibleWidth : le.FlexibleHeight);
    }

    /// <summary>Active children with a layout box that take part in a group.</summary>
    internal static void CollectLayoutChildren(Transform t, List<RectTransform> into)
    {
        into.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            var le = c.GameObject.GetComponent<LayoutElement>();
            if (le is not null && le.Enabled && le.IgnoreLayout) continue;
            into.Add(c);
        }
    }

    /// <summary>
    /// Integer division splits the value into column and row before halving: 5 gives column 2, row
    /// 1, so (1, 0.5).
    /// </summary>
    internal static Vector2 AlignmentFactors(TextAnchor a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);

    /// <summary>Places a child by its top-left corner inside the parent box (offsets from the parent's top-left).</summary>
    internal static void PlaceChild(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.Pivot;
        // Y is negated because offsets grow downwards here while layout units grow upwards. With x
        // 10, y 20, size 100 by 40 and a centred pivot, the result is (60, -40).
        var pos = new Vector2(x + w * pivot.X, -(y + h * (1 - pivot.Y)));
        var topLeft = new Vector2(0, 1);
        // With both anchors on one point the size delta is the size itself. The comparisons here
        // and below skip setters that would sync the whole subtree again.
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft) child.SetAnchors(topLeft, topLeft);
        var size = new Vector2(w, h);
        if (child.SizeDelta != size) child.SizeDelta = size;
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }
}
