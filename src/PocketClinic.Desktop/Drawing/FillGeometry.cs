using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Drawing;

/// <summary>
/// The visible part of a filled image, in the image's unit square (u right, v up; 0..1).
/// Horizontal and vertical fills crop the rectangle; radial fills are a fan around the centre.
/// </summary>
public static class FillGeometry
{
    /// <summary>The kept rectangle for horizontal and vertical fills.</summary>
    public static void Crop(FillMethod method, int origin, float amount, out float u0, out float v0, out float u1, out float v1)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        u0 = 0; v0 = 0; u1 = 1; v1 = 1;
        if (method == FillMethod.Horizontal)
        {
            if (origin == 1) u0 = 1f - amount; else u1 = amount;
        }
        else if (method == FillMethod.Vertical)
        {
            if (origin == 1) v0 = 1f - amount; else v1 = amount;
        }
    }

    /// <summary>Most points a radial fan can need: the centre, start, four corners, end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>
    /// Writes the fan's outline (after the centre at index 0) for a 360° fill starting at
    /// <paramref name="origin"/> (0 bottom, 1 right, 2 top, 3 left) and returns the point count.
    /// The fan's triangles are (0, i, i + 1).
    /// </summary>
    public static int Radial(int origin, bool clockwise, float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        float start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount;
        float dir = clockwise ? -1f : 1f;

        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = OnSquare(start);
        // the outline bends at the corners (45°, 135°, ...): add each one the sweep passes
        float first = clockwise ? MathF.Floor((start - 45f) / 90f) * 90f + 45f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
        if (first == start) first += dir * 90f;
        for (float a = first; (a - start) * dir < sweep; a += dir * 90f)
            points[n++] = OnSquare(a);
        points[n++] = OnSquare(start + dir * sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at this angle (degrees, 0 = right, counter-clockwise) leaves the unit square.</summary>
    public static Vector2 OnSquare(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Math.Clamp(0.5f + c * t, 0f, 1f), Math.Clamp(0.5f + s * t, 0f, 1f));
    }
}
