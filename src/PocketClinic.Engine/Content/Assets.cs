using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>
/// The asset catalogue: sprites, sound clips, templates, data assets and scenes by content path
/// (relative to the content root). Parsed files are cached, so a template is read once and built many times.
/// </summary>
public sealed partial class Assets
{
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

    /// <summary>A sprite by content path (".svg" may be left off).</summary>
    public Sprite GetSprite(string path) => throw new NotImplementedException();

    /// <summary>A sound clip by content path ("sounds/click" reads sounds/click.yaml).</summary>
    public AudioClip GetClip(string path) => throw new NotImplementedException();

    /// <summary>A template reference by content path; the file must exist.</summary>
    public Template GetTemplate(string path) => throw new NotImplementedException();

    /// <summary>A data asset by content path; one shared instance per path.</summary>
    public T Load<T>(string path) where T : DataAsset => throw new NotImplementedException();

    /// <summary>Builds an instance of a template now and returns its root (awake unless inactive).</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) => throw new NotImplementedException();

    /// <summary>Builds an instance on a later frame and calls back on the main loop; a failure is logged and not called back.</summary>
    public void InstantiateAsync(Template template, Transform? parent, Action<SceneObject> done) => throw new NotImplementedException();

    /// <summary>One-time start-up; completes on a later frame, or at once when already done.</summary>
    public void Initialize(Action done) => throw new NotImplementedException();

    /// <summary>Builds a scene file's root objects into the active scene.</summary>
    public IReadOnlyList<SceneObject> BuildScene(string path) => throw new NotImplementedException();

    /// <summary>Reads content/build.yaml: the scene list by build index.</summary>
    public static List<SceneEntry> ReadBuildList(string contentRoot) => throw new NotImplementedException();
}
