using System.Security.Cryptography;

namespace PocketClinic.Desktop.Art;

/// <summary>Rasterised sprites on disk as PNG, keyed by a hash of the SVG's content and the pixel size.</summary>
public sealed class ArtCache
{
    // Bump when the rasteriser's output changes so stale pictures are not reused.
    const string Version = "r1";

    readonly Action<string> logError;
    bool writeFailed;

    public ArtCache(string directory, Action<string> logError)
    {
        Directory = directory;
        this.logError = logError;
    }

    public string Directory { get; }

    public static string ContentHash(ReadOnlySpan<byte> svg) => Convert.ToHexString(SHA256.HashData(svg)).ToLowerInvariant();

    public static string KeyFor(string contentHash, int width, int height) =>
        $"{contentHash[..Math.Min(32, contentHash.Length)]}_{width}x{height}_{Version}";

    public string PathFor(string key) => Path.Combine(Directory, key + ".png");

    public byte[]? TryRead(string key)
    {
        string path = PathFor(key);
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The cached PNG as a stream to decode from, or null when there is none.</summary>
    public Stream? TryOpen(string key)
    {
        string path = PathFor(key);
        if (!File.Exists(path)) return null; // the usual miss, without an exception
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a PNG under the key.</summary>
    public void Write(string key, byte[] png)
    {
        if (writeFailed) return;
        string path = PathFor(key);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full disk only costs warm-start time: say so once and keep going.
            writeFailed = true;
            logError($"art cache: cannot write to {Directory} ({e.Message}); pictures will be rasterised at every start");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}

/// <summary>Raster sizes snap up to a small ladder (powers of 1.25 from 8 to 2048), so scale tweens reuse textures.</summary>
public static class ArtBuckets
{
    public const int Min = 8;
    public const int Max = 2048;
    static readonly int[] Sizes = Build();

    static int[] Build()
    {
        var list = new List<int>();
        double s = Min;
        while (true)
        {
            int v = (int)Math.Ceiling(s - 1e-9);
            if (v >= Max) { list.Add(Max); break; }
            if (list.Count == 0 || list[^1] != v) list.Add(v);
            s *= 1.25;
        }
        return list.ToArray();
    }

    public static IReadOnlyList<int> All => Sizes;

    /// <summary>The smallest bucket at least as large as the size (clamped to 8..2048).</summary>
    public static int Snap(int pixels)
    {
        if (pixels <= Min) return Min;
        if (pixels >= Max) return Max;
        int lo = 0, hi = Sizes.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Sizes[mid] >= pixels) hi = mid; else lo = mid + 1;
        }
        return Sizes[lo];
    }

    public static int Snap(float pixels) => Snap(float.IsFinite(pixels) ? (int)MathF.Ceiling(Math.Clamp(pixels, 0f, Max)) : Min);
}
