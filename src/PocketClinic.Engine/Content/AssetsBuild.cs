/*
 * Builds live object trees from parsed template and scene files, and checks the same files without
 * waking anything. GetFileDef parses and caches a file. A build then creates all objects and
 * components, queues their fields and overrides as jobs in a BuildRun, applies the jobs, lets the
 * shared rules complete the tree, switches off inactive objects and finally wakes the rest. That
 * order matters: fields are set only when the whole tree exists, and game code runs only when they
 * are set. If a build fails, the roots recorded in the run are destroyed. The Check methods follow
 * the same path with waking left out.
 */
using System.Numerics;
using PocketClinic.Engine.Content;

namespace PocketClinic.Engine;

/// <summary>One build: what was created, what is left to set, and which objects start inactive.</summary>
internal sealed class BuildRun
{
    public readonly Diag Diag;
    /// <summary>
    /// Applied in the order queued. A nested template queues its own fields before the instance
    /// using it queues overrides, so the outer file has the last word.
    /// </summary>
    public readonly List<BuildJob> Jobs = new();
    /// <summary>
    /// Switched off only after fields are set and rules have run, just before waking.
    /// </summary>
    public readonly List<SceneObject> Inactive = new();
    /// <summary>
    /// Only objects made without a parent; their descendants hang below them. DestroyCreated works
    /// from this list.
    /// </summary>
    public readonly List<SceneObject> Created = new();
    /// <summary>
    /// Files now being built, outermost first; used to spot template cycles and to limit nesting.
    /// </summary>
    public readonly List<string> Chain = new();

    /// <summary>Where each object, component and field was written; only while checking, for the rules' reports.</summary>
    public readonly Dictionary<object, ContentSource>? Sources;

    public BuildRun(Diag diag)
    {
        Diag = diag;
        // Keyed by reference, so two objects that compare equal still keep separate entries.
        if (diag.IsCollecting) Sources = new Dictionary<object, ContentSource>(ReferenceEqualityComparer.Instance);
    }
}

/// <summary>Fields to set on a new component, or an override to apply on a nested instance.</summary>
internal readonly struct BuildJob
{
    /// <summary>
    /// Either Component and Def are set, or InstanceRoot and Override; ApplyJobs tells the two
    /// kinds apart by testing Component for null.
    /// </summary>
    public readonly Component? Component;
    public readonly ComponentDef? Def;
    public readonly SceneObject? InstanceRoot;
    public readonly OverrideDef? Override;
    /// <summary>
    /// Belongs to the file where the value was written. For an override that is the outer file, not
    /// the template being changed.
    /// </summary>
    public readonly RefScope Scope;

    public BuildJob(Component component, ComponentDef def, RefScope scope)
    {
        Component = component;
        Def = def;
        InstanceRoot = null;
        Override = null;
        Scope = scope;
    }

    public BuildJob(SceneObject instanceRoot, OverrideDef ov, RefScope scope)
    {
        Component = null;
        Def = null;
        InstanceRoot = instanceRoot;
        Override = ov;
        Scope = scope;
    }
}

public sealed partial class Assets
{
    /// <summary>
    /// Counts the outermost file too, so a chain is at most that file and 31 templates inside it.
    /// </summary>
    const int MaxTemplateNesting = 32;

    // ---- parsing (cached) ----

    internal FileDef? GetFileDef(string path, bool scene, Diag diag, string fromFile, int line, string label)
    {
        if (fileDefs.TryGetValue(path, out var cached))
        {
            // Marks the file as used by the current scene; files with an older number are dropped
            // when the next scene is built.
            cached.LastUsedInScene = sceneBuilds;
            if (cached.IsScene != scene)
            {
                diag.Fail(fromFile, line, label, scene ? $"'{path}' is a template, not a scene" : $"'{path}' is a scene, not a template");
                return null;
            }
            if (cached.Problems.Count > 0)
            {
                // A throwing build stops at the first stored problem. A collecting one repeats
                // them all and still gets the definition, so checking can go on.
                if (!diag.IsCollecting) throw cached.Problems[0];
                foreach (var p in cached.Problems) diag.Add(p);
            }
            return cached;
        }
        var text = ReadText(path, fromFile, line, label, diag, scene ? "scene" : "template");
        if (text == null) return null;
        // a file's own problems are gathered apart, so a cached file reports them to every later user
        var local = diag.IsCollecting ? Diag.Collecting() : diag;
        var def = new FileDef { File = path, IsScene = scene, LastUsedInScene = sceneBuilds };
        try { ParseObjects(text, def, local); }
        catch (ContentException ex)
        {
            // When not collecting, the exception leaves before the file is cached, so the next use
            // reads it again.
            if (!diag.IsCollecting) throw;
            local.Add(ex);
        }
        if (local.Collected != null)
        {
            def.Problems = local.Collected;
            foreach (var p in local.Collected) diag.Add(p);
        }
        // BuildTemplate takes Roots[0], so a template that gave neither a root nor a problem gets
        // an empty object. One with problems may stay without a root, which the checking paths
        // test for.
        if (def.Roots.Count == 0 && !scene && def.Problems.Count == 0) def.Roots.Add(new ObjectDef());
        fileDefs[path] = def;
        return def;
    }

    void ParseObjects(string text, FileDef def, Diag diag)
    {
        var root = YamlTree.Parse(text, def.File);
        var reader = new ObjectReader(this, def.File, diag);
        if (def.IsScene)
        {
            // An empty scene file is accepted here and gives no roots, as does 'objects:' with
            // nothing after it. CheckScene is what reports such a scene.
            if (root == null) return;
            if (root is not YMap map || map.Entries.Count != 1 || map.Get("objects") == null)
            {
                // Points at the first key when there is one, otherwise at the root itself.
                var at = root is YMap m2 && m2.Entries.Count > 0 ? m2.Entries[0].Key.Line : root.Line;
                diag.Fail(def.File, at, "", "a scene file is 'objects:' followed by a list of root objects");
                return;
            }
            var objects = map.Get("objects")!;
            if (objects is YScalar { IsNull: true }) return;
            if (objects is not YSeq seq)
            {
                diag.Fail(def.File, objects.Line, "objects", "expected a list of root objects");
                return;
            }
            foreach (var item in seq.Items)
            {
                var name = ObjectReader.NameForMessages(item);
                var o = reader.ReadObject(item, name, 0);
                // An entry that could not be read is skipped, so the remaining ones are still
                // parsed and reported on.
                if (o != null) def.Roots.Add(o);
            }
            return;
        }
        if (root == null)
        {
            diag.Fail(def.File, 1, "", "empty template: a template is one root object");
            return;
        }
        var obj = reader.ReadObject(root, "", 0);
        if (obj == null) return;
        // A root without a name takes the file's: "ui/panel.yaml" becomes "panel".
        obj.Name ??= Path.GetFileNameWithoutExtension(def.File);
        def.Roots.Add(obj);
    }

    // ---- building ----

    SceneObject BuildTemplate(FileDef def, Transform? parent, BuildRun run, bool wake)
    {
        try
        {
            run.Chain.Add(def.File);
            var scope = new RefScope(def.File, run.Diag);
            // The parent is not attached until later, but its kind is passed in now, because the
            // root must be created with a RectTransform if it will sit under an interface object.
            var root = CreateObject(def.Roots[0], null, parent?.gameObject.transform is RectTransform, scope, def.File, "", run);
            run.Chain.Clear();
            ApplyJobs(run);
            CompleteByRules(new[] { root }, def.File, run.Diag);
            for (int i = 0; i < run.Inactive.Count; i++) run.Inactive[i].SetActive(false);
            // Done after the steps that can fail on content, so a half-built tree does not hang
            // under a live parent.
            if (parent != null) root.SetParent(parent.gameObject, worldPositionStays: false);
            if (wake) Wake(root);
            return root;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            DestroyCreated(run);
            if (ex is ContentException) throw;
            // Other exceptions are wrapped, so callers such as InstantiateAsync need to catch only
            // ContentException.
            throw new ContentException(def.File, 0, "", "could not build: " + ex.Message, ex);
        }
    }

    List<SceneObject> BuildSceneObjects(FileDef def, BuildRun run, bool wake)
    {
        var roots = new List<SceneObject>();
        try
        {
            // The scope shares the list that is still being filled. Jobs run after the loop, so by
            // then it holds all roots, including those that come after the object being set.
            var scope = new RefScope(def.File, run.Diag) { SceneRoots = roots };
            run.Chain.Add(def.File);
            foreach (var r in def.Roots) roots.Add(CreateObject(r, null, false, scope, def.File, r.MessageName, run));
            run.Chain.Clear();
            ApplyJobs(run);
            CompleteByRules(roots, def.File, run.Diag);
            for (int i = 0; i < run.Inactive.Count; i++) run.Inactive[i].SetActive(false);
            if (wake)
                for (int i = 0; i < roots.Count; i++) Wake(roots[i]);
            return roots;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            DestroyCreated(run);
            if (ex is ContentException) throw;
            throw new ContentException(def.File, 0, "", "could not build: " + ex.Message, ex);
        }
    }

    static void CompleteByRules(IReadOnlyList<SceneObject> roots, string file, Diag diag)
    {
        var rules = ComponentTypes.SharedRules;
        for (int i = 0; i < rules.Length; i++)
        {
            try { rules[i].Complete(roots); }
            catch (Exception ex) when (ex is not OutOfMemoryException and not ContentException)
            {
                // Names the rule at fault. While problems are gathered, the following rules still
                // get their turn; a ContentException passes through to the build's own handler.
                diag.Fail(file, 0, "", $"{rules[i].GetType().Name} could not complete the objects: {ex.Message}", ex);
            }
        }
    }

    static void DestroyCreated(BuildRun run)
    {
        // components never woke, so tearing down runs no game callbacks
        for (int i = run.Created.Count - 1; i >= 0; i--) run.Created[i].DestroyNow();
        // Emptied so that a second call does nothing; the Check methods call this again after a
        // build that may already have cleaned up.
        run.Created.Clear();
    }

    /// <summary>
    /// Creates one object with its components and children, depth first, and sets no component
    /// fields. The path is the chain of names used in messages, and is empty for a template's root.
    /// </summary>
    SceneObject CreateObject(ObjectDef def, SceneObject? parent, bool parentIsRect, RefScope scope, string file, string path, BuildRun run)
    {
        if (def.TemplatePath != null) return CreateInstance(def, parent, parentIsRect, scope, file, path, run);

        // Any one reason is enough. The parent's kind carries down, so plain children of an
        // interface object are interface objects too.
        bool isRect = def.Rect != null || def.NeedsRect || parentIsRect;
        var obj = new SceneObject(def.Name ?? "Object", isRect, Runtime);
        if (parent != null) obj.SetParent(parent, worldPositionStays: false);
        else run.Created.Add(obj);
        if (run.Sources != null) run.Sources[obj] = new ContentSource(file, def.Line, path);
        // The first object made in a template's scope becomes its root. A scene's scope has
        // SceneRoots instead and never gets a single root.
        if (scope.Root == null && scope.SceneRoots == null) scope.Root = obj;

        if (def.Tag != null) obj.tag = def.Tag;
        if (def.Rect != null && obj.transform is RectTransform rt)
        {
            var r = def.Rect;
            // Stretch only lays down starting values; the explicit settings below replace them one
            // by one. Stretch with a size of (-20, 0) still fills the parent, but 20 narrower.
            if (r.Stretch)
            {
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.sizeDelta = Vector2.Zero;
                rt.anchoredPosition = Vector2.Zero;
            }
            if (r.AnchorMin is { } amin) rt.anchorMin = amin;
            if (r.AnchorMax is { } amax) rt.anchorMax = amax;
            if (r.Pivot is { } pv) rt.pivot = pv;
            if (r.Size is { } sz) rt.sizeDelta = sz;
            if (r.AnchoredPosition is { } ap) rt.anchoredPosition = ap;
        }
        // after the rect: on interface objects a position is the anchored position
        ApplyTransform(obj, def.Position, def.Rotation, def.Scale);
        // Unset counts as active; only a written false is queued.
        if (def.Active == false) run.Inactive.Add(obj);

        for (int i = 0; i < def.Components.Count; i++)
        {
            var cd = def.Components[i];
            Component c;
            try
            {
                c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!;
                Members.FillEmpty(c);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Reflection wraps a constructor's exception, whose own message says more than the
                // wrapper's.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                run.Diag.Fail(file, cd.Line, Diag.Label(path, cd.Type.Name), "could not create the component: " + inner.Message, ex);
                continue;
            }
            obj.AttachComponent(c, runAwake: false);
            if (run.Sources != null) run.Sources[c] = new ContentSource(file, cd.Line, Diag.Label(path, cd.Type.Name));
            // Setting the fields waits until all objects exist, since a field may refer to an
            // object further down the file.
            run.Jobs.Add(new BuildJob(c, cd, scope));
        }
        for (int i = 0; i < def.Children.Count; i++)
        {
            var child = def.Children[i];
            // Gives messages paths such as "Panel/Button".
            var childPath = path.Length == 0 ? child.MessageName : path + "/" + child.MessageName;
            CreateObject(child, obj, obj.transform is RectTransform, scope, file, childPath, run);
        }
        return obj;
    }

    /// <summary>
    /// Builds the nested template's root in place of this object, then lays the name, tag,
    /// transform, active state and overrides written here over it.
    /// </summary>
    SceneObject CreateInstance(ObjectDef def, SceneObject? parent, bool parentIsRect, RefScope scope, string file, string path, BuildRun run)
    {
        FileDef? nested = null;
        var label = Diag.Label(path, "template");
        if (def.TemplatePath!.Length == 0) { } // already reported while parsing
        else if (run.Chain.Contains(def.TemplatePath))
        {
            // the loop itself, from the file it comes back to; told once, not again by every file that uses it
            var loop = run.Chain.GetRange(run.Chain.IndexOf(def.TemplatePath), run.Chain.Count - run.Chain.IndexOf(def.TemplatePath));
            var members = new List<string>(loop);
            members.Sort(StringComparer.Ordinal);
            // Sorting the names makes one key for a loop whichever file it is entered from. A
            // throwing build reports it even when it was told before, because it has to stop.
            if (reportedCycles.Add(string.Join("|", members)) || !run.Diag.IsCollecting)
                run.Diag.Fail(file, def.Line, label, $"template cycle: {string.Join(" -> ", loop)} -> {def.TemplatePath}");
        }
        else if (run.Chain.Count >= MaxTemplateNesting)
            run.Diag.Fail(file, def.Line, label, $"templates nested deeper than {MaxTemplateNesting}");
        else nested = GetFileDef(def.TemplatePath, false, run.Diag, file, def.Line, label);

        SceneObject root;
        if (nested == null || nested.Roots.Count == 0)
        {
            // only reached while gathering problems: stand in an empty object so the rest can be checked
            root = new SceneObject(def.Name ?? "Object", parentIsRect, Runtime);
            if (parent != null) root.SetParent(parent, worldPositionStays: false);
            else run.Created.Add(root);
            if (scope.Root == null && scope.SceneRoots == null) scope.Root = root;
        }
        else
        {
            run.Chain.Add(nested.File);
            // The nested file gets a scope of its own, so its fields are applied against its own
            // root and its messages name that file.
            var inner = new RefScope(nested.File, run.Diag);
            root = CreateObject(nested.Roots[0], parent, parentIsRect, inner, nested.File, "", run);
            run.Chain.RemoveAt(run.Chain.Count - 1);
            // Reached with no root when the outer file's root is itself an instance; the outer
            // scope then shares the nested root.
            if (scope.Root == null && scope.SceneRoots == null) scope.Root = root;
        }

        if (def.Name != null) root.name = def.Name;
        if (def.Tag != null) root.tag = def.Tag;
        // Replaces the entry made while building the nested file, so reports point to where the
        // instance was written.
        if (run.Sources != null) run.Sources[root] = new ContentSource(file, def.Line, path);
        ApplyTransform(root, def.Position, def.Rotation, def.Scale);
        if (def.Active is bool active)
        {
            // The nested file may have queued its root as inactive already. Removing it first lets
            // 'active: true' undo that and keeps 'active: false' from listing it twice. When
            // nothing is written, the template's choice stands.
            run.Inactive.Remove(root);
            if (!active) run.Inactive.Add(root);
        }
        for (int i = 0; i < def.Overrides.Count; i++) run.Jobs.Add(new BuildJob(root, def.Overrides[i], scope));
        return root;
    }

    static void ApplyTransform(SceneObject obj, Vector3? position, Quaternion? rotation, Vector3? scale)
    {
        var t = obj.transform;
        if (position is { } p)
        {
            if (t is RectTransform rt)
            {
                // on interface objects a position is the anchored position
                rt.anchoredPosition = new Vector2(p.X, p.Y);
                if (p.Z != 0f)
                {
                    // Read back after the anchored position is set, so that only Z changes and the
                    // X and Y that resulted are kept.
                    var lp = rt.localPosition;
                    rt.localPosition = new Vector3(lp.X, lp.Y, p.Z);
                }
            }
            else t.localPosition = p;
        }
        if (rotation is { } r) t.localRotation = r;
        if (scale is { } s) t.localScale = s;
    }

    static void ApplyJobs(BuildRun run)
    {
        var diag = run.Diag;
        for (int i = 0; i < run.Jobs.Count; i++)
        {
            var job = run.Jobs[i];
            if (job.Component != null)
            {
                var fields = job.Def!.Fields;
                for (int f = 0; f < fields.Count; f++) fields[f].Apply(job.Component, job.Scope, job.Scope.File, diag);
                if (run.Sources != null && run.Sources.TryGetValue(job.Component, out var src))
                    for (int f = 0; f < fields.Count; f++) src.Field(fields[f].Member.Name, job.Scope.File, fields[f].Line, fields[f].Label);
                continue;
            }
            var ov = job.Override!;
            // An empty child path means the instance's root itself.
            var target = ov.ChildPath.Length == 0 ? job.InstanceRoot : job.InstanceRoot!.FindChild(ov.ChildPath);
            if (target == null)
            {
                diag.Fail(job.Scope.File, ov.Field.Line, ov.Field.Label, $"the instance has no child '{ov.ChildPath}'");
                continue;
            }
            var comp = target.GetComponent(ov.ComponentType);
            if (comp == null)
            {
                diag.Fail(job.Scope.File, ov.Field.Line, ov.Field.Label, $"'{(ov.ChildPath.Length == 0 ? target.name : ov.ChildPath)}' has no {ov.ComponentType.Name}");
                continue;
            }
            ov.Field.Apply(comp, job.Scope, job.Scope.File, diag);
            if (run.Sources != null && run.Sources.TryGetValue(comp, out var at))
                at.Field(ov.Field.Member.Name, job.Scope.File, ov.Field.Line, ov.Field.Label);
        }
    }

    /// <summary>Awake and OnEnable for the active part of a new tree; a failing Awake is logged and the rest still wake.</summary>
    void Wake(SceneObject obj)
    {
        // Parents wake before their children, and an inactive object ends the walk for its whole
        // branch.
        if (!obj.activeInHierarchy) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            try { c.HierarchyActivated(); }
            catch (Exception ex) { Runtime.Log.Error($"{c}.Awake: {ex}"); }
            // Tested again after each component, because its Awake may have switched this object
            // off; the remaining components and children are then left asleep.
            if (!obj.activeInHierarchy) return;
        }
        var kids = obj.children;
        for (int i = 0; i < kids.Count; i++) Wake(kids[i]);
    }

    // ---- checking (no game code runs: nothing wakes) ----

    internal void CheckTemplate(string path, Diag diag)
    {
        var run = new BuildRun(diag);
        var def = GetFileDef(path, false, diag, path, 0, "");
        // Nothing to build; a null definition has had its reason reported by GetFileDef.
        if (def == null || def.Roots.Count == 0) return;
        try
        {
            var root = BuildTemplate(def, null, run, wake: false);
            CheckByRules(path, new[] { root }, run, diag);
            root.DestroyNow();
        }
        catch (ContentException ex) { diag.Add(ex); }
        // Needed when a rule throws a ContentException after a successful build: the tree is then
        // still standing.
        DestroyCreated(run);
    }

    internal void CheckScene(string path, Diag diag)
    {
        var run = new BuildRun(diag);
        var def = GetFileDef(path, true, diag, path, 0, "");
        if (def == null) return;
        // With problems on record, the missing roots are already explained, so a second report is
        // not added.
        if (def.Roots.Count == 0 && def.Problems.Count == 0)
        {
            // a scene that builds nothing shows a black screen
            diag.Fail(path, 1, "", "the scene has no objects: a scene file is 'objects:' followed by a list of root objects");
            return;
        }
        try
        {
            var roots = BuildSceneObjects(def, run, wake: false);
            CheckByRules(path, roots, run, diag);
            foreach (var r in roots) r.DestroyNow();
        }
        catch (ContentException ex) { diag.Add(ex); }
        DestroyCreated(run);
    }

    internal void CheckData(string path, Diag diag)
    {
        var asset = ResolveData(path, typeof(DataAsset), path, 0, "", diag);
        if (asset == null || CheckRules == null) return;
        // Data assets have no object tree, so the rules get no source map and an empty object
        // list.
        var check = new ContentCheck(this, diag, null, path, Array.Empty<SceneObject>());
        foreach (var rule in CheckRules) RunRule(rule, path, diag, () => rule.CheckData(asset, check));
    }

    /// <summary>The game's rules for the checker; null while playing.</summary>
    internal List<ContentRule>? CheckRules;

    /// <summary>
    /// Kept across builds, so a loop reached from many templates is reported once while checking.
    /// </summary>
    readonly HashSet<string> reportedCycles = new(StringComparer.Ordinal);

    void CheckByRules(string path, IReadOnlyList<SceneObject> roots, BuildRun run, Diag diag)
    {
        if (CheckRules == null) return;
        var check = new ContentCheck(this, diag, run.Sources, path, roots);
        foreach (var rule in CheckRules) RunRule(rule, path, diag, () => rule.Check(check));
    }

    internal void FinishRules(Diag diag)
    {
        if (CheckRules == null) return;
        // No file is current at this point, so a rule that fails here is reported against an empty
        // path.
        var check = new ContentCheck(this, diag, null, "", Array.Empty<SceneObject>());
        foreach (var rule in CheckRules) RunRule(rule, "", diag, () => rule.Finish(check));
    }

    static void RunRule(ContentRule rule, string path, Diag diag, Action run)
    {
        // An unexpected exception in one rule becomes a report with the rule's name, so the others
        // can still run while problems are gathered. A ContentException goes on to the caller.
        try { run(); }
        catch (Exception ex) when (ex is not OutOfMemoryException and not ContentException)
        {
            diag.Fail(path, 0, "", $"{rule.GetType().Name} failed: {ex.Message}", ex);
        }
    }
}
