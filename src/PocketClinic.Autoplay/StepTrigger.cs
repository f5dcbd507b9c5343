using System.Numerics;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// Sets a step going the way its input asks, once the player has looked at it: drags the tray item
/// onto the task target (Auto), taps where the hand shows or on the patient (Click), or drags the
/// level's own draggable onto the target (Drag).
/// </summary>
internal sealed class StepTrigger
{
    readonly AutoplayContext play;
    readonly HandWatch hand;
    Vector3 lastTrayPos = new(float.NaN);

    public StepTrigger(AutoplayContext play)
    {
        this.play = play;
        hand = new HandWatch(play);
    }

    public void Trigger(GameManager gm, Level_Manager level, Step step)
    {
        if (!hand.Watched(gm, step)) return;
        switch (step._input)
        {
            case InputType.Auto: FromTray(gm, level, step); break;
            case InputType.Click: Tap(step); break;
            case InputType.Drag: DragOwn(gm, level, step); break;
        }
    }

    void FromTray(GameManager gm, Level_Manager level, Step step)
    {
        var item = gm.dragItemHandler;
        var name = AutoplayContext.StepName(step);
        play.Doing = $"waiting for the tray of {name}";
        if (item == null || gm.trayObj == null) { play.Fail($"{name} picks from the tray, but the scene has no tray item"); return; }
        if (!item.gameObject.activeInHierarchy || !SceneQueries.HasLiveCollider(item.gameObject)) return;
        if (Moving(gm.trayObj)) return;
        var target = SceneQueries.FindTaskTarget(level, step);
        if (target == null) { play.Gestures.Stuck(step, 0, $"{name} has no task target to drag the tray item onto"); return; }
        play.Gestures.DragTo(item.gameObject, target, step, 0, $"dragging the tray item onto '{target.name}' for {name}");
    }

    void Tap(Step step)
    {
        var point = TapPoint(step);
        var name = AutoplayContext.StepName(step);
        play.Doing = $"tapping for {name}";
        if (point == null) { play.Gestures.Stuck(step, 1, $"{name} waits for a tap, but every point tried lies under the interface"); return; }
        play.Gestures.TapAt(point.Value, step, 1, play.Doing);
    }

    void DragOwn(GameManager gm, Level_Manager level, Step step)
    {
        var target = SceneQueries.FindTaskTarget(level, step);
        var own = SceneQueries.FindOwnDraggable(gm, level, step);
        var name = AutoplayContext.StepName(step);
        play.Doing = $"dragging a level item for {name}";
        if (own == null || target == null)
        {
            play.Gestures.Stuck(step, 2, own == null ? $"{name} waits for a drag, but the level shows no draggable" : $"{name} has no task target");
            return;
        }
        play.Gestures.DragTo(own.gameObject, target, step, 2, $"dragging '{own.name}' onto '{target.name}' for {name}");
    }

    // where the hand pulses, else the middle of the patient area
    Vector2? TapPoint(Step step)
    {
        Span<Vector3> candidates = stackalloc Vector3[4];
        int n = 0;
        if (step.IsHelpHand) candidates[n++] = new Vector3(step.ToPos.X, step.ToPos.Y, 0f);
        candidates[n++] = new Vector3(0f, 0.5f, 0f);
        candidates[n++] = new Vector3(-1.5f, 1.5f, 0f);
        candidates[n++] = new Vector3(1.5f, -0.5f, 0f);
        return play.Scene.FirstLevelPoint(candidates[..n]);
    }

    // the tray slides for half a second when a step starts and ends: grab it once it rests
    bool Moving(SceneObject o)
    {
        var p = o.transform.position;
        bool moving = Vector3.DistanceSquared(p, lastTrayPos) > 1e-8f;
        lastTrayPos = p;
        return moving;
    }
}
