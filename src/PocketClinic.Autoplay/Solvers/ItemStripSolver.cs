using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay.Solvers;

/// <summary>
/// A strip of items to press one by one, which reports to its step rather than to a sub-step:
/// presses each item not yet pressed, scrolling the strip toward one that is out of view.
/// Strips whose single choice the player has made are left alone.
/// </summary>
internal sealed class ItemStripSolver
{
    /// <summary>Makes at most one move on the level's strips; true when one took this frame.</summary>
    public bool Work(AutoplayContext play, Level_Manager level)
    {
        var scrollers = SceneQueries.Collect<ItemScroller>(level.gameObject);
        for (int i = 0; i < scrollers.Count; i++)
        {
            var s = scrollers[i];
            if (!s.isActiveAndEnabled || play.ChosenScrollers.Contains(s)) continue;
            if (PressAllItems(play, level.gameObject, s)) return true;
        }
        return false;
    }

    static bool PressAllItems(AutoplayContext play, SceneObject root, ItemScroller s)
    {
        int count = s.itemTemplatesObject.Count;
        if (count == 0 || s.butnCliked.Count >= count) return false;
        if (SceneQueries.FindButton(root, s, nameof(ItemScroller.MultiSelection), null) == null) return false;
        for (int i = 0; i < count; i++)
        {
            if (s.butnCliked.Contains(i)) continue;
            play.Doing = $"pressing item {i} on '{s.name}'";
            var b = SceneQueries.FindButton(root, s, nameof(ItemScroller.MultiSelection), i);
            if (b == null) { play.Gestures.Stuck(s, i, $"'{s.name}' has no button for item {i}"); return true; }
            if (play.Scene.Pressable(b)) return play.Gestures.TapButton(b, play.Doing, s, i);
            // out of view: scroll toward it; the item's own place in the strip says which way, as a
            // strip may hold items that are no answer
            bool ahead = SceneQueries.ScreenOf(b.gameObject).X > SceneQueries.ScreenOf(s.gameObject).X;
            var scroll = ahead ? s.forwardBtn : s.backBtn;
            if (scroll != null && scroll.interactable && scroll.gameObject.activeInHierarchy)
                return play.Gestures.TapButton(scroll, $"scrolling '{s.name}' toward item {i}", s, 100 + s.scrollNo);
            play.Gestures.Stuck(s, i, $"item {i} of '{s.name}' cannot be reached");
            return true;
        }
        return false;
    }
}
