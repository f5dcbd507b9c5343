namespace PocketClinic.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>A scene of the build list: index, name and content path.</summary>
public sealed record SceneEntry(int buildIndex, string name, string path);

/// <summary>An asynchronous load; <see cref="completed"/> runs on the main loop once the switch is done.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;
    public event Action<AsyncOperation>? completed;
    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
