using ArtKey = (string path, int w, int h, PocketClinic.Desktop.Art.ArtRegion part);

namespace PocketClinic.Desktop.Art;

// Sizes the disk cache lacks, served by one it holds nearby (see NearbySizes): a tween's passing sizes are read
// instead of made from SVG. A size served by another full size and drawn for StableFrames frames in a row is made as
// asked after all; one served by the same pixels (a bigger part, the whole picture at that size) stays.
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
            !NearbySizes.SameAs(serving.size, new ArtSize(asked.w, asked.h, asked.part)))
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
    }
}
