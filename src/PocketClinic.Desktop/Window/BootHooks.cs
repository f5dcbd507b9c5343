using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// What the command line plugs into one window's start-up: the game's answer to --start and --autoplay,
/// and the work run before each tick. Built once per window and handed to it; without a hook a request
/// is only logged.
/// </summary>
public sealed class BootHooks
{
    /// <summary>
    /// Called once with the department ("ENT", ... "TEST") and zero-based level of --start, after the
    /// first scene's objects exist and have had their first frame.
    /// </summary>
    public Action<Runtime, string, int>? StartRequested { get; set; }

    /// <summary>
    /// Called once after the first frame when --autoplay was given (after <see cref="StartRequested"/>);
    /// it may set <see cref="BeforeTick"/> and ask for an exit through these hooks.
    /// </summary>
    public Action<Runtime, BootHooks>? AutoplayRequested { get; set; }

    /// <summary>Called every frame just before the runtime ticks (the autoplayer queues its pointer events here).</summary>
    public Action<Runtime>? BeforeTick { get; set; }

    /// <summary>
    /// Called once when the window's loop has ended, with the exit code it would end with; returns the one to end
    /// with (a playlist the window closed on before its end makes the run a failure).
    /// </summary>
    public Func<int, int>? Ending { get; set; }

    /// <summary>An exit code asked for by the game's side (the autoplayer after a failed level); null until then.</summary>
    public int? ExitRequested { get; private set; }

    /// <summary>Asks the window to close after this frame and exit with <paramref name="code"/>; the first request wins.</summary>
    public void RequestExit(int code) => ExitRequested ??= code;
}
