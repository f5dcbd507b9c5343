/*
 * Parses the YAML tree of a template or scene into plain definitions from which objects can be
 * built repeatedly. ObjectReader.ReadObject walks one mapping, calls itself for children, and
 * passes components, rects, vectors and overrides to helpers; field values become plans through a
 * ValueReader, so no live object is made here. Problems go to the shared Diag, which throws or
 * collects depending on its mode. For that reason the code after a Fail must still leave a usable
 * definition: it skips the entry, leaves the setting null or returns null, and reads on.
 */
using System.Numerics;
using PocketClinic.Engine.Content;

namespace PocketClinic.Engine;

/// <summary>
/// Holds the rect settings as written. A null vector means the file gave none, which differs from
/// an explicit [0, 0].
/// </summary>
internal sealed class RectDef
{
    public bool Stretch;
    public Vector2? AnchorMin, AnchorMax, Pivot, Size, AnchoredPosition;
}

/// <summary>
/// Pairs a component type with its field plans in file order. Fields stays empty when the file
/// names the component without a body.
/// </summary>
internal sealed class ComponentDef
{
    public Type Type = null!;
    public int Line;
    public readonly List<FieldSet> Fields = new();
}

/// <summary>
/// One entry of 'overrides', split from its key: 'Steps/Step1:Canvas.order' gives child path
/// 'Steps/Step1', type Canvas and the member 'order'.
/// </summary>
internal sealed class OverrideDef
{
    /// <summary>
    /// Empty when the key has no colon, so the override concerns the template's own root.
    /// </summary>
    public string ChildPath = "";
    public Type ComponentType = null!;
    public FieldSet Field = null!;
}

/// <summary>One object of a file as parsed: its own settings, components and children, or a nested template with overrides.</summary>
internal sealed class ObjectDef
{
    public int Line;
    /// <summary>
    /// Null when the name is missing or was refused; MessageName is filled in either case.
    /// </summary>
    public string? Name;
    public string MessageName = "Object";
    /// <summary>
    /// The nullable settings keep "not written" apart from a written value, so 'active: false' is
    /// not confused with no 'active' key.
    /// </summary>
    public bool? Active;
    public string? Tag;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public RectDef? Rect;
    /// <summary>
    /// Turned on by ReadComponents when a component needs a rectangle, even if the file has no
    /// 'rect'.
    /// </summary>
    public bool NeedsRect;
    public readonly List<ComponentDef> Components = new();
    public readonly List<ObjectDef> Children = new();

    /// <summary>
    /// Null for an ordinary object. It is "" when a template was named but could not be resolved.
    /// </summary>
    public string? TemplatePath;
    public readonly List<OverrideDef> Overrides = new();
}

/// <summary>A parsed template or scene file; kept in the catalogue and built many times.</summary>
internal sealed class FileDef
{
    public string File = "";
    public readonly List<ObjectDef> Roots = new();
    public bool IsScene;

    /// <summary>The scene build during which the file was last used (see <see cref="Assets.BuildScene"/>).</summary>
    public int LastUsedInScene;

    /// <summary>Problems found while parsing (only in collecting mode; otherwise the parse threw).</summary>
    public List<ContentException> Problems = new();
}

/// <summary>Reads the object format of templates and scenes.</summary>
internal sealed class ObjectReader
{
    static readonly string[] objectKeys = { "name", "active", "tag", "position", "rotation", "scale", "rect", "components", "children", "template", "overrides" };
    /// <summary>
    /// Leaves out 'rect', 'components' and 'children'. ReadObject compares against both lists to
    /// tell a key that is wrong only for an instance from one that is unknown everywhere.
    /// </summary>
    static readonly string[] instanceKeys = { "template", "name", "active", "tag", "position", "rotation", "scale", "overrides" };
    static readonly string[] rectKeys = { "anchorMin", "anchorMax", "pivot", "size", "anchoredPosition", "stretch" };

    readonly Assets assets;
    readonly string file;
    readonly Diag diag;
    readonly ValueReader values;

    public ObjectReader(Assets assets, string file, Diag diag)
    {
        this.assets = assets;
        this.file = file;
        this.diag = diag;
        // References are allowed because values read here belong to objects in a tree, which gives
        // a path something to point at.
        values = new ValueReader(assets, file, diag, allowRefs: true);
    }

    void Fail(YNode node, string label, string problem) => diag.Fail(file, node.Line, label, problem);

    /// <param name="path">The object's path from the file's root, for messages ("" for a template's root).</param>
    public ObjectDef? ReadObject(YNode node, string path, int depth)
    {
        // Null is returned only for a node that is no mapping or sits too deep. Bad settings are
        // reported one by one and the definition is still returned.
        if (node is not YMap map)
        {
            Fail(node, path, "an object is a mapping with name, components, children...");
            return null;
        }
        // Bounds the recursion through 'children', so extreme nesting gives a message instead of
        // exhausting the stack.
        if (depth > YamlTree.MaxDepth)
        {
            Fail(node, path, "objects nested too deeply");
            return null;
        }
        var def = new ObjectDef { Line = map.Line, MessageName = NameForMessages(map) };
        bool isInstance = map.Get("template") != null;
        var allowed = isInstance ? instanceKeys : objectKeys;
        // the name first, so messages about this object's fields use it
        if (map.Get("name") is { } nameNode)
        {
            // A slash is refused because reference paths split on it: a child called 'A/B' could
            // not be told from B under A.
            if (nameNode is YScalar { IsNull: false } ns && ns.Value.Length > 0 && !ns.Value.Contains('/')) def.Name = ns.Value;
            else Fail(nameNode, path, "'name' takes a name without '/'");
        }
        foreach (var (key, value) in map.Entries)
        {
            if (Array.IndexOf(allowed, key.Value) < 0)
            {
                if (isInstance && Array.IndexOf(objectKeys, key.Value) >= 0)
                    Fail(key, path, $"a template instance cannot have '{key.Value}'; change it through 'overrides' or in the template");
                else
                {
                    var close = Suggest.Closest(key.Value, allowed);
                    Fail(key, path, $"unknown key '{key.Value}'" + (close != null ? $" (did you mean '{close}'?)" : ""));
                }
                continue;
            }
            switch (key.Value)
            {
                // Handled before the loop; listed so that it reads as a known key.
                case "name": break;
                case "active":
                    if (value is YScalar a && bool.TryParse(a.Value, out var active)) def.Active = active;
                    else Fail(value, Diag.Label(path, "active"), "expected true or false");
                    break;
                case "tag":
                    if (value is YScalar t && !t.IsNull) def.Tag = t.Value;
                    else Fail(value, Diag.Label(path, "tag"), "expected a tag name");
                    break;
                case "position":
                    // Two numbers leave z at 0, so [3, 4] becomes (3, 4, 0).
                    def.Position = ReadVector3(value, Diag.Label(path, "position"), 0f);
                    break;
                case "rotation":
                    // A rotation is read as a constant, so Make needs no scope and can run during
                    // parsing. A failed read gives null, which does not match ConstPlan, and
                    // Rotation stays unset.
                    if (values.Read(value, typeof(Quaternion), Diag.Label(path, "rotation"), depth) is ConstPlan rp) def.Rotation = (Quaternion)rp.Make(null)!;
                    break;
                case "scale":
                    // A single number scales all axes: 2 becomes (2, 2, 2). In the list form z
                    // defaults to 1, since 0 would flatten the object: [2, 3] becomes (2, 3, 1).
                    if (value is YScalar sc && Values.TryNumber(sc.Value, typeof(float), out var uniform))
                        def.Scale = new Vector3((float)uniform);
                    else def.Scale = ReadVector3(value, Diag.Label(path, "scale"), 1f);
                    break;
                case "rect":
                    def.Rect = ReadRect(value, Diag.Label(path, "rect"));
                    break;
                case "components":
                    ReadComponents(value, def, path, depth);
                    break;
                case "children":
                    if (value is YSeq kids)
                    {
                        foreach (var kid in kids.Items)
                        {
                            var childName = NameForMessages(kid);
                            // The child's path grows by its message name, without a leading slash
                            // at a root whose path is "". A child that comes back null is left out
                            // and its siblings are still read.
                            var child = ReadObject(kid, path.Length == 0 ? childName : path + "/" + childName, depth + 1);
                            if (child != null) def.Children.Add(child);
                        }
                    }
                    else if (!(value is YScalar { IsNull: true })) Fail(value, Diag.Label(path, "children"), "expected a list of objects");
                    break;
                case "template":
                    // ResolveAsset gets the file, line, label and diag so that it can report a bad
                    // path itself. The last branch therefore adds no second message for a scalar
                    // that did not resolve.
                    if (value is YScalar tp && assets.ResolveAsset(tp.Value, typeof(Template), file, tp.Line, Diag.Label(path, "template"), diag) is Template tpl)
                        def.TemplatePath = tpl.path;
                    else if (value is not YScalar) Fail(value, Diag.Label(path, "template"), "expected a template path");
                    else def.TemplatePath = ""; // reported; builds as an empty object
                    break;
                case "overrides":
                    ReadOverrides(value, def, path, depth);
                    break;
            }
        }
        return def;
    }

    /// <summary>The name an object will have, as far as the file tells: its name, or a nested template's file name.</summary>
    internal static string NameForMessages(YNode node)
    {
        // Accepts nodes ReadObject would refuse, because the parent needs a label for a child
        // before that child is checked.
        if (node is not YMap m) return "Object";
        if (m.Get("name") is YScalar n && n.Value.Length > 0) return n.Value;
        // Backslashes are turned into slashes first, since Path treats a backslash as a separator
        // only on Windows. 'ui\panel.yaml' thus gives 'panel' everywhere.
        if (m.Get("template") is YScalar t && t.Value.Length > 0) return Path.GetFileNameWithoutExtension(t.Value.Replace('\\', '/'));
        return "Object";
    }

    /// <summary>
    /// Returns null after reporting, so the caller's setting stays unset instead of turning into a
    /// zero vector.
    /// </summary>
    Vector3? ReadVector3(YNode value, string label, float defaultZ)
    {
        if (value is YSeq seq && (seq.Items.Count == 2 || seq.Items.Count == 3))
        {
            Span<float> v = stackalloc float[3];
            // Overwritten by the loop when the list has a third number.
            v[2] = defaultZ;
            for (int i = 0; i < seq.Items.Count; i++)
            {
                // One bad item gives up the whole vector; a half-read position is never returned.
                if (seq.Items[i] is YScalar s && Values.TryNumber(s.Value, typeof(float), out var f)) v[i] = (float)f;
                else { Fail(seq.Items[i], label, "expected a number"); return null; }
            }
            return new Vector3(v[0], v[1], v[2]);
        }
        Fail(value, label, "expected [x, y] or [x, y, z]");
        return null;
    }

    /// <summary>
    /// Null only when the value is no mapping. A bad entry is reported and skipped while the other
    /// entries keep their values.
    /// </summary>
    RectDef? ReadRect(YNode value, string label)
    {
        if (value is not YMap map)
        {
            Fail(value, label, "expected a mapping of anchorMin, anchorMax, pivot, size, anchoredPosition, stretch");
            return null;
        }
        var r = new RectDef();
        foreach (var (key, v) in map.Entries)
        {
            var l = label + "." + key.Value;
            if (key.Value == "stretch")
            {
                if (v is YScalar s && bool.TryParse(s.Value, out var b)) r.Stretch = b;
                else Fail(v, l, "expected true or false");
                continue;
            }
            if (Array.IndexOf(rectKeys, key.Value) < 0)
            {
                var close = Suggest.Closest(key.Value, rectKeys);
                Fail(key, l, $"unknown rect key '{key.Value}'" + (close != null ? $" (did you mean '{close}'?)" : ""));
                continue;
            }
            // Vector2 is read as a constant, so the value can be taken at once. A null plan means
            // the reader has already reported the problem.
            if (values.Read(v, typeof(Vector2), l, 1) is not ConstPlan p) continue;
            var vec = (Vector2)p.Make(null)!;
            switch (key.Value)
            {
                case "anchorMin": r.AnchorMin = vec; break;
                case "anchorMax": r.AnchorMax = vec; break;
                case "pivot": r.Pivot = vec; break;
                case "size": r.Size = vec; break;
                case "anchoredPosition": r.AnchoredPosition = vec; break;
            }
        }
        return r;
    }

    void ReadComponents(YNode value, ObjectDef def, string path, int depth)
    {
        // A bare 'components:' counts as an empty list.
        if (value is YScalar { IsNull: true }) return;
        if (value is not YSeq seq)
        {
            Fail(value, Diag.Label(path, "components"), "expected a list of single-key mappings: - TypeName: { field: value }");
            return;
        }
        foreach (var item in seq.Items)
        {
            // The single key is the type name and its value holds the fields. Two keys in one item
            // usually mean a missing dash or wrong indentation, so the item is refused as a whole.
            if (item is not YMap m || m.Entries.Count != 1)
            {
                Fail(item, Diag.Label(path, "components"), "each component is a single-key mapping: - TypeName: { field: value }");
                continue;
            }
            var (typeKey, body) = m.Entries[0];
            var type = ComponentTypes.FindComponent(typeKey.Value, out var problem);
            if (type == null)
            {
                Fail(typeKey, Diag.Label(path, typeKey.Value), problem!);
                continue;
            }
            var comp = new ComponentDef { Type = type, Line = typeKey.Line };
            // '- Canvas:' with nothing after it is valid and adds the component without field
            // settings.
            if (body is YMap fields) comp.Fields.AddRange(values.ReadFields(fields, type, Diag.Label(path, type.Name), depth + 1));
            else if (!(body is YScalar { IsNull: true })) Fail(body, Diag.Label(path, type.Name), "expected a mapping of fields (or nothing)");
            // Graphic covers its subclasses too, while Canvas, ScrollRect and Mask must match
            // exactly. A new component type that needs a rectangle and is no Graphic has to be
            // added here.
            if (typeof(Graphic).IsAssignableFrom(type) || type == typeof(Canvas) || type == typeof(ScrollRect) || type == typeof(Mask))
                def.NeedsRect = true;
            def.Components.Add(comp);
        }
    }

    void ReadOverrides(YNode value, ObjectDef def, string path, int depth)
    {
        if (value is YScalar { IsNull: true }) return;
        if (value is not YMap map)
        {
            Fail(value, Diag.Label(path, "overrides"), "expected a mapping of 'Component.field' or 'Child/Path:Component.field' keys");
            return;
        }
        // Type, field and value are checked now; whether the child path exists is not checked
        // here, because only the path text is stored.
        foreach (var (key, v) in map.Entries)
        {
            string k = key.Value;
            string child = "";
            // The last colon separates the child path, so an object name may itself contain one:
            // 'A:B:Canvas.order' gives child 'A:B'.
            int colon = k.LastIndexOf(':');
            if (colon >= 0)
            {
                child = k[..colon];
                k = k[(colon + 1)..];
            }
            // The first dot ends the type name and all that follows is the field name.
            int dot = k.IndexOf('.');
            string label = Diag.Label(path, "overrides." + key.Value);
            // Refuses a missing dot, an empty type as in '.order' and an empty field as in
            // 'Canvas.'.
            if (dot <= 0 || dot == k.Length - 1)
            {
                Fail(key, label, "an override key is 'Component.field' or 'Child/Path:Component.field'");
                continue;
            }
            var type = ComponentTypes.FindComponent(k[..dot], out var problem);
            if (type == null) { Fail(key, label, problem!); continue; }
            var fieldName = k[(dot + 1)..];
            if (!Members.Of(type).TryGetValue(fieldName, out var member))
            {
                var close = Members.Closest(type, fieldName);
                Fail(key, label, $"{type.Name} has no field '{fieldName}'" + (close != null ? $" (did you mean '{close}'?)" : ""));
                continue;
            }
            // The member name goes along because the reader uses it to choose the default z of a
            // two-number vector.
            var plan = values.Read(v, member.Type, label, depth + 1, member.Name);
            if (plan == null) continue;
            def.Overrides.Add(new OverrideDef { ChildPath = child, ComponentType = type, Field = new FieldSet(member, plan, key.Line, label) });
        }
    }
}
