/*
 * Answers the quiz item that quiz.stepsCompleted points at, keeping no progress of its own, so it
 * moves to the next item only when that count changes. A matching card in the level comes first,
 * and a button bound to the quiz is the fallback.
 */
using PocketClinic.Game;

namespace PocketClinic.Autoplay.Solvers;

/// <summary>A quiz of items shown one by one: taps the card or presses the answer button with the shown item's id.</summary>
internal sealed class PressCorrectItemSolver : SubStepSolver<PressCorrectItem>
{
    protected override bool Work(AutoplayContext play, Level_Manager level, PressCorrectItem quiz)
    {
        // With totalItems 3, counts 0 to 2 go on to index itemsOnDisplay, while 3 returns false
        // and lets another sub-step be looked at.
        if (quiz.substepCompleted || quiz.totalItems == 0 || quiz.stepsCompleted >= quiz.totalItems) return false;
        // the item slides or grows into view first
        if (play.SecondsShown(quiz) < 1.6) return true;
        int want = quiz.itemsOnDisplay[quiz.stepsCompleted].item_Id;
        play.Doing = $"answering item {quiz.stepsCompleted} (id {want}) of '{quiz.name}'";
        var checks = SceneQueries.Collect<Sprite_Click_Check>(level.gameObject);
        for (int i = 0; i < checks.Count; i++)
        {
            var c = checks[i];
            // Selection panels use the same card component, so the flag and the owning quiz are
            // checked as well as the id.
            if (c.isSelectionPanel || c.PressCorrectItemManager != quiz || c.id != want || !c.isActiveAndEnabled) continue;
            if (!SceneQueries.HasLiveCollider(c.gameObject)) continue;
            return play.Gestures.TapWorldObject(c.gameObject, quiz, quiz.stepsCompleted, play.Doing);
        }
        var button = SceneQueries.FindButton(level.gameObject, quiz, nameof(PressCorrectItem.AnswerButtonPressed), want);
        if (button != null) return play.Gestures.TapButton(button, play.Doing, quiz, quiz.stepsCompleted);
        play.Gestures.Stuck(quiz, quiz.stepsCompleted, $"'{quiz.name}' asks for id {want}, but no answer with that id is shown");
        return true;
    }
}
