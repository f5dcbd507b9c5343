using System.Numerics;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>Pace and limits of the autoplayer.</summary>
public sealed class AutoplayOptions
{
    /// <summary>
    /// Game seconds of play allowed after the level starts; null allows the level's own time limit plus
    /// <see cref="GraceSeconds"/> (the level fails by itself when its countdown runs out).
    /// </summary>
    public double? BudgetSeconds { get; set; }

    public double GraceSeconds { get; set; } = 10;

    /// <summary>Seconds to wait for the gameplay scene and its level to load.</summary>
    public double LoadSeconds { get; set; } = 15;

    /// <summary>How long a person reads the description before pressing Start.</summary>
    public double ReadSeconds { get; set; } = 1.0;

    /// <summary>How long a person takes in a new step (its notice, what changed) before acting.</summary>
    public double LookSeconds { get; set; } = 0.6;

    /// <summary>How long to wait for a step's tutorial hand to show up.</summary>
    public double HandWaitSeconds { get; set; } = 3.5;

    /// <summary>How long to watch the hand once it shows.</summary>
    public double HandWatchSeconds { get; set; } = 0.9;

    /// <summary>Pause after each gesture before looking again.</summary>
    public double SettleSeconds { get; set; } = 0.35;

    /// <summary>How often the same gesture may be tried without the game moving on.</summary>
    public int MaxAttempts { get; set; } = 4;
}

/// <summary>
/// Plays the current level as a person would, only through the pointer: presses Start, drags the tray
/// item onto the step's task target, taps for Click steps, drags a level's own draggable onto its
/// target, taps the right answers, picks options, works the item strip and tries the right lens. It
/// reads the level the way a player reads the screen: the current step, what it waits for, its
/// sub-steps' expected answers and where the targets are. Passes when the complete screen shows;
/// fails when the level fails, on the budget, when a gesture keeps getting nowhere, or when what a step
/// asks for lies under the notice bar or another piece of the interface (<see cref="CoverWatch"/>).
/// </summary>
public sealed class LevelAutoplayer : IAutoplayDriver
{
    readonly Runtime runtime;
    readonly AutoplayOptions options;
    readonly PointerGestures finger;
    readonly CoverWatch cover;

    double createdAt;
    double loadedAt = -1;
    double startedAt = -1;
    double idleUntil;
    float limit;
    GameManager? game;

    object? lastKey;
    int lastKeyExtra;
    int attempts;
    string lastAction = "waiting for the gameplay scene";

    // sub-steps already answered by this player that the game does not mark (the apply button)
    readonly HashSet<SubStep> applied = new();
    readonly HashSet<ItemScroller> itemChosen = new();
    readonly Dictionary<SubStep, double> seenAt = new();

    public LevelAutoplayer(Runtime runtime, AutoplayOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new AutoplayOptions();
        finger = new PointerGestures(runtime);
        cover = new CoverWatch(runtime);
        createdAt = runtime.Clock.realtimeSinceStartup;
    }

    public AutoplayState State { get; private set; } = AutoplayState.Running;
    public string Reason { get; private set; } = "";

    /// <summary>Game seconds from the level's start to now (or to its end).</summary>
    public double SecondsPlayed { get; private set; }

    /// <summary>The level's time limit, once it has started.</summary>
    public float TimeLimit => limit;

    /// <summary>The name of the level being played, once loaded.</summary>
    public string LevelName { get; private set; } = "";

    public PointerGestures Finger => finger;

    /// <summary>Told of every gesture as it begins, with the game time (for a verbose log).</summary>
    public Action<string>? Trace { get; set; }

    double Now => runtime.Clock.realtimeSinceStartup;
    double GameNow => runtime.Clock.time;

    public void Frame()
    {
        if (State != AutoplayState.Running) return;
        runtime.MakeCurrent();
        try
        {
            if (finger.Busy)
            {
                finger.Frame();
                if (!finger.Busy) idleUntil = Now + options.SettleSeconds;
                return;
            }
            Decide();
            if (finger.Busy) finger.Frame();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail($"autoplayer fault while {lastAction}: {ex.Message}");
        }
    }

    void Pass()
    {
        Trace?.Invoke($"{GameNow,7:0.00}  complete screen shown");
        State = AutoplayState.Passed;
        Reason = "complete";
        finger.Cancel();
    }

    void Fail(string why)
    {
        State = AutoplayState.Failed;
        Reason = why;
        finger.Cancel();
    }

    void Decide()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.IsDestroyed)
        {
            if (Now - createdAt > options.LoadSeconds) Fail("no gameplay scene (no GameManager) came up");
            return;
        }
        game = gm;
        var ui = gm.ui_manager;
        var level = gm.current_Level;
        if (level == null && gm.LevelLoadProblem != null)
        {
            Fail("the level did not load: " + gm.LevelLoadProblem);
            return;
        }

        if (startedAt >= 0)
        {
            SecondsPlayed = GameNow - startedAt;
            if (Completed(gm, ui))
            {
                // the complete screen comes two seconds after the last step; a person sees it
                if (ui == null || ui.complete_Canvas == null || ui.complete_Canvas.activeInHierarchy) Pass();
                return;
            }
            if (gm.IsGamePlayHalted && gm.TotalTime < 0f)
            {
                Fail($"time ran out ({limit:0} s) at {StepName(gm.currentStep)}");
                return;
            }
            double budget = options.BudgetSeconds ?? limit + options.GraceSeconds;
            if (SecondsPlayed > budget)
            {
                Fail($"budget of {budget:0.#} s ran out at {StepName(gm.currentStep)} while {lastAction}");
                return;
            }
        }

        if (level == null || level.IsDestroyed)
        {
            if (Now - createdAt > options.LoadSeconds) Fail(LoadProblem());
            return;
        }
        if (loadedAt < 0)
        {
            loadedAt = Now;
            LevelName = level.name;
        }
        if (Now < idleUntil) return;

        if (startedAt < 0)
        {
            if (gm.IsGamePlayHalted)
            {
                if (Now - loadedAt > options.LoadSeconds) { Fail("the level never started: no Start button took the press and no automatic start came"); return; }
                PressStart(ui);
                return;
            }
            startedAt = GameNow;
            limit = level.timeToComplete;
        }
        if (gm.IsGamePlayHalted) return; // paused by someone else, or ending

        var step = gm.currentStep;
        if (step == null || !step.isActiveAndEnabled)
        {
            lastAction = "waiting for the next step";
            return;
        }
        if (step.IsWaitingForTool)
        {
            lastAction = $"waiting for the tool of {StepName(step)} to go back into the tray";
            return;
        }
        var covered = cover.Check(gm, level, step, Now);
        if (covered != null) { Fail(covered); return; }
        if (!step.SubStepsStarted) Trigger(gm, level, step);
        else WorkSubSteps(gm, level, step);
    }

    static bool Completed(GameManager gm, GP_UI_Manager? ui)
    {
        if (ui != null) return ui.isGameCompleted;
        // no interface: the last step has wound down
        var step = gm.currentStep;
        return step != null && step.NextStep == null && step.SubStepsStarted && !step.gameObject.activeSelf;
    }

    string LoadProblem()
    {
        if (runtime.Platform is HeadlessPlatform hp && hp.Errors.Count > 0)
            return "the level did not load: " + hp.Errors[0];
        return "the level did not load";
    }

    // ---- description screen ----

    void PressStart(GP_UI_Manager? ui)
    {
        lastAction = "on the description screen";
        if (Now - loadedAt < options.ReadSeconds) return;
        var screen = ui?.description_Canvas;
        if (screen == null || !screen.activeInHierarchy) return; // the automatic start comes after 5 s
        var button = FindButton(screen, ui!, nameof(GP_UI_Manager.StartButton_Pressed), null);
        if (button == null) return;
        if (!TapButton(button, "pressing Start")) return;
    }

    // ---- step triggers ----

    void Trigger(GameManager gm, Level_Manager level, Step step)
    {
        if (!WatchedTheHand(gm, step)) return;
        switch (step._input)
        {
            case InputType.Auto:
            {
                var item = gm.dragItemHandler;
                lastAction = $"waiting for the tray of {StepName(step)}";
                if (item == null || gm.trayObj == null) { Fail($"{StepName(step)} picks from the tray, but the scene has no tray item"); return; }
                if (!item.gameObject.activeInHierarchy || !HasLiveCollider(item.gameObject)) return;
                if (Moving(gm.trayObj)) return;
                var target = FindTaskTarget(level, step);
                if (target == null) { Stuck(step, 0, $"{StepName(step)} has no task target to drag the tray item onto"); return; }
                DragTo(item.gameObject, target, step, 0, $"dragging the tray item onto '{target.name}' for {StepName(step)}");
                break;
            }
            case InputType.Click:
            {
                var point = ClickPoint(step);
                lastAction = $"tapping for {StepName(step)}";
                if (point == null) { Stuck(step, 1, $"{StepName(step)} waits for a tap, but every point tried lies under the interface"); return; }
                if (!Attempt(step, 1, lastAction)) return;
                finger.Tap(point.Value);
                break;
            }
            case InputType.Drag:
            {
                var target = FindTaskTarget(level, step);
                var own = FindOwnDraggable(gm, level, step);
                lastAction = $"dragging a level item for {StepName(step)}";
                if (own == null || target == null)
                {
                    Stuck(step, 2, own == null ? $"{StepName(step)} waits for a drag, but the level shows no draggable" : $"{StepName(step)} has no task target");
                    return;
                }
                DragTo(own.gameObject, target, step, 2, $"dragging '{own.name}' onto '{target.name}' for {StepName(step)}");
                break;
            }
        }
    }

    Step? watchedStep;
    double stepSeenAt;
    double handSeenAt;

    /// <summary>
    /// A person looks at the tutorial hand before acting: wait until it shows (it may never, if the
    /// scene has none) and watch it for a moment.
    /// </summary>
    bool WatchedTheHand(GameManager gm, Step step)
    {
        if (step != watchedStep)
        {
            watchedStep = step;
            stepSeenAt = Now;
            handSeenAt = -1;
        }
        if (Now - stepSeenAt < options.LookSeconds) return false;
        if (!step.IsHelpHand || gm.Hand == null) return true;
        lastAction = $"watching the hand of {StepName(step)}";
        if (handSeenAt < 0)
        {
            var hand = gm.Hand;
            if (hand.gameObject.activeInHierarchy && hand.isDelayComplete) handSeenAt = Now;
            else return Now - stepSeenAt > options.HandWaitSeconds;
        }
        return Now - handSeenAt >= options.HandWatchSeconds;
    }

    Vector2? ClickPoint(Step step)
    {
        // where the hand pulses, else the middle of the patient area
        Span<Vector3> candidates = stackalloc Vector3[4];
        int n = 0;
        if (step.IsHelpHand) candidates[n++] = new Vector3(step.ToPos.X, step.ToPos.Y, 0f);
        candidates[n++] = new Vector3(0f, 0.5f, 0f);
        candidates[n++] = new Vector3(-1.5f, 1.5f, 0f);
        candidates[n++] = new Vector3(1.5f, -0.5f, 0f);
        for (int i = 0; i < n; i++)
        {
            var s = PointerInput.ScreenFromWorld(candidates[i]);
            if (!PointerGestures.OnScreen(s)) continue;
            var hit = runtime.Pointer.HitTest(s);
            // a press the interface takes (a button, the notice bar) is no tap on the level
            if (hit == null || hit.transform is not RectTransform) return s;
        }
        return null;
    }

    // ---- sub-steps that wait for the player ----

    void WorkSubSteps(GameManager gm, Level_Manager level, Step step)
    {
        lastAction = $"watching the sub-steps of {StepName(step)}";
        var subs = step._subSteps;
        for (int i = 0; i < subs.Length; i++)
        {
            var sub = subs[i];
            if (sub == null || sub.IsDestroyed || !sub.gameObject.activeInHierarchy || !sub.enabled) continue;
            if (!seenAt.ContainsKey(sub)) seenAt[sub] = Now;
            switch (sub)
            {
                case PressCorrectItem quiz:
                    if (Answer(level, quiz)) return;
                    break;
                case SelectionPanel panel:
                    if (Choose(level, panel)) return;
                    break;
                case ItemSelectionSubStep pick:
                    if (PickAndApply(level, pick)) return;
                    break;
                case CheckEyeSight eye:
                    if (TryLens(level, eye)) return;
                    break;
            }
        }
        // a strip of items to press one by one reports to the step itself
        var scrollers = Collect<ItemScroller>(level.gameObject);
        for (int i = 0; i < scrollers.Count; i++)
        {
            var s = scrollers[i];
            if (!s.isActiveAndEnabled || itemChosen.Contains(s)) continue;
            if (PressAllItems(s)) return;
        }
    }

    bool Answer(Level_Manager level, PressCorrectItem quiz)
    {
        if (quiz.substepCompleted || quiz.totalItems == 0 || quiz.stepsCompleted >= quiz.totalItems) return false;
        // the item slides or grows into view first
        if (Now - seenAt[quiz] < 1.6) return true;
        int want = quiz.itemsOnDisplay[quiz.stepsCompleted].item_Id;
        lastAction = $"answering item {quiz.stepsCompleted} (id {want}) of '{quiz.name}'";
        var checks = Collect<Sprite_Click_Check>(level.gameObject);
        for (int i = 0; i < checks.Count; i++)
        {
            var c = checks[i];
            if (c.isSelectionPanel || c.PressCorrectItemManager != quiz || c.id != want || !c.isActiveAndEnabled) continue;
            if (!HasLiveCollider(c.gameObject)) continue;
            return TapWorldObject(c.gameObject, quiz, quiz.stepsCompleted, lastAction);
        }
        var button = FindButton(level.gameObject, quiz, nameof(PressCorrectItem.AnswerButtonPressed), want);
        if (button != null) return TapButton(button, lastAction, quiz, quiz.stepsCompleted);
        Stuck(quiz, quiz.stepsCompleted, $"'{quiz.name}' asks for id {want}, but no answer with that id is shown");
        return true;
    }

    bool Choose(Level_Manager level, SelectionPanel panel)
    {
        if (panel.substepCompleted) return false;
        if (Now - seenAt[panel] < 0.8) return true;
        lastAction = $"choosing an option of '{panel.name}'";
        var checks = Collect<Sprite_Click_Check>(level.gameObject);
        Sprite_Click_Check? best = null;
        for (int i = 0; i < checks.Count; i++)
        {
            var c = checks[i];
            if (!c.isSelectionPanel || c.selectionManager != panel || !c.isActiveAndEnabled || !HasLiveCollider(c.gameObject)) continue;
            if (best == null || c.id < best.id) best = c;
        }
        if (best != null) return TapWorldObject(best.gameObject, panel, 0, lastAction);
        var button = FindButton(level.gameObject, panel, nameof(SelectionPanel.SelectItem), null);
        if (button != null) return TapButton(button, lastAction, panel, 0);
        Stuck(panel, 0, $"'{panel.name}' waits for a choice, but shows no option");
        return true;
    }

    bool PickAndApply(Level_Manager level, ItemSelectionSubStep pick)
    {
        if (applied.Contains(pick)) return false;
        if (Now - seenAt[pick] < 0.8) return true;
        var scroller = FindScroller(level, pick);
        if (scroller != null && !itemChosen.Contains(scroller))
        {
            lastAction = $"choosing an item on '{scroller.name}'";
            var item = FirstPressable(level.gameObject, scroller, nameof(ItemScroller.SelectItem), 0);
            if (item == null) { Stuck(pick, 10, $"'{scroller.name}' shows no item to choose"); return true; }
            if (TapButton(item, lastAction, pick, 10)) itemChosen.Add(scroller);
            return true;
        }
        lastAction = $"pressing apply for '{pick.name}'";
        var apply = FindButton(level.gameObject, pick, nameof(ItemSelectionSubStep.ApplyItemSelection), null);
        if (apply == null || !apply.gameObject.activeInHierarchy) { Stuck(pick, 11, $"'{pick.name}' has no apply button showing"); return true; }
        if (TapButton(apply, lastAction, pick, 11)) applied.Add(pick);
        return true;
    }

    ItemScroller? FindScroller(Level_Manager level, SubStep near)
    {
        var own = near.gameObject.GetComponentInChildren<ItemScroller>();
        if (own != null && own.isActiveAndEnabled) return own;
        var all = Collect<ItemScroller>(level.gameObject);
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled && SingleChoice(level, all[i])) return all[i];
        return null;
    }

    bool SingleChoice(Level_Manager level, ItemScroller s) =>
        FindButton(level.gameObject, s, nameof(ItemScroller.SelectItem), null) != null;

    bool PressAllItems(ItemScroller s)
    {
        var root = game?.current_Level?.gameObject;
        if (root == null) return false;
        int count = s.itemTemplatesObject.Count;
        if (count == 0 || s.butnCliked.Count >= count) return false;
        if (FindButton(root, s, nameof(ItemScroller.MultiSelection), null) == null) return false;
        for (int i = 0; i < count; i++)
        {
            if (s.butnCliked.Contains(i)) continue;
            lastAction = $"pressing item {i} on '{s.name}'";
            var b = FindButton(root, s, nameof(ItemScroller.MultiSelection), i);
            if (b == null) { Stuck(s, i, $"'{s.name}' has no button for item {i}"); return true; }
            if (Pressable(b)) return TapButton(b, lastAction, s, i);
            // out of view: scroll toward it
            var fwd = s.forwardBtn;
            var back = s.backBtn;
            // the item's own place in the strip says which way: a strip may hold items that are no answer
            bool ahead = PointerGestures.ScreenOf(b.gameObject).X > PointerGestures.ScreenOf(s.gameObject).X;
            var scroll = ahead ? fwd : back;
            if (scroll != null && scroll.interactable && scroll.gameObject.activeInHierarchy)
                return TapButton(scroll, $"scrolling '{s.name}' toward item {i}", s, 100 + s.scrollNo);
            Stuck(s, i, $"item {i} of '{s.name}' cannot be reached");
            return true;
        }
        return false;
    }

    bool TryLens(Level_Manager level, CheckEyeSight eye)
    {
        if (eye.substepCompleted) return false;
        if (Now - seenAt[eye] < 0.8) return true;
        int want = (int)MathF.Round(eye.Eye_value);
        lastAction = $"trying lens {want} on '{eye.name}'";
        SceneObject? slot = null;
        var all = Collect<Collider2D>(level.gameObject);
        for (int i = 0; i < all.Count; i++)
            if (all[i].isActiveAndEnabled && all[i].gameObject.CompareTag(DragItemHandler.LenseTag)) { slot = all[i].gameObject; break; }
        var lenses = Collect<DragItemHandler>(level.gameObject);
        DragItemHandler? lens = null;
        for (int i = 0; i < lenses.Count; i++)
            if (lenses[i].id == want && lenses[i].isActiveAndEnabled && HasLiveCollider(lenses[i].gameObject)) { lens = lenses[i]; break; }
        if (slot == null || lens == null)
        {
            Stuck(eye, want, slot == null ? $"'{eye.name}' has no lens slot showing" : $"'{eye.name}' wants lens {want}, but no such lens is showing");
            return true;
        }
        DragTo(lens.gameObject, slot, eye, want, lastAction);
        return true;
    }

    // ---- finding things ----

    // inactive ones too: callers test what they need shown
    static List<T> Collect<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>The step's marker when it is a task target, else a task target under the step, else anywhere in the level.</summary>
    static SceneObject? FindTaskTarget(Level_Manager level, Step step)
    {
        var marker = step.TrayObjectPlaceHolder;
        if (marker != null && IsTaskTarget(marker.gameObject)) return marker.gameObject;
        var mine = FirstTaskTarget(step.gameObject);
        return mine ?? FirstTaskTarget(level.gameObject);
    }

    static SceneObject? FirstTaskTarget(SceneObject root)
    {
        var cols = Collect<Collider2D>(root);
        for (int i = 0; i < cols.Count; i++)
            if (IsTaskTarget(cols[i].gameObject)) return cols[i].gameObject;
        return null;
    }

    static bool IsTaskTarget(SceneObject o) =>
        o.activeInHierarchy && o.CompareTag(DragItemHandler.TaskColliderTag) && HasLiveCollider(o);

    static DragItemHandler? FindOwnDraggable(GameManager gm, Level_Manager level, Step step)
    {
        var mine = Collect<DragItemHandler>(step.gameObject);
        for (int i = 0; i < mine.Count; i++)
            if (mine[i] != gm.dragItemHandler && mine[i].isActiveAndEnabled && HasLiveCollider(mine[i].gameObject)) return mine[i];
        var all = Collect<DragItemHandler>(level.gameObject);
        for (int i = 0; i < all.Count; i++)
            if (all[i] != gm.dragItemHandler && all[i].isActiveAndEnabled && HasLiveCollider(all[i].gameObject)) return all[i];
        return null;
    }

    static bool HasLiveCollider(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.isActiveAndEnabled && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>A button under <paramref name="root"/> whose click calls <paramref name="method"/> on <paramref name="target"/> (with that argument, when given).</summary>
    static Button? FindButton(SceneObject root, Component target, string method, int? arg)
    {
        var buttons = Collect<Button>(root);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var list = b.onClick.bindings;
            for (int k = 0; k < list.Count; k++)
            {
                var binding = list[k];
                if (binding.target != target || binding.method.Name != method) continue;
                if (arg != null && !(binding.argument is int a && a == arg.Value)) continue;
                return b;
            }
        }
        return null;
    }

    /// <summary>The pressable button of the lowest item index bound to <paramref name="method"/>.</summary>
    Button? FirstPressable(SceneObject root, Component target, string method, int from)
    {
        for (int i = from; i < 64; i++)
        {
            var b = FindButton(root, target, method, i);
            if (b == null) return null;
            if (Pressable(b)) return b;
        }
        return null;
    }

    /// <summary>Whether a press at the button's middle would reach it (shown, not masked, not covered).</summary>
    bool Pressable(Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable) return false;
        var s = PointerGestures.ScreenOf(b.gameObject);
        if (!PointerGestures.OnScreen(s)) return false;
        var hit = runtime.Pointer.HitTest(s);
        return hit != null && ButtonAbove(hit) == b;
    }

    static Button? ButtonAbove(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) return b;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // the tray slides for half a second when a step starts and ends: grab it once it rests
    bool Moving(SceneObject o)
    {
        var p = o.transform.position;
        bool moving = Vector3.DistanceSquared(p, lastTrayPos) > 1e-8f;
        lastTrayPos = p;
        return moving;
    }

    Vector3 lastTrayPos = new(float.NaN);

    static string StepName(Step? s) => s == null ? "no step" : $"step '{s.name}'";

    // ---- gestures with a give-up count ----

    bool Attempt(object key, int extra, string action)
    {
        if (ReferenceEquals(key, lastKey) && extra == lastKeyExtra)
        {
            attempts++;
            if (attempts > options.MaxAttempts)
            {
                Fail($"gave up after {options.MaxAttempts} tries: {action}");
                return false;
            }
        }
        else
        {
            lastKey = key;
            lastKeyExtra = extra;
            attempts = 1;
        }
        lastAction = action;
        Trace?.Invoke($"{GameNow,7:0.00}  {action}{(attempts > 1 ? $" (try {attempts})" : "")}");
        return true;
    }

    void Stuck(object key, int extra, string why)
    {
        // a missing thing may still turn up (a tween, a delayed activation): look again a few times
        if (!Attempt(key, extra, why)) { Reason = why; return; }
        idleUntil = Now + 1.0;
    }

    void DragTo(SceneObject item, SceneObject target, object key, int extra, string action)
    {
        var from = PointerGestures.ScreenOf(item);
        if (!PointerGestures.OnScreen(from)) { Stuck(key, extra, $"'{item.name}' is off the screen ({action})"); return; }
        var hit = runtime.Pointer.HitTest(from);
        if (hit == null || (hit != item && !IsBelow(hit, item)))
        {
            Stuck(key, extra, $"'{item.name}' is covered by '{hit?.name ?? "nothing"}' ({action})");
            return;
        }
        if (!PointerGestures.OnScreen(PointerGestures.ScreenOf(target))) { Stuck(key, extra, $"'{target.name}' is off the screen ({action})"); return; }
        if (!Attempt(key, extra, action)) return;
        finger.Drag(from, target);
    }

    static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.parent; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    bool TapWorldObject(SceneObject o, object key, int extra, string action)
    {
        var s = PointerGestures.ScreenOf(o);
        if (!PointerGestures.OnScreen(s)) { Stuck(key, extra, $"'{o.name}' is off the screen ({action})"); return true; }
        var hit = runtime.Pointer.HitTest(s);
        if (hit != o && (hit == null || !IsBelow(hit, o)))
        {
            Stuck(key, extra, $"'{o.name}' is covered by '{hit?.name ?? "nothing"}' ({action})");
            return true;
        }
        if (!Attempt(key, extra, action)) return true;
        finger.Tap(s);
        return true;
    }

    bool TapButton(Button b, string action, object? key = null, int extra = 0)
    {
        key ??= b;
        if (!Pressable(b)) { Stuck(key, extra, $"'{b.name}' cannot be pressed ({action})"); return false; }
        if (!Attempt(key, extra, action)) return false;
        finger.Tap(PointerGestures.ScreenOf(b.gameObject));
        return true;
    }
}
