using System.Numerics;
using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Drawing;

/// <summary>
/// Which part of a sprite the view shows, for sprites drawn much bigger than the window (a close-up): only that
/// part, with room around it, is rasterised, instead of a picture several times the window's size. A sprite's
/// quad is any parallelogram (rotated, mirrored, skewed), so the view is mapped into the sprite's own 0..1 picture
/// space through the inverse of the quad's affine map.
/// </summary>
public static class VisiblePart
{
    /// <summary>
    /// A sprite is made in part only when drawn more than this many times the view's width or height: below it, a
    /// part with its margin and grid would be nearly the whole picture, and a picture about the view's size that
    /// slides in and out would keep being cut anew.
    /// </summary>
    public const float OversizeFactor = 1.25f;

    /// <summary>Room around the view, as a fraction of its size on each side: small camera moves stay inside the part.</summary>
    public const float MarginOfView = 1f / 16f;

    /// <summary>
    /// Parts start and end on a grid of the view's size divided by this, in the picture's pixels, counted from its
    /// corner: the same camera finds the same part again, whatever the rounding of its corners.
    /// </summary>
    public const int GridPerView = 16;

    /// <summary>
    /// A part is made only when it is at most this share of the whole picture's pixels: one nearly as big saves little,
    /// and the whole one serves every camera position.
    /// </summary>
    public const float MaxShareOfWhole = 0.75f;

    /// <summary>Whether the quad's bounds on screen pass <see cref="OversizeFactor"/> times the view in either dimension.</summary>
    public static bool Oversized(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float viewWidth, float viewHeight)
    {
        float x0 = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), x1 = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float y0 = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), y1 = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        return x1 - x0 > OversizeFactor * viewWidth || y1 - y0 > OversizeFactor * viewHeight;
    }

    /// <summary>
    /// The region of the sprite's picture (u from its top-left corner towards its top-right, v towards its
    /// bottom-left) that a window rectangle covers: the bounds of the rectangle's corners in picture space, clamped
    /// to 0..1. Empty when the quad has no area or lies wholly outside the rectangle.
    /// </summary>
    public static UvRect InPicture(Vector2 tl, Vector2 bl, Vector2 tr, float x, float y, float width, float height)
    {
        var ex = tr - tl;
        var ey = bl - tl;
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (!(MathF.Abs(det) > 1e-6f) || !float.IsFinite(det)) return default;
        float inv = 1f / det;
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var d = new Vector2(i == 1 || i == 2 ? x + width : x, i >= 2 ? y + height : y) - tl;
            float u = (d.X * ey.Y - d.Y * ey.X) * inv;
            float v = (ex.X * d.Y - ex.Y * d.X) * inv;
            u0 = MathF.Min(u0, u); u1 = MathF.Max(u1, u);
            v0 = MathF.Min(v0, v); v1 = MathF.Max(v1, v);
        }
        var r = new UvRect(MathF.Max(0f, u0), MathF.Max(0f, v0), MathF.Min(1f, u1), MathF.Min(1f, v1));
        return r.IsEmpty ? default : r;
    }

    /// <summary>
    /// The part to make for a region of a picture rasterised at fullWidth × fullHeight: its pixels snapped out to
    /// the grid; the whole picture when that is more than <see cref="MaxShareOfWhole"/> of it (or the region is empty).
    /// </summary>
    public static ArtRegion Snap(in UvRect area, int fullWidth, int fullHeight, int gridX, int gridY)
    {
        if (area.IsEmpty || fullWidth <= 0 || fullHeight <= 0) return ArtRegion.Whole;
        gridX = Math.Max(1, gridX);
        gridY = Math.Max(1, gridY);
        int x0 = Math.Max(0, (int)MathF.Floor(area.U0 * fullWidth / gridX) * gridX);
        int y0 = Math.Max(0, (int)MathF.Floor(area.V0 * fullHeight / gridY) * gridY);
        int x1 = Math.Min(fullWidth, (int)MathF.Ceiling(area.U1 * fullWidth / gridX) * gridX);
        int y1 = Math.Min(fullHeight, (int)MathF.Ceiling(area.V1 * fullHeight / gridY) * gridY);
        if (x1 <= x0 || y1 <= y0) return ArtRegion.Whole;
        if ((long)(x1 - x0) * (y1 - y0) > MaxShareOfWhole * ((long)fullWidth * fullHeight)) return ArtRegion.Whole;
        return new ArtRegion(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The grid step for a view of this many device pixels across.</summary>
    public static int GridFor(float viewPixels) => Math.Max(16, (int)MathF.Ceiling(viewPixels / GridPerView));

    /// <summary>
    /// For a sprite quad drawn over a view: the part to make at the full size <paramref name="fullWidth"/> ×
    /// <paramref name="fullHeight"/> (snapped), the region of the picture the view shows, and that region with some
    /// room around it, within which a part made for a nearby view is still good. False when the quad is wholly off
    /// screen. The part is <see cref="ArtRegion.Whole"/> when it would be most of the picture.
    /// </summary>
    public static bool Find(Vector2 tl, Vector2 bl, Vector2 tr, in ViewLayout view, out int fullWidth, out int fullHeight,
        out ArtRegion part, out UvRect shown, out UvRect keep)
    {
        fullWidth = ArtBuckets.Snap((tr - tl).Length() * view.Dpi.X);
        fullHeight = ArtBuckets.Snap((bl - tl).Length() * view.Dpi.Y);
        shown = InPicture(tl, bl, tr, view.X, view.Y, view.Width, view.Height);
        float mx = view.Width * MarginOfView, my = view.Height * MarginOfView;
        keep = InPicture(tl, bl, tr, view.X - mx * 0.5f, view.Y - my * 0.5f, view.Width + mx, view.Height + my);
        if (shown.IsEmpty)
        {
            part = ArtRegion.Whole;
            return false;
        }
        var around = InPicture(tl, bl, tr, view.X - mx, view.Y - my, view.Width + 2f * mx, view.Height + 2f * my);
        var pixels = view.PixelSize;
        part = Snap(around, fullWidth, fullHeight, GridFor(pixels.X), GridFor(pixels.Y));
        return true;
    }

    /// <summary>A point of the sprite's picture space on screen.</summary>
    public static Vector2 At(Vector2 tl, Vector2 bl, Vector2 tr, float u, float v) => tl + (tr - tl) * u + (bl - tl) * v;
}
