namespace PocketClinic.Desktop.Art;

/// <summary>
/// The window-free half of sprite loading: content path and size to straight-alpha pixels, through the disk
/// cache. A missing or broken SVG gives the placeholder and one error line per path. Safe to call from
/// several threads at once (the raster workers and the main thread).
/// </summary>
public sealed class SpriteArt
{
    readonly string contentRoot;
    readonly ArtCache cache;
    readonly Action<string> logError;
    readonly Dictionary<string, string?> hashes = new();
    readonly HashSet<string> reported = new();
    readonly object gate = new();
    int rasterizeCount, diskHits;

    public SpriteArt(string contentRoot, string cacheDir, Action<string> logError)
    {
        this.contentRoot = contentRoot;
        this.logError = logError;
        cache = new ArtCache(cacheDir, logError);
    }

    /// <summary>How many pictures were drawn from SVG (not read from the disk cache).</summary>
    public int RasterizeCount => Volatile.Read(ref rasterizeCount);

    /// <summary>How many pictures came from the disk cache.</summary>
    public int DiskHits => Volatile.Read(ref diskHits);

    /// <summary>Reads the file again at its next use (it changed on disk); a broken one is reported again.</summary>
    public void Forget(string contentPath)
    {
        lock (gate)
        {
            hashes.Remove(contentPath);
            reported.Remove(contentPath);
        }
    }

    /// <summary>Pixels for the sprite file at exactly width × height (the caller snaps sizes).</summary>
    public RgbaImage Load(string contentPath, int width, int height, out bool isPlaceholder) =>
        Load(contentPath, width, height, ArtRegion.Whole, out isPlaceholder);

    /// <summary>Pixels of a part of the sprite drawn at width × height (the whole picture for <see cref="ArtRegion.Whole"/>).</summary>
    public RgbaImage Load(string contentPath, int width, int height, ArtRegion part, out bool isPlaceholder) =>
        Load(contentPath, new ArtSize(width, height, part), SizeServing.AsAsked, out isPlaceholder, out _);

    /// <summary>
    /// Like <see cref="Load(string, int, int, ArtRegion, out bool)"/>, except that a size the disk cache lacks may be
    /// served by one it holds (<paramref name="serving"/>, <see cref="NearbySizes"/>): the size that was read is
    /// <paramref name="served"/>. Only a size with nothing to serve it is made from SVG.
    /// </summary>
    public RgbaImage LoadNearby(string contentPath, ArtSize asked, SizeServing serving, out ArtSize served) =>
        Load(contentPath, asked, serving, out _, out served);

    RgbaImage Load(string contentPath, ArtSize asked, SizeServing serving, out bool isPlaceholder, out ArtSize served)
    {
        served = asked;
        int width = asked.Width, height = asked.Height;
        var part = asked.Part;
        int outWidth = part.PixelWidth(width), outHeight = part.PixelHeight(height);
        byte[]? bytes = null;
        string? hash;
        bool known;
        lock (gate) known = hashes.TryGetValue(contentPath, out hash);
        if (!known)
        {
            bytes = ReadSource(contentPath);
            hash = bytes != null ? ArtCache.ContentHash(bytes) : null;
            lock (gate) hashes[contentPath] = hash;
        }
        if (hash == null) return Placeholder(outWidth, outHeight, out isPlaceholder);

        if (ReadCached(hash, asked) is { } cached)
        {
            isPlaceholder = false;
            return cached;
        }
        if (serving != SizeServing.AsAsked && cache.TryFindNearby(hash, asked, serving == SizeServing.AnyCachedSize, out var near) &&
            ReadCached(hash, near) is { } stand)
        {
            served = near;
            isPlaceholder = false;
            return stand;
        }

        bytes ??= ReadSource(contentPath);
        if (bytes == null)
        {
            lock (gate) hashes[contentPath] = null;
            return Placeholder(outWidth, outHeight, out isPlaceholder);
        }
        string now = ArtCache.ContentHash(bytes);
        if (now != hash)
        {
            // Edited while running: key the new content by its own hash.
            lock (gate) hashes[contentPath] = now;
        }
        try
        {
            var image = SvgRasterizer.Rasterize(bytes, width, height, part);
            Interlocked.Increment(ref rasterizeCount);
            cache.Write(ArtCache.KeyFor(now, width, height, part), SvgRasterizer.EncodePng(image));
            isPlaceholder = false;
            return image;
        }
        catch (SvgRasterException e)
        {
            // Remember the failure so the file is reported once, not once per size.
            lock (gate) hashes[contentPath] = null;
            Report(contentPath, e.Message);
            return Placeholder(outWidth, outHeight, out isPlaceholder);
        }
    }

    /// <summary>Whether the disk cache holds the picture at that size (false while its file was never read).</summary>
    public bool IsCached(string contentPath, ArtSize size) => KnownHash(contentPath) is { } hash && cache.Has(hash, size);

    /// <summary>Whether the disk cache holds the picture at about that scale (false while its file was never read).</summary>
    public bool KnowsScale(string contentPath, ArtSize size) => KnownHash(contentPath) is { } hash && cache.KnowsScale(hash, size);

    // the content hash of a file already read, without reading it
    string? KnownHash(string contentPath)
    {
        lock (gate) return hashes.TryGetValue(contentPath, out var hash) ? hash : null;
    }

    RgbaImage? ReadCached(string hash, ArtSize size)
    {
        var cached = PngDecoder.DecodeFile(cache.PathFor(ArtCache.KeyFor(hash, size.Width, size.Height, size.Part)));
        if (cached == null) return null;
        if (cached.Width == size.Part.PixelWidth(size.Width) && cached.Height == size.Part.PixelHeight(size.Height))
        {
            Interlocked.Increment(ref diskHits);
            return cached;
        }
        cached.Dispose();
        return null;
    }

    static RgbaImage Placeholder(int width, int height, out bool isPlaceholder)
    {
        isPlaceholder = true;
        return SvgRasterizer.Placeholder(width, height);
    }

    byte[]? ReadSource(string contentPath)
    {
        string? full = Resolve(contentPath);
        if (full == null)
        {
            Report(contentPath, "the path leaves the content folder");
            return null;
        }
        try
        {
            if (!File.Exists(full))
            {
                Report(contentPath, "file not found");
                return null;
            }
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(contentPath, "cannot read: " + e.Message);
            return null;
        }
    }

    string? Resolve(string contentPath)
    {
        if (string.IsNullOrEmpty(contentPath) || Path.IsPathRooted(contentPath)) return null;
        string root = Path.GetFullPath(contentRoot);
        // Content refers to pictures with or without the extension.
        if (!Path.HasExtension(contentPath)) contentPath += ".svg";
        string full = Path.GetFullPath(Path.Combine(root, contentPath));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    void Report(string contentPath, string problem)
    {
        bool first;
        lock (gate) first = reported.Add(contentPath);
        if (first) logError($"sprite {contentPath}: {problem}; showing a placeholder");
    }
}
