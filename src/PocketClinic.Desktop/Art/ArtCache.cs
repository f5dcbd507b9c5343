using System.Buffers.Binary;
using System.Numerics;

namespace PocketClinic.Desktop.Art;

/// <summary>Rasterised sprites on disk as PNG, keyed by a hash of the SVG's content, the pixel size and, for a part, its region.</summary>
public sealed class ArtCache
{
    // Bump when the rasteriser's output changes so stale pictures are not reused.
    // (r2: keys hashed by ContentHash below instead of SHA-256)
    const string Version = "r2";

    readonly Action<string> logError;
    bool writeFailed;
    // what the folder holds, by content hash: read from it once, then kept up to date by Write
    Dictionary<string, List<ArtSize>>? index;
    readonly object indexGate = new();

    public ArtCache(string directory, Action<string> logError)
    {
        Directory = directory;
        this.logError = logError;
    }

    public string Directory { get; }

    /// <summary>
    /// 128 bits of the file's content as 32 hex digits: two multiply-rotate lanes over 8-byte words, the length and
    /// the tail mixed in. A cache key needs no cryptographic hash, and SHA-256 would load the system's crypto library
    /// (about 5 MB resident) for this alone.
    /// </summary>
    public static string ContentHash(ReadOnlySpan<byte> svg)
    {
        const ulong P1 = 0x9E3779B185EBCA87, P2 = 0xC2B2AE3D27D4EB4F, P3 = 0x165667B19E3779F9;
        ulong a = 0x243F6A8885A308D3, b = 0x13198A2E03707344;
        int i = 0;
        for (; i + 8 <= svg.Length; i += 8)
        {
            ulong w = BinaryPrimitives.ReadUInt64LittleEndian(svg[i..]);
            a = BitOperations.RotateLeft(a + w * P2, 31) * P1;
            b = BitOperations.RotateLeft(b ^ (w * P1), 27) * P2 + P3;
        }
        ulong tail = 0;
        for (int k = 0; i < svg.Length; i++, k += 8) tail ^= (ulong)svg[i] << k;
        a = BitOperations.RotateLeft(a + tail * P2, 31) * P1;
        b = BitOperations.RotateLeft(b ^ (tail * P1), 27) * P2 + P3 + (ulong)svg.Length * P1;
        return Mix(a ^ BitOperations.RotateLeft(b, 17)).ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + Mix(b + a * P3).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    // the final avalanche of xxHash64: every input bit reaches every output bit
    static ulong Mix(ulong h)
    {
        h ^= h >> 33;
        h *= 0xC2B2AE3D27D4EB4F;
        h ^= h >> 29;
        h *= 0x165667B19E3779F9;
        h ^= h >> 32;
        return h;
    }

    public static string KeyFor(string contentHash, int width, int height) =>
        $"{HashPart(contentHash)}_{width}x{height}_{Version}";

    /// <summary>A part's key names the region too, so a part is never read back as the whole picture.</summary>
    public static string KeyFor(string contentHash, int width, int height, ArtRegion part) => part.IsWhole
        ? KeyFor(contentHash, width, height)
        : $"{HashPart(contentHash)}_{width}x{height}_part{part.X}_{part.Y}_{part.Width}x{part.Height}_{Version}";

    public string PathFor(string key) => Path.Combine(Directory, key + ".png");

    /// <summary>A size of the picture the cache holds that can stand for one it lacks (<see cref="NearbySizes"/>).</summary>
    public bool TryFindNearby(string contentHash, ArtSize asked, bool anySize, out ArtSize found)
    {
        found = default;
        lock (indexGate)
            return SizesOf(contentHash) is { } sizes && NearbySizes.TryPick(sizes, asked, anySize, out found);
    }

    /// <summary>Whether the cache holds the picture at exactly that size.</summary>
    public bool Has(string contentHash, ArtSize size)
    {
        lock (indexGate)
            return SizesOf(contentHash) is { } sizes && sizes.Contains(size);
    }

    /// <summary>Whether the cache holds the picture at about the asked scale (<see cref="NearbySizes.KnowsScale"/>).</summary>
    public bool KnowsScale(string contentHash, ArtSize size)
    {
        lock (indexGate)
            return SizesOf(contentHash) is { } sizes && NearbySizes.KnowsScale(sizes, size);
    }

    // under the index's lock
    List<ArtSize>? SizesOf(string contentHash) => Index().TryGetValue(HashPart(contentHash), out var sizes) ? sizes : null;

    Dictionary<string, List<ArtSize>> Index()
    {
        if (index != null) return index;
        index = new Dictionary<string, List<ArtSize>>(StringComparer.Ordinal);
        try
        {
            if (System.IO.Directory.Exists(Directory))
                foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*.png"))
                    AddToIndex(Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable folder only means no sizes nearby: each one is read or made as asked
        }
        return index;
    }

    void AddToIndex(string key)
    {
        if (!TryParseKey(key, out string hash, out var size)) return;
        if (!index!.TryGetValue(hash, out var sizes)) index[hash] = sizes = new List<ArtSize>(4);
        if (!sizes.Contains(size)) sizes.Add(size);
    }

    /// <summary>Reads a key this version wrote back into its hash and size; false for anything else in the folder.</summary>
    public static bool TryParseKey(string key, out string contentHash, out ArtSize size)
    {
        contentHash = "";
        size = default;
        var t = key.Split('_');
        if ((t.Length != 3 && t.Length != 6) || t[^1] != Version || !TryParseSize(t[1], out int w, out int h)) return false;
        var part = ArtRegion.Whole;
        if (t.Length == 6)
        {
            if (!t[2].StartsWith("part", StringComparison.Ordinal) ||
                !int.TryParse(t[2].AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int x) ||
                !int.TryParse(t[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int y) ||
                !TryParseSize(t[4], out int pw, out int ph))
                return false;
            part = new ArtRegion(x, y, pw, ph);
            if (part.IsWhole || !part.FitsIn(w, h)) return false;
        }
        contentHash = t[0];
        size = new ArtSize(w, h, part);
        return true;
    }

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x');
        return x > 0 &&
               int.TryParse(text.AsSpan(0, x), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width) &&
               int.TryParse(text.AsSpan(x + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height) &&
               width > 0 && height > 0;
    }

    static string HashPart(string contentHash) => contentHash[..Math.Min(32, contentHash.Length)];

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
            lock (indexGate)
                if (index != null) AddToIndex(key);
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
