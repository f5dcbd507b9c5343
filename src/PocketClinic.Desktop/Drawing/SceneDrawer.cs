/*
 * Gathers what the scene shows into lists, then draws from them. Collect must run before Render,
 * GetDrawOrder or ClipOf, which read the lists it fills; Draw runs Collect and Render in turn.
 * World items are sorted, while canvas items keep the order of the tree walk, parents before
 * children, so later ones cover earlier ones. Items point to their canvas and clip by index, which
 * holds until the next Collect. Render draws world items only with a main camera, and the
 * interface after them. Its quads, text and clips pass through helpers that also fill Recording.
 */
using System.Numerics;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using Raylib_cs;
using Color = PocketClinic.Engine.Color;
using Image = PocketClinic.Engine.Image;
using RColor = Raylib_cs.Color;

namespace PocketClinic.Desktop.Drawing;

/// <summary>
/// Draws the scene graph into the game view in <see cref="DrawOrder"/>, the order the pointer hits in:
/// world sprites through the main camera, then each canvas with its elements. It only reads the scene. The item lists are kept between frames so a steady scene allocates nothing.
/// </summary>
public sealed partial class SceneDrawer
{
    enum Kind : byte { Sprite, Image, Text, Particles }

    /// <summary>
    /// One component to draw. Items on a canvas leave order and depth at 0, because their list
    /// isn't sorted.
    /// </summary>
    struct Item
    {
        public Component component;
        public Kind kind;
        public int order;
        public float depth;
        /// <summary>
        /// Rises by one with each item gathered, world and canvas alike.
        /// </summary>
        public int seq;
        /// <summary>
        /// Index into canvases, or -1 for a world item.
        /// </summary>
        public int canvas;
        /// <summary>
        /// Index into clips; 0 is the whole view.
        /// </summary>
        public int clip;
    }

    struct CanvasEntry
    {
        public Canvas canvas;
        /// <summary>
        /// Inverse of the canvas's own matrix, worked out once per Collect and shared by its
        /// elements. It takes world positions into the canvas's local space.
        /// </summary>
        public Matrix4x4 toCanvas;
    }

    // made once: sorting with an IComparer wraps it in a new delegate on every call
    static readonly Comparison<Item> worldOrder = static (a, b) =>
        DrawOrder.CompareWorld(a.order, a.depth, a.seq, b.order, b.depth, b.seq);

    readonly ISpriteTextures textures;
    readonly ITextPainter text;
    readonly List<Item> world = new();
    readonly List<Item> ui = new();
    readonly List<CanvasEntry> canvases = new();
    /// <summary>
    /// Receives the canvases in drawing order; each has the same index here as in canvases.
    /// </summary>
    readonly List<Canvas> canvasOrder = new();
    /// <summary>
    /// Grows during Collect as masks are met. Entries aren't changed or removed until the next
    /// Collect, so an index stays valid through Render.
    /// </summary>
    readonly List<Rectangle> clips = new();
    readonly List<string> lines = new();
    int seq;
    /// <summary>
    /// While prefetching is true, the draw methods ask for textures and Quad draws nothing.
    /// prefetchWorld tells whether a main camera was found, without which world sprites have no
    /// size in the window.
    /// </summary>
    bool prefetching, prefetchWorld;
    ViewLayout view;
    /// <summary>
    /// This and orthographicSize are set by Render and Prefetch when there is a main camera, and
    /// read when world positions are turned into window positions.
    /// </summary>
    Vector2 cameraPosition;
    float orthographicSize = 5f;

    public SceneDrawer(ISpriteTextures textures, ITextPainter text)
    {
        this.textures = textures;
        this.text = text;
    }

    /// <summary>Colour of the bars around the game view.</summary>
    public RColor BarColor { get; set; } = RColor.Black;

    /// <summary>Shown when no camera is enabled.</summary>
    public Color NoCameraColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>When set, every primitive drawn is also appended here (the draw benchmark replays it).</summary>
    public List<RecordedDraw>? Recording { get; set; }

    /// <summary>Stopwatch ticks spent laying out and drawing labels so far (the slow-frame log reads it).</summary>
    public long TextTicks { get; private set; }

    /// <summary>Items drawn last frame (tests and benchmarks).</summary>
    public int LastItemCount => world.Count + ui.Count;

    /// <summary>Collects and draws the whole frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime, in ViewLayout layout)
    {
        Collect(runtime, layout);
        Render();
    }

    /// <summary>Builds this frame's draw lists without drawing.</summary>
    public void Collect(Runtime runtime, in ViewLayout layout)
    {
        runtime.MakeCurrent();
        view = layout;
        world.Clear();
        ui.Clear();
        canvases.Clear();
        clips.Clear();
        seq = 0;
        // Has to be the first entry: world items and the roots of canvases refer to it as clip 0.
        clips.Add(new Rectangle(view.X, view.Y, view.Width, view.Height));

        var persistent = runtime.Scenes.PersistentScene.RootObjects;
        for (int i = 0; i < persistent.Count; i++) CollectWorld(persistent[i]);
        var active = runtime.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < active.Count; i++) CollectWorld(active[i]);
        // List.Sort isn't stable, so the comparison is also given seq, by which items equal in
        // order and depth can be told apart.
        world.Sort(worldOrder);

        DrawOrder.CollectCanvases(runtime, canvasOrder);
        for (int i = 0; i < canvasOrder.Count; i++)
        {
            var entry = new CanvasEntry { canvas = canvasOrder[i] };
            Matrix4x4.Invert(entry.canvas.transform.localToWorldMatrix, out entry.toCanvas);
            // Added before the walk below, which looks the canvas up at index i.
            canvases.Add(entry);
            CollectCanvas(entry.canvas.gameObject, i, 0);
        }
    }

    /// <summary>The components <see cref="Collect"/> gathered, in the order they will be drawn (tests, debugging).</summary>
    public void GetDrawOrder(List<Component> into)
    {
        into.Clear();
        for (int i = 0; i < world.Count; i++) into.Add(world[i].component);
        for (int i = 0; i < ui.Count; i++) into.Add(ui[i].component);
    }

    /// <summary>The clip rectangle (window coordinates) a gathered component will be drawn with; the view when none.</summary>
    public Rectangle ClipOf(Component component)
    {
        // Components without a mask need no case of their own: their clip is 0, which is the view.
        for (int i = 0; i < world.Count; i++) if (world[i].component == component) return clips[world[i].clip];
        for (int i = 0; i < ui.Count; i++) if (ui[i].component == component) return clips[ui[i].clip];
        throw new ArgumentException($"{component} is not drawn this frame", nameof(component));
    }

    /// <summary>Draws what <see cref="Collect"/> gathered.</summary>
    public void Render()
    {
        Rlgl.DisableBackfaceCulling(); // mirrored sprites wind the other way
        Raylib.ClearBackground(BarColor);

        var cam = Camera.main;
        var background = cam != null ? cam.backgroundColor : NoCameraColor;
        // Painted over the view's rectangle only, so the colour just cleared to remains around it
        // as bars. Alpha is forced to 1, or the bar colour would show through a translucent
        // background.
        Quad(Rlgl.GetTextureIdDefault(), new Vector2(view.X, view.Y), new Vector2(view.X, view.Y + view.Height),
            new Vector2(view.X + view.Width, view.Y + view.Height), new Vector2(view.X + view.Width, view.Y), 0, 0, 1, 1,
            Quads.ToRaylib(background.WithAlpha(1f)));

        // -1 means no scissor is open, so the first item opens one.
        int currentClip = -1;
        if (cam != null)
        {
            // Must be set before the loop, since both sprites and particles use it to find their
            // place and size.
            var p = cam.transform.position;
            cameraPosition = new Vector2(p.X, p.Y);
            orthographicSize = cam.orthographicSize;
            for (int i = 0; i < world.Count; i++)
            {
                var item = world[i];
                SetClip(ref currentClip, item.clip);
                // The identity is only a filler here: outside a canvas DrawParticles doesn't read
                // the matrix.
                if (item.kind == Kind.Particles) DrawParticles((ParticleSystem)item.component, Matrix4x4.Identity, inCanvas: false);
                else DrawWorldSprite((SpriteRenderer)item.component, null);
            }
        }
        for (int i = 0; i < ui.Count; i++)
        {
            var item = ui[i];
            SetClip(ref currentClip, item.clip);
            var toCanvas = canvases[item.canvas].toCanvas;
            switch (item.kind)
            {
                case Kind.Image: DrawImage((Image)item.component, ((Image)item.component).sprite, toCanvas); break;
                case Kind.Text:
                {
                    long started = System.Diagnostics.Stopwatch.GetTimestamp();
                    DrawText((Text)item.component, toCanvas);
                    TextTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
                    break;
                }
                case Kind.Sprite: DrawCanvasSprite((SpriteRenderer)item.component, null, toCanvas); break;
                case Kind.Particles: DrawParticles((ParticleSystem)item.component, toCanvas, inCanvas: true); break;
            }
        }
        // Closes the last scissor, so that it doesn't cut what is drawn after this method. If no
        // item was drawn, none is open.
        if (currentClip >= 0) EndScissor();
    }

    // the outermost canvas above an object draws it (a canvas inside a canvas is part of the outer one)
    static bool TopCanvas(SceneObject obj, out Matrix4x4 toCanvas)
    {
        Canvas? top = null;
        // Goes on up to the root instead of stopping at the first canvas; each one found higher up
        // replaces the one before. For an image in canvas B inside canvas A, the result is A.
        for (var o = obj; o != null; o = o.parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c) { top = c; break; }
        }
        toCanvas = Matrix4x4.Identity;
        if (top == null) return false;
        Matrix4x4.Invert(top.transform.localToWorldMatrix, out toCanvas);
        return true;
    }

    /// <summary>
    /// Changes the scissor only when the index differs, so neighbouring items with the same clip
    /// share one. The old one is closed first, because Raylib's scissor calls don't nest.
    /// </summary>
    void SetClip(ref int current, int wanted)
    {
        if (current == wanted) return;
        if (current >= 0) EndScissor();
        var r = clips[wanted];
        // Raylib applies the high-DPI scale to scissor rectangles itself
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y), w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        Recording?.Add(new RecordedDraw { kind = RecordedDraw.Kind.Clip, p0 = new Vector2(x, y), p1 = new Vector2(w, h) });
        Raylib.BeginScissorMode(x, y, w, h);
        current = wanted;
    }

    void EndScissor()
    {
        // Recorded as well, so that a replay closes each clip where the frame did.
        Recording?.Add(new RecordedDraw { kind = RecordedDraw.Kind.EndClip });
        Raylib.EndScissorMode();
    }

    // Every primitive goes through these so a recording can replay the frame without the scene.
    void Quad(uint tex, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor c) =>
        Quad(tex, tl, new Vector2(u0, v0), bl, new Vector2(u0, v1), br, new Vector2(u1, v1), tr, new Vector2(u1, v0), c);

    void Quad(uint tex, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RColor c)
    {
        // By now the caller has asked for its texture, which is all a prefetch wants; neither the
        // recording nor rlgl sees the quad.
        if (prefetching) return;
        Recording?.Add(new RecordedDraw { kind = RecordedDraw.Kind.Quad, texture = tex, p0 = p0, p1 = p1, p2 = p2, p3 = p3, t0 = t0, t1 = t1, t2 = t2, t3 = t3, color = c });
        Quads.Quad(tex, p0, t0, p1, t1, p2, t2, p3, t3, c);
    }

    /// <summary>
    /// Called once for each copy of a line, so an outlined line makes nine recorded entries: eight
    /// for the outline and one for the letters.
    /// </summary>
    void DrawLine(string line, Vector2 at, float size, RColor c)
    {
        Recording?.Add(new RecordedDraw { kind = RecordedDraw.Kind.Text, text = line, p0 = at, size = size, color = c });
        text.Draw(line, at, size, c);
    }

    // ---- collecting ----

    void CollectWorld(SceneObject obj)
    {
        // Leaves out the whole branch, while a disabled component further down is skipped alone
        // and the children of its object are still visited.
        if (!obj.activeInHierarchy) return;
        // everything below a canvas is interface, drawn with that canvas
        if (DrawOrder.CanvasOn(obj) != null) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            if (c is SpriteRenderer sr && sr.sprite != null)
                world.Add(new Item { component = sr, kind = Kind.Sprite, order = sr.sortingOrder, depth = obj.transform.position.Z, seq = seq++, canvas = -1, clip = 0 });
            else if (c is ParticleSystem ps)
                world.Add(new Item { component = ps, kind = Kind.Particles, order = ps.sortingOrder, depth = obj.transform.position.Z, seq = seq++, canvas = -1, clip = 0 });
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectWorld(children[i]);
    }

    /// <summary>
    /// The clip given applies to this object's own components; those below it get childClip, which
    /// a mask here may have narrowed.
    /// </summary>
    void CollectCanvas(SceneObject obj, int canvas, int clip)
    {
        if (!obj.activeInHierarchy || DrawOrder.HiddenInCanvas(obj, canvases[canvas].canvas.gameObject)) return;
        var comps = obj.Components;
        // Kept apart from clip so that a mask never cuts the graphics on its own object, whatever
        // the order of the components.
        int childClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                // Taken without a sprite too, unlike a SpriteRenderer, since such an image is
                // drawn as plain colour.
                case Image:
                    ui.Add(new Item { component = c, kind = Kind.Image, seq = seq++, canvas = canvas, clip = clip });
                    break;
                case Text t when t.text.Length > 0:
                    ui.Add(new Item { component = c, kind = Kind.Text, seq = seq++, canvas = canvas, clip = clip });
                    break;
                case SpriteRenderer sr when sr.sprite != null:
                    ui.Add(new Item { component = c, kind = Kind.Sprite, seq = seq++, canvas = canvas, clip = clip });
                    break;
                case ParticleSystem:
                    ui.Add(new Item { component = c, kind = Kind.Particles, seq = seq++, canvas = canvas, clip = clip });
                    break;
                case Mask:
                    // Starts from childClip and not from clip, so a Mask and a ScrollRect on one
                    // object both take effect.
                    childClip = PushClip(obj.transform as RectTransform, canvas, childClip);
                    break;
                case ScrollRect sc when sc.viewport == null || (object)sc.viewport == obj.transform:
                    // a separate viewport clips through its own Mask
                    childClip = PushClip(obj.transform as RectTransform, canvas, childClip);
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectCanvas(children[i], canvas, childClip);
    }

    /// <summary>
    /// Adds the part of the parent's clip that lies within this rectangle and returns its index.
    /// For a parent from 0 to 100 and a rectangle from 80 to 130, x runs from 80 to 100. Without a
    /// RectTransform the parent's clip goes on unchanged.
    /// </summary>
    int PushClip(RectTransform? rt, int canvas, int parentClip)
    {
        if (rt == null) return parentClip;
        var m = rt.localToWorldMatrix * canvases[canvas].toCanvas;
        var r = rt.rect;
        var a = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m)));
        var b = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m)));
        var c = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m)));
        var d = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m)));
        // Scissors are upright rectangles, so a rotated mask clips to the box around its four
        // corners, any of which may be the outermost.
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // The parent was itself cut to its own parent, so one intersection accounts for all masks
        // further up.
        var p = clips[parentClip];
        x0 = MathF.Max(x0, p.X); y0 = MathF.Max(y0, p.Y);
        x1 = MathF.Min(x1, p.X + p.Width); y1 = MathF.Min(y1, p.Y + p.Height);
        // Without overlap the difference is negative and becomes 0: a rectangle from 120 to 150 in
        // a parent ending at 100 gives 100 - 120 = -20, so width 0. Clips nested in it come out
        // empty as well.
        clips.Add(new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
        return clips.Count - 1;
    }

    /// <summary>
    /// Drops the depth once a point is in canvas space, where only x and y decide its place.
    /// </summary>
    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

}
