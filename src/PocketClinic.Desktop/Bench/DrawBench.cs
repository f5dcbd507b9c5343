/*
 * Times a fixed scene twice in one window and prints how the two medians compare. Run builds the
 * scene, ticks the runtime once, measures frames drawn by SceneDrawer, records the primitives of
 * one further frame, and then measures the replay of that recording. Both passes go through Frame
 * and follow their own warm-up, so they differ only in the work done between BeginDrawing and
 * EndDrawing. Build draws everything from one seeded generator, which makes results comparable
 * between runs.
 */
using System.Diagnostics;
using System.Numerics;
using PocketClinic.Desktop.Drawing;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using Raylib_cs;
using Color = PocketClinic.Engine.Color;
using Image = PocketClinic.Engine.Image;

namespace PocketClinic.Desktop.Bench;

/// <summary>
/// How much the drawing layer costs over bare Raylib: a busy scene drawn through the scene drawer,
/// then the very same primitives replayed from a recording, both uncapped.
/// </summary>
public static class DrawBench
{
    public const int WorldSprites = 2000;
    public const int InterfaceImages = 200;
    public const int Labels = 50;
    public const int Frames = 600;
    /// <summary>
    /// Frames drawn before each measured pass and left out of its figures.
    /// </summary>
    const int WarmUp = 60;

    public static int Run(string contentRoot)
    {
        // The window must be uncapped: a frame limit would make EndDrawing wait, pulling both
        // medians towards the same value and the ratio towards 1.
        if (!GameWindow.Open(capped: false, out var error))
        {
            Console.Error.WriteLine($"bench draw: {error}");
            return 1;
        }
        var cache = Directory.CreateTempSubdirectory("pocketclinic-bench-").FullName;
        try
        {
            var runtime = new Runtime(new HeadlessPlatform(cache));
            var services = DesktopServices.Create(runtime, contentRoot, cache);
            Build(runtime);
            // The only tick in the run. The scene then stands still, so the timings hold drawing
            // alone and the recording matches the frames measured before it.
            runtime.Tick(1f / 60f);
            var drawer = new SceneDrawer(services.Textures, services.Text);
            var layout = GameWindow.CurrentLayout();
            runtime.ScreenSize = layout.PixelSize;

            Action drawScene = () => drawer.Draw(runtime, layout);
            // warm up: textures rasterised, glyphs and wraps cached
            for (int i = 0; i < WarmUp; i++) Frame(drawScene);

            var samples = new double[Frames];
            // The counter covers this thread only. The sample array and the delegate are created
            // before it is read, so they are not charged to the frames.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++) samples[i] = Frame(drawScene);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = Median(samples);

            var recording = new List<RecordedDraw>(8192);
            // Recording is switched on for a single frame outside the timed loop, so filling the
            // list affects neither the timings nor the allocation count.
            drawer.Recording = recording;
            Frame(drawScene);
            drawer.Recording = null;
            var bars = drawer.BarColor;
            // The background is cleared here with the drawer's own bar colour, read after it has
            // drawn, since the replay does not go through the drawer.
            Action replay = () => { Raylib.ClearBackground(bars); RecordedDraw.Replay(recording, services.Text); };
            for (int i = 0; i < WarmUp; i++) Frame(replay);
            for (int i = 0; i < Frames; i++) samples[i] = Frame(replay);
            double raw = Median(samples);

            Console.Out.WriteLine($"items={drawer.LastItemCount} primitives={recording.Count} frames={Frames}");
            Console.Out.WriteLine($"alloc_bytes_per_frame={allocated / Frames}");
            Console.Out.WriteLine($"ms_per_frame={ms:0.000}");
            Console.Out.WriteLine($"raw_ms_per_frame={raw:0.000}");
            // A drawer median of 3 ms against 2 ms for the replay prints 1.50, meaning the layer
            // adds half the bare cost.
            Console.Out.WriteLine($"ratio={ms / raw:0.00}");
            services.Unload();
            return 0;
        }
        finally
        {
            // Runs on failure too. An IOException from deleting the cache folder is swallowed so
            // that it cannot replace the benchmark's own result or exception.
            Raylib.CloseWindow();
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the milliseconds for one complete frame, including the buffer swap in EndDrawing.
    /// </summary>
    static double Frame(Action draw)
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The median keeps a few slow frames from distorting the result as they would a mean. Sorting
    /// a copy leaves the caller's samples in frame order.
    /// </summary>
    static double Median(double[] samples)
    {
        var copy = (double[])samples.Clone();
        Array.Sort(copy);
        // For an even count this is the upper of the two middle values, not their average: index
        // 300 of 600.
        return copy[copy.Length / 2];
    }

    /// <summary>The benchmark scene, the same every run.</summary>
    public static void Build(Runtime runtime)
    {
        runtime.MakeCurrent();
        // The fixed seed makes the scene repeatable, but only while the calls keep their order:
        // adding, removing or moving one shifts every value after it, and new figures no longer
        // compare with old ones.
        var rng = new Random(12345);
        var sprites = new[]
        {
            // two plain shapes of the shipped art, at fixed sizes so the scene is the same whatever the art
            new Sprite("sprites/test/card", 200, 200),
            new Sprite("sprites/test/shape_square", 100, 100),
        };

        var cam = new SceneObject("Main Camera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5f;

        for (int i = 0; i < WorldSprites; i++)
        {
            var o = new SceneObject("s" + i);
            o.transform.localPosition = new Vector3((float)(rng.NextDouble() * 5.6 - 2.8), (float)(rng.NextDouble() * 10 - 5), 0);
            o.transform.localEulerAngles = new Vector3(0, 0, (float)(rng.NextDouble() * 360));
            float s = 0.1f + (float)rng.NextDouble() * 0.3f;
            // About half the sprites get a negative x scale, which mirrors them; sizes run from
            // 0.1 to 0.4.
            o.transform.localScale = new Vector3(rng.Next(2) == 0 ? s : -s, s, 1);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = sprites[i % sprites.Length];
            r.sortingOrder = rng.Next(10);
            r.color = new Color(1, 1, 1, 0.6f + (float)rng.NextDouble() * 0.4f);
        }

        var canvasObj = new SceneObject("Canvas", isRectTransform: true);
        canvasObj.AddComponent<Canvas>();
        for (int i = 0; i < InterfaceImages; i++)
        {
            var o = new SceneObject("img" + i, isRectTransform: true);
            o.SetParent(canvasObj, false);
            var rt = o.rectTransform!;
            rt.sizeDelta = new Vector2(40 + rng.Next(120), 40 + rng.Next(120));
            rt.anchoredPosition = new Vector2(rng.Next(-500, 500), rng.Next(-900, 900));
            var img = o.AddComponent<Image>();
            // Every third image has no sprite, so the scene covers that case as well as textured
            // images.
            img.sprite = i % 3 == 0 ? null : sprites[i % sprites.Length];
            img.color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1);
            // Of the 200 images, 20 are partly filled: multiples of 20 radially, and the other
            // multiples of 10 horizontally.
            if (i % 10 == 0) { img.fillEnabled = true; img.fillAmount = 0.6f; img.fillMethod = i % 20 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal; }
        }
        for (int i = 0; i < Labels; i++)
        {
            var o = new SceneObject("label" + i, isRectTransform: true);
            o.SetParent(canvasObj, false);
            var rt = o.rectTransform!;
            rt.sizeDelta = new Vector2(400, 80);
            rt.anchoredPosition = new Vector2(rng.Next(-300, 300), rng.Next(-900, 900));
            var t = o.AddComponent<Text>();
            // The number makes each label's string different, so no two labels share the same
            // text.
            t.text = "Level " + (i + 1) + " done";
            t.fontSize = 40;
            t.color = Color.black;
        }
    }
}
