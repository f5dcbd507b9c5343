using System.Numerics;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// The finger as a person uses it: a gesture only at what is on the screen and not covered, and the
/// same gesture tried too often without the game moving on gives up and fails the level. A thing
/// missing or covered is looked at again a few times before that counts as stuck.
/// </summary>
internal sealed class GestureAttempts
{
    readonly AutoplayContext play;
    readonly PointerGestures finger;

    object? lastKey;
    int lastKeyExtra;
    int attempts;

    public GestureAttempts(AutoplayContext play, PointerGestures finger)
    {
        this.play = play;
        this.finger = finger;
    }

    /// <summary>
    /// Counts a try of the gesture named by <paramref name="key"/> and <paramref name="extra"/>; false
    /// (and the level failed) once it has been tried too often.
    /// </summary>
    public bool Attempt(object key, int extra, string action) => Attempt(key, extra, action, null);

    bool Attempt(object key, int extra, string action, string? giveUpReason)
    {
        if (ReferenceEquals(key, lastKey) && extra == lastKeyExtra)
        {
            attempts++;
            if (attempts > play.Options.MaxAttempts)
            {
                play.Fail(giveUpReason ?? $"gave up after {play.Options.MaxAttempts} tries: {action}");
                return false;
            }
        }
        else
        {
            lastKey = key;
            lastKeyExtra = extra;
            attempts = 1;
        }
        play.Doing = action;
        play.Trace?.Invoke($"{play.GameNow,7:0.00}  {action}{(attempts > 1 ? $" (try {attempts})" : "")}");
        return true;
    }

    /// <summary>Nothing to do yet: a missing thing may still turn up (a tween, a delayed activation), so look again a little later.</summary>
    public void Stuck(object key, int extra, string why)
    {
        if (!Attempt(key, extra, why, why)) return;
        play.IdleUntil = play.Now + 1.0;
    }

    public void TapAt(Vector2 screen, object key, int extra, string action)
    {
        if (!Attempt(key, extra, action)) return;
        finger.Tap(screen);
    }

    public void DragTo(SceneObject item, SceneObject target, object key, int extra, string action)
    {
        var from = SceneQueries.ScreenOf(item);
        if (!SceneQueries.OnScreen(from)) { Stuck(key, extra, $"'{item.name}' is off the screen ({action})"); return; }
        var hit = play.Scene.HitAt(from);
        if (!SceneQueries.Reaches(hit, item))
        {
            Stuck(key, extra, $"'{item.name}' is covered by '{hit?.name ?? "nothing"}' ({action})");
            return;
        }
        if (!SceneQueries.OnScreen(SceneQueries.ScreenOf(target))) { Stuck(key, extra, $"'{target.name}' is off the screen ({action})"); return; }
        if (!Attempt(key, extra, action)) return;
        finger.Drag(from, target);
    }

    /// <summary>Taps a world object where a press reaches it; true always (the frame is taken).</summary>
    public bool TapWorldObject(SceneObject o, object key, int extra, string action)
    {
        var s = SceneQueries.ScreenOf(o);
        if (!SceneQueries.OnScreen(s)) { Stuck(key, extra, $"'{o.name}' is off the screen ({action})"); return true; }
        var hit = play.Scene.HitAt(s);
        if (!SceneQueries.Reaches(hit, o))
        {
            Stuck(key, extra, $"'{o.name}' is covered by '{hit?.name ?? "nothing"}' ({action})");
            return true;
        }
        if (!Attempt(key, extra, action)) return true;
        finger.Tap(s);
        return true;
    }

    /// <summary>Presses a button when a press would reach it; true when the tap was made.</summary>
    public bool TapButton(Button b, string action, object? key = null, int extra = 0)
    {
        key ??= b;
        if (!play.Scene.Pressable(b)) { Stuck(key, extra, $"'{b.name}' cannot be pressed ({action})"); return false; }
        if (!Attempt(key, extra, action)) return false;
        finger.Tap(SceneQueries.ScreenOf(b.gameObject));
        return true;
    }
}
