namespace PocketClinic.Desktop.Cli;

/// <summary>Finds the content folder: the one named on the command line, else a 'content' folder
/// above the program's folder or the current folder (so running from the repository works).</summary>
public static class ContentLocator
{
    public static bool TryFind(string? explicitDir, string programDir, string currentDir, out string root, out string error)
    {
        root = "";
        error = "";
        if (explicitDir != null)
        {
            var full = Path.GetFullPath(explicitDir, currentDir);
            if (!Directory.Exists(full)) { error = $"--content: no folder '{explicitDir}'"; return false; }
            root = full;
            return true;
        }
        foreach (var start in new[] { programDir, currentDir })
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (LooksLikeContent(candidate)) { root = candidate; return true; }
            }
        }
        error = "no content folder found above the program or the current folder; pass --content DIR";
        return false;
    }

    static bool LooksLikeContent(string dir) =>
        Directory.Exists(dir) && (File.Exists(Path.Combine(dir, "build.yaml")) || Directory.Exists(Path.Combine(dir, "scenes")));
}
