using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>Draws a sprite in the world at its transform, in sorting order.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;

    /// <summary>World-space bounds of the drawn sprite (ignores rotation).</summary>
    public Rect bounds
    {
        get
        {
            if (sprite == null) return new Rect(transform.position.X, transform.position.Y, 0, 0);
            var s = sprite.worldSize * new Vector2(MathF.Abs(transform.lossyScale.X), MathF.Abs(transform.lossyScale.Y));
            var p = transform.position;
            return new Rect(p.X - s.X * sprite.pivot.X, p.Y - s.Y * sprite.pivot.Y, s.X, s.Y);
        }
    }
}
