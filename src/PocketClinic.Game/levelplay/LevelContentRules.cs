/*
 * Wires sub-steps to their steps and reports level content that would stall or miscount in play.
 * Complete sets each listed sub-step's _parent and remembers in WrittenParents any different
 * parent it replaced, which CheckWiring later reports. Check examines one set of roots for wiring,
 * the NextStep chain, poses and links, and also collects department and level lists. Finish
 * compares those lists, so it has to run after the Check calls that fill them.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// What the loader and <c>levels check</c> know about levels: a step's <c>_subSteps</c> list is the one
/// source of the step-to-sub-step wiring (a sub-step's <c>_parent</c> follows from it), and the faults
/// that would stall a level without a word are reported before anyone plays it.
/// </summary>
public sealed class LevelContentRules : ContentRule
{
    // the menu's departments and the gameplay scene's level lists, paired by department once every file is read
    readonly List<(Modes_Data?[] modes, string where)> departmentLists = new();
    /// <summary>
    /// Filled by Check and read only in Finish, because a menu and the level lists it is compared
    /// with may come from different roots.
    /// </summary>
    readonly List<Levels_PrefabContainer?[]> levelLists = new();

    /// <summary>Each sub-step reports to the step that lists it; an explicit <c>_parent</c> that says otherwise loses.</summary>
    public override void Complete(IReadOnlyList<SceneObject> roots)
    {
        List<Step>? steps = null;
        for (int r = 0; r < roots.Count; r++)
        {
            // Roots without a Step are passed over before any list is allocated; inactive objects
            // count, since steps wait inactive until their turn.
            if (roots[r].GetComponentInChildren<Step>(includeInactive: true) == null) continue;
            steps ??= new List<Step>();
            var found = new List<Step>();
            roots[r].GetComponentsInChildren(found, includeInactive: true);
            steps.AddRange(found);
        }
        if (steps == null) return;
        // the first step listing a sub-step owns it; a second listing is a fault the checker names
        var owned = new HashSet<SubStep>(ReferenceEqualityComparer.Instance);
        foreach (var step in steps)
            foreach (var sub in step._subSteps)
                if (sub != null && owned.Add(sub))
                {
                    // The replaced parent must be saved before the next line overwrites it, or
                    // CheckWiring could no longer tell that the content disagreed with the step's
                    // list.
                    if (sub._parent != null && sub._parent != step) WrittenParents.AddOrUpdate(sub, sub._parent);
                    sub._parent = step;
                }
    }

    public override void Check(ContentCheck check)
    {
        foreach (var root in check.Roots)
        {
            CheckWiring(root, check);
            CheckPoses(root, check);
            CheckLinks(root, check);
            // Takes the first GameManager found under the root, whereas every
            // ModeSelection_Manager under it adds a department list of its own.
            var gm = root.GetComponentInChildren<GameManager>(includeInactive: true);
            if (gm != null) levelLists.Add(gm.ModesList);
            var menus = new List<ModeSelection_Manager>();
            root.GetComponentsInChildren(menus, includeInactive: true);
            foreach (var m in menus) departmentLists.Add((m.gameModes, check.Where(m)));
        }
    }

    public override void CheckData(DataAsset asset, ContentCheck check)
    {
        if (asset is Modes_Data mode && mode.totalLevels < 0)
            check.Report(mode, nameof(Modes_Data.totalLevels), $"totalLevels is {mode.totalLevels}; a department has 0 levels or more");
    }

    public override void Finish(ContentCheck check)
    {
        // The same department asset can turn up in several pairings of menu and level list; this
        // set keeps it to one report, made for the first pairing that fails.
        var reported = new HashSet<Modes_Data>(ReferenceEqualityComparer.Instance);
        foreach (var (modes, where) in departmentLists)
            foreach (var levels in levelLists)
                for (int i = 0; i < modes.Length && i < levels.Length; i++)
                {
                    var mode = modes[i];
                    var list = levels[i];
                    // Only promising too many levels is a fault: totalLevels 12 against 10 listed
                    // levels is reported, while 10 or 8 passes. Add comes last in the test, so a
                    // mode is marked as reported only when it really fails.
                    if (mode == null || list == null || mode.totalLevels <= list.Levels.Length || !reported.Add(mode)) continue;
                    var dept = Enum.IsDefined(typeof(GameModes), i) ? ((GameModes)i).ToString() : "department " + i;
                    check.Report(mode, nameof(Modes_Data.totalLevels),
                        $"totalLevels is {mode.totalLevels} but {list.path} lists {list.Levels.Length} level(s) for {dept} (departments as listed at {where}); its last levels could not be opened");
                }
    }

    // ---- steps and sub-steps ----

    static void CheckWiring(SceneObject root, ContentCheck check)
    {
        var steps = new List<Step>();
        root.GetComponentsInChildren(steps, includeInactive: true);
        var subs = new List<SubStep>();
        root.GetComponentsInChildren(subs, includeInactive: true);
        // Looks on the root object alone, so level is null for a reusable piece. That null turns
        // off the checks for unlisted sub-steps and for the step chain below.
        var level = root.GetComponent<Level_Manager>();
        if (steps.Count == 0 && level == null) return;

        // who lists whom
        var listedBy = new Dictionary<SubStep, Step>(ReferenceEqualityComparer.Instance);
        foreach (var step in steps)
        {
            var list = step._subSteps;
            for (int i = 0; i < list.Length; i++)
            {
                var sub = list[i];
                if (sub == null)
                {
                    check.Report(step, nameof(Step._subSteps), $"entry {i} is empty; the step would wait for a report that never comes");
                    continue;
                }
                // IndexOf gives the first position, so a smaller index means a repeat: in [a, b,
                // a] the entry at 2 finds 0. Step waits for as many reports as its list has
                // entries, which is why the repeat matters.
                if (Array.IndexOf(list, sub) < i)
                {
                    check.Report(step, nameof(Step._subSteps), $"'{Path(sub.gameObject, root)}' is listed twice; the step would wait for a second report that never comes");
                    continue;
                }
                if (listedBy.TryGetValue(sub, out var first))
                {
                    if (first != step)
                        check.Report(step, nameof(Step._subSteps), $"'{Path(sub.gameObject, root)}' is already a sub-step of '{Path(first.gameObject, root)}'; a sub-step belongs to one step");
                    continue;
                }
                // The first step to list a sub-step keeps it, the same rule Complete uses, so the
                // owner named in reports agrees with the _parent already set.
                listedBy[sub] = step;
            }
        }
        foreach (var sub in subs)
        {
            if (listedBy.TryGetValue(sub, out var owner))
            {
                // Complete has already pointed _parent at the owner; what the file wrote is what counts here
                if (WrittenParents.TryGetValue(sub, out var written))
                    check.Report(sub, nameof(SubStep._parent), $"_parent names '{Path(written.gameObject, root)}' but '{Path(owner.gameObject, root)}' lists this sub-step; the step's _subSteps decides (drop _parent)");
                continue;
            }
            // a level's sub-step that no step lists is never started by a step, or counted by the wrong one
            if (level == null) continue; // a kit piece: the level that places it lists it
            // The exact type test lets through only a plain SubStep with no written _parent; a
            // derived sub-step that no step lists is reported either way.
            if (sub.GetType() == typeof(SubStep) && !check.Wrote(sub, nameof(SubStep._parent))) continue; // a bare marker
            check.Report(sub, null, sub._parent != null
                ? $"no step lists this sub-step in its _subSteps (its _parent names '{Path(sub._parent.gameObject, root)}'); the step never starts it or waits for it"
                : "no step lists this sub-step in its _subSteps; it is never started");
        }

        if (level != null) CheckChain(root, level, steps, check);
    }

    /// <summary>
    /// A <c>_parent</c> that a file wrote against its step's list, which Complete replaced; kept for the
    /// checker's report. Weak, so trees that are thrown away take their entries with them.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SubStep, Step> WrittenParents = new();

    static void CheckChain(SceneObject root, Level_Manager level, List<Step> steps, ContentCheck check)
    {
        if (level.totalTask < 0)
            check.Report(level, nameof(Level_Manager.totalTask), $"totalTask is {level.totalTask}; it counts the ticks of the task bar");

        // Holds the steps in play order and doubles as the visited list that stops the walk when
        // NextStep loops.
        var chain = new List<Step>();
        // Set when the chain has no usable start or no proper end; the tick total is then left
        // unchecked, as the number of steps played is unknown.
        bool broken = false;
        if (level.task1 == null)
        {
            check.Report(level, nameof(Level_Manager.task1), "task1 is not set; the level has no first step");
            broken = true;
        }
        else if (level.task1.GetComponent<Step>() is not { } first)
        {
            check.Report(level, nameof(Level_Manager.task1), $"task1 names '{Path(level.task1, root)}', which has no Step");
            broken = true;
        }
        else
        {
            var at = first;
            while (true)
            {
                chain.Add(at);
                var next = at.NextStep;
                if (next == null) break;
                var nextStep = next.GetComponent<Step>();
                if (nextStep == null)
                {
                    check.Report(at, nameof(Step.NextStep), $"NextStep names '{Path(next, root)}', which has no Step; the level would end here");
                    broken = true;
                    break;
                }
                // The position found is where the loop begins: for A, B, C with C leading back to
                // B it is 1, and the report reads B -> C -> B.
                int seen = chain.IndexOf(nextStep);
                if (seen >= 0)
                {
                    var names = new List<string>();
                    for (int i = seen; i < chain.Count; i++) names.Add(chain[i].gameObject.name);
                    names.Add(nextStep.gameObject.name);
                    check.Report(at, nameof(Step.NextStep), $"NextStep goes back to '{Path(next, root)}': the steps {string.Join(" -> ", names)} loop and the level never ends");
                    broken = true;
                    break;
                }
                at = nextStep;
            }
        }

        // With no usable task1 the chain is empty and this is skipped, otherwise every step would
        // be reported for that single fault. After a break further along, the steps beyond it are
        // still listed as unreached.
        if (chain.Count > 0)
            foreach (var step in steps)
                if (!chain.Contains(step))
                    check.Report(step, null, $"step '{Path(step.gameObject, root)}' is never reached from task1 through NextStep");

        if (broken || level.totalTask < 0) return;
        int extra = 0;
        // Each step ticks the bar once through Task_Ended as it hands over, and strips add their
        // items: 5 steps and a strip of 3 items need a totalTask of 8.
        foreach (var step in chain) extra += ExtraTicks(step);
        int ticks = chain.Count + extra;
        if (level.totalTask != ticks)
            check.Report(level, nameof(Level_Manager.totalTask), extra == 0
                ? $"totalTask is {level.totalTask} but the task bar ticks {ticks} times: {chain.Count} steps from task1"
                : $"totalTask is {level.totalTask} but the task bar ticks {ticks} times: {chain.Count} steps from task1 and {extra} items of a multiple-choice strip");
    }

    /// <summary>Ticks beyond the step's own: a multiple-choice strip under it ticks once per item.</summary>
    static int ExtraTicks(Step step)
    {
        var scrollers = new List<ItemScroller>();
        step.gameObject.GetComponentsInChildren(scrollers, includeInactive: true);
        if (scrollers.Count == 0) return 0;
        var buttons = new List<Button>();
        step.gameObject.GetComponentsInChildren(buttons, includeInactive: true);
        int extra = 0;
        foreach (var scroller in scrollers)
        {
            // A set, because several buttons may pass the same item: bindings with 0, 1, 1 and 2
            // count as 3. Only buttons under this step that call MultiSelection on this very
            // scroller with an int argument are counted.
            var items = new HashSet<int>();
            foreach (var b in buttons)
                foreach (var call in b.onClick.bindings)
                    if (call.target == scroller && call.method.Name == nameof(ItemScroller.MultiSelection) && call.argument is int item)
                        items.Add(item);
            extra += items.Count;
        }
        return extra;
    }

    // ---- poses, links ----

    static void CheckPoses(SceneObject root, ContentCheck check)
    {
        var moves = new List<TransformChange>();
        root.GetComponentsInChildren(moves, includeInactive: true);
        foreach (var m in moves)
        {
            if (m.TimeToComplete > 0f) continue; // with a timer the sub-step completes whatever the poses
            if (m._anim != AnimType.Once)
            {
                // a loop ends only by time: without one its step waits for ever
                if (m._parent != null && Array.IndexOf(m._parent._subSteps, m) >= 0)
                    check.Report(m, nameof(TransformChange._anim), $"a {m._anim} without TimeToComplete never completes; its step would wait for ever (give it a TimeToComplete, or play it Once)");
                continue;
            }
            // without a timer a pose it cannot read back never arrives
            if (!m.isRotationChange) continue;
            // One bad axis is enough to report a pose, and every such pose gets its own report
            // with all three angles rewritten.
            for (int i = 0; i < m.Transforms.Count; i++)
            {
                var r = m.Transforms[i].rotation;
                if (InTurn(r.X) && InTurn(r.Y) && InTurn(r.Z)) continue;
                check.Report(m, nameof(TransformChange.Transforms),
                    $"pose {i} turns to [{r.X:0.###}, {r.Y:0.###}, {r.Z:0.###}]; angles read back in [0, 360), so this Once without TimeToComplete never reaches it (write {Turn(r.X):0.###}, {Turn(r.Y):0.###}, {Turn(r.Z):0.###})");
            }
        }
    }

    /// <summary>
    /// 360 itself is out of range, because a full turn reads back as 0.
    /// </summary>
    static bool InTurn(float a) => a >= 0f && a < 360f;

    static float Turn(float a)
    {
        // The remainder keeps the sign of a in C#, so negative results need a turn added: -90
        // stays -90 and becomes 270, while 450 gives 90 directly.
        float t = a % 360f;
        return t < 0f ? t + 360f : t;
    }

    static void CheckLinks(SceneObject root, ContentCheck check)
    {
        var menus = new List<MenuUI_Manager>();
        root.GetComponentsInChildren(menus, includeInactive: true);
        foreach (var m in menus)
        {
            Link(check, m, nameof(MenuUI_Manager.rateUs_Link), m.rateUs_Link);
            Link(check, m, nameof(MenuUI_Manager.more_Link), m.more_Link);
            Link(check, m, nameof(MenuUI_Manager.privacy_Link), m.privacy_Link);
        }
        var promos = new List<InHouseAds>();
        root.GetComponentsInChildren(promos, includeInactive: true);
        foreach (var p in promos)
            for (int i = 0; i < p.GamesData.Length; i++)
                if (p.GamesData[i] != null) Link(check, p, nameof(InHouseAds.GamesData), p.GamesData[i].Game_Link, $"entry {i}: ");
    }

    static void Link(ContentCheck check, Component c, string field, string url, string prefix = "")
    {
        // An empty address counts as a link left unset and is not reported. The prefix tells
        // entries of an array apart, since the field name is the same for all of them.
        if (string.IsNullOrEmpty(url) || UrlPolicy.IsWebAddress(url)) return;
        check.Report(c, field, $"{prefix}'{url}' is not an http or https address; the game would not open it");
    }

    /// <summary>An object's path below the checked file's root, as references write it.</summary>
    static string Path(SceneObject obj, SceneObject root)
    {
        // The root is named by itself, but paths below it leave its name out: a Cut under Step1
        // under the root gives Step1/Cut.
        if (obj == root) return obj.name;
        var parts = new List<string>();
        // Climbs from the object upwards, so the names come leaf first and are reversed
        // afterwards. The null test ends the climb for an object outside this root.
        for (var t = obj.transform; t != null && t.gameObject != root; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
