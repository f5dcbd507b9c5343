using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>Margins in whole interface units.</summary>
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset(l {left}, r {right}, t {top}, b {bottom})";
}

/// <summary>
/// Lays the active rectangle children out left to right inside this rectangle, from padding.left,
/// with spacing between them, each at its own size; the row as a whole and each child vertically
/// are placed by childAlignment. Runs every LateUpdate (code slides the padding frame by frame and
/// expects the children to follow) and on Rebuild().
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Lay children out right to left.</summary>
    public bool reverseArrangement;

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        if (transform is not RectTransform own) return;
        var pad = padding ?? new RectOffset();
        var r = own.rect;
        var kids = gameObject.Children;

        float total = 0f;
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!TakesPart(kids[i], out var rt)) continue;
            total += rt.size.X;
            n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);

        var (alignX, alignY) = Factors(childAlignment);
        float innerWidth = r.width - pad.horizontal;
        float innerHeight = r.height - pad.vertical;
        float x = r.xMin + pad.left + (innerWidth - total) * alignX;
        float top = r.yMax - pad.top;

        for (int k = 0; k < kids.Count; k++)
        {
            int i = reverseArrangement ? kids.Count - 1 - k : k;
            if (!TakesPart(kids[i], out var rt)) continue;
            var size = rt.size;
            float childTop = top - (innerHeight - size.Y) * alignY;
            var p = rt.localPosition;
            rt.localPosition = new Vector3(x + rt.pivot.X * size.X, childTop - (1f - rt.pivot.Y) * size.Y, p.Z);
            x += size.X + spacing;
        }
    }

    static bool TakesPart(SceneObject child, out RectTransform rt)
    {
        rt = null!;
        if (!child.activeSelf || child.IsDestroyed || child.transform is not RectTransform r) return false;
        rt = r;
        return true;
    }

    // horizontal share of the free width left of the row, vertical share above each child
    static (float x, float y) Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}

/// <summary>Immediate layout passes, for code that moves things and wants the result this frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds the layout groups on this rectangle and below it, deepest first.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        if (rect == null) return;
        RebuildBelow(rect.gameObject);
    }

    static void RebuildBelow(SceneObject obj)
    {
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) RebuildBelow(kids[i]);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is HorizontalLayoutGroup g && !g.IsDestroyed) g.Rebuild();
    }
}
