/*
 * Sends textured geometry to rlgl's batch and converts engine colours to Raylib's byte colours.
 * Each quad method is complete in itself: it makes room, sets the texture and emits four corners.
 * A triangle list is spread over BeginTriangles, then Vertex for each corner, then EndTriangles,
 * and nothing else may be drawn in between.
 */
using System.Numerics;
using Raylib_cs;

namespace PocketClinic.Desktop.Drawing;

/// <summary>Textured quads and triangles through rlgl, so any affine transform (rotation, mirror, skew) draws exactly.</summary>
public static class Quads
{
    const int RlTriangles = 0x0004;
    const int RlQuads = 0x0007;

    /// <summary>Corners in window coordinates; (u0, v0) is the texture's top-left.</summary>
    public static void Quad(uint texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight,
        float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        // May flush the batch, so it has to come before Begin rather than among the vertices.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad with its own texture coordinate at each corner (a triangle when the last two corners repeat).</summary>
    public static void Quad(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3,
        Raylib_cs.Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void BeginTriangles(uint texture, Raylib_cs.Color c, int vertexCount)
    {
        // The only check for room, so vertexCount must cover all Vertex calls up to EndTriangles.
        Rlgl.CheckRenderBatchLimit(vertexCount);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    public static void Vertex(Vector2 p, float u, float v)
    {
        // Set first, because Vertex2f takes the current texture coordinate with it.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128, and
    /// 1 becomes 255.5, cut to 255. The clamp keeps larger values from overflowing the byte.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(PocketClinic.Engine.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// The product isn't clamped here; ToRaylib does that.
    /// </summary>
    public static PocketClinic.Engine.Color Multiply(PocketClinic.Engine.Color x, PocketClinic.Engine.Color y) =>
        new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}
