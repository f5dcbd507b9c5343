using System.Numerics;
using System.Runtime.ExceptionServices;
using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Audio;
using PocketClinic.Desktop.Cli;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// The part of start-up that needs no window: the runtime, the sound device, the art, content and the first scene,
/// made on a thread of its own while the main thread opens the window (which takes most of start-up and
/// keeps the main thread waiting). Nothing here touches the GL context. Its log lines are held until
/// <see cref="DesktopPlatform.ReleaseLog"/>, so they come out after the window's, as they always have.
/// </summary>
public sealed class BootAhead
{
    readonly Thread thread;
    readonly LaunchOptions options;
    readonly string contentRoot;
    readonly string dataFolder;
    readonly BootHooks hooks;
    readonly Task componentIndex;
    readonly Vector2 screenSize;
    ExceptionDispatchInfo? failure;

    BootAhead(LaunchOptions options, string contentRoot, string dataFolder, BootHooks hooks, Task componentIndex, Vector2 screenSize)
    {
        this.options = options;
        this.contentRoot = contentRoot;
        this.dataFolder = dataFolder;
        this.hooks = hooks;
        this.componentIndex = componentIndex;
        this.screenSize = screenSize;
        Platform = new DesktopPlatform(dataFolder);
        // a thread of its own, not the pool's: the runtime it makes is "current" on it, and it ends with it
        thread = new Thread(Body) { IsBackground = true, Name = "boot" };
    }

    public DesktopPlatform Platform { get; }
    public Runtime Runtime { get; private set; } = null!;
    public GameBoot Boot { get; private set; } = null!;
    public IAudioOutput Audio { get; private set; } = null!;
    public SpriteTextures Sprites { get; private set; } = null!;

    /// <summary>The first scene is loaded and has something to show; false: its reason is logged (held).</summary>
    public bool FirstSceneLoaded { get; private set; }

    /// <summary>Starts the work; <paramref name="screenSize"/> is the game view the window is expected to give.</summary>
    public static BootAhead Start(LaunchOptions options, string contentRoot, string dataFolder, BootHooks hooks, Task componentIndex,
        Vector2 screenSize)
    {
        var ahead = new BootAhead(options, contentRoot, dataFolder, hooks, componentIndex, screenSize);
        ahead.thread.Start();
        return ahead;
    }

    void Body()
    {
        try
        {
            Platform.HoldLogOfThisThread();
            var runtime = new Runtime(Platform) { ScreenSize = screenSize };
            Runtime = runtime;
            // before the first scene: its music starts playing as it loads
            Audio = RaylibAudioOutput.Create(contentRoot, runtime.Log.Info, () => runtime.Clock.realtimeSinceStartup);
            runtime.Audio = Audio;
            Sprites = DesktopServices.CreateArt(runtime, contentRoot, dataFolder);
            Boot = new GameBoot(runtime, options, contentRoot, hooks);
            componentIndex.Wait();
            FirstSceneLoaded = Boot.LoadFirstScene();
        }
        catch (Exception ex)
        {
            failure = ExceptionDispatchInfo.Capture(ex);
        }
    }

    /// <summary>
    /// Waits for the work, makes the runtime current on the calling thread, and throws here what the work threw
    /// outside the first scene's own error handling (after letting out its log).
    /// </summary>
    public void Join()
    {
        thread.Join();
        if (failure != null)
        {
            Platform.ReleaseLog();
            failure.Throw();
        }
        Runtime.MakeCurrent();
    }

    /// <summary>The window did not open: waits for the work, lets the art and the sound device go and shows none of its log.</summary>
    public void Abandon()
    {
        thread.Join();
        Platform.DropHeldLog();
        Sprites?.Dispose();
        if (Audio is RaylibAudioOutput device) device.Close();
    }
}
