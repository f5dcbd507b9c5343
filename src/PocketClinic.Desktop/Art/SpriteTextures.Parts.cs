using PocketClinic.Engine;
using Raylib_cs;
// a picture as made: the sprite, its full size, and the part of it (the whole one by default)
using ArtKey = (string path, int w, int h, PocketClinic.Desktop.Art.ArtRegion part);

namespace PocketClinic.Desktop.Art;

// Pictures drawn much bigger than the window, made and drawn only where the view shows them.
public sealed partial class SpriteTextures
{
    /// <summary>
    /// The texture for <paramref name="part"/> of the sprite's picture drawn at fullWidth × fullHeight (snapped up),
    /// and the region of the picture it holds (<paramref name="holds"/>, 0..1). Until that part is made, what stands in
    /// is a loaded part covering <paramref name="view"/> (the picture's region the window shows) or the whole picture,
    /// whichever is nearest in size; a part of this size that still covers <paramref name="keep"/> (the view with
    /// some room around it) is drawn on, and no new one is made, so a small camera move costs nothing.
    /// </summary>
    public Texture2D GetPart(Sprite sprite, int fullWidth, int fullHeight, ArtRegion part, in UvRect view, in UvRect keep, out UvRect holds)
    {
        int w = ArtBuckets.Snap(fullWidth);
        int h = ArtBuckets.Snap(fullHeight);
        string path = sprite.path;
        if (part.IsWhole || !part.FitsIn(w, h))
        {
            holds = UvRect.Full;
            return Get(path, w, h);
        }
        var slots = SlotsOf(path);
        if (servedBy.Count > 0 && !Has(slots, (path, w, h, part))) (_, w, h, part) = Serve((path, w, h, part));
        KeepStandIn(path, slots, w, h, view);
        Slot? keeper = null, standIn = null, latest = null;
        float nearness = 0f, b = (float)w * h;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.width == w && s.height == h && s.part == part) return Shown(s, out holds);
            if (latest == null || s.lastDrawn > latest.lastDrawn) latest = s;
            var uv = s.part.Uv(s.width, s.height);
            if (!s.part.IsWhole && s.width == w && s.height == h && uv.Contains(keep)) keeper = s;
            if (!uv.Contains(view)) continue;
            float a = (float)s.width * s.height;
            float n = a < b ? a / b : b / a;
            if (n > nearness) { nearness = n; standIn = s; }
        }
        if (keeper != null) return Shown(keeper, out holds);
        ArtKey key = (path, w, h, part);
        if (standIn != null && ready.ContainsKey(key))
        {
            if (urgentKeys.Add(key)) urgent.Enqueue(key);
            return Shown(standIn, out holds);
        }
        if (TakeReady(key, out var pixels)) return Shown(Add(key, slots, pixels), out holds);
        if (workers != null)
        {
            if (requested.Contains(key)) workers.Promote(path, w, h, part);
            else if (standIn == null || AskNow(key, standIn))
            {
                requested.Add(key);
                workers.Request(path, w, h, wanted: true, part, SizeServing.Nearby);
            }
            // nothing covers the view: the part drawn last still shows what it holds of it, rather than nothing
            standIn ??= latest;
            if (standIn != null) return Shown(standIn, out holds);
            LeftOut++;
            holds = default;
            return default;
        }
        // without workers the picture is always made on the spot
        return Shown(MakeOnTheSpot(key, slots), out holds);
    }

    // A picture drawn in parts keeps one whole size to stand in where no part covers the view (a zoom back out, a
    // pan past the margin): the whole picture at about the view's pixels, a little blurry for those few frames but
    // small. It counts as on screen, so the budget keeps it; one is made ahead when no whole size that small is
    // loaded, and bigger whole sizes then go as sizes left behind.
    void KeepStandIn(string path, List<Slot> slots, int w, int h, in UvRect view)
    {
        float shown = MathF.Max(view.U1 - view.U0, view.V1 - view.V0);
        int sw = ArtBuckets.Snap(w * shown), sh = ArtBuckets.Snap(h * shown);
        if (sw >= w && sh >= h) return;
        long most = (long)ArtBuckets.Snap(sw + 1) * ArtBuckets.Snap(sh + 1);
        Slot? small = null;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            long pixels = (long)s.width * s.height;
            if (s.part.IsWhole && pixels <= most && (small == null || pixels < (long)small.width * small.height)) small = s;
        }
        if (small != null)
        {
            small.lastDrawn = frame;
            return;
        }
        ArtKey key = (path, sw, sh, ArtRegion.Whole);
        // made already: up with the pictures drawn now, whatever the budget
        if (ready.ContainsKey(key))
        {
            if (urgentKeys.Add(key)) urgent.Enqueue(key);
            return;
        }
        // made ahead like any picture, and asked again now and then: made-ahead pixels can be dropped for room
        if (frame % StandInRetryFrames == 0 && !requested.Contains(key)) prefetched.Remove(key);
        PrefetchPicture(key);
    }

    /// <summary>Frames between asks for a stand-in whole size that was made ahead and let go before it went up.</summary>
    public const int StandInRetryFrames = 30;

    Texture2D Shown(Slot slot, out UvRect holds)
    {
        holds = slot.part.Uv(slot.width, slot.height);
        return Drawn(slot);
    }

    /// <summary>
    /// A part of the picture will likely be drawn soon (see <see cref="GetPart"/>): made ahead on the workers, unless a
    /// part of that size loaded already covers <paramref name="keep"/> and would be drawn instead.
    /// </summary>
    public void PrefetchPart(Sprite sprite, int fullWidth, int fullHeight, ArtRegion part, in UvRect keep)
    {
        int w = ArtBuckets.Snap(fullWidth);
        int h = ArtBuckets.Snap(fullHeight);
        if (!part.FitsIn(w, h)) part = ArtRegion.Whole;
        if (!part.IsWhole && byPath.TryGetValue(sprite.path, out var slots))
            for (int i = 0; i < slots.Count; i++)
            {
                var s = slots[i];
                if (!s.part.IsWhole && s.width == w && s.height == h && s.part.Uv(w, h).Contains(keep)) return;
            }
        PrefetchPicture((sprite.path, w, h, part));
    }
}
