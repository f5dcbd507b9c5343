using PocketClinic.Engine;

namespace PocketClinic.Autoplay;

/// <summary>
/// The autoplayer in the real window: the host calls <see cref="Frame"/> once a frame before it ticks,
/// and the player's events go into the same pointer queue as the mouse's. The result is written once.
/// </summary>
public sealed class WindowAutoplay
{
    readonly LevelAutoplayer player;
    readonly Action<string> report;
    bool reported;

    public WindowAutoplay(Runtime runtime, Action<string> report, AutoplayOptions? options = null)
    {
        player = new LevelAutoplayer(runtime, options);
        this.report = report;
    }

    public IAutoplayDriver Driver => player;

    public void Frame()
    {
        player.Frame();
        if (reported || player.State == AutoplayState.Running) return;
        reported = true;
        var result = player.State == AutoplayState.Passed ? "pass" : "fail: " + player.Reason;
        report($"autoplay: {player.LevelName}: {result} ({player.SecondsPlayed:0.0} s of {player.TimeLimit:0} s)");
    }
}
