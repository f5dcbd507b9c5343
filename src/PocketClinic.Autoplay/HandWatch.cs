using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// A person takes in a new step before acting, and looks at its tutorial hand: wait until the hand
/// shows (it may never, if the scene has none) and watch it for a moment.
/// </summary>
internal sealed class HandWatch
{
    readonly AutoplayContext play;
    Step? watchedStep;
    double stepSeenAt;
    double handSeenAt;

    public HandWatch(AutoplayContext play) => this.play = play;

    /// <summary>Whether the player has looked long enough to act on the step.</summary>
    public bool Watched(GameManager gm, Step step)
    {
        var options = play.Options;
        if (step != watchedStep)
        {
            watchedStep = step;
            stepSeenAt = play.Now;
            handSeenAt = -1;
        }
        if (play.Now - stepSeenAt < options.LookSeconds) return false;
        if (!step.IsHelpHand || gm.Hand == null) return true;
        play.Doing = $"watching the hand of {AutoplayContext.StepName(step)}";
        if (handSeenAt < 0)
        {
            var hand = gm.Hand;
            if (hand.gameObject.activeInHierarchy && hand.isDelayComplete) handSeenAt = play.Now;
            else return play.Now - stepSeenAt > options.HandWaitSeconds;
        }
        return play.Now - handSeenAt >= options.HandWatchSeconds;
    }
}
