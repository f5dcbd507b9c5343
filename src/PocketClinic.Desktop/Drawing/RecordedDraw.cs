using System.Numerics;
using Raylib_cs;

namespace PocketClinic.Desktop.Drawing;

/// <summary>One recorded primitive of a frame: a textured quad, a line of text, or a clip change.</summary>
public struct RecordedDraw
{
    public enum Kind : byte { Quad, Text, Clip, EndClip }

    public Kind kind;
    public uint texture;
    /// <summary>Quad corners; for text p0 is the top-left; for a clip p0 is x, y and p1 is width, height.</summary>
    public Vector2 p0, p1, p2, p3;
    public Vector2 t0, t1, t2, t3;
    public Raylib_cs.Color color;
    public string? text;
    public float size;

    /// <summary>Draws a recorded frame straight through Raylib.</summary>
    public static void Replay(List<RecordedDraw> calls, ITextPainter painter)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            switch (c.kind)
            {
                case Kind.Quad: Quads.Quad(c.texture, c.p0, c.t0, c.p1, c.t1, c.p2, c.t2, c.p3, c.t3, c.color); break;
                case Kind.Text: painter.Draw(c.text!, c.p0, c.size, c.color); break;
                case Kind.Clip: Raylib.BeginScissorMode((int)c.p0.X, (int)c.p0.Y, (int)c.p1.X, (int)c.p1.Y); break;
                case Kind.EndClip: Raylib.EndScissorMode(); break;
            }
        }
    }
}
