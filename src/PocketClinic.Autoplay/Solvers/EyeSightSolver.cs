/*
 * Holds off until the test has been shown for 0.8 s, then finds slot and lens afresh on each call
 * and passes the drag to the shared gestures.
 */
using PocketClinic.Game;

namespace PocketClinic.Autoplay.Solvers;

/// <summary>The eye test: drags the lens whose id is the eye's value into the lens slot.</summary>
internal sealed class EyeSightSolver : SubStepSolver<CheckEyeSight>
{
    protected override bool Work(AutoplayContext play, Level_Manager level, CheckEyeSight eye)
    {
        if (eye.substepCompleted) return false;
        if (play.SecondsShown(eye) < 0.8) return true;
        // Draggables carry whole-number ids, so the value is rounded; a half goes to the even
        // neighbour, 2.5 to 2 and 3.5 to 4.
        int want = (int)MathF.Round(eye.Eye_value);
        play.Doing = $"trying lens {want} on '{eye.name}'";
        var slot = SceneQueries.FindTaggedCollider(level.gameObject, DragItemHandler.LenseTag);
        var lens = SceneQueries.FindDraggable(level.gameObject, want);
        if (slot == null || lens == null)
        {
            play.Gestures.Stuck(eye, want, slot == null ? $"'{eye.name}' has no lens slot showing" : $"'{eye.name}' wants lens {want}, but no such lens is showing");
            return true;
        }
        play.Gestures.DragTo(lens.gameObject, slot, eye, want, play.Doing);
        return true;
    }
}
