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
        get
        {
            if (content == null) return 0f;
            float hidden = content.rect.width - View.rect.width;
            if (hidden <= 0f) return 0f;
            float left = View.rect.xMin - (content.localPosition.X + content.rect.xMin);
            return left / hidden;
        }
        set
        {
            if (content == null) return;
            float hidden = MathF.Max(0f, content.rect.width - View.rect.width);
            float left = hidden * value;
            var p = content.localPosition;
            content.localPosition = new Vector3(View.rect.xMin - content.rect.xMin - left, p.Y, p.Z);
        }
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 0f;
            float hidden = content.rect.height - View.rect.height;
            if (hidden <= 0f) return 0f;
            float bottom = View.rect.yMin - (content.localPosition.Y + content.rect.yMin);
            return bottom / hidden;
        }
        set
        {
            if (content == null) return;
            float hidden = MathF.Max(0f, content.rect.height - View.rect.height);
            float bottom = hidden * value;
            var p = content.localPosition;
            content.localPosition = new Vector3(p.X, View.rect.yMin - content.rect.yMin - bottom, p.Z);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }
}
