/*
 * Builds small scenes in a headless runtime, calls SceneDrawer.Prefetch once and reads which
 * sprites it asked for, and at what pixel sizes. The scenes hold sprites in component fields that
 * no renderer shows yet. A recording texture store takes the place of real textures, so no window
 * or graphics device is used. Sizes are compared with that of the sprite on show, not with fixed
 * numbers.
 */
using System.Numerics;
using PocketClinic.Desktop.Drawing;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using Raylib_cs;
using Image = PocketClinic.Engine.Image;

namespace PocketClinic.Desktop.Tests;

/// <summary>Blinks, sprite sheets and faded-out panels: art code swaps in later is asked for ahead of its first draw.</summary>
public class HeldSpritePrefetchTests
{
    /// <summary>
    /// The sprites sit beside a reference to the renderer that will show them, so the size to ask
    /// for comes from that renderer.
    /// </summary>
    public sealed class Blinker : Component
    {
        public SpriteRenderer? eyes;
        public Sprite?[] frames = Array.Empty<Sprite?>();
    }

    /// <summary>Holds sprites and no renderer: they go on the renderers below it.</summary>
    public sealed class Cards : Component
    {
        public List<Sprite?> faces = new();
        public Sprite? back;
    }

    sealed class Asked : ISpriteTextures
    {
        public readonly List<(string path, int w, int h)> Prefetched = new();
        public Texture2D Get(Sprite sprite, int pixelWidth, int pixelHeight) => default;
        public void Prefetch(Sprite sprite, int pixelWidth, int pixelHeight) => Prefetched.Add((sprite.path, pixelWidth, pixelHeight));
        /// <summary>
        /// When no path matches, Find returns a default tuple whose path is null, and the answer is
        /// (0, 0). With several requests for one path the first counts.
        /// </summary>
        public (int w, int h) SizeOf(string path) => Prefetched.Find(p => p.path == path) is var p && p.path != null ? (p.w, p.h) : (0, 0);
    }

    sealed class NoText : ITextPainter
    {
        public Vector2 Measure(string text, float size) => Vector2.Zero;
        public void WrapLines(string text, float size, float maxWidth, List<string> into) => into.Clear();
        public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color tint) { }
        public float LineHeight(float size) => size;
    }

    readonly Runtime runtime = new(new HeadlessPlatform());
    readonly Asked textures = new();
    readonly SceneDrawer drawer;
    static readonly ViewLayout view = ViewLayout.Fit(540, 960, Vector2.One);

    public HeldSpritePrefetchTests()
    {
        drawer = new SceneDrawer(textures, new NoText());
        // The camera goes into the same runtime as the test's objects, ready before either test
        // calls Prefetch.
        new SceneObject("Camera", runtime: runtime).AddComponent<Camera>();
    }

    SpriteRenderer World(string name, Sprite sprite, Vector3 scale)
    {
        var o = new SceneObject(name, runtime: runtime);
        o.transform.localScale = scale;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        return r;
    }

    [Fact]
    public void Sprites_held_for_a_renderer_are_asked_for_at_its_size_when_they_have_its_shape()
    {
        // Open and closed are both 2:1, while the tear is 1:4: only the first two fit the shape of
        // the renderer.
        var open = new Sprite("sprites/eyes_open", 200, 100);
        var closed = new Sprite("sprites/eyes_closed", 200, 100);
        var tall = new Sprite("sprites/tear", 50, 200);
        var eyes = World("Eyes", open, new Vector3(2f, 2f, 1f));
        var patient = new SceneObject("Patient", runtime: runtime);
        var blinker = patient.AddComponent<Blinker>();
        blinker.eyes = eyes;
        // The null stands for an unfilled slot, which the prefetch has to pass over without
        // failing.
        blinker.frames = new Sprite?[] { open, closed, null, tall };

        drawer.Prefetch(runtime, view);

        var shown = textures.SizeOf("sprites/eyes_open");
        // Without this check the next line could pass with nothing asked for, since two missing
        // sprites both give (0, 0).
        Assert.True(shown.w > 0);
        Assert.Equal(shown, textures.SizeOf("sprites/eyes_closed"));
        Assert.DoesNotContain(textures.Prefetched, p => p.path == "sprites/tear");
    }

    [Fact]
    public void Without_renderers_of_its_own_a_holder_s_sprites_go_on_the_images_below_it_faded_out_or_not()
    {
        var canvas = new SceneObject("Canvas", isRectTransform: true, runtime: runtime);
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", isRectTransform: true, runtime: runtime);
        panel.SetParent(canvas, false);
        // The panel holding the cards has no image of its own; the only one is on its child, so
        // both card sprites must take their size from there.
        var cards = panel.AddComponent<Cards>();
        var front = new Sprite("sprites/card_front", 120, 160);
        cards.faces.Add(new Sprite("sprites/card_gold", 120, 160));
        cards.back = new Sprite("sprites/card_back", 120, 160);
        var cardObject = new SceneObject("Card", isRectTransform: true, runtime: runtime);
        cardObject.SetParent(panel, false);
        cardObject.rectTransform!.sizeDelta = new Vector2(120, 160);
        var image = cardObject.AddComponent<Image>();
        image.sprite = front;
        // Alpha 0 makes the image invisible now, yet its size must still be used.
        image.color = new PocketClinic.Engine.Color(1, 1, 1, 0); // fading in later

        drawer.Prefetch(runtime, view);

        var size = textures.SizeOf("sprites/card_front");
        Assert.True(size.w > 0, "a faded-out image is made ahead too");
        Assert.Equal(size, textures.SizeOf("sprites/card_gold"));
        Assert.Equal(size, textures.SizeOf("sprites/card_back"));
    }
}
