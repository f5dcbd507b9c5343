using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>A root of interface objects, drawn over the world in sorting order at the reference size.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);
    public int sortingOrder;

    protected internal override void Awake()
    {
        if (transform is RectTransform rt && gameObject.parent == null)
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = ReferenceSize;
            rt.anchoredPosition = Vector2.Zero;
        }
    }
}
