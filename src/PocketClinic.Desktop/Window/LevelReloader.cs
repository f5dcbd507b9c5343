using PocketClinic.Desktop.Art;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// --watch: when a content file is saved, the running level starts again from its template, the rest of the
/// game kept. A file that no longer checks leaves the old level running and its problems on screen.
/// </summary>
public sealed class LevelReloader : IDisposable
{
    readonly Runtime runtime;
    readonly string contentRoot;
    readonly SpriteTextures sprites;
    readonly Action restartLevel;
    readonly ContentWatcher watcher;
    readonly List<string> changed = new();

    public LevelReloader(Runtime runtime, string contentRoot, SpriteTextures sprites, Action restartLevel)
    {
        this.runtime = runtime;
        this.contentRoot = contentRoot;
        this.sprites = sprites;
        this.restartLevel = restartLevel;
        watcher = new ContentWatcher(contentRoot);
    }

    /// <summary>The checker's lines about the saved files, shown in the window until they are mended.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>How many times the level was started again.</summary>
    public int Reloads { get; private set; }

    /// <summary>Between frames: reloads when saved files have settled; true when it did something.</summary>
    public bool Poll(DateTime now)
    {
        if (!watcher.TryTake(now, changed)) return false;
        Apply(changed);
        return true;
    }

    /// <summary>Checks the content as <c>levels check</c> does; restarts the level when it is clean.</summary>
    public void Apply(IReadOnlyList<string> paths)
    {
        var result = ContentChecker.CheckAll(contentRoot, GameBoot.GameAssembly);
        Problems.Clear();
        if (result.Problems.Count > 0)
        {
            for (int i = 0; i < result.Problems.Count; i++) Problems.Add(result.Problems[i].ToString());
            runtime.Log.Error($"--watch: {result.Problems.Count} problems; the level keeps running as it was");
            for (int i = 0; i < Problems.Count; i++) runtime.Log.Error("  " + Problems[i]);
            return;
        }
        runtime.Assets.ForgetParsedFiles();
        for (int i = 0; i < paths.Count; i++)
            if (paths[i].EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) sprites.Forget(paths[i]);
        runtime.Log.Info($"--watch: {string.Join(", ", paths)} changed; starting the level again");
        Reloads++;
        restartLevel();
    }

    public void Dispose() => watcher.Dispose();
}
