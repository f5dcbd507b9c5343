using PocketClinic.Desktop.Cli;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// Builds the running game: the runtime, content, the first scene, and the start-up requests of the
/// command line, which reach the game through the <see cref="BootHooks"/> it is given.
/// </summary>
public sealed class GameBoot
{
    /// <summary>The game's component types, which content files may name.</summary>
    public static readonly System.Reflection.Assembly GameAssembly = typeof(PocketClinic.Game.General_Manager).Assembly;

    readonly LaunchOptions options;
    bool startSent;

    public GameBoot(Runtime runtime, LaunchOptions options, string contentRoot, BootHooks hooks)
    {
        Runtime = runtime;
        this.options = options;
        ContentRoot = contentRoot;
        Hooks = hooks;
    }

    public Runtime Runtime { get; }
    public BootHooks Hooks { get; }
    public string ContentRoot { get; }

    public bool Autoplay => options.Autoplay;
    public string? StartDepartment => options.StartDepartment;
    public int StartLevel => options.StartLevel;

    /// <summary>
    /// Loads content and the first scene: --scene when given, else build index 0. False, with the
    /// reason logged, when there is nothing to show: the window then closes with exit code 1.
    /// </summary>
    public bool LoadFirstScene()
    {
        var log = Runtime.Log;
        // the stand-in ad networks make no network traffic: only --ads offline takes them offline
        PocketClinic.Game.AdsSettings.Configure(Runtime, options.AdsMode, options.VideoSeconds, ignoreMachineNetwork: true);
        try
        {
            ContentSetup.Attach(Runtime, ContentRoot, ContentMode.Play, GameAssembly);
            if (options.ScenePath != null)
            {
                var path = SceneContentPath(options.ScenePath, ContentRoot);
                if (path == null)
                {
                    log.Error($"--scene: '{options.ScenePath}' is not a file inside the content folder {ContentRoot}");
                    return false;
                }
                Runtime.Scenes.LoadNow(new SceneEntry(0, Path.GetFileNameWithoutExtension(path), path));
            }
            else if (Runtime.Scenes.BuildList.Count > 0)
            {
                Runtime.Scenes.LoadNow(Runtime.Scenes.Resolve(0));
            }
            else
            {
                log.Error("first scene: build.yaml lists no scenes; there is nothing to show");
                return false;
            }
            var scene = Runtime.Scenes.ActiveScene;
            if (scene.RootObjects.Count == 0 && Runtime.Scenes.PersistentScene.RootObjects.Count == 0)
            {
                log.Error($"first scene: '{scene.name}' has no objects; there is nothing to show (is its objects: list empty?)");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // a broken first scene is a message and an exit, not a crash or a black window
            log.Error($"first scene: {ex.Message}");
            return false;
        }
    }

    /// <summary>Opens the --start level once more (--watch, after a saved file).</summary>
    public void StartLevelAgain()
    {
        var start = Hooks.StartRequested;
        if (!options.HasStart || start == null) return;
        try { start(Runtime, options.StartDepartment!, options.StartLevel); }
        catch (Exception ex) { Runtime.Log.Error($"--watch: {options.StartDepartment}:{options.StartLevel}: {ex}"); }
    }

    /// <summary>Runs the start-up requests once; the window calls it after the first frame.</summary>
    public void AfterFirstFrame()
    {
        if (startSent) return;
        startSent = true;
        var log = Runtime.Log;
        if (options.HasStart)
        {
            var start = Hooks.StartRequested;
            if (start != null)
            {
                try { start(Runtime, options.StartDepartment!, options.StartLevel); }
                catch (Exception ex) { log.Error($"--start {options.StartDepartment}:{options.StartLevel}: {ex}"); }
            }
            else log.Info($"--start {options.StartDepartment}:{options.StartLevel}: the game has not hooked level start-up yet");
        }
        if (options.Autoplay)
        {
            var autoplay = Hooks.AutoplayRequested;
            if (autoplay != null)
            {
                try { autoplay(Runtime, Hooks); }
                catch (Exception ex) { log.Error($"--autoplay: {ex}"); }
            }
            else log.Info("--autoplay: no autoplayer hooked yet");
        }
    }

    /// <summary>
    /// A scene argument as a content path ("scenes/x.yaml"): either already relative to the content
    /// folder, or a file path inside it. Null when it points outside the content folder or at no file.
    /// </summary>
    public static string? SceneContentPath(string argument, string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        string full;
        var underRoot = Path.GetFullPath(Path.Combine(root, argument));
        if (File.Exists(underRoot)) full = underRoot;
        else
        {
            full = Path.GetFullPath(argument);
            if (!File.Exists(full)) return null;
        }
        var rel = Path.GetRelativePath(root, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        return rel.Replace('\\', '/');
    }
}
