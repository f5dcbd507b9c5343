namespace PocketClinic.Engine;

/// <summary>
/// The build list and the active scene. A load replaces the active scene: its objects are disabled and
/// destroyed, then the new scene's objects are built. Objects kept across loads live in their own scene.
/// </summary>
public sealed class SceneLoader
{
    readonly Runtime runtime;
    readonly List<SceneEntry> buildList = new();
    SceneEntry? pendingNow;
    readonly List<(SceneEntry entry, AsyncOperation op, int readyFrame)> pendingAsync = new();

    /// <summary>Builds a scene's objects from its content path into the active scene.</summary>
    public Action<SceneEntry>? Builder;

    /// <summary>Raised after a scene was built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneLoader(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<SceneEntry> BuildList => buildList;

    public void SetBuildList(IEnumerable<SceneEntry> entries)
    {
        buildList.Clear();
        buildList.AddRange(entries);
    }

    public SceneEntry Resolve(int index) =>
        index >= 0 && index < buildList.Count ? buildList[index] : throw new ArgumentOutOfRangeException(nameof(index), $"no scene at build index {index}");

    public SceneEntry Resolve(string name)
    {
        foreach (var e in buildList) if (e.name == name) return e;
        throw new ArgumentException($"no scene named '{name}' in the build list", nameof(name));
    }

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => pendingNow = Resolve(buildIndex);
    public void LoadScene(string name) => pendingNow = Resolve(name);

    /// <summary>Replaces the active scene at a later frame.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex) => QueueAsync(Resolve(buildIndex));
    public AsyncOperation LoadSceneAsync(string name) => QueueAsync(Resolve(name));

    AsyncOperation QueueAsync(SceneEntry entry)
    {
        var op = new AsyncOperation();
        pendingAsync.Add((entry, op, runtime.Clock.frameCount + 1));
        return op;
    }

    /// <summary>Builds a scene right now (start-up and tests).</summary>
    public Scene LoadNow(SceneEntry entry)
    {
        var old = ActiveScene;
        for (int i = old.roots.Count - 1; i >= 0; i--)
        {
            if (i < old.roots.Count) old.roots[i].DestroyNow();
        }
        old.roots.Clear();
        var scene = new Scene(entry.name, entry.buildIndex);
        ActiveScene = scene;
        Builder?.Invoke(entry);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.parent != null) root = root.parent;
        if (root.scene == PersistentScene) return;
        runtime.UnregisterRoot(root);
        MoveToScene(root, PersistentScene);
        runtime.RegisterRoot(root);
    }

    static void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        for (int i = 0; i < obj.children.Count; i++) MoveToScene(obj.children[i], scene);
    }

    internal void DeliverAsync()
    {
        for (int i = 0; i < pendingAsync.Count; i++)
        {
            var (entry, op, readyFrame) = pendingAsync[i];
            if (runtime.Clock.frameCount < readyFrame) continue;
            pendingAsync.RemoveAt(i);
            LoadNow(entry);
            op.Complete();
            return; // one switch a frame
        }
    }

    internal void DeliverPendingNow()
    {
        if (pendingNow == null) return;
        var entry = pendingNow;
        pendingNow = null;
        LoadNow(entry);
    }
}

/// <summary>Static access for game code, as in <c>SceneManager.LoadSceneAsync(1)</c>.</summary>
public static class SceneManager
{
    static SceneLoader S => Runtime.Current.Scenes;
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static void LoadScene(string name) => S.LoadScene(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static Scene GetActiveScene() => S.ActiveScene;
}
