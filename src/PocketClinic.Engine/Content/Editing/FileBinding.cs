/*
 * Walks a parsed file and the object tree built from it in step, and records for each component
 * which YAML node, or which nested template instance, an edit to it must go to. The constructor
 * fills Bound through BindObject, which hands over to BindInstance wherever the file names a
 * template. Snapshot then turns a component's fields into text, so that TemplateEditor can compare
 * two moments and write back the difference. References in that text are written as paths by
 * RefPath, which builds on ObjectPath.
 */
using System.Reflection;
using PocketClinic.Engine.Content;

namespace PocketClinic.Engine;

/// <summary>Pairs a file's YAML nodes with the objects and components built from them.</summary>
internal sealed class FileBinding
{
    /// <summary>
    /// Body and Instance are alternatives: Body is set for a component written in this file,
    /// Instance for one whose changes have to go into that instance's overrides.
    /// </summary>
    internal sealed class BoundComponent
    {
        public Component Component = null!;
        /// <summary>Path from the file's root, for messages and labels.</summary>
        public string ObjectPath = "";
        /// <summary>The component's field mapping (or empty value) when this file writes the component.</summary>
        public YNode? Body;
        /// <summary>The nested template instance the component comes from, when another file writes it.</summary>
        public YMap? Instance;
        /// <summary>Path from the instance's root to the component's object.</summary>
        public string ChildPath = "";
        /// <summary>Why an override in this file cannot reach the component; null when it can.</summary>
        public string? OverrideProblem;
    }

    public readonly List<SceneObject> Roots;
    /// <summary>
    /// Depth first, an object's components before its children. TemplateEditor pairs snapshots with
    /// this list by index, also across two builds of the file, so the order must depend only on the
    /// file.
    /// </summary>
    public readonly List<BoundComponent> Bound = new();
    readonly bool isScene;
    readonly string file;
    readonly ValueText writer;

    public FileBinding(YNode? tree, List<SceneObject> roots, bool isScene, string file)
    {
        Roots = roots;
        this.isScene = isScene;
        this.file = file;
        writer = new ValueText(RefPath);
        if (isScene)
        {
            // A missing or non-list "objects" counts as zero roots, which matches only an empty
            // scene.
            var objects = ((YMap)tree!).Get("objects") as YSeq;
            int n = objects?.Items.Count ?? 0;
            if (n != roots.Count) throw Mismatch("", "root objects");
            for (int i = 0; i < n; i++) BindObject(objects!.Items[i], roots[i], roots[i].name);
        }
        else
        {
            if (tree == null || roots.Count != 1) throw Mismatch("", "root object");
            BindObject(tree, roots[0], "");
        }
    }

    /// <summary>
    /// Pairing is by position, so any disagreement in shape stops the binding; going on could write
    /// a value to the wrong node.
    /// </summary>
    ContentEditException Mismatch(string path, string what) =>
        new($"{file}: {(path.Length > 0 ? path + ": " : "")}the file's {what} do not match what it builds; it cannot be edited in place");

    /// <summary>
    /// An empty path marks a template's root; a scene's root starts with its own name.
    /// </summary>
    void BindObject(YNode node, SceneObject obj, string path)
    {
        if (node is not YMap map) throw Mismatch(path, "object");
        if (map.Get("template") != null)
        {
            // Components below this point have no node of their own here, so the whole subtree is
            // tied to the instance's map.
            BindInstance(map, obj, obj, "", path);
            return;
        }
        var comps = map.Get("components") as YSeq;
        int n = comps?.Items.Count ?? 0;
        if (n != obj.Components.Count) throw Mismatch(path, "components");
        for (int i = 0; i < n; i++)
        {
            if (comps!.Items[i] is not YMap item || item.Entries.Count != 1) throw Mismatch(path, "components");
            var c = obj.Components[i];
            // Equal counts do not prove equal order, so the type named by the key is compared with
            // the built one as well.
            var type = ComponentTypes.FindComponent(item.Entries[0].Key.Value, out _);
            if (type != c.GetType()) throw Mismatch(path, "components");
            Bound.Add(new BoundComponent { Component = c, ObjectPath = path, Body = item.Entries[0].Value });
        }
        var kids = map.Get("children") as YSeq;
        int k = kids?.Items.Count ?? 0;
        if (k != obj.Children.Count) throw Mismatch(path, "children");
        for (int i = 0; i < k; i++)
        {
            var child = obj.Children[i];
            BindObject(kids!.Items[i], child, path.Length == 0 ? child.name : path + "/" + child.name);
        }
    }

    /// <summary>
    /// Two paths grow together: rel starts at the instance's root and goes into override keys, path
    /// starts at the file's root and goes into messages.
    /// </summary>
    void BindInstance(YMap instance, SceneObject instanceRoot, SceneObject obj, string rel, string path)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var type = c.GetType();
            string? problem = null;
            // An override finds its target by path, then by type name. If two siblings are both
            // called "Arm", FindChild("Arm") returns one of them, and the other is marked here.
            // The problem is only recorded, since it matters only if the component is changed.
            if (rel.Length > 0 && !ReferenceEquals(instanceRoot.FindChild(rel), obj))
                problem = $"another object at '{rel}' in the nested template has the same path, so an override cannot reach this one";
            else if (!ReferenceEquals(obj.GetComponent(type), c))
                problem = $"it is not the first {type.Name} on its object, so an override cannot reach it";
            else if (ComponentTypes.FindComponent(type.Name, out _) != type)
                problem = $"the type name {type.Name} is shared by two types, so an override cannot name it";
            Bound.Add(new BoundComponent { Component = c, ObjectPath = path, Instance = instance, ChildPath = rel, OverrideProblem = problem });
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            BindInstance(instance, instanceRoot, child, rel.Length == 0 ? child.name : rel + "/" + child.name,
                path.Length == 0 ? child.name : path + "/" + child.name);
        }
    }

    /// <summary>Every field content can set on the component, as text.</summary>
    public Dictionary<string, VText> Snapshot(Component c)
    {
        var result = new Dictionary<string, VText>(StringComparer.Ordinal);
        foreach (var m in Members.Of(c.GetType()).Values)
        {
            VText text;
            // Reading a member can run game code that throws. The failure becomes a fixed text, so
            // a field unreadable both before and after an edit compares as unchanged.
            try { text = writer.Format(m.Get(c), m.Type, m.Name); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                text = new VText { Text = "<unreadable>", Problem = "the value could not be read: " + inner.Message };
            }
            // Compared by reference because Unsupported is a shared marker, not a value; such
            // members stay out of the snapshot.
            if (ReferenceEquals(text, VText.Unsupported)) continue;
            result[m.Name] = text;
        }
        return result;
    }

    /// <summary>Path of names from the file's root; null for an object outside the file.</summary>
    public string? ObjectPath(SceneObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o != null; o = o.parent)
        {
            // Tested before the name is added, so a template's root yields "" and its grandchild
            // "A/B"; a scene's root, tested after, keeps its name, as in "Root/A/B".
            if (!isScene && ReferenceEquals(o, Roots[0]))
            {
                names.Reverse();
                return string.Join('/', names);
            }
            names.Add(o.name);
            if (isScene && o.parent == null && Roots.Contains(o))
            {
                names.Reverse();
                return string.Join('/', names);
            }
        }
        return null;
    }

    /// <summary>The path a reference written in this file uses to reach <paramref name="obj"/>; null when no path names it alone.</summary>
    string? RefPath(SceneObject obj)
    {
        // The path is resolved again from the roots and kept only if it leads back to the same
        // object. With two scene roots named "Door", the second one's path finds the first, so the
        // result is null.
        var path = ObjectPath(obj);
        if (path == null) return null;
        SceneObject? found;
        if (isScene)
        {
            // Splits off the root's name only: "Door/Knob/Screw" gives "Door" and "Knob/Screw".
            var parts = path.Split('/', 2);
            SceneObject? root = null;
            foreach (var r in Roots)
                if (r.name == parts[0]) { root = r; break; }
            found = root == null ? null : parts.Length == 1 ? root : root.FindChild(parts[1]);
        }
        else found = path.Length == 0 ? Roots[0] : Roots[0].FindChild(path);
        return ReferenceEquals(found, obj) ? path : null;
    }

    /// <summary>"./A//B/" → "A/B", as the loader reads paths.</summary>
    public static string TidyPath(string path)
    {
        // Lets TemplateEditor match a hand-written override key with ChildPath; ".." is kept as an
        // ordinary name.
        var parts = path.Trim().Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var p in parts)
            if (p != ".") kept.Add(p);
        return string.Join('/', kept);
    }
}
