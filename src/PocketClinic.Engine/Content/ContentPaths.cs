/*
 * Reduces a written path to one canonical spelling by looking at its text alone, never the disk;
 * Normalize calls TryNormalize and throws its problem text as an ArgumentException.
 */
namespace PocketClinic.Engine;

/// <summary>Content paths: forward slashes, relative to the content root, never escaping it.</summary>
internal static class ContentPaths
{
    /// <summary>Checks and tidies a content path; adds <paramref name="defaultExtension"/> when the name has none.</summary>
    public static string Normalize(string path, string? defaultExtension = null)
    {
        if (!TryNormalize(path, defaultExtension, out var result, out var problem)) throw new ArgumentException(problem, nameof(path));
        return result;
    }

    public static bool TryNormalize(string? path, string? defaultExtension, out string result, out string problem)
    {
        result = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(path)) { problem = "empty content path"; return false; }
        var p = path.Trim().Replace('\\', '/');
        // This has to run before the split, which drops empty parts and would turn "/a" into a
        // plain "a". The colon test catches drive forms such as "C:/a".
        if (p.StartsWith('/') || (p.Length >= 2 && p[1] == ':') || p.Contains('\0'))
        {
            problem = $"'{path}' is not a content path (absolute paths are refused)";
            return false;
        }
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == ".") continue;
            // Refused even where the path would stay inside: "a/../b" fails.
            if (part == "..") { problem = $"'{path}' leaves the content folder"; return false; }
            kept.Add(part);
        }
        if (kept.Count == 0) { problem = $"'{path}' is not a content path"; return false; }
        result = string.Join('/', kept);
        // With ".yaml", "levels/door" becomes "levels/door.yaml", while "door.v2" already has an
        // extension and stays as it is.
        if (defaultExtension != null && System.IO.Path.GetExtension(kept[^1]).Length == 0) result += defaultExtension;
        return true;
    }
}
