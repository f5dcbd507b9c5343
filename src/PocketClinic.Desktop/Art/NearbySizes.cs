namespace PocketClinic.Desktop.Art;

/// <summary>
/// Which picture the disk cache holds that can be drawn for a size it lacks. A scale tween or a zoom passes through
/// sizes (and a close-up through parts) that depend on frame timing, so each run asks for a few the last runs never
/// made; reading a neighbour instead spares making them from SVG, and once the cache is warm the SVG libraries are
/// not loaded at all.
/// <list type="bullet">
/// <item>The same pixels, first: for a part, a cached part of the same full size that holds what the view needs of
/// it (all but its outer <see cref="PartMarginShare"/>; the smallest such), else the whole picture at that size.</item>
/// <item>Else a stand-in while the size is passing: the cached size nearest in pixels, at most <see cref="MaxSteps"/>
/// steps of the size ladder away each way (the bigger on a tie); for a part, a whole picture or a part of that size
/// holding the same region of the picture. A size drawn for long is then made as asked (<see cref="SameAs"/>).
/// A tiny size (an icon popping in, <see cref="TinyPixels"/> across or less) takes any cached size up to
/// <see cref="TinyStandInPixels"/>: it is on screen for a frame or two.</item>
/// </list>
/// </summary>
public static class NearbySizes
{
    /// <summary>Steps of <see cref="ArtBuckets"/> (1.25 each) a stand-in size may be from the size asked.</summary>
    public const int MaxSteps = 2;

    /// <summary>
    /// The share of a part's width (height) on each side a cached part need not hold: parts are the view with a
    /// sixteenth of it around, snapped out to a sixteenth, so the view keeps clear of the outer 1/20 of the part.
    /// Where the part meets the picture's edge, all of it is needed.
    /// </summary>
    public const int PartMarginShare = 24;

    /// <summary>Sizes up to this across are tiny: the first frames of a pop-in, whatever the ladder's steps.</summary>
    public const int TinyPixels = 48;

    /// <summary>The biggest cached size that stands in for a tiny one.</summary>
    public const int TinyStandInPixels = 160;

    static readonly double MaxRatio = Math.Pow(1.25, MaxSteps) * 1.01;

    /// <summary>Whether what <paramref name="served"/> shows for <paramref name="asked"/> is the same pixels (the same full size).</summary>
    public static bool SameAs(ArtSize served, ArtSize asked) => served.Width == asked.Width && served.Height == asked.Height;

    /// <summary>
    /// Whether a served size is good enough to keep for the asked one: the same pixels, or one step of the ladder
    /// bigger (drawn down a little, as sharp as the asked size would be).
    /// </summary>
    public static bool GoodEnough(ArtSize served, ArtSize asked) => SameAs(served, asked) ||
        (served.Width >= asked.Width && served.Height >= asked.Height &&
         served.Width <= asked.Width * 1.25 * 1.01 && served.Height <= asked.Height * 1.25 * 1.01);

    /// <param name="anySize">Any size of the picture will do, however far (ranked the same way).</param>
    public static bool TryPick(IReadOnlyList<ArtSize> cached, ArtSize asked, bool anySize, out ArtSize found)
    {
        found = default;
        bool any = false;
        (int tier, double off, long pixels) best = (int.MaxValue, 0, 0);
        var needed = Needed(asked);
        var neededUv = needed.Uv(asked.Width, asked.Height);
        for (int i = 0; i < cached.Count; i++)
        {
            var c = cached[i];
            if (c == asked || !Rank(c, asked, anySize, needed, neededUv, out var rank)) continue;
            if (!any || rank.tier < best.tier || (rank.tier == best.tier &&
                (rank.off < best.off - 1e-9 || (rank.off < best.off + 1e-9 && rank.pixels < best.pixels))))
            {
                best = rank;
                found = c;
                any = true;
            }
        }
        return any;
    }

    static bool Rank(ArtSize c, ArtSize asked, bool anySize, ArtRegion needed, UvRect neededUv, out (int tier, double off, long pixels) rank)
    {
        long pixels = c.ByteCount / 4;
        rank = default;
        if (asked.Part.IsWhole)
        {
            if (!c.Part.IsWhole || !(anySize || IsNear(c, asked))) return false;
            // as near each way: the bigger one (the lower rank)
            rank = (0, Off(c, asked), -pixels);
            return true;
        }
        if (SameAs(c, asked))
        {
            if (c.Part.IsWhole) rank = (1, 0, pixels);
            else if (Holds(c.Part, needed)) rank = (0, 0, pixels);
            else return false;
            return true;
        }
        if (!(anySize || IsNear(c, asked)) || !c.Part.Uv(c.Width, c.Height).Contains(neededUv)) return false;
        rank = (2, Off(c, asked), pixels);
        return true;
    }

    /// <summary>Steps of the ladder within which a cached size shows the cache has met the picture at about this scale.</summary>
    public const int KnownScaleSteps = 3;

    static readonly double KnownScaleRatio = Math.Pow(1.25, KnownScaleSteps) * 1.01;

    /// <summary>
    /// Whether the cache holds the picture, whole or in part, at a full size within <see cref="KnownScaleSteps"/> of
    /// the asked one: a size it lacks there is one a run passed through, not a scale never drawn before.
    /// </summary>
    public static bool KnowsScale(IReadOnlyList<ArtSize> cached, ArtSize asked)
    {
        for (int i = 0; i < cached.Count; i++)
        {
            var c = cached[i];
            if (c.Width <= asked.Width * KnownScaleRatio && asked.Width <= c.Width * KnownScaleRatio &&
                c.Height <= asked.Height * KnownScaleRatio && asked.Height <= c.Height * KnownScaleRatio)
                return true;
        }
        return false;
    }

    /// <summary>Whether a size may stand in for another that is drawn now: the same full size, or near it.</summary>
    public static bool IsNear(ArtSize c, ArtSize asked) => SameAs(c, asked) ||
        (asked.Width <= TinyPixels && asked.Height <= TinyPixels && c.Width <= TinyStandInPixels && c.Height <= TinyStandInPixels) ||
        c.Width <= asked.Width * MaxRatio && asked.Width <= c.Width * MaxRatio &&
        c.Height <= asked.Height * MaxRatio && asked.Height <= c.Height * MaxRatio;

    static double Off(ArtSize c, ArtSize asked) => Math.Abs(Math.Log((double)c.Width * c.Height / ((double)asked.Width * asked.Height)));

    // what the view needs of an asked part: all but its margin, except at the picture's edges
    static ArtRegion Needed(ArtSize asked)
    {
        var p = asked.Part;
        if (p.IsWhole) return p;
        int mx = p.Width / PartMarginShare, my = p.Height / PartMarginShare;
        int x0 = p.X > 0 ? p.X + mx : 0, y0 = p.Y > 0 ? p.Y + my : 0;
        int x1 = p.X + p.Width < asked.Width ? p.X + p.Width - mx : asked.Width;
        int y1 = p.Y + p.Height < asked.Height ? p.Y + p.Height - my : asked.Height;
        return new ArtRegion(x0, y0, x1 - x0, y1 - y0);
    }

    static bool Holds(ArtRegion outer, ArtRegion inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y &&
        (long)inner.X + inner.Width <= (long)outer.X + outer.Width &&
        (long)inner.Y + inner.Height <= (long)outer.Y + outer.Height;
}
