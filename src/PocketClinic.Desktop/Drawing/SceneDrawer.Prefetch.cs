using System.Numerics;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Drawing;

// Asking for art before it shows: the whole tree, hidden parts too, at the size each picture would be drawn.
public sealed partial class SceneDrawer
{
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
}
