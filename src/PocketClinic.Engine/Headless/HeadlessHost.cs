using System.Numerics;
using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>
/// Runs the game without a window: loads the content, ticks fixed frames, takes scripted pointer
/// input at world or canvas points and sends focus changes. Tests, the autoplayer and the
/// benchmarks drive the game through it; it never loads a native library.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(string contentRoot, ContentMode mode = ContentMode.Strict, string? dataFolder = null,
        params Assembly[] gameAssemblies)
    {
        Platform = new HeadlessPlatform(dataFolder);
        Runtime = new Runtime(Platform);
        assets = ContentSetup.Attach(Runtime, contentRoot, mode, gameAssemblies);
    }

    HeadlessHost(HeadlessPlatform platform, Runtime runtime, Assets? assets)
    {
        Platform = platform;
        Runtime = runtime;
        this.assets = assets;
    }

    /// <summary>Drives a runtime built by hand (scenes made in code, no content folder).</summary>
    public static HeadlessHost Wrap(Runtime runtime) =>
        new(runtime.Platform as HeadlessPlatform ?? new HeadlessPlatform(), runtime, runtime.HasAssets ? runtime.Assets : null);

    readonly Assets? assets;
    public HeadlessPlatform Platform { get; }
    public Runtime Runtime { get; }
    public Assets Assets => assets ?? throw new InvalidOperationException("this host has no content attached");
    public float FrameSeconds { get; set; } = DefaultFrame;

    /// <summary>Game seconds on the scaled clock.</summary>
    public double GameTime => Runtime.Clock.time;

    /// <summary>Builds a scene of the build list now, replacing the active one.</summary>
    public Scene LoadScene(int buildIndex)
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.LoadNow(Runtime.Scenes.Resolve(buildIndex));
    }

    public Scene LoadScene(string name)
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.LoadNow(Runtime.Scenes.Resolve(name));
    }

    /// <summary>Builds a scene file that is not in the build list (fixtures).</summary>
    public Scene LoadSceneFile(string contentPath, string name = "Fixture")
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.LoadNow(new SceneEntry(-1, name, contentPath));
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(FrameSeconds);
    }

    /// <summary>Ticks whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Ticks until the condition holds or the real-time budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Runtime.Clock.realtimeSinceStartup + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.realtimeSinceStartup >= end) return false;
            Runtime.Tick(FrameSeconds);
        }
        return true;
    }

    public void SendFocus(bool hasFocus) => Runtime.SendFocus(hasFocus);

    // ---- scripted pointer ----

    public static Vector2 ScreenOfWorld(Vector3 world) => PointerInput.ScreenFromWorld(world);
    public static Vector2 ScreenOfCanvas(Vector2 canvas) => PointerInput.ScreenFromCanvas(canvas);

    /// <summary>Press and release at a world point, one frame apart.</summary>
    public void TapWorld(Vector3 world)
    {
        Runtime.MakeCurrent();
        TapScreen(ScreenOfWorld(world));
    }

    public void TapCanvas(Vector2 canvas)
    {
        Runtime.MakeCurrent();
        TapScreen(ScreenOfCanvas(canvas));
    }

    public void TapScreen(Vector2 screen)
    {
        Runtime.Pointer.Press(screen);
        StepFrames(1);
        Runtime.Pointer.Release(screen);
        StepFrames(1);
    }

    /// <summary>
    /// Presses at one world point, moves to another in even steps over <paramref name="seconds"/>,
    /// and releases there, as a hand would.
    /// </summary>
    public void DragWorld(Vector3 from, Vector3 to, double seconds = 0.4, bool release = true)
    {
        Runtime.MakeCurrent();
        DragScreen(ScreenOfWorld(from), () => ScreenOfWorld(to), seconds, release);
    }

    public void DragCanvas(Vector2 from, Vector2 to, double seconds = 0.4, bool release = true)
    {
        Runtime.MakeCurrent();
        DragScreen(ScreenOfCanvas(from), () => ScreenOfCanvas(to), seconds, release);
    }

    // The end point is read each frame: the camera may move while the finger travels.
    void DragScreen(Vector2 from, Func<Vector2> to, double seconds, bool release)
    {
        Runtime.Pointer.Press(from);
        StepFrames(1);
        int frames = Math.Max(2, (int)Math.Ceiling(seconds / FrameSeconds));
        for (int i = 1; i <= frames; i++)
        {
            Runtime.Pointer.Move(Vector2.Lerp(from, to(), i / (float)frames));
            StepFrames(1);
        }
        if (!release) return;
        Runtime.Pointer.Release(to());
        StepFrames(1);
    }

    public void Release(Vector3 world)
    {
        Runtime.MakeCurrent();
        Runtime.Pointer.Release(ScreenOfWorld(world));
        StepFrames(1);
    }
}
