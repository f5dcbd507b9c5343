using PocketClinic.Engine;
using Raylib_cs;
// a picture as made: the sprite, its full size, and the part of it (the whole one by default)
using ArtKey = (string path, int w, int h, PocketClinic.Desktop.Art.ArtRegion part);

namespace PocketClinic.Desktop.Art;

/// <summary>
/// Sprite pictures as Raylib textures, rasterised from SVG at the drawn size (snapped to <see cref="ArtBuckets"/>)
/// and kept in memory and in the disk cache. Needs a window (GL context) for uploads.
/// A size not made yet is made on the raster workers while the nearest size already loaded stands in, so a
/// zoom or a new pose never stalls a frame. A sprite with no picture at all is made on the spot only when it is
/// small (<see cref="SpotRasterMaxPixels"/>) and the frame has not spent <see cref="SpotRasterMsPerFrame"/> on
/// such pictures; else it is left out for the few frames the workers take to make it, so a new scene or panel
/// appears over two or three frames instead of in one long one. Art about
/// to be needed (<see cref="Prefetch"/>) is rasterised ahead on the workers into the disk cache, its pixels kept
/// within <see cref="ReadyBudgetBytes"/> and uploaded before they are drawn. What the workers deliver goes to the GPU
/// within <see cref="UploadBytesPerFrame"/> a frame, those drawn in a stand-in size first. Textures live within a byte budget, least recently drawn out first.
/// </summary>
public sealed partial class SpriteTextures : PocketClinic.Desktop.Drawing.ISpriteTextures, IDisposable
{
    /// <summary>
    /// Pixels sent to the GPU a frame, beyond the first picture, outside a first draw that has nothing to stand in:
    /// 4 MB, a few milliseconds on a software GL (where making the texture's memory costs more than the copy).
    /// Updating a texture in strips instead waits there for the frame being drawn, and is slower.
    /// </summary>
    public const int UploadBytesPerFrame = 4 << 20;

    /// <summary>Main-thread milliseconds a frame for pictures with nothing to stand in, when there are workers.</summary>
    public const double SpotRasterMsPerFrame = 6;

    /// <summary>
    /// The largest picture made on the spot when there are workers (an icon): a bigger one takes tens of
    /// milliseconds to rasterise or decode, whatever else the frame does.
    /// </summary>
    public const int SpotRasterMaxPixels = 160 * 160;

    static readonly long SpotRasterTicks = (long)(SpotRasterMsPerFrame * System.Diagnostics.Stopwatch.Frequency / 1000);
    long spotTicksThisFrame;

    /// <summary>
    /// Pixels of prefetched pictures kept for their first draw, at most what the workers may hold at once; beyond
    /// this, and whenever a worker waits for room to make a picture drawn now, they wait in the disk cache.
    /// </summary>
    public long ReadyBudgetBytes => RasterWorkers.DefaultInFlightBytes;

    sealed class Slot
    {
        // the picture's full size; a part's texture holds only its region of it
        public int width, height;
        public ArtRegion part;
        public Texture2D texture;
        public long lastDrawn;
        public long Bytes => part.ByteCount(width, height);
    }

    readonly SpriteArt art;
    readonly RasterWorkers? workers;
    readonly Dictionary<string, List<Slot>> byPath = new(StringComparer.Ordinal);
    // the sprites loaded in more than one size
    readonly List<List<Slot>> multiSized = new();
    readonly HashSet<ArtKey> requested = new();
    readonly Dictionary<ArtKey, RgbaImage> ready = new();
    readonly HashSet<ArtKey> prefetched = new();
    readonly Queue<ArtKey> readyOrder = new();
    // delivered pictures drawn now in a stand-in size: uploaded before the prefetched ones
    readonly Queue<ArtKey> urgent = new();
    readonly HashSet<ArtKey> urgentKeys = new();
    long readyBytes;
    long frame;
    long residentBytes;

    readonly Func<RgbaImage, Texture2D> upload;
    readonly Action<Texture2D> unload;

    /// <param name="rasterThreads">0 makes every picture on the calling thread (tests, tools).</param>
    /// <param name="upload">Turns pixels into a texture; Raylib's upload by default (tests count instead).</param>
    public SpriteTextures(string contentRoot, string cacheDir, Action<string> logError, int rasterThreads = -1, long budgetBytes = DefaultBudgetBytes,
        Func<RgbaImage, Texture2D>? upload = null, Action<Texture2D>? unload = null)
    {
        this.upload = upload ?? PictureTexture.Upload;
        this.unload = unload ?? Raylib.UnloadTexture;

        art = new SpriteArt(contentRoot, cacheDir, logError);
        if (rasterThreads < 0) rasterThreads = RasterWorkers.DefaultThreads;
        if (rasterThreads > 0) workers = new RasterWorkers(art, rasterThreads) { WhenDrained = Window.NativeHeap.Trim };
        BudgetBytes = budgetBytes;
    }

    /// <summary>
    /// The budget where nothing sizes it (tools, tests); the window sets <see cref="BudgetFor"/> its game view
    /// every frame instead.
    /// </summary>
    public const long DefaultBudgetBytes = 160L << 20;

    public long BudgetBytes { get; set; }

    /// <summary>The least budget, whatever the window: a level's art at its default framing in a small window.</summary>
    public const long MinBudgetBytes = 12L << 20;

    /// <summary>
    /// Budget pixels per pixel of the game view: a level's art at its default framing (the room, the patient, the
    /// tray, the interface: about four views) with room for a close-up's beside it.
    /// </summary>
    public const int BudgetViewsOfPixels = 6;

    /// <summary>The budget for a game view of this many device pixels: what it can show, not a fixed figure.</summary>
    public static long BudgetFor(int viewPixelWidth, int viewPixelHeight) =>
        Math.Max(MinBudgetBytes, (long)Math.Max(1, viewPixelWidth) * Math.Max(1, viewPixelHeight) * 4 * BudgetViewsOfPixels);

    /// <summary>The window-free loader underneath (counts rasterisations and disk hits).</summary>
    public SpriteArt Art => art;

    public int TextureCount { get; private set; }

    /// <summary>Bytes of pixels in textures now.</summary>
    public long ResidentBytes => residentBytes;

    /// <summary>The most bytes of textures held at once so far, and the largest texture made (the memory report names them).</summary>
    public long PeakResidentBytes { get; private set; }
    public (int width, int height) LargestTexture { get; private set; }

    /// <summary>Bytes of prefetched pixels waiting for their first draw.</summary>
    public long ReadyBytes => readyBytes;

    /// <summary>Pictures asked of the workers and not delivered yet.</summary>
    public int PendingCount => requested.Count;

    /// <summary>Pictures the workers finished that the next <see cref="EndFrame"/> takes.</summary>
    public int DeliveredCount => workers?.DeliveredCount ?? 0;

    /// <summary>Textures let go to keep within the budget.</summary>
    public int Evictions { get; private set; }

    /// <summary>Pictures made on the calling thread because nothing of them was loaded, and the stopwatch ticks they took.</summary>
    public int MainRasters { get; private set; }
    public long MainRasterTicks { get; private set; }

    /// <summary>Draws of a picture left out because the frame's share of making pictures on the spot was used up.</summary>
    public int LeftOut { get; private set; }

    /// <summary>Textures made from pixels so far, the stopwatch ticks and the bytes it took.</summary>
    public int Uploads { get; private set; }
    public long UploadTicks { get; private set; }
    public long UploadBytes { get; private set; }

    /// <summary>The latest picture made on the calling thread and the latest uploaded (the slow-frame log names them).</summary>
    public (string path, int width, int height) LastMainRaster { get; private set; } = ("", 0, 0);
    public (string path, int width, int height) LastUpload { get; private set; } = ("", 0, 0);

    /// <summary>The sprite's texture for drawing at about pixelWidth × pixelHeight (any positive sizes; they are snapped up).</summary>
    public Texture2D Get(Sprite sprite, int pixelWidth, int pixelHeight) => Get(sprite.path, pixelWidth, pixelHeight);

    public Texture2D Get(string contentPath, int pixelWidth, int pixelHeight)
    {
        int w = ArtBuckets.Snap(pixelWidth);
        int h = ArtBuckets.Snap(pixelHeight);
        var slots = SlotsOf(contentPath);
        if (servedBy.Count > 0 && !Has(slots, (contentPath, w, h, ArtRegion.Whole)))
            (_, w, h, _) = Serve((contentPath, w, h, ArtRegion.Whole));
        Slot? nearest = null;
        float nearness = 0f;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            // a part shows only some of the picture: never a stand-in for all of it
            if (!s.part.IsWhole) continue;
            if (s.width == w && s.height == h) return Drawn(s);
            float a = (float)s.width * s.height, b = (float)w * h;
            float n = a < b ? a / b : b / a;
            if (n > nearness) { nearness = n; nearest = s; }
        }
        ArtKey key = (contentPath, w, h, ArtRegion.Whole);
        if (nearest != null && ready.ContainsKey(key))
        {
            // made already: it goes up among the first, the nearest size standing in until then
            if (urgentKeys.Add(key)) urgent.Enqueue(key);
            return Drawn(nearest);
        }
        if (TakeReady(key, out var pixels)) return Drawn(Add(key, slots, pixels));
        if (nearest != null && workers != null)
        {
            if (!requested.Contains(key) && AskNow(key, nearest))
            {
                requested.Add(key);
                workers.Request(contentPath, w, h, wanted: true, serving: SizeServing.Nearby);
            }
            return Drawn(nearest);
        }
        // too big, or the frame has had its share of making pictures: left out until the workers made it
        if (workers != null && (spotTicksThisFrame >= SpotRasterTicks || w * h > SpotRasterMaxPixels)) return LeftOutFor(key);
        // nothing of this sprite is loaded yet: it is made now
        return Drawn(MakeOnTheSpot(key, slots));
    }

    Texture2D LeftOutFor(in ArtKey key)
    {
        if (requested.Add(key)) workers!.Request(key.path, key.w, key.h, wanted: true, serving: SizeServing.Nearby);
        else workers!.Promote(key.path, key.w, key.h);
        LeftOut++;
        return default;
    }

    // a picture made (or read nearby) on the calling thread, its time counted against the frame's share
    Slot MakeOnTheSpot(in ArtKey key, List<Slot> slots)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var asked = new ArtSize(key.w, key.h, key.part);
        // without workers nothing would make the asked size later: tools and tests get exactly what they ask
        var made = art.LoadNearby(key.path, asked, workers == null ? SizeServing.AsAsked : SizeServing.Nearby, out var served);
        long took = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        spotTicksThisFrame += took;
        MainRasterTicks += took;
        MainRasters++;
        LastMainRaster = (key.path, made.Width, made.Height);
        if (served == asked) return Add(key, slots, made);
        Served(key, served);
        ArtKey servedKey = (key.path, served.Width, served.Height, served.Part);
        if (!Has(slots, servedKey)) return Add(servedKey, slots, made);
        made.Dispose();
        return Find(slots, servedKey)!;
    }

    public void Prefetch(Sprite sprite, int pixelWidth, int pixelHeight)
    {
        if (workers == null) return;
        int w = ArtBuckets.Snap(pixelWidth);
        int h = ArtBuckets.Snap(pixelHeight);
        PrefetchPicture((sprite.path, w, h, ArtRegion.Whole));
    }

    void PrefetchPicture(ArtKey key)
    {
        if (workers == null) return;
        // each picture is made ahead once; one let go later comes back from the disk cache when drawn
        if (!prefetched.Add(key)) return;
        if (byPath.TryGetValue(key.path, out var slots) && (Has(slots, key) || servedBy.ContainsKey(key))) return;
        if (requested.Add(key)) workers.Request(key.path, key.w, key.h, wanted: false, key.part, SizeServing.AnyCachedSize);
    }

    /// <summary>Loads ahead of the first frame that needs them (e.g. behind a loading screen).</summary>
    public void Preload(IEnumerable<(Sprite sprite, int pixelWidth, int pixelHeight)> items)
    {
        foreach (var (sprite, w, h) in items) Get(sprite, w, h);
    }

    /// <summary>
    /// Once a frame, after drawing: takes the workers' finished pictures (one drawn in a stand-in size is uploaded
    /// now, a prefetched one kept for its first draw) and lets go of what the budget has no room for, least
    /// recently drawn first.
    /// </summary>
    public void EndFrame()
    {
        frame++;
        spotTicksThisFrame = 0;
        // asked again later, a dropped size is requested afresh
        while (workers != null && workers.TryTakeSuperseded(out var dropped)) requested.Remove(dropped);
        while (workers != null && workers.TryTake(out var done))
        {
            ArtKey key = (done.Path, done.Width, done.Height, done.Part);
            ArtKey asked = done.Asked.Width > 0 ? (done.Path, done.Asked.Width, done.Asked.Height, done.Asked.Part) : key;
            requested.Remove(asked);
            if (asked != key) Served(asked, done.Served);
            else servedBy.Remove(key);
            var slots = SlotsOf(done.Path);
            if (Has(slots, key) || ready.ContainsKey(key))
            {
                done.Pixels.Dispose();
                continue;
            }
            if (done.Wanted)
            {
                ready.Add(key, done.Pixels);
                readyBytes += done.Pixels.ByteCount;
                if (urgentKeys.Add(key)) urgent.Enqueue(key);
            }
            else if (readyBytes + done.Pixels.ByteCount <= ReadyBudgetBytes)
            {
                ready.Add(key, done.Pixels);
                readyBytes += done.Pixels.ByteCount;
                readyOrder.Enqueue(key);
            }
            else done.Pixels.Dispose(); // it waits in the disk cache
        }
        if (workers != null && workers.Starved) DropPrefetchedPixels();
        UploadSome();
        PruneOutgrownSizes();
        ForgetUnsettled();
        while (residentBytes > BudgetBytes && EvictLeastRecent()) { }
    }

    // Pictures become textures within the frame's share of bytes: those drawn in a stand-in size first, then the
    // prefetched ones in the order they came, so a step that shows ten new things at once uploads nothing in its
    // first frame, and a level's start spreads its uploads instead of stalling the frame they arrive in.
    void UploadSome()
    {
        long left = UploadBytesPerFrame;
        bool first = true;
        while (urgent.TryPeek(out var key))
        {
            if (!first && ready.TryGetValue(key, out var waiting) && waiting.ByteCount > left) return;
            urgent.Dequeue();
            urgentKeys.Remove(key);
            if (TakeReady(key, out var pixels)) Upload(key, pixels, ref left, ref first);
        }
        while (readyOrder.TryPeek(out var next))
        {
            if (ready.TryGetValue(next, out var waiting))
            {
                if (!first && waiting.ByteCount > left) return;
                // ahead of time only while the budget has room: what is on screen must never be pushed out for it
                if (residentBytes + waiting.ByteCount > BudgetBytes) return;
            }
            readyOrder.Dequeue();
            if (TakeReady(next, out var pixels)) Upload(next, pixels, ref left, ref first);
        }
    }

    void Upload(ArtKey key, RgbaImage pixels, ref long left, ref bool first)
    {
        var slots = SlotsOf(key.path);
        if (Has(slots, key))
        {
            pixels.Dispose();
            return;
        }
        left -= pixels.ByteCount;
        first = false;
        Add(key, slots, pixels, afterFrame: true).lastDrawn = frame;
    }

    /// <summary>Frames a size of a sprite stays after another size of it took over the drawing.</summary>
    public const int OutgrownAfterFrames = 10;

    // A zoom or a scale tween passes through many sizes of the same picture: once another size of it is the one
    // drawn, the sizes left behind go, instead of filling the budget until the least recent is pushed out.
    void PruneOutgrownSizes()
    {
        for (int p = multiSized.Count - 1; p >= 0; p--)
        {
            var slots = multiSized[p];
            bool onScreen = false, wholeOnScreen = false;
            for (int i = 0; i < slots.Count; i++)
            {
                if (slots[i].lastDrawn < frame - 1) continue;
                onScreen = true;
                wholeOnScreen |= slots[i].part.IsWhole;
            }
            if (onScreen)
            {
                // while only parts of a picture are drawn, its smallest whole size stays to stand in: for the view a
                // part does not cover yet, and at the end of a zoom back out, where that size is drawn again
                Slot? standIn = null;
                for (int i = 0; i < slots.Count && !wholeOnScreen; i++)
                {
                    var s = slots[i];
                    if (s.part.IsWhole && (standIn == null || (long)s.width * s.height < (long)standIn.width * standIn.height)) standIn = s;
                }
                for (int i = slots.Count - 1; i >= 0; i--)
                    if (slots[i].lastDrawn < frame - OutgrownAfterFrames && slots[i] != standIn) Remove(slots, i);
            }
            if (slots.Count < 2) multiSized.RemoveAt(p);
        }
    }

    // A worker waits for room to make a picture: pictures made only in case give it theirs (they stay in the disk
    // cache, and come back from there when drawn). Those drawn now in a stand-in size go up within frames anyway.
    void DropPrefetchedPixels()
    {
        int n = readyOrder.Count;
        for (int i = 0; i < n; i++)
        {
            var key = readyOrder.Dequeue();
            if (urgentKeys.Contains(key)) continue; // drawn now: it goes up with the urgent ones
            if (TakeReady(key, out var pixels)) pixels.Dispose();
        }
    }

    bool TakeReady(ArtKey key, out RgbaImage pixels)
    {
        if (!ready.Remove(key, out pixels!)) return false;
        readyBytes -= pixels.ByteCount;
        return true;
    }

    List<Slot> SlotsOf(string contentPath)
    {
        if (!byPath.TryGetValue(contentPath, out var slots))
        {
            slots = new List<Slot>(2);
            byPath[contentPath] = slots;
        }
        return slots;
    }

    Texture2D Drawn(Slot slot)
    {
        slot.lastDrawn = frame;
        return slot.texture;
    }

    static bool Has(List<Slot> slots, in ArtKey key) => Find(slots, key) != null;

    static Slot? Find(List<Slot> slots, in ArtKey key)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.width == key.w && s.height == key.h && s.part == key.part) return s;
        }
        return null;
    }

    Slot Add(in ArtKey key, List<Slot> slots, RgbaImage pixels, bool afterFrame = false)
    {
        // after a frame, room first: uploading a zoom's new sizes would otherwise hold old and new at once (while
        // drawing, what is still to be drawn this frame may not have been marked yet, so nothing goes then)
        if (afterFrame)
            while (residentBytes + pixels.ByteCount > BudgetBytes && EvictLeastRecent()) { }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var slot = new Slot { width = key.w, height = key.h, part = key.part, texture = upload(pixels), lastDrawn = frame };
        UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Uploads++;
        UploadBytes += pixels.ByteCount;
        LastUpload = (key.path, pixels.Width, pixels.Height);
        // the driver has its own copy now
        pixels.Dispose();
        slots.Add(slot);
        if (slots.Count == 2 && !multiSized.Contains(slots)) multiSized.Add(slots);
        residentBytes += slot.Bytes;
        if (residentBytes > PeakResidentBytes) PeakResidentBytes = residentBytes;
        int tw = key.part.PixelWidth(key.w), th = key.part.PixelHeight(key.h);
        if ((long)tw * th > (long)LargestTexture.width * LargestTexture.height) LargestTexture = (tw, th);
        TextureCount++;
        return slot;
    }

    bool EvictLeastRecent()
    {
        List<Slot>? owner = null;
        int index = -1;
        long oldest = long.MaxValue;
        foreach (var slots in byPath.Values)
        {
            for (int i = 0; i < slots.Count; i++)
            {
                // what was drawn this frame or the last stays: it is on screen
                if (slots[i].lastDrawn >= frame - 1 || slots[i].lastDrawn >= oldest) continue;
                oldest = slots[i].lastDrawn;
                owner = slots;
                index = i;
            }
        }
        if (owner == null) return false;
        Remove(owner, index);
        return true;
    }

    void Remove(List<Slot> slots, int index)
    {
        var slot = slots[index];
        slots.RemoveAt(index);
        if (slot.texture.Id != 0) unload(slot.texture);
        residentBytes -= slot.Bytes;
        TextureCount--;
        Evictions++;
    }

    /// <summary>Lets go of every size of a sprite whose file changed; it is made again from the new file when drawn.</summary>
    public void Forget(string contentPath)
    {
        art.Forget(contentPath);
        if (byPath.TryGetValue(contentPath, out var slots))
            for (int i = slots.Count - 1; i >= 0; i--) Remove(slots, i);
        foreach (var key in new List<ArtKey>(ready.Keys))
            if (key.path == contentPath && TakeReady(key, out var pixels)) pixels.Dispose();
        prefetched.RemoveWhere(k => k.path == contentPath);
        ForgetServed(contentPath);
    }

    public void Unload()
    {
        foreach (var slots in byPath.Values)
            foreach (var slot in slots)
                if (slot.texture.Id != 0) unload(slot.texture);
        byPath.Clear();
        urgent.Clear();
        urgentKeys.Clear();
        multiSized.Clear();
        foreach (var pixels in ready.Values) pixels.Dispose();
        ready.Clear();
        readyOrder.Clear();
        readyBytes = 0;
        requested.Clear();
        prefetched.Clear();
        servedBy.Clear();
        settling.Clear();
        residentBytes = 0;
        TextureCount = 0;
    }

    public void Dispose()
    {
        workers?.Dispose();
        while (workers != null && workers.TryTake(out var done)) done.Pixels.Dispose();
        Unload();
    }
}
