using PocketClinic.Autoplay.Solvers;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// Plays the current level as a person would, only through the pointer: presses Start, drags the tray
/// item onto the step's task target, taps for Click steps, drags a level's own draggable onto its
/// target, taps the right answers, picks options, works the item strip and tries the right lens. It
/// reads the level the way a player reads the screen: the current step, what it waits for, its
/// sub-steps' expected answers and where the targets are. Passes when the complete screen shows;
/// fails when the level fails, on the budget, when a gesture keeps getting nowhere, or when what a step
/// asks for lies under the notice bar or another piece of the interface (<see cref="CoverWatch"/>).
/// This is the decision loop: each frame it reads where the level stands and hands the current step to
/// <see cref="StepTrigger"/> or its sub-steps to their solvers (<see cref="SubStepSolvers"/>).
/// </summary>
public sealed class LevelAutoplayer : IAutoplayDriver
{
    readonly Runtime runtime;
    readonly AutoplayOptions options;
    readonly PointerGestures finger;
    readonly CoverWatch cover;
    readonly AutoplayContext play;
    readonly StepTrigger trigger;
    readonly SubStepSolvers solvers = new();
    readonly ItemStripSolver strips = new();

    readonly double createdAt;
    double loadedAt = -1;
    double startedAt = -1;
    float limit;

    public LevelAutoplayer(Runtime runtime, AutoplayOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new AutoplayOptions();
        finger = new PointerGestures(runtime);
        cover = new CoverWatch(runtime);
        play = new AutoplayContext(runtime, this.options, finger, Fail);
        trigger = new StepTrigger(play);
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
    public Action<string>? Trace
    {
        get => play.Trace;
        set => play.Trace = value;
    }

    double Now => play.Now;
    double GameNow => play.GameNow;

    public void Frame()
    {
        if (State != AutoplayState.Running) return;
        runtime.MakeCurrent();
        try
        {
            if (finger.Busy)
            {
                finger.Frame();
                if (!finger.Busy) play.IdleUntil = Now + options.SettleSeconds;
                return;
            }
            Decide();
            if (finger.Busy) finger.Frame();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail($"autoplayer fault while {play.Doing}: {ex.Message}");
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
                Fail($"time ran out ({limit:0} s) at {AutoplayContext.StepName(gm.currentStep)}");
                return;
            }
            double budget = options.BudgetSeconds ?? limit + options.GraceSeconds;
            if (SecondsPlayed > budget)
            {
                Fail($"budget of {budget:0.#} s ran out at {AutoplayContext.StepName(gm.currentStep)} while {play.Doing}");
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
        if (Now < play.IdleUntil) return;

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
            play.Doing = "waiting for the next step";
            return;
        }
        if (step.IsWaitingForTool)
        {
            play.Doing = $"waiting for the tool of {AutoplayContext.StepName(step)} to go back into the tray";
            return;
        }
        var covered = cover.Check(gm, level, step, Now);
        if (covered != null) { Fail(covered); return; }
        if (!step.SubStepsStarted) trigger.Trigger(gm, level, step);
        else WorkSubSteps(level, step);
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
        play.Doing = "on the description screen";
        if (Now - loadedAt < options.ReadSeconds) return;
        var screen = ui?.description_Canvas;
        if (screen == null || !screen.activeInHierarchy) return; // the automatic start comes after 5 s
        var button = SceneQueries.FindButton(screen, ui!, nameof(GP_UI_Manager.StartButton_Pressed), null);
        if (button == null) return;
        play.Gestures.TapButton(button, "pressing Start");
    }

    // ---- sub-steps that wait for the player ----

    void WorkSubSteps(Level_Manager level, Step step)
    {
        play.Doing = $"watching the sub-steps of {AutoplayContext.StepName(step)}";
        var subs = step._subSteps;
        for (int i = 0; i < subs.Length; i++)
        {
            var sub = subs[i];
            if (sub == null || sub.IsDestroyed || !sub.gameObject.activeInHierarchy || !sub.enabled) continue;
            play.Saw(sub);
            var solver = solvers.For(sub);
            if (solver != null && solver.Work(play, level, sub)) return;
        }
        strips.Work(play, level);
    }
}
