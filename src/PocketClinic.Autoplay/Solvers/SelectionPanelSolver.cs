/*
 * Gathers the level's cards anew on each call, keeps those that belong to this panel and can be
 * hit, and taps one; a bound button is looked for only when no card qualifies.
 */
using PocketClinic.Game;

namespace PocketClinic.Autoplay.Solvers;

/// <summary>A panel of options: taps the option card with the lowest id, else presses its select button.</summary>
internal sealed class SelectionPanelSolver : SubStepSolver<SelectionPanel>
{
    protected override bool Work(AutoplayContext play, Level_Manager level, SelectionPanel panel)
    {
        if (panel.substepCompleted) return false;
        if (play.SecondsShown(panel) < 0.8) return true;
        play.Doing = $"choosing an option of '{panel.name}'";
        var checks = SceneQueries.Collect<Sprite_Click_Check>(level.gameObject);
        Sprite_Click_Check? best = null;
        for (int i = 0; i < checks.Count; i++)
        {
            var c = checks[i];
            if (!c.isSelectionPanel || c.selectionManager != panel || !c.isActiveAndEnabled || !SceneQueries.HasLiveCollider(c.gameObject)) continue;
            // The strict comparison keeps the earlier card on a tie: ids 4, 2, 2 choose the second
            // card.
            if (best == null || c.id < best.id) best = c;
        }
        if (best != null) return play.Gestures.TapWorldObject(best.gameObject, panel, 0, play.Doing);
        // A null argument accepts a SelectItem binding whatever its argument, so the first such
        // button found is used.
        var button = SceneQueries.FindButton(level.gameObject, panel, nameof(SelectionPanel.SelectItem), null);
        if (button != null) return play.Gestures.TapButton(button, play.Doing, panel, 0);
        play.Gestures.Stuck(panel, 0, $"'{panel.name}' waits for a choice, but shows no option");
        return true;
    }
}
