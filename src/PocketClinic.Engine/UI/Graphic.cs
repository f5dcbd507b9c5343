namespace PocketClinic.Engine;

/// <summary>Something drawn on a canvas with a colour; it may take pointer presses.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>Whether presses on this graphic stop at it (and reach its button).</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The canvas this graphic belongs to, or null when it is not under one.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();
}
