namespace PocketClinic.Desktop.Window;

/// <summary>
/// Notices YAML and SVG files saved under the content folder. Editors save in bursts (a temporary file, a
/// rename, a second write), so a change is handed over only once the folder has been quiet for a moment.
/// Events arrive on pool threads; <see cref="TryTake"/> is called on the main loop.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    readonly string root;
    readonly FileSystemWatcher watcher;
    readonly object gate = new();
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    DateTime lastEvent;

    public ContentWatcher(string contentRoot)
    {
        root = Path.GetFullPath(contentRoot);
        watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += OnEvent;
        watcher.Created += OnEvent;
        watcher.Renamed += OnEvent;
        watcher.Deleted += OnEvent;
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Content paths ("templates/levels/ENT/level01.yaml") of the files saved since the last take.</summary>
    public bool TryTake(DateTime now, List<string> into)
    {
        lock (gate)
        {
            if (changed.Count == 0 || now - lastEvent < Quiet) return false;
            into.Clear();
            into.AddRange(changed);
            changed.Clear();
            return true;
        }
    }

    /// <summary>The content path of a full path under the folder when it is a file the game reads, else null.</summary>
    public static string? ContentPathOf(string root, string fullPath)
    {
        var ext = Path.GetExtension(fullPath);
        if (!ext.Equals(".yaml", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".svg", StringComparison.OrdinalIgnoreCase)) return null;
        var rel = Path.GetRelativePath(root, fullPath);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        return rel.Replace('\\', '/');
    }

    void OnEvent(object sender, FileSystemEventArgs e)
    {
        var path = ContentPathOf(root, e.FullPath);
        if (path == null) return;
        lock (gate)
        {
            changed.Add(path);
            lastEvent = DateTime.UtcNow;
        }
    }

    public void Dispose() => watcher.Dispose();
}
