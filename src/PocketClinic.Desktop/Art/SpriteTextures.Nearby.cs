using ArtKey = (string path, int w, int h, PocketClinic.Desktop.Art.ArtRegion part);

namespace PocketClinic.Desktop.Art;

// Sizes the disk cache lacks, served by one it holds nearby (see NearbySizes): a tween's passing sizes are read
// instead of made from SVG. A size served by another full size and drawn for StableFrames frames in a row is made as
// asked after all; one served by the same pixels (a bigger part, the whole picture at that size) or by the size one
// step bigger stays.
public sealed partial class SpriteTextures
{
    /// <summary>Frames in a row a size is drawn through a size served nearby before it is made as asked.</summary>
    public const int StableFrames = 30;

    sealed class Serving
    {
        public ArtSize size;
        public long since, last = long.MinValue;
        public bool madeAsked;
    }

    readonly Dictionary<ArtKey, Serving> servedBy = new();

    sealed class Settling
    {
        public long since, last;
    }

    // sizes asked while a near size stands in, which the disk cache lacks: made once asked StableFrames frames in a row
    readonly Dictionary<ArtKey, Settling> settling = new();
    readonly List<ArtKey> settled = new();

    /// <summary>
    /// Whether to ask the workers for <paramref name="key"/> now, while <paramref name="standIn"/> is drawn for it. A
    /// size the disk cache has is asked at once, and so is one at a scale the picture was never drawn at that the
    /// stand-in is far from (a first zoom in). Any other waits until it has been asked <see cref="StableFrames"/>
    /// frames in a row, so the sizes a zoom or a tween passes through are never made from SVG.
    /// </summary>
    bool AskNow(in ArtKey key, Slot standIn)
    {
        var asked = new ArtSize(key.w, key.h, key.part);
        bool farStandIn = !NearbySizes.IsNear(new ArtSize(standIn.width, standIn.height, standIn.part), asked);
        if (art.IsCached(key.path, asked) || (farStandIn && !art.KnowsScale(key.path, asked)))
        {
            settling.Remove(key);
            return true;
        }
        if (!settling.TryGetValue(key, out var s)) settling[key] = s = new Settling { since = frame };
        else if (s.last < frame - 1) s.since = frame;
        s.last = frame;
        if (frame - s.since < StableFrames) return false;
        settling.Remove(key);
        return true;
    }

    // sizes no longer asked are forgotten now and then
    void ForgetUnsettled()
    {
        if (settling.Count == 0 || frame % StableFrames != 0) return;
        foreach (var (key, s) in settling)
            if (s.last < frame - 1) settled.Add(key);
        foreach (var key in settled) settling.Remove(key);
        settled.Clear();
    }

    /// <summary>Sizes drawn through another size the disk cache held nearby, so far.</summary>
    public int ServedNearby { get; private set; }

    /// <summary>The size drawn for <paramref name="asked"/>: the size served for it while it is, or itself.</summary>
    ArtKey Serve(in ArtKey asked)
    {
        if (servedBy.Count == 0 || !servedBy.TryGetValue(asked, out var serving)) return asked;
        // drawn again after a pause: it counts afresh
        if (serving.last < frame - 1) serving.since = frame;
        serving.last = frame;
        if (!serving.madeAsked && frame - serving.since >= StableFrames && workers != null &&
            !NearbySizes.GoodEnough(serving.size, new ArtSize(asked.w, asked.h, asked.part)))
        {
            serving.madeAsked = true;
            if (requested.Add(asked)) workers.Request(asked.path, asked.w, asked.h, wanted: true, asked.part, SizeServing.AsAsked);
        }
        return (asked.path, serving.size.Width, serving.size.Height, serving.size.Part);
    }

    // a delivery for another size than asked: that size is drawn for it from now on, if it is near enough to
    void Served(in ArtKey asked, ArtSize served)
    {
        if (servedBy.ContainsKey(asked) || !NearbySizes.IsNear(served, new ArtSize(asked.w, asked.h, asked.part))) return;
        servedBy[asked] = new Serving { size = served };
        ServedNearby++;
    }

    void ForgetServed(string contentPath)
    {
        foreach (var key in new List<ArtKey>(servedBy.Keys))
            if (key.path == contentPath) servedBy.Remove(key);
        foreach (var key in new List<ArtKey>(settling.Keys))
            if (key.path == contentPath) settling.Remove(key);
    }
}
