/*
 * Plays one DENTAL level from start to finish in simulated frames, so a test can ask whether it
 * can be completed and read a log of why it was not. The constructor takes its objects from a
 * shared play rig, and Play then loops over the game's current step: it makes the gesture that
 * starts the step, answers its sub-steps, and otherwise lets a frame pass. Game time moves on only
 * through Tick, so every wait, tap and drag here also uses up the level's time limit. The search
 * helpers skip inactive objects, which keeps the player to what is switched on at that moment.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The gameplay objects a DENTAL level needs (camera, tray, hand, task bar, fade, controller), built in
/// code over the real content folder, and a player that finishes the current level through pointer
/// input only, reading what the current step waits for as a person reads the screen.
/// </summary>
sealed class LevelsDentalRig
{
    public const float Frame = 1f / 60f;

    public readonly Runtime rt;
    public readonly HeadlessPlatform platform;
    public readonly GameManager gm;
    public readonly GP_UI_Manager ui;
    public readonly SceneObject tray;
    public readonly DragItemHandler trayItem;
    public readonly List<string> log = new();

    public static string ContentRoot() => ShippedContent.Root;

    public LevelsDentalRig(string levelPath)
    {
        // the shared rig, set up as the gameplay scene has it: tray and hand come up with the first step
        var rig = new LevelPlayRig(levelPath, ContentRoot());
        rt = rig.rt;
        platform = rig.platform;
        gm = rig.gm;
        ui = rig.ui;
        tray = rig.tray;
        trayItem = rig.trayItem;
        rig.handParent.SetActive(false);
        tray.SetActive(false);
        trayItem.startPos = new Vector2(0, -3.27f);
        rig.inTray.sortingOrder = 50;
        rig.hand.AnimSpeed = 3f;
    }

    public void Tick() => rt.Tick(Frame);

    /// <summary>
    /// Rounds up to whole frames, so even 0.01 s runs one frame; zero or a negative time runs none.
    /// </summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) Tick();
    }

    public bool Completed => ui.isGameCompleted;
    /// <summary>
    /// Strictly below zero: a clock at exactly 0 is still in play.
    /// </summary>
    public bool Failed => gm.TotalTime < 0f;

    /// <summary>Loads, presses Start, and plays until the level completes or fails; false when it got stuck.</summary>
    public bool Play(float maxSeconds = 400f)
    {
        // The level appears during ticks, so this gives it up to 30 frames, half a second, before
        // giving up.
        for (int i = 0; i < 30 && gm.current_Level == null; i++) Tick();
        if (gm.current_Level == null) { log.Add("level never loaded"); return false; }
        gm.LoadLevel();
        double end = rt.Clock.time + maxSeconds;
        // Remembers the step whose gesture was already made, so it is not repeated in the frames
        // before its sub-steps start.
        Step? acted = null;
        int subActs = 0;
        while (rt.Clock.time < end)
        {
            // Checked before the time limit, so a level that is both complete and out of time
            // counts as finished.
            if (Completed) return true;
            if (Failed) { log.Add("time ran out"); return false; }
            var step = gm.currentStep;
            if (step == null || !step.gameObject.activeInHierarchy) { Tick(); continue; }
            if (!step.SubStepsStarted)
            {
                if (acted == step) { Tick(); continue; }
                if (TryTrigger(step)) { acted = step; subActs = 0; log.Add($"{step.name}: {step._input}"); }
                else Tick();
                continue;
            }
            // A successful answer has already run its own frames, hence no Tick here. After 40
            // answers in one step the loop only ticks, so a sub-step that never accepts its answer
            // ends in the budget message.
            if (subActs < 40 && TryAnswer(step)) { subActs++; continue; }
            Tick();
        }
        log.Add($"budget ran out on {gm.currentStep?.name}");
        return false;
    }

    /// <summary>
    /// Returns false without sending any input when the scene is not ready; the caller then ticks
    /// one frame and tries again.
    /// </summary>
    bool TryTrigger(Step step)
    {
        switch (step._input)
        {
            case InputType.Auto:
            {
                var box = trayItem.GetComponent<BoxCollider2D>();
                var target = FindTarget(step);
                // the tray must be up and still: the item is grabbed where it rests
                if (box == null || target == null || !trayItem.gameObject.activeInHierarchy) return false;
                if (Vector3.Distance(tray.transform.position, Vector3.Zero) > 0.01f) return false;
                Drag(trayItem.transform.position, target.transform.position);
                return true;
            }
            case InputType.Click:
            {
                var p = step.IsHelpHand ? new Vector3(step.ToPos.X, step.ToPos.Y, 0) : Vector3.Zero;
                Tap(PointerInput.ScreenFromWorld(p));
                return true;
            }
            default:
            {
                var target = FindTarget(step);
                var item = Find<DragItemHandler>(step.gameObject);
                if (target == null || item == null) return false;
                Drag(item.transform.position, target.transform.position);
                return true;
            }
        }
    }

    /// <summary>
    /// Does one action per call, for the first active sub-step that still needs one. False means
    /// nothing could be done yet.
    /// </summary>
    bool TryAnswer(Step step)
    {
        for (int i = 0; i < step._subSteps.Length; i++)
        {
            var sub = step._subSteps[i];
            if (sub == null || !sub.gameObject.activeInHierarchy) continue;
            if (sub is PressCorrectItem quiz && quiz.stepsCompleted < quiz.itemsOnDisplay.Count)
            {
                Run(1.6f);
                // stepsCompleted doubles as the index of the item now asked for: with 1 done, the
                // answer must carry the id of itemsOnDisplay[1].
                int want = quiz.itemsOnDisplay[quiz.stepsCompleted].item_Id;
                var answer = FindAnswer(quiz, want);
                if (answer == null) { log.Add($"{step.name}: no answer with id {want}"); return false; }
                Tap(PointerInput.ScreenFromWorld(answer.transform.position));
                Run(0.4f);
                return true;
            }
            if (sub is ItemSelectionSubStep pick && !pick.substepCompleted)
            {
                var scroller = Find<ItemScroller>(pick.gameObject);
                if (scroller == null || scroller.itemTemplateImg.Count == 0) return false;
                Run(0.5f);
                // With more than three icons it picks index 3, and 3 - 2 gives one tap on the
                // forward button first; otherwise it picks index 0 with no scrolling.
                int choice = scroller.itemIconsSprites.Count > 3 ? 3 : 0;
                for (int s = 0; s < choice - 2; s++) TapUi(scroller.forwardBtn!.gameObject);
                TapUi(scroller.itemTemplateImg[choice]!.gameObject);
                TapUi(scroller.applyBtn!);
                pick.substepCompleted = true; // the player's own note: chosen once
                return true;
            }
            // No flag is set here, so the option is tapped again on later calls until the panel
            // reports itself completed.
            if (sub is SelectionPanel panel && !panel.substepCompleted)
            {
                Run(0.5f);
                var option = FindOption(panel);
                if (option == null) return false;
                Tap(PointerInput.ScreenFromWorld(option.transform.position));
                Run(1.2f);
                return true;
            }
        }
        return false;
    }

    static SceneObject? FindTarget(Step step)
    {
        var found = FindTagged(step.gameObject, DragItemHandler.TaskColliderTag);
        return found;
    }

    /// <summary>
    /// Depth first, parent before children. An inactive object hides its whole branch, and a tagged
    /// object without a collider is passed over while its children are still searched.
    /// </summary>
    static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.activeInHierarchy) return null;
        if (o.tag == tag && o.GetComponent<Collider2D>() != null) return o;
        for (int i = 0; i < o.Children.Count; i++)
        {
            var f = FindTagged(o.Children[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// A disabled component does not end the search; the children are still tried.
    /// </summary>
    static T? Find<T>(SceneObject o) where T : Component
    {
        if (!o.activeInHierarchy) return null;
        var c = o.GetComponent<T>();
        if (c != null && c.enabled) return c;
        for (int i = 0; i < o.Children.Count; i++)
        {
            var f = Find<T>(o.Children[i]);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Matches on the owning quiz as well as the id, since another active quiz may use the same id.
    /// </summary>
    Sprite_Click_Check? FindAnswer(PressCorrectItem quiz, int id)
    {
        var all = rt.FindAll<Sprite_Click_Check>(includeInactive: false);
        for (int i = 0; i < all.Count; i++)
            if (!all[i].isSelectionPanel && all[i].PressCorrectItemManager == quiz && all[i].id == id) return all[i];
        return null;
    }

    Sprite_Click_Check? FindOption(SelectionPanel panel)
    {
        var all = rt.FindAll<Sprite_Click_Check>(includeInactive: false);
        for (int i = 0; i < all.Count; i++)
            if (all[i].isSelectionPanel && all[i].selectionManager == panel) return all[i];
        return null;
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game gets a tick with the pointer down.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        rt.Pointer.Press(screen);
        Tick();
        rt.Pointer.Release(screen);
        Tick();
    }

    /// <summary>
    /// Converts from canvas coordinates, unlike the world positions used for sprites.
    /// </summary>
    void TapUi(SceneObject element)
    {
        var p = element.transform.position;
        Tap(PointerInput.ScreenFromCanvas(new Vector2(p.X, p.Y)));
        Run(0.3f);
    }

    public void Drag(Vector3 from, Vector3 to, int moves = 24)
    {
        var a = PointerInput.ScreenFromWorld(from);
        var b = PointerInput.ScreenFromWorld(to);
        rt.Pointer.Press(a);
        Tick();
        for (int i = 1; i <= moves; i++)
        {
            // The cast keeps the fraction: at move 12 of 24 the pointer is halfway, and the last
            // move lands exactly on the target before release. Integer division would hold it at
            // the start until then.
            rt.Pointer.Move(Vector2.Lerp(a, b, i / (float)moves));
            Tick();
        }
        rt.Pointer.Release(b);
        Tick();
    }
}
