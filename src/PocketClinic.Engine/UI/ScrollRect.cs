using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>A scroll view: content moved inside a clipping viewport, addressed by normalised position.</summary>
public sealed class ScrollRect : Component
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;

    RectTransform View => viewport ?? (RectTransform)transform;

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    // axis 0 is x, 1 is y: how far the content's low edge sits below the viewport's, over what is hidden
    float GetNormalized(int axis)
    {
        if (content == null) return 0f;
        var c = content.rect;
        var v = View.rect;
        float hidden = Size(c, axis) - Size(v, axis);
        if (hidden <= 0f) return 0f;
        float below = Min(v, axis) - (Component(content.localPosition, axis) + Min(c, axis));
        return below / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var c = content.rect;
        var v = View.rect;
        float hidden = MathF.Max(0f, Size(c, axis) - Size(v, axis));
        float target = Min(v, axis) - Min(c, axis) - hidden * value;
        var p = content.localPosition;
        content.localPosition = axis == 0 ? p with { X = target } : p with { Y = target };
    }

    static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;
    static float Min(Rect r, int axis) => axis == 0 ? r.xMin : r.yMin;
    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }
}
