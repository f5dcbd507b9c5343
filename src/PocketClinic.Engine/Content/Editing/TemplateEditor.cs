using System.Reflection;
using System.Text;
using PocketClinic.Engine.Content;

namespace PocketClinic.Engine;

/// <summary>
/// Opens a template (or scene) file the way a design tool does: built whole in a private headless runtime,
/// references resolved, no game code run. Tools then change fields on the built components; <see cref="Compare"/>
/// finds every field the loader can set whose value moved and writes just those values back into the file's
/// text, keeping comments, order and layout. Values of objects that come from a nested template go to that
/// instance's <c>overrides:</c> in this file; the nested template's own file is never touched.
/// </summary>
public sealed class TemplateEditor : IDisposable
{
    readonly HeadlessPlatform platform;
    readonly string dataFolder;
    readonly byte[]? bom;
    readonly FileBinding binding;
    readonly List<Dictionary<string, VText>> before = new();

    TemplateEditor(string contentRoot, string contentPath, string filePath, string text, byte[]? bom)
    {
        ContentRoot = contentRoot;
        ContentPath = contentPath;
        FilePath = filePath;
        Text = text;
        this.bom = bom;
        dataFolder = Path.Combine(Path.GetTempPath(), "pocketclinic-edit-" + Guid.NewGuid().ToString("N"));
        platform = new HeadlessPlatform(dataFolder);
        Runtime = new Runtime(platform);
        Assets = new Assets(Runtime, contentRoot, ContentMode.Strict);
        Runtime.Assets = Assets;
        try
        {
            var tree = YamlTree.Parse(text, contentPath);
            IsScene = tree is YMap m && m.Entries.Count == 1 && m.Get("objects") != null;
            var roots = Assets.BuildForEditing(contentPath, IsScene, text);
            binding = new FileBinding(tree, roots, IsScene, contentPath);
            for (int i = 0; i < binding.Bound.Count; i++) before.Add(binding.Snapshot(binding.Bound[i].Component));
        }
        catch (InvalidOperationException ex)
        {
            Dispose();
            throw new ContentEditException($"{contentPath}: cannot be edited in place: {ex.Message}", ex);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file by content path (<c>templates/levels/ENT/level01.yaml</c>) or by file path inside the
    /// content folder. Throws <see cref="ContentEditException"/> when the file is not there, or
    /// <see cref="ContentException"/> when it does not load.
    /// </summary>
    public static TemplateEditor Open(string contentRoot, string path, params Assembly[] gameAssemblies)
    {
        foreach (var a in gameAssemblies) ComponentTypes.Register(a);
        var root = Path.GetFullPath(contentRoot);
        string contentPath;
        if (Path.IsPathRooted(path) || File.Exists(path))
        {
            var full = Path.GetFullPath(path);
            var rel = Path.GetRelativePath(root, full);
            if (rel == ".." || rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(rel))
                throw new ContentEditException($"'{path}' is not inside the content folder '{root}'");
            contentPath = rel.Replace('\\', '/');
        }
        else if (!ContentPaths.TryNormalize(path, ".yaml", out contentPath, out var problem))
            throw new ContentEditException(problem);

        var filePath = Path.Combine(root, contentPath);
        if (!File.Exists(filePath)) throw new ContentEditException($"no file '{contentPath}' in the content folder '{root}'");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentEditException($"cannot read '{contentPath}': {ex.Message}", ex);
        }
        byte[]? bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? new byte[] { 0xEF, 0xBB, 0xBF } : null;
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, bom != null ? 3 : 0, bytes.Length - (bom != null ? 3 : 0)); }
        catch (DecoderFallbackException ex) { throw new ContentEditException($"'{contentPath}' is not UTF-8 text", ex); }
        return new TemplateEditor(root, contentPath, filePath, text, bom);
    }

    public string ContentRoot { get; }
    public string ContentPath { get; }
    public string FilePath { get; }
    /// <summary>The file's text as it was read.</summary>
    public string Text { get; }
    public bool IsScene { get; }

    /// <summary>The private runtime the file was built in; design tools may use its scene queries.</summary>
    public Runtime Runtime { get; }
    public Assets Assets { get; }

    /// <summary>The file's root objects (one for a template).</summary>
    public IReadOnlyList<SceneObject> Roots => binding.Roots;

    /// <summary>Error lines game code logged while tools ran.</summary>
    public IReadOnlyList<string> LoggedErrors => platform.Errors;

    /// <summary>Every component the file builds, nested templates included, in file order.</summary>
    public IReadOnlyList<Component> Components
    {
        get
        {
            var list = new List<Component>(binding.Bound.Count);
            foreach (var b in binding.Bound) list.Add(b.Component);
            return list;
        }
    }

    /// <summary>Path of names from the file's root to an object of the file ("" for a template's root).</summary>
    public string PathOf(SceneObject obj) => binding.ObjectPath(obj) ?? obj.Path;

    /// <summary>
    /// Compares every settable field of every component with what the file gave, and builds the file's
    /// new text. Throws <see cref="ContentEditException"/> when a changed value cannot be written, or when
    /// the new text would not load back to the same values.
    /// </summary>
    public TemplateEdit Compare()
    {
        var patcher = new YamlPatcher(Text);
        var changes = new List<FieldChange>();
        var problems = new List<string>();
        var pendingOverrides = new Dictionary<YMap, List<KeyValuePair<string, string>>>(ReferenceEqualityComparer.Instance);
        var overrideOrder = new List<YMap>();
        var after = new List<Dictionary<string, VText>>(binding.Bound.Count);

        for (int i = 0; i < binding.Bound.Count; i++)
        {
            var b = binding.Bound[i];
            var now = binding.Snapshot(b.Component);
            after.Add(now);
            var was = before[i];
            var typeName = b.Component.GetType().Name;
            foreach (var (field, newValue) in now)
            {
                var oldValue = was[field];
                if (oldValue.Text == newValue.Text) continue;
                var change = new FieldChange(b.ObjectPath, typeName, field, oldValue.Text, newValue.Text);
                if (newValue.FirstProblem() is { } problem) { problems.Add($"{change.Label}: {problem}"); continue; }
                if (b.Instance == null)
                {
                    if (b.Body is YMap body)
                    {
                        var node = body.Get(field);
                        if (node != null) PatchValue(patcher, node, oldValue, newValue);
                        else patcher.Insert(body, field, newValue.Text);
                    }
                    else patcher.Insert(b.Body!, field, newValue.Text);
                }
                else
                {
                    if (b.OverrideProblem != null) { problems.Add($"{change.Label}: {b.OverrideProblem}"); continue; }
                    var key = (b.ChildPath.Length > 0 ? b.ChildPath + ":" : "") + typeName + "." + field;
                    var existing = FindOverride(b, field);
                    if (existing != null) PatchValue(patcher, existing, oldValue, newValue);
                    else
                    {
                        if (!pendingOverrides.TryGetValue(b.Instance, out var list))
                        {
                            list = new List<KeyValuePair<string, string>>();
                            pendingOverrides[b.Instance] = list;
                            overrideOrder.Add(b.Instance);
                        }
                        list.Add(new KeyValuePair<string, string>(key, newValue.Text));
                    }
                }
                changes.Add(change);
            }
        }
        if (problems.Count > 0)
            throw new ContentEditException($"{ContentPath}: cannot write these changes; the file was not changed:{Environment.NewLine}  " +
                                           string.Join(Environment.NewLine + "  ", problems));

        foreach (var inst in overrideOrder)
        {
            var pairs = pendingOverrides[inst];
            var overrides = inst.Get("overrides");
            if (overrides is YMap ovMap) foreach (var (k, v) in pairs) patcher.Insert(ovMap, k, v);
            else if (overrides is YScalar { IsNull: true }) foreach (var (k, v) in pairs) patcher.Insert(overrides, k, v);
            else patcher.Insert(inst, "overrides", YamlPatcher.FlowMap(pairs));
        }

        var updated = changes.Count > 0 ? patcher.Apply() : Text;
        if (changes.Count > 0) Verify(updated, after);
        return new TemplateEdit(changes, Text, updated);
    }

    /// <summary>Writes the new text in one replace. Refuses when the file changed on disk since it was read.</summary>
    public void Write(TemplateEdit edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        if (!edit.HasChanges) return;
        string onDisk;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            onDisk = Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentEditException($"cannot read '{ContentPath}' again before writing: {ex.Message}", ex);
        }
        if (onDisk != edit.OriginalText) throw new ContentEditException($"'{ContentPath}' changed on disk since it was read; nothing was written");
        try { AtomicFile.WriteAllText(FilePath, (bom != null ? "\uFEFF" : "") + edit.NewText); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentEditException($"cannot write '{ContentPath}': {ex.Message}", ex);
        }
    }

    public void Dispose()
    {
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // ---- writing values ----

    /// <summary>Rewrites only the parts of a value that changed: list elements one by one, record fields by key.</summary>
    static void PatchValue(YamlPatcher patcher, YNode src, VText old, VText neu)
    {
        if (old.Text == neu.Text) return;
        if (neu.Items != null && old.Items != null && src is YSeq seq &&
            seq.Items.Count == neu.Items.Length && old.Items.Length == neu.Items.Length)
        {
            for (int i = 0; i < seq.Items.Count; i++) PatchValue(patcher, seq.Items[i], old.Items[i], neu.Items[i]);
            return;
        }
        if (neu.Fields != null && old.Fields != null && src is YMap map)
        {
            foreach (var (name, value) in neu.Fields)
            {
                var was = old.Field(name);
                if (was != null && was.Text == value.Text) continue;
                var node = map.Get(name);
                if (node != null && was != null) PatchValue(patcher, node, was, value);
                else if (node != null) patcher.Replace(node, value.Text);
                else patcher.Insert(map, name, value.Text);
            }
            return;
        }
        patcher.Replace(src, neu.Short != null && src is YSeq { Items.Count: 2 } ? neu.Short : neu.Text);
    }

    /// <summary>The value node of an override already written for this field (the last one wins, as in loading).</summary>
    static YNode? FindOverride(FileBinding.BoundComponent b, string field)
    {
        if (b.Instance!.Get("overrides") is not YMap map) return null;
        YNode? found = null;
        foreach (var (key, value) in map.Entries)
        {
            var k = key.Value;
            string child = "";
            int colon = k.LastIndexOf(':');
            if (colon >= 0) { child = k[..colon]; k = k[(colon + 1)..]; }
            int dot = k.IndexOf('.');
            if (dot <= 0 || k[(dot + 1)..] != field) continue;
            if (FileBinding.TidyPath(child) != b.ChildPath) continue;
            var type = ComponentTypes.FindComponent(k[..dot], out _);
            if (type == null || !ReferenceEquals(b.Component.gameObject.GetComponent(type), b.Component)) continue;
            found = value;
        }
        return found;
    }

    /// <summary>Loads the new text in a fresh runtime and checks every field reads back as the edit left it.</summary>
    void Verify(string updated, List<Dictionary<string, VText>> after)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pocketclinic-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rt = new Runtime(new HeadlessPlatform(folder));
            var assets = new Assets(rt, ContentRoot, ContentMode.Strict);
            rt.Assets = assets;
            FileBinding check;
            try
            {
                var tree = YamlTree.Parse(updated, ContentPath);
                check = new FileBinding(tree, assets.BuildForEditing(ContentPath, IsScene, updated), IsScene, ContentPath);
            }
            catch (ContentException ex)
            {
                throw new ContentEditException($"{ContentPath}: the edited text would not load ({ex.Message}); the file was not changed", ex);
            }
            if (check.Bound.Count != after.Count)
                throw new ContentEditException($"{ContentPath}: the edited text builds {check.Bound.Count} components instead of {after.Count}; the file was not changed");
            for (int i = 0; i < after.Count; i++)
            {
                var got = check.Snapshot(check.Bound[i].Component);
                foreach (var (field, want) in after[i])
                {
                    if (got.TryGetValue(field, out var have) && have.Text == want.Text) continue;
                    var label = Diag.Label(check.Bound[i].ObjectPath, check.Bound[i].Component.GetType().Name + "." + field);
                    throw new ContentEditException(
                        $"{ContentPath}: {label} would read back as {have?.Text ?? "nothing"} instead of {want.Text}; the file was not changed");
                }
            }
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
