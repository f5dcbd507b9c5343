namespace PocketClinic.Engine;

/// <summary>
/// What a game knows about its own content that the loader cannot: how its components are wired to one
/// another. Every non-abstract subclass with a public parameterless constructor in an assembly given to
/// <see cref="ComponentTypes.Register"/> is used; the engine itself names no game type.
/// </summary>
public abstract class ContentRule
{
    /// <summary>
    /// After a template or scene is built (every field and reference set) and before anything wakes, in
    /// play as in the checker: fill in what a file may leave out. Runs once per build on its whole tree.
    /// </summary>
    public virtual void Complete(IReadOnlyList<SceneObject> roots) { }

    /// <summary>The checker, on each template and scene file once it is built (after <see cref="Complete"/>).</summary>
    public virtual void Check(ContentCheck check) { }

    /// <summary>The checker, on each data file.</summary>
    public virtual void CheckData(DataAsset asset, ContentCheck check) { }

    /// <summary>The checker, once after every file; a new rule object serves each check, so it may keep what it saw.</summary>
    public virtual void Finish(ContentCheck check) { }
}

/// <summary>Where a rule reports: each report becomes a "file:line: field.path: message" problem at the place the value was written.</summary>
public sealed class ContentCheck
{
    readonly Assets assets;
    readonly Diag diag;
    readonly Dictionary<object, ContentSource>? sources;

    internal ContentCheck(Assets assets, Diag diag, Dictionary<object, ContentSource>? sources, string file, IReadOnlyList<SceneObject> roots)
    {
        this.assets = assets;
        this.diag = diag;
        this.sources = sources;
        File = file;
        Roots = roots;
    }

    /// <summary>The file being checked ("" in <see cref="ContentRule.Finish"/>).</summary>
    public string File { get; }

    /// <summary>Its built objects: one root for a template, the root objects of a scene, none for a data file.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>A problem with a component's field: at the line that set it, else at the component's own line.</summary>
    public void Report(Component component, string? field, string message) =>
        At(sources != null && sources.TryGetValue(component, out var s) ? s : null, component.GetType().Name, field, message);

    /// <summary>A problem with a data file's field.</summary>
    public void Report(DataAsset asset, string? field, string message) =>
        At(assets.DataSource(asset), "", field, message, asset.path);

    /// <summary>A problem with an object as a whole, at the line it is written on.</summary>
    public void Report(SceneObject obj, string message)
    {
        if (sources != null && sources.TryGetValue(obj, out var s)) diag.Fail(s.File, s.Line, s.Label, message);
        else diag.Fail(File, 0, obj.name, message);
    }

    /// <summary>Whether the field was written in a file (rather than left at its code default).</summary>
    public bool Wrote(Component component, string field) =>
        sources != null && sources.TryGetValue(component, out var s) && s.Fields != null && s.Fields.ContainsKey(field);

    /// <summary>The content path and line a component was written at, for messages that name another place.</summary>
    public string Where(Component component) =>
        sources != null && sources.TryGetValue(component, out var s) ? $"{s.File}:{s.Line}" : File;

    void At(ContentSource? s, string typeName, string? field, string message, string? fallbackFile = null)
    {
        if (s == null)
        {
            diag.Fail(fallbackFile ?? File, 0, field == null ? typeName : Join(typeName, field), message);
            return;
        }
        if (field != null && s.Fields != null && s.Fields.TryGetValue(field, out var f))
        {
            diag.Fail(f.File, f.Line, f.Label, message);
            return;
        }
        diag.Fail(s.File, s.Line, field == null ? s.Label : Join(s.Label, field), message);
    }

    static string Join(string label, string field) => label.Length == 0 ? field : label + "." + field;
}

/// <summary>Where a built object, component or data asset was written; gathered only while checking.</summary>
internal sealed class ContentSource
{
    public readonly string File;
    public readonly int Line;
    public readonly string Label;
    public Dictionary<string, ContentSource>? Fields;

    public ContentSource(string file, int line, string label)
    {
        File = file;
        Line = line;
        Label = label;
    }

    public void Field(string name, string file, int line, string label) =>
        (Fields ??= new Dictionary<string, ContentSource>(StringComparer.Ordinal))[name] = new ContentSource(file, line, label);
}
