/*
 * Turns gathered components into quads and lines of text in window coordinates. Sprites and images
 * take their local corners through the object's matrix, then through the camera or the canvas, ask
 * for a texture of the resulting size and end in Quad. The prefetch runs the same sprite and image
 * code with prefetching set, so that textures are asked for and nothing is drawn. A texture id of
 * 0 means there is nothing to draw yet, and the item is skipped. The view, and for world items the
 * camera fields, must be set before any of this runs.
 */
using System.Numerics;
using PocketClinic.Desktop.Art;
using PocketClinic.Engine;
using Raylib_cs;
using Color = PocketClinic.Engine.Color;
using Image = PocketClinic.Engine.Image;

namespace PocketClinic.Desktop.Drawing;

// Drawing each kind of thing the collector gathered: sprites in the world and on canvases, particles, images, labels.
public sealed partial class SceneDrawer
{
    /// <param name="shown">The sprite to draw in the renderer's place, or null for its own.</param>
    void DrawWorldSprite(SpriteRenderer sr, Sprite? shown)
    {
        // One of the two has to be there: callers pass a sprite or have checked the renderer's own
        // for null.
        var sprite = shown ?? sr.sprite!;
        var m = sr.transform.localToWorldMatrix;
        var size = sprite.worldSize;
        // Corners are measured from the pivot, a fraction of the size counted from the lower left:
        // a pivot of 0.25 and a width of 4 give x from -1 to 3. With flipX that becomes 1 to -3,
        // which also reverses the quad's winding.
        float x0 = -sprite.pivot.X * size.X, x1 = (1f - sprite.pivot.X) * size.X;
        float y0 = -sprite.pivot.Y * size.Y, y1 = (1f - sprite.pivot.Y) * size.Y;
        // flips mirror about the pivot, like a negative scale
        if (sr.flipX) { x0 = -x0; x1 = -x1; }
        if (sr.flipY) { y0 = -y0; y1 = -y1; }
        var bl = WorldToWindow(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var br = WorldToWindow(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var tl = WorldToWindow(Vector3.Transform(new Vector3(x0, y1, 0), m));
        var tr = WorldToWindow(Vector3.Transform(new Vector3(x1, y1, 0), m));
        DrawSpriteQuad(sprite, tl, bl, br, tr, sr.color);
    }

    void DrawCanvasSprite(SpriteRenderer sr, Sprite? shown, in Matrix4x4 toCanvas)
    {
        // under a canvas a sprite keeps its natural size in canvas pixels
        var sprite = shown ?? sr.sprite!;
        // Vectors are rows here, so the left matrix applies first: object to world, then world to
        // canvas. The factors can't be swapped.
        var m = sr.transform.localToWorldMatrix * toCanvas;
        float w = sprite.pixelWidth, h = sprite.pixelHeight;
        float x0 = -sprite.pivot.X * w, x1 = (1f - sprite.pivot.X) * w;
        float y0 = -sprite.pivot.Y * h, y1 = (1f - sprite.pivot.Y) * h;
        if (sr.flipX) { x0 = -x0; x1 = -x1; }
        if (sr.flipY) { y0 = -y0; y1 = -y1; }
        var bl = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(x0, y0, 0), m)));
        var br = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(x1, y0, 0), m)));
        var tl = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(x0, y1, 0), m)));
        var tr = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(x1, y1, 0), m)));
        DrawSpriteQuad(sprite, tl, bl, br, tr, sr.color);
    }

    /// <summary>
    /// Only x and y count: z changes neither the place nor the size of what is drawn.
    /// </summary>
    Vector2 WorldToWindow(Vector3 world) => view.WorldToWindow(new Vector2(world.X, world.Y), cameraPosition, orthographicSize);

    void DrawSpriteQuad(Sprite sprite, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Color color)
    {
        if (color.a <= 0f && !prefetching) return; // one faded out now may fade in
        if (VisiblePart.Oversized(tl, bl, br, tr, view.Width, view.Height))
        {
            DrawSpritePart(sprite, tl, bl, tr, color);
            return;
        }
        // Measured along the transformed edges, so a rotated sprite asks for the same size as an
        // upright one.
        var tex = TextureFor(sprite, Vector2.Distance(bl, br), Vector2.Distance(bl, tl));
        if (tex == 0) return; // not made yet: drawn once it is
        Quad(tex, tl, bl, br, tr, 0, 0, 1, 1, Quads.ToRaylib(color));
    }

    // A sprite much bigger than the window (a close-up) is made only where the view shows it, with room around, and
    // that part is drawn over just its region of the sprite, with the same texel under every pixel as the whole.
    void DrawSpritePart(Sprite sprite, Vector2 tl, Vector2 bl, Vector2 tr, Color color)
    {
        // Three corners are enough, since an affine transform turns the sprite into a
        // parallelogram and the fourth follows from them.
        if (!VisiblePart.Find(tl, bl, tr, view, out int w, out int h, out var part, out var shown, out var keep)) return; // wholly off screen
        if (prefetching)
        {
            textures.PrefetchPart(sprite, w, h, part);
            return;
        }
        // The texture returned may cover another region than the one asked for, so the quad is
        // placed by holds and not by part. It contains just that region, hence texture coordinates
        // from 0 to 1.
        var tex = textures.GetPart(sprite, w, h, part, shown, keep, out var holds).Id;
        if (tex == 0) return; // not made yet, nothing to stand in: drawn once it is
        Quad(tex,
            VisiblePart.At(tl, bl, tr, holds.U0, holds.V0), VisiblePart.At(tl, bl, tr, holds.U0, holds.V1),
            VisiblePart.At(tl, bl, tr, holds.U1, holds.V1), VisiblePart.At(tl, bl, tr, holds.U1, holds.V0),
            0, 0, 1, 1, Quads.ToRaylib(color));
    }

    /// <summary>
    /// Converts window units to texture pixels, rounded up and at least 1: 100.2 units at a DPI
    /// scale of 1.5 are 150.3, so 151 pixels. During a prefetch it returns 0, which makes callers
    /// stop before drawing.
    /// </summary>
    uint TextureFor(Sprite sprite, float windowWidth, float windowHeight)
    {
        int pw = Math.Max(1, (int)MathF.Ceiling(windowWidth * view.Dpi.X));
        int ph = Math.Max(1, (int)MathF.Ceiling(windowHeight * view.Dpi.Y));
        if (prefetching)
        {
            textures.Prefetch(sprite, pw, ph);
            return 0;
        }
        return textures.Get(sprite, pw, ph).Id;
    }

    void DrawParticles(ParticleSystem ps, in Matrix4x4 toCanvas, bool inCanvas)
    {
        int n = ps.particleCount;
        if (n == 0) return;
        // particles are already in world space (canvas space under a canvas); only the canvas offset applies
        float unit = inCanvas ? view.CanvasScale : view.WorldScale(orthographicSize);
        uint tex = 0;
        bool haveTex = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref ps.GetParticle(i);
            if (p.color.a <= 0f || p.size <= 0f) continue;
            Vector2 centre;
            if (inCanvas)
            {
                var q = Vector3.Transform(p.position, toCanvas);
                centre = view.CanvasToWindow(new Vector2(q.X, q.Y));
            }
            else centre = WorldToWindow(p.position);
            float half = p.size * unit * 0.5f;
            // One texture serves the whole system, sized for the first visible particle; particles
            // of other sizes stretch it. Without a sprite, rlgl's white default texture gives
            // plain coloured squares.
            if (!haveTex)
            {
                tex = ps.sprite != null ? TextureFor(ps.sprite, half * 2f, half * 2f) : Rlgl.GetTextureIdDefault();
                haveTex = true;
            }
            if (tex == 0) return; // not made yet
            float r = -p.rotation * (MathF.PI / 180f); // y down on screen: counter-clockwise in the world is clockwise here
            var ax = new Vector2(MathF.Cos(r), MathF.Sin(r)) * half;
            // With no rotation ax points right and ay down, so centre - ax - ay is the top-left
            // corner.
            var ay = new Vector2(-ax.Y, ax.X);
            Quad(tex, centre - ax - ay, centre - ax + ay, centre + ax + ay, centre + ax - ay, 0, 0, 1, 1, Quads.ToRaylib(p.color));
        }
    }

    /// <summary>
    /// The sprite is passed apart from the image so the prefetch can try a held sprite in the same
    /// rectangle. With null the rectangle is filled with plain colour.
    /// </summary>
    void DrawImage(Image image, Sprite? sprite, in Matrix4x4 toCanvas)
    {
        if (image.transform is not RectTransform rt) return;
        var color = image.color;
        var button = image.gameObject.GetComponent<Button>();
        // The tint multiplies alpha too, so the test for transparency has to follow it.
        if (button != null && button.enabled) color = Quads.Multiply(color, button.CurrentTint);
        if (color.a <= 0f && !prefetching) return;

        var r = rt.rect;
        float xMin = r.xMin, xMax = r.xMax, yMin = r.yMin, yMax = r.yMax;
        // Shrinks the rectangle about its centre to the sprite's shape: a square sprite in 200 x
        // 100 has 2 > 1, so the width becomes 100 with 50 free on either side. The height tests
        // avoid dividing by zero.
        if (image.preserveAspect && sprite != null && sprite.pixelHeight > 0 && r.height > 0)
        {
            float spriteAspect = sprite.pixelWidth / sprite.pixelHeight;
            if (r.width / r.height > spriteAspect)
            {
                float w = r.height * spriteAspect, cx = (xMin + xMax) * 0.5f;
                xMin = cx - w * 0.5f; xMax = cx + w * 0.5f;
            }
            else
            {
                float h = r.width / spriteAspect, cy = (yMin + yMax) * 0.5f;
                yMin = cy - h * 0.5f; yMax = cy + h * 0.5f;
            }
        }
        var m = rt.localToWorldMatrix * toCanvas;
        var bl = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(xMin, yMin, 0), m)));
        var br = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(xMax, yMin, 0), m)));
        var tl = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(xMin, yMax, 0), m)));
        var tint = Quads.ToRaylib(color);
        // Asked for at the size of the whole rectangle, so a changing fill amount doesn't change
        // the size wanted.
        uint tex = sprite != null ? TextureFor(sprite, Vector2.Distance(bl, br), Vector2.Distance(bl, tl)) : Rlgl.GetTextureIdDefault();
        if (tex == 0) return; // not made yet: drawn once it is

        // bl + ex * u + ey * v places a point of the unit square in the window, with v counted
        // upwards. Texture rows count downwards, hence the 1 - v below.
        var ex = br - bl; // u axis
        var ey = tl - bl; // v axis
        if (!image.fillEnabled || image.fillAmount >= 1f)
        {
            Quad(tex, tl, bl, br, tl + ex, 0, 0, 1, 1, tint);
            return;
        }
        // Tested only after the texture was asked for, so art for an empty fill is requested
        // before the fill starts to grow.
        if (image.fillAmount <= 0f) return;
        if (image.fillMethod == FillMethod.Radial360)
        {
            // The points form a fan around pts[0]: n points give n - 2 triangles, so 5 give 3.
            // Each triangle goes out as a quad with its last corner repeated, which keeps it in
            // the recording like other quads.
            Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
            int n = FillGeometry.Radial(image.fillOrigin, image.fillClockwise, image.fillAmount, pts);
            if (n < 3) return;
            var c0 = bl + ex * pts[0].X + ey * pts[0].Y;
            var t0 = new Vector2(pts[0].X, 1f - pts[0].Y);
            for (int i = 1; i < n - 1; i++)
            {
                var c1 = bl + ex * pts[i].X + ey * pts[i].Y;
                var c2 = bl + ex * pts[i + 1].X + ey * pts[i + 1].Y;
                var t1 = new Vector2(pts[i].X, 1f - pts[i].Y);
                var t2 = new Vector2(pts[i + 1].X, 1f - pts[i + 1].Y);
                Quad(tex, c0, t0, c1, t1, c2, t2, c2, t2, tint);
            }
            return;
        }
        // Position and texture are cropped by the same values, so the picture is cut off and not
        // squeezed. With v from 0 to 0.25 the bottom quarter is drawn, using texture rows 0.75 to
        // 1.
        FillGeometry.Crop(image.fillMethod, image.fillOrigin, image.fillAmount, out var u0, out var v0, out var u1, out var v1);
        Quad(tex,
            bl + ex * u0 + ey * v1, bl + ex * u0 + ey * v0, bl + ex * u1 + ey * v0, bl + ex * u1 + ey * v1,
            u0, 1f - v1, u1, 1f - v0, tint);
    }

    /// <summary>
    /// Lays lines out upright in the box spanned by two opposite corners of the rectangle; the
    /// matrix contributes position and scale, but doesn't turn the letters.
    /// </summary>
    void DrawText(Text label, in Matrix4x4 toCanvas)
    {
        if (label.transform is not RectTransform rt) return;
        var color = label.color;
        if (color.a <= 0f) return;
        var m = rt.localToWorldMatrix * toCanvas;
        var r = rt.rect;
        var bl = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m)));
        var tr = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m)));
        float left = MathF.Min(bl.X, tr.X), right = MathF.Max(bl.X, tr.X);
        float top = MathF.Min(bl.Y, tr.Y), bottom = MathF.Max(bl.Y, tr.Y);
        // the label's own scale (pop-in tweens) scales its letters
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        // The length of the transformed unit y vector is the vertical scale, whatever the
        // rotation: font size 20, label scale 1.5 and canvas scale 2 give 60.
        float size = label.fontSize * view.CanvasScale * new Vector2(up.X, up.Y).Length();
        if (size < 1f) return;

        // The lines list is a buffer shared by all labels and refilled for each. The wrap width is
        // kept at 1 or more, even for a collapsed box.
        text.WrapLines(label.text, size, MathF.Max(1f, right - left), lines);
        float lineHeight = text.LineHeight(size);
        float total = lines.Count * lineHeight;
        // Alignment values run in rows of three: 5 gives row 1 and column 2, so middle height at
        // the right edge.
        int row = (int)label.alignment / 3, col = (int)label.alignment % 3;
        float y = row switch { 0 => top, 1 => top + (bottom - top - total) * 0.5f, _ => bottom - total };
        var tint = Quads.ToRaylib(color);
        float outline = label.outlineWidth * view.CanvasScale;
        bool outlined = outline > 0f && label.outlineColor.a > 0f;
        // Multiplied by the label's alpha, so the outline fades together with the letters.
        var outlineTint = Quads.ToRaylib(label.outlineColor.WithAlpha(label.outlineColor.a * color.a));
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // A blank line draws nothing but still takes up its height.
            if (line.Length == 0) { y += lineHeight; continue; }
            float w = text.Measure(line, size).X;
            float x = col switch { 0 => left, 1 => left + (right - left - w) * 0.5f, _ => right - w };
            // Centres the letters in the line's height, then rounds to whole window units: height
            // 24 and size 20 move them down by 2.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f));
            if (outlined)
            {
                // The outline is eight copies, 45 degrees apart, drawn before the line itself so
                // that the letters cover their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * (MathF.PI / 4f);
                    DrawLine(line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, size, outlineTint);
                }
            }
            DrawLine(line, at, size, tint);
            y += lineHeight;
        }
    }
}
