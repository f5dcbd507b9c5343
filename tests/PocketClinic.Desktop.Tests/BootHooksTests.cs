/*
 * Checks how GameBoot and BootHooks hand start-up requests to callbacks, using a headless
 * platform. Boot parses a command line and builds a GameBoot around the given hooks;
 * AfterFirstFrame then fires the start hook and after it the autoplay hook. Exit requests are
 * checked on BootHooks alone.
 */
using PocketClinic.Desktop.Cli;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Tests;

/// <summary>A window's start-up reaches the game only through the hooks it was built with.</summary>
public class BootHooksTests
{
    static GameBoot Boot(string line, BootHooks hooks)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var options, out var error), error);
        return new GameBoot(new Runtime(new HeadlessPlatform()), options, "content", hooks);
    }

    [Fact]
    public void Start_then_autoplay_run_once_after_the_first_frame_through_the_boots_own_hooks()
    {
        var calls = new List<string>();
        var hooks = new BootHooks
        {
            StartRequested = (_, dept, level) => calls.Add($"start {dept}:{level}"),
            AutoplayRequested = (_, h) =>
            {
                calls.Add("autoplay");
                h.BeforeTick = _ => calls.Add("tick");
            },
        };
        var other = new BootHooks();
        var boot = Boot("--start ENT:2 --autoplay", hooks);
        // A second boot with empty hooks runs first, so anything shared between instances would
        // show up in calls or in other.BeforeTick.
        Boot("--start ENT:2 --autoplay", other).AfterFirstFrame();

        boot.AfterFirstFrame();
        // The second call must add nothing to calls: the first one has used up both requests.
        boot.AfterFirstFrame();
        // BeforeTick was set inside the autoplay callback, so invoking it here shows that the
        // callback received this same hooks object.
        hooks.BeforeTick?.Invoke(boot.Runtime);

        Assert.Equal(new[] { "start ENT:2", "autoplay", "tick" }, calls);
        // another window's hooks were never set and never fired
        Assert.Null(other.BeforeTick);
    }

    [Fact]
    public void The_first_exit_asked_for_wins_and_stays_with_its_window()
    {
        var a = new BootHooks();
        var b = new BootHooks();
        Assert.Null(a.ExitRequested);
        a.RequestExit(3);
        // A later exit code is ignored, even 0, so the 3 already asked for survives.
        a.RequestExit(0);
        Assert.Equal(3, a.ExitRequested);
        Assert.Null(b.ExitRequested);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_autoplay_request_still_runs()
    {
        bool autoplayed = false;
        var hooks = new BootHooks
        {
            StartRequested = (_, _, _) => throw new InvalidOperationException("no such level"),
            AutoplayRequested = (_, _) => autoplayed = true,
        };
        var boot = Boot("--start ENT:9 --autoplay", hooks);
        boot.AfterFirstFrame();
        Assert.True(autoplayed);
        // Boot gave the runtime a HeadlessPlatform, so the cast holds; one logged entry must name
        // both the option and the exception's message.
        var errors = ((HeadlessPlatform)boot.Runtime.Platform).Errors;
        Assert.Contains(errors, e => e.Contains("--start ENT:9", StringComparison.Ordinal) && e.Contains("no such level", StringComparison.Ordinal));
    }
}
