/*
 * Turns a path written in content into a shared data asset, and reads the build's list of scenes.
 * ResolveData normalises the path, looks it up in the data cache and goes to LoadData on a miss,
 * so files naming the same path get the same object. LoadData parses the file, creates the type it
 * names, caches it and then sets its fields. ReadBuildList is static and touches no cache. Both
 * parse through TryParse and report to the given Diag, then return null or skip the entry whenever
 * Fail returns.
 */
using PocketClinic.Engine.Content;

namespace PocketClinic.Engine;

public sealed partial class Assets
{
    /// <summary>
    /// The result may still be filling: if A names B and B names A, B receives A from the cache
    /// before A's fields are applied.
    /// </summary>
    DataAsset? ResolveData(string raw, Type want, string file, int line, string label, Diag diag)
    {
        if (!ContentPaths.TryNormalize(raw, ".yaml", out var path, out var problem))
        {
            diag.Fail(file, line, label, problem);
            return null;
        }
        if (!data.TryGetValue(path, out var asset))
        {
            // A load that returns null has cached nothing, so the next reference to this path
            // tries again and reports again.
            asset = LoadData(path, file, line, label, diag);
            if (asset == null) return null;
        }
        // Checked on every reference, cached or new, because one asset can be named by members
        // wanting different types. A mismatch leaves it cached for references it does fit.
        if (!want.IsInstanceOfType(asset))
        {
            diag.Fail(file, line, label, $"'{path}' is a {asset.GetType().Name}, not a {want.Name}");
            return null;
        }
        return asset;
    }

    /// <summary>
    /// Keyed by object identity, so two assets that compare equal keep separate sources. Filled
    /// only while the Diag is collecting; otherwise DataSource returns null.
    /// </summary>
    readonly Dictionary<DataAsset, ContentSource> dataSources = new(ReferenceEqualityComparer.Instance);

    internal ContentSource? DataSource(DataAsset asset) => dataSources.TryGetValue(asset, out var s) ? s : null;

    DataAsset? LoadData(string path, string fromFile, int line, string label, Diag diag)
    {
        var text = ReadText(path, fromFile, line, label, diag, "data");
        if (text == null) return null;
        if (!TryParse(text, path, diag, out var root)) return null;
        if (root is not YMap map || map.Get("type") is not YScalar typeName)
        {
            diag.Fail(path, root?.Line ?? 1, "", "a data file starts with 'type: TypeName' followed by its fields");
            return null;
        }
        var type = ComponentTypes.FindDataAsset(typeName.Value, out var problem);
        if (type == null)
        {
            diag.Fail(path, typeName.Line, "type", problem!);
            return null;
        }
        DataAsset asset;
        try
        {
            // nonPublic lets a type keep its parameterless constructor private.
            asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            Members.FillEmpty(asset);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            diag.Fail(path, typeName.Line, "type", $"could not create a {type.Name}: {ex.Message}", ex);
            return null;
        }
        asset.path = path;
        // cached before its fields, so two files that name each other share one instance each
        data[path] = asset;
        try
        {
            var reader = new ValueReader(this, path, diag, allowRefs: false);
            // The whole map is read before any field is applied. 'type' is skipped because it has
            // already chosen the class and is not a member.
            var fields = reader.ReadFields(map, type, "", 0, skip: "type");
            var scope = new RefScope(path, diag);
            for (int i = 0; i < fields.Count; i++) fields[i].Apply(asset, scope, path, diag);
            if (diag.IsCollecting)
            {
                var src = new ContentSource(path, typeName.Line, "");
                for (int i = 0; i < fields.Count; i++) src.Field(fields[i].Member.Name, path, fields[i].Line, fields[i].Label);
                dataSources[asset] = src;
            }
        }
        catch (ContentException)
        {
            // The asset was cached before its fields were set, so it must come out again here, or
            // the next reference would get it half filled.
            data.Remove(path);
            throw;
        }
        return asset;
    }

    /// <summary>
    /// Returns the entries that passed; a bad one is reported and left out, and the rest are still
    /// read.
    /// </summary>
    internal static List<SceneEntry> ReadBuildList(string contentRoot, Diag diag)
    {
        const string file = "build.yaml";
        var list = new List<SceneEntry>();
        var full = Path.Combine(contentRoot, file);
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            diag.Fail(file, 0, "", $"cannot read the scene list {full}: {ex.Message}");
            return list;
        }
        if (!TryParse(text, file, diag, out var root)) return list;
        if (root is not YMap map || map.Get("scenes") is not YSeq scenes)
        {
            diag.Fail(file, root?.Line ?? 1, "", "build.yaml is 'scenes:' followed by a list of { name, path }");
            return list;
        }
        // An unknown key is reported but does not stop the scenes from being read.
        foreach (var (key, _) in map.Entries)
            if (key.Value != "scenes") diag.Fail(file, key.Line, "", $"unknown key '{key.Value}'");
        for (int i = 0; i < scenes.Items.Count; i++)
        {
            var label = $"scenes[{i}]";
            if (scenes.Items[i] is not YMap entry || entry.Get("name") is not YScalar name || entry.Get("path") is not YScalar path)
            {
                diag.Fail(file, scenes.Items[i].Line, label, "each scene is { name: Name, path: scenes/x.yaml }");
                continue;
            }
            foreach (var (key, _) in entry.Entries)
                if (key.Value != "name" && key.Value != "path") diag.Fail(file, key.Line, label, $"a scene has 'name' and 'path', not '{key.Value}'");
            if (!ContentPaths.TryNormalize(path.Value, ".yaml", out var p, out var problem))
            {
                diag.Fail(file, path.Line, label + ".path", problem);
                continue;
            }
            if (!File.Exists(Path.Combine(contentRoot, p)))
            {
                diag.Fail(file, path.Line, label + ".path", $"missing scene file '{p}'");
                continue;
            }
            // The index is the position in the file, not in the result: if scenes[1] is rejected,
            // scenes[2] keeps index 2 though it is second in the list.
            list.Add(new SceneEntry(i, name.Value, p));
        }
        return list;
    }

    // malformed YAML is the file's problem, reported through the same collector as every other
    static bool TryParse(string text, string file, Diag diag, out YNode? root)
    {
        try
        {
            // True means only that parsing did not throw; callers must still test the shape of
            // root.
            root = YamlTree.Parse(text, file);
            return true;
        }
        catch (ContentException ex)
        {
            diag.Add(ex);
            root = null;
            return false;
        }
    }
}
