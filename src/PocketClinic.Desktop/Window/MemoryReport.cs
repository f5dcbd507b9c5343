using System.Globalization;
using PocketClinic.Desktop.Art;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// Where the process's memory is, in one line: resident (anonymous and file-backed), the managed heap, the C
/// heap, and the art's textures and pixels waiting to be uploaded. On a software GL the textures are in the C heap.
/// </summary>
public static class MemoryReport
{
    /// <summary>
    /// <c>memory: rss_mb= anon_mb= file_mb= gc_heap_mb= gc_large_mb= gc_committed_mb= malloc_mb= malloc_free_mb= textures_mb= textures= evictions= ready_mb= budget_mb= peak_textures_mb= largest_texture=WxH from_svg= from_disk= served_nearby= left_out=</c>.
    /// </summary>
    public static string Line(SpriteTextures? sprites)
    {
        var (rss, anon, file) = Resident();
        var gc = GC.GetGCMemoryInfo();
        var (used, free) = NativeHeap.Usage();
        const double mb = 1024.0 * 1024.0;
        var ci = CultureInfo.InvariantCulture;
        var line = string.Format(ci,
            "memory: rss_mb={0:0} anon_mb={1:0} file_mb={2:0} gc_heap_mb={3:0} gc_large_mb={4:0} gc_committed_mb={5:0} malloc_mb={6:0} malloc_free_mb={7:0}",
            rss / mb, anon / mb, file / mb, gc.HeapSizeBytes / mb, LargeObjectBytes(gc) / mb, gc.TotalCommittedBytes / mb, used / mb, free / mb);
        if (sprites == null) return line;
        return line + string.Format(ci, " textures_mb={0:0} textures={1} evictions={2} ready_mb={3:0} budget_mb={4:0} peak_textures_mb={5:0} largest_texture={6}x{7} from_svg={8} from_disk={9} served_nearby={10} left_out={11}",
            sprites.ResidentBytes / mb, sprites.TextureCount, sprites.Evictions, sprites.ReadyBytes / mb, sprites.BudgetBytes / mb,
            sprites.PeakResidentBytes / mb, sprites.LargestTexture.width, sprites.LargestTexture.height,
            sprites.Art.RasterizeCount, sprites.Art.DiskHits, sprites.ServedNearby, sprites.LeftOut);
    }

    // what the large-object heap holds after the last collection (its free gaps left out): pixel arrays, little else
    static long LargeObjectBytes(GCMemoryInfo gc)
    {
        var generations = gc.GenerationInfo;
        return generations.Length > 3 ? generations[3].SizeAfterBytes - generations[3].FragmentationAfterBytes : 0;
    }

    /// <summary><c>rss_mb= peak_rss_mb= textures_mb=</c>: the memory now, short enough for a line per level.</summary>
    public static string Brief(SpriteTextures? sprites)
    {
        const double mb = 1024.0 * 1024.0;
        var ci = CultureInfo.InvariantCulture;
        var rss = string.Format(ci, "rss_mb={0:0} peak_rss_mb={1:0}", Resident().rss / mb, PocketClinic.Engine.FrameReport.PeakResidentMegabytes());
        return sprites == null ? rss : rss + string.Format(ci, " textures_mb={0:0}", sprites.ResidentBytes / mb);
    }

    /// <summary>Resident bytes now: all, anonymous, file-backed (zeros where /proc is missing).</summary>
    public static (long rss, long anon, long file) Resident()
    {
        try
        {
            long rss = 0, anon = 0;
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anon = Kilobytes(line);
            }
            return (rss, anon, rss - anon);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (0, 0, 0); }
    }

    static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }
}
