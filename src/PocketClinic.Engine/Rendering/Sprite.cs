using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>A picture asset: its content path and its natural size in pixels (100 pixels a world unit).</summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string path, float pixelWidth, float pixelHeight, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        this.path = path;
        this.pixelWidth = pixelWidth;
        this.pixelHeight = pixelHeight;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public readonly string path;
    public readonly float pixelWidth;
    public readonly float pixelHeight;
    public readonly float pixelsPerUnit;
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Stands in for a missing file so the game goes on.</summary>
    public bool isPlaceholder;

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(pixelWidth / pixelsPerUnit, pixelHeight / pixelsPerUnit);

    /// <summary>The file name without folder or extension.</summary>
    public string name => System.IO.Path.GetFileNameWithoutExtension(path);

    public override string ToString() => path;
}
