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
public sealed class SceneDrawer
{
    enum Kind : byte { Sprite, Image, Text, Particles }

    struct Item
    {
        public Component component;
        public Kind kind;
        public int order;
        public float depth;
        public int seq;
        public int canvas;
        public int clip;
    }

    struct CanvasEntry
    {
        public Canvas canvas;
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
    readonly List<Canvas> canvasOrder = new();
    readonly List<Rectangle> clips = new();
    readonly List<string> lines = new();
    int seq;
    bool prefetching, prefetchWorld;
    ViewLayout view;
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
        clips.Add(new Rectangle(view.X, view.Y, view.Width, view.Height));

        var persistent = runtime.Scenes.PersistentScene.RootObjects;
        for (int i = 0; i < persistent.Count; i++) CollectWorld(persistent[i]);
        var active = runtime.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < active.Count; i++) CollectWorld(active[i]);
        world.Sort(worldOrder);

        DrawOrder.CollectCanvases(runtime, canvasOrder);
        for (int i = 0; i < canvasOrder.Count; i++)
        {
            var entry = new CanvasEntry { canvas = canvasOrder[i] };
            Matrix4x4.Invert(entry.canvas.transform.localToWorldMatrix, out entry.toCanvas);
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
        Quad(Rlgl.GetTextureIdDefault(), new Vector2(view.X, view.Y), new Vector2(view.X, view.Y + view.Height),
            new Vector2(view.X + view.Width, view.Y + view.Height), new Vector2(view.X + view.Width, view.Y), 0, 0, 1, 1,
            Quads.ToRaylib(background.WithAlpha(1f)));

        int currentClip = -1;
        if (cam != null)
        {
            var p = cam.transform.position;
            cameraPosition = new Vector2(p.X, p.Y);
            orthographicSize = cam.orthographicSize;
            for (int i = 0; i < world.Count; i++)
            {
                var item = world[i];
                SetClip(ref currentClip, item.clip);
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
        if (currentClip >= 0) EndScissor();
    }

    /// <summary>
    /// Asks for the textures of everything in the scenes at the size it would be drawn now, shown or not (a level's
    /// later steps and a panel's hidden pages are in the tree before they appear), so their art is ready in time.
    /// Draws nothing and changes nothing.
    /// </summary>
    public void Prefetch(Runtime runtime, in ViewLayout layout)
    {
        runtime.MakeCurrent();
        view = layout;
        var cam = Camera.main;
        prefetchWorld = cam != null;
        if (cam != null)
        {
            var p = cam.transform.position;
            cameraPosition = new Vector2(p.X, p.Y);
            orthographicSize = cam.orthographicSize;
        }
        prefetching = true;
        try
        {
            var persistent = runtime.Scenes.PersistentScene.RootObjects;
            for (int i = 0; i < persistent.Count; i++) PrefetchWorld(persistent[i]);
            var active = runtime.Scenes.ActiveScene.RootObjects;
            for (int i = 0; i < active.Count; i++) PrefetchWorld(active[i]);
        }
        finally { prefetching = false; }
    }

    void PrefetchWorld(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Canvas canvas) continue;
            Matrix4x4.Invert(canvas.transform.localToWorldMatrix, out var toCanvas);
            PrefetchCanvas(obj, toCanvas);
            return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (prefetchWorld && comps[i] is SpriteRenderer sr && sr.sprite != null) DrawWorldSprite(sr, null);
            PrefetchHeld(comps[i]);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) PrefetchWorld(children[i]);
    }

    void PrefetchCanvas(SceneObject obj, in Matrix4x4 toCanvas)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image image when image.sprite != null: DrawImage(image, image.sprite, toCanvas); break;
                case SpriteRenderer sr when sr.sprite != null: DrawCanvasSprite(sr, null, toCanvas); break;
            }
            PrefetchHeld(comps[i]);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) PrefetchCanvas(children[i], toCanvas);
    }

    // Sprites a component keeps for later (a blink, a sprite sheet, a lens) are made ahead at the size they will
    // have on the renderers it holds, or, holding none, on the renderers below it, where the shape matches.
    void PrefetchHeld(Component c)
    {
        var held = HeldSprites.Of(c.GetType());
        if (held.IsEmpty) return;
        bool anyTarget = false;
        var targets = held.Targets;
        for (int f = 0; f < targets.Length; f++)
        {
            var value = targets[f].GetValue(c);
            int n = HeldSprites.Count(value);
            for (int i = 0; i < n; i++)
            {
                var renderer = HeldSprites.Item<Component>(value!, i);
                if (renderer == null || renderer.IsDestroyed) continue;
                anyTarget = true;
                PrefetchHeldOn(renderer, c, held);
            }
        }
        if (!anyTarget) PrefetchHeldBelow(c.gameObject, c, held);
    }

    void PrefetchHeldBelow(SceneObject obj, Component holder, HeldSprites held)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer or Image) PrefetchHeldOn(comps[i], holder, held);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) PrefetchHeldBelow(children[i], holder, held);
    }

    void PrefetchHeldOn(Component renderer, Component holder, HeldSprites held)
    {
        var shown = renderer is SpriteRenderer r ? r.sprite : ((Image)renderer).sprite;
        if (shown == null) return;
        bool inCanvas = TopCanvas(renderer.gameObject, out var toCanvas);
        if (!inCanvas && (!prefetchWorld || renderer is Image)) return;
        var sprites = held.Sprites;
        for (int f = 0; f < sprites.Length; f++)
        {
            var value = sprites[f].GetValue(holder);
            int n = HeldSprites.Count(value);
            for (int i = 0; i < n; i++)
            {
                var sprite = HeldSprites.Item<Sprite>(value!, i);
                if (sprite == null || sprite == shown || !HeldSprites.SameShape(shown, sprite)) continue;
                if (renderer is Image image) DrawImage(image, sprite, toCanvas);
                else if (inCanvas) DrawCanvasSprite((SpriteRenderer)renderer, sprite, toCanvas);
                else DrawWorldSprite((SpriteRenderer)renderer, sprite);
            }
        }
    }

    // the outermost canvas above an object draws it (a canvas inside a canvas is part of the outer one)
    static bool TopCanvas(SceneObject obj, out Matrix4x4 toCanvas)
    {
        Canvas? top = null;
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
        Recording?.Add(new RecordedDraw { kind = RecordedDraw.Kind.EndClip });
        Raylib.EndScissorMode();
    }

    // Every primitive goes through these so a recording can replay the frame without the scene.
    void Quad(uint tex, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor c) =>
        Quad(tex, tl, new Vector2(u0, v0), bl, new Vector2(u0, v1), br, new Vector2(u1, v1), tr, new Vector2(u1, v0), c);

    void Quad(uint tex, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RColor c)
    {
        if (prefetching) return;
        Recording?.Add(new RecordedDraw { kind = RecordedDraw.Kind.Quad, texture = tex, p0 = p0, p1 = p1, p2 = p2, p3 = p3, t0 = t0, t1 = t1, t2 = t2, t3 = t3, color = c });
        Quads.Quad(tex, p0, t0, p1, t1, p2, t2, p3, t3, c);
    }

    void DrawLine(string line, Vector2 at, float size, RColor c)
    {
        Recording?.Add(new RecordedDraw { kind = RecordedDraw.Kind.Text, text = line, p0 = at, size = size, color = c });
        text.Draw(line, at, size, c);
    }

    // ---- collecting ----

    void CollectWorld(SceneObject obj)
    {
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

    void CollectCanvas(SceneObject obj, int canvas, int clip)
    {
        if (!obj.activeInHierarchy || DrawOrder.HiddenInCanvas(obj, canvases[canvas].canvas.gameObject)) return;
        var comps = obj.Components;
        int childClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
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

    int PushClip(RectTransform? rt, int canvas, int parentClip)
    {
        if (rt == null) return parentClip;
        var m = rt.localToWorldMatrix * canvases[canvas].toCanvas;
        var r = rt.rect;
        var a = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m)));
        var b = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m)));
        var c = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m)));
        var d = view.CanvasToWindow(Xy(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m)));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var p = clips[parentClip];
        x0 = MathF.Max(x0, p.X); y0 = MathF.Max(y0, p.Y);
        x1 = MathF.Min(x1, p.X + p.Width); y1 = MathF.Min(y1, p.Y + p.Height);
        clips.Add(new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
        return clips.Count - 1;
    }

    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    // ---- drawing ----

    /// <param name="shown">The sprite to draw in the renderer's place, or null for its own.</param>
    void DrawWorldSprite(SpriteRenderer sr, Sprite? shown)
    {
        var sprite = shown ?? sr.sprite!;
        var m = sr.transform.localToWorldMatrix;
        var size = sprite.worldSize;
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

    Vector2 WorldToWindow(Vector3 world) => view.WorldToWindow(new Vector2(world.X, world.Y), cameraPosition, orthographicSize);

    void DrawSpriteQuad(Sprite sprite, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Color color)
    {
        if (color.a <= 0f && !prefetching) return; // one faded out now may fade in
        var tex = TextureFor(sprite, Vector2.Distance(bl, br), Vector2.Distance(bl, tl));
        if (tex == 0) return; // not made yet: drawn once it is
        Quad(tex, tl, bl, br, tr, 0, 0, 1, 1, Quads.ToRaylib(color));
    }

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
            if (!haveTex)
            {
                tex = ps.sprite != null ? TextureFor(ps.sprite, half * 2f, half * 2f) : Rlgl.GetTextureIdDefault();
                haveTex = true;
            }
            if (tex == 0) return; // not made yet
            float r = -p.rotation * (MathF.PI / 180f); // y down on screen: counter-clockwise in the world is clockwise here
            var ax = new Vector2(MathF.Cos(r), MathF.Sin(r)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            Quad(tex, centre - ax - ay, centre - ax + ay, centre + ax + ay, centre + ax - ay, 0, 0, 1, 1, Quads.ToRaylib(p.color));
        }
    }

    void DrawImage(Image image, Sprite? sprite, in Matrix4x4 toCanvas)
    {
        if (image.transform is not RectTransform rt) return;
        var color = image.color;
        var button = image.gameObject.GetComponent<Button>();
        if (button != null && button.enabled) color = Quads.Multiply(color, button.CurrentTint);
        if (color.a <= 0f && !prefetching) return;

        var r = rt.rect;
        float xMin = r.xMin, xMax = r.xMax, yMin = r.yMin, yMax = r.yMax;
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
        uint tex = sprite != null ? TextureFor(sprite, Vector2.Distance(bl, br), Vector2.Distance(bl, tl)) : Rlgl.GetTextureIdDefault();
        if (tex == 0) return; // not made yet: drawn once it is

        var ex = br - bl; // u axis
        var ey = tl - bl; // v axis
        if (!image.fillEnabled || image.fillAmount >= 1f)
        {
            Quad(tex, tl, bl, br, tl + ex, 0, 0, 1, 1, tint);
            return;
        }
        if (image.fillAmount <= 0f) return;
        if (image.fillMethod == FillMethod.Radial360)
        {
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
        FillGeometry.Crop(image.fillMethod, image.fillOrigin, image.fillAmount, out var u0, out var v0, out var u1, out var v1);
        Quad(tex,
            bl + ex * u0 + ey * v1, bl + ex * u0 + ey * v0, bl + ex * u1 + ey * v0, bl + ex * u1 + ey * v1,
            u0, 1f - v1, u1, 1f - v0, tint);
    }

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
        float size = label.fontSize * view.CanvasScale * new Vector2(up.X, up.Y).Length();
        if (size < 1f) return;

        text.WrapLines(label.text, size, MathF.Max(1f, right - left), lines);
        float lineHeight = text.LineHeight(size);
        float total = lines.Count * lineHeight;
        int row = (int)label.alignment / 3, col = (int)label.alignment % 3;
        float y = row switch { 0 => top, 1 => top + (bottom - top - total) * 0.5f, _ => bottom - total };
        var tint = Quads.ToRaylib(color);
        float outline = label.outlineWidth * view.CanvasScale;
        bool outlined = outline > 0f && label.outlineColor.a > 0f;
        var outlineTint = Quads.ToRaylib(label.outlineColor.WithAlpha(label.outlineColor.a * color.a));
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) { y += lineHeight; continue; }
            float w = text.Measure(line, size).X;
            float x = col switch { 0 => left, 1 => left + (right - left - w) * 0.5f, _ => right - w };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f));
            if (outlined)
            {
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
