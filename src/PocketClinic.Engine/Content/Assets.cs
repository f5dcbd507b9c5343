namespace PocketClinic.Engine;

/// <summary>
/// The asset catalogue: sprites, sound clips, templates, data assets and scenes by content path
/// (relative to the content root). Parsed files are cached, so a template is read once and built many times.
/// Everything here runs on the main loop's thread.
/// </summary>
public sealed partial class Assets
{
    readonly Dictionary<string, FileDef> fileDefs = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, DataAsset> data = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    readonly List<string> unusedFiles = new();
    int sceneBuilds;
    List<Action>? initWaiters;

    public Assets(Runtime runtime, string contentRoot, ContentMode mode)
    {
        Runtime = runtime;
        ContentRoot = Path.GetFullPath(contentRoot);
        Mode = mode;
    }

    public Runtime Runtime { get; }
    public string ContentRoot { get; }
    public ContentMode Mode { get; }

    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>A sprite by content path (".svg" may be left off). In play mode a missing file gives a placeholder.</summary>
    public Sprite GetSprite(string path) => (Sprite)ResolveAsset(path, typeof(Sprite), path, 0, "", Diag.Throwing())!;

    /// <summary>A sound clip by content path ("sounds/click" reads sounds/click.yaml).</summary>
    public AudioClip GetClip(string path) => (AudioClip)ResolveAsset(path, typeof(AudioClip), path, 0, "", Diag.Throwing())!;

    /// <summary>A template reference by content path; the file must exist.</summary>
    public Template GetTemplate(string path) => (Template)ResolveAsset(path, typeof(Template), path, 0, "", Diag.Throwing())!;

    /// <summary>A data asset by content path; one shared instance per path.</summary>
    public T Load<T>(string path) where T : DataAsset => (T)ResolveAsset(path, typeof(T), path, 0, "", Diag.Throwing())!;

    /// <summary>
    /// Drops every parsed file, picture size and data asset, so the next use reads the files again (a designer
    /// saved one). Objects already built keep what they were built with; sound clips are kept.
    /// </summary>
    public void ForgetParsedFiles()
    {
        fileDefs.Clear();
        sprites.Clear();
        data.Clear();
        reportedMissing.Clear();
    }

    void ForgetFilesUnusedSinceLastScene()
    {
        unusedFiles.Clear();
        foreach (var (path, def) in fileDefs)
            if (def.LastUsedInScene < sceneBuilds) unusedFiles.Add(path);
        foreach (var path in unusedFiles) fileDefs.Remove(path);
        unusedFiles.Clear();
    }

    /// <summary>Whether a file is parsed and cached now (tests).</summary>
    internal bool HasParsed(string path) => fileDefs.ContainsKey(path);

    /// <summary>Whether a content path names an existing file.</summary>
    public bool Exists(string path) =>
        ContentPaths.TryNormalize(path, null, out var p, out _) && File.Exists(FullPath(p));

    /// <summary>Builds an instance of a template now and returns its root. Nothing is left behind when it fails.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent != null && parent.gameObject.IsDestroyed) throw new InvalidOperationException($"cannot instantiate {template} under destroyed '{parent.gameObject.name}'");
        var run = new BuildRun(Diag.Throwing());
        var def = GetFileDef(template.path, false, run.Diag, template.path, 0, "")!;
        return BuildTemplate(def, parent, run, wake: true);
    }

    /// <summary>
    /// Builds an instance on a later frame and calls back on the main loop. A failure is logged and not
    /// called back; so is a parent destroyed in the meantime, or a request whose scene was left before
    /// it was delivered (a level must not turn up in the menu).
    /// </summary>
    public void InstantiateAsync(Template template, Transform? parent, Action<SceneObject> done)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(done);
        var requestedIn = Runtime.Scenes.ActiveScene;
        Runtime.Post(() =>
        {
            if (parent == null && Runtime.Scenes.ActiveScene != requestedIn)
            {
                Runtime.Log.Info($"{template}: not instantiated, its scene was left first");
                return;
            }
            if (parent != null && parent.gameObject.IsDestroyed)
            {
                Runtime.Log.Error($"{template}: not instantiated, its parent '{parent.gameObject.name}' was destroyed");
                return;
            }
            SceneObject obj;
            try { obj = Instantiate(template, parent); }
            catch (ContentException ex)
            {
                Runtime.Log.Error(ex.Message);
                return;
            }
            done(obj);
        });
    }

    /// <summary>One-time start-up; completes on a later frame, or at once when already done.</summary>
    public void Initialize(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsInitialized)
        {
            done();
            return;
        }
        if (initWaiters != null)
        {
            initWaiters.Add(done);
            return;
        }
        initWaiters = new List<Action> { done };
        Runtime.Post(() =>
        {
            IsInitialized = true;
            var waiters = initWaiters!;
            initWaiters = null;
            foreach (var w in waiters)
            {
                try { w(); }
                catch (Exception ex) { Runtime.Log.Error($"assets initialised callback: {ex}"); }
            }
        });
    }

    /// <summary>
    /// Builds a scene file's root objects into the active scene. Nothing is left behind when it fails.
    /// Parsed files the scene being left did not use are let go first: a long evening of play would otherwise keep
    /// every level's templates parsed. Whatever each scene uses (the interface, the panels) stays; a file let go
    /// is read again at its next use.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildScene(string path)
    {
        ForgetFilesUnusedSinceLastScene();
        sceneBuilds++;
        var diag = Diag.Throwing();
        if (!ContentPaths.TryNormalize(path, ".yaml", out var p, out var problem)) throw new ContentException(path, 0, "", problem);
        var run = new BuildRun(diag);
        var def = GetFileDef(p, true, diag, p, 0, "")!;
        return BuildSceneObjects(def, run, wake: true);
    }

    /// <summary>Reads build.yaml under a content root: the scene list, index 0 first.</summary>
    public static List<SceneEntry> ReadBuildList(string contentRoot) => ReadBuildList(contentRoot, Diag.Throwing());

    // ---- files ----

    internal string FullPath(string contentPath) => Path.Combine(ContentRoot, contentPath);

    internal string? ReadText(string contentPath, string fromFile, int line, string label, Diag diag, string what)
    {
        var full = FullPath(contentPath);
        if (!File.Exists(full))
        {
            diag.Fail(fromFile, line, label, $"missing {what} file '{contentPath}'");
            return null;
        }
        try { return File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            diag.Fail(fromFile, line, label, $"cannot read '{contentPath}': {ex.Message}");
            return null;
        }
    }

    void ReportMissing(string path, string message)
    {
        if (reportedMissing.Add(path)) Runtime.Log.Error(message);
    }

    /// <summary>Resolves an asset reference written in a file; null when it failed (reported to <paramref name="diag"/>).</summary>
    internal object? ResolveAsset(string raw, Type type, string file, int line, string label, Diag diag)
    {
        if (type == typeof(Sprite)) return ResolveSprite(raw, file, line, label, diag);
        if (type == typeof(AudioClip)) return ResolveClip(raw, file, line, label, diag);
        if (type == typeof(Template)) return ResolveTemplate(raw, file, line, label, diag);
        if (typeof(DataAsset).IsAssignableFrom(type)) return ResolveData(raw, type, file, line, label, diag);
        diag.Fail(file, line, label, $"{type.Name} is not an asset type");
        return null;
    }

    Sprite? ResolveSprite(string raw, string file, int line, string label, Diag diag)
    {
        if (!ContentPaths.TryNormalize(raw, ".svg", out var path, out var problem))
        {
            diag.Fail(file, line, label, problem);
            return null;
        }
        if (sprites.TryGetValue(path, out var known)) return known;
        var full = FullPath(path);
        if (!File.Exists(full))
        {
            if (Mode == ContentMode.Strict)
            {
                diag.Fail(file, line, label, $"missing sprite file '{path}'");
                return null;
            }
            ReportMissing(path, $"{file}:{line}: {Diag.Prefix(label)}missing sprite file '{path}', drawing a placeholder");
            var placeholder = new Sprite(path, 100, 100) { isPlaceholder = true };
            sprites[path] = placeholder;
            return placeholder;
        }
        var size = PictureSize.Read(full, out var why);
        if (size == null)
        {
            if (Mode == ContentMode.Strict)
            {
                diag.Fail(file, line, label, $"sprite '{path}': {why}");
                return null;
            }
            ReportMissing(path, $"{path}: {why}; sized as 100 x 100 pixels");
            size = (100f, 100f);
        }
        var sprite = new Sprite(path, size.Value.w, size.Value.h);
        sprites[path] = sprite;
        return sprite;
    }

    AudioClip? ResolveClip(string raw, string file, int line, string label, Diag diag)
    {
        if (!ContentPaths.TryNormalize(raw, ".yaml", out var path, out var problem))
        {
            diag.Fail(file, line, label, problem);
            return null;
        }
        if (clips.TryGetValue(path, out var known)) return known;
        var full = FullPath(path);
        float length = 0f;
        if (!File.Exists(full))
        {
            if (Mode == ContentMode.Strict)
            {
                diag.Fail(file, line, label, $"missing sound file '{path}'");
                return null;
            }
            ReportMissing(path, $"{file}:{line}: {Diag.Prefix(label)}missing sound file '{path}', playing silence");
        }
        else
        {
            try { length = SoundDescription.Parse(File.ReadAllText(full), path).Duration; }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                if (Mode == ContentMode.Strict)
                {
                    diag.Fail(file, line, label, $"sound '{path}': {ex.Message}");
                    return null;
                }
                ReportMissing(path, $"sound '{path}': {ex.Message}");
            }
        }
        var clip = new AudioClip(path, length);
        clips[path] = clip;
        return clip;
    }

    Template? ResolveTemplate(string raw, string file, int line, string label, Diag diag)
    {
        if (!ContentPaths.TryNormalize(raw, ".yaml", out var path, out var problem))
        {
            diag.Fail(file, line, label, problem);
            return null;
        }
        if (templates.TryGetValue(path, out var known)) return known;
        if (!File.Exists(FullPath(path)))
        {
            diag.Fail(file, line, label, $"missing template file '{path}'");
            return null;
        }
        var t = new Template(path);
        templates[path] = t;
        return t;
    }
}
