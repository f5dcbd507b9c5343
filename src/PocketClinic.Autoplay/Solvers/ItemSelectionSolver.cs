using PocketClinic.Game;

namespace PocketClinic.Autoplay.Solvers;

/// <summary>Choose an item on a strip, then apply it: presses the first item that can be pressed, then the apply button.</summary>
internal sealed class ItemSelectionSolver : SubStepSolver<ItemSelectionSubStep>
{
    // the game does not mark an applied choice done until its step moves on
    readonly HashSet<ItemSelectionSubStep> applied = new();

    protected override bool Work(AutoplayContext play, Level_Manager level, ItemSelectionSubStep pick)
    {
        if (applied.Contains(pick)) return false;
        if (play.SecondsShown(pick) < 0.8) return true;
        var scroller = FindScroller(level, pick);
        if (scroller != null && !play.ChosenScrollers.Contains(scroller))
        {
            play.Doing = $"choosing an item on '{scroller.name}'";
            var item = play.Scene.FirstPressable(level.gameObject, scroller, nameof(ItemScroller.SelectItem), 0);
            if (item == null) { play.Gestures.Stuck(pick, 10, $"'{scroller.name}' shows no item to choose"); return true; }
            if (play.Gestures.TapButton(item, play.Doing, pick, 10)) play.ChosenScrollers.Add(scroller);
            return true;
        }
        play.Doing = $"pressing apply for '{pick.name}'";
        var apply = SceneQueries.FindButton(level.gameObject, pick, nameof(ItemSelectionSubStep.ApplyItemSelection), null);
        if (apply == null || !apply.gameObject.activeInHierarchy) { play.Gestures.Stuck(pick, 11, $"'{pick.name}' has no apply button showing"); return true; }
        if (play.Gestures.TapButton(apply, play.Doing, pick, 11)) applied.Add(pick);
        return true;
    }

    // the sub-step's own strip, else the one strip in the level whose items are a single choice
    static ItemScroller? FindScroller(Level_Manager level, SubStep near)
    {
        var own = near.gameObject.GetComponentInChildren<ItemScroller>();
        if (own != null && own.isActiveAndEnabled) return own;
        var all = SceneQueries.Collect<ItemScroller>(level.gameObject);
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled && SingleChoice(level, all[i])) return all[i];
        return null;
    }

    static bool SingleChoice(Level_Manager level, ItemScroller s) =>
        SceneQueries.FindButton(level.gameObject, s, nameof(ItemScroller.SelectItem), null) != null;
}
