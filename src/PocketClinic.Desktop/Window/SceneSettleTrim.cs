namespace PocketClinic.Desktop.Window;

/// <summary>
/// A new scene (a level opened, back to the menu) leaves what the last one used free but held: the C heap's pages
/// (the driver's textures and buffers) and the managed heap's empty regions, which the runtime gives back only
/// slowly. Once the new scene has settled (its art made and uploaded), both go back to the system in one step.
/// </summary>
public sealed class SceneSettleTrim
{
    /// <summary>Frames after a scene change: by then its first pictures are made and the old scene's are let go.</summary>
    public const int DefaultAfterFrames = 90;

    readonly int afterFrames;
    readonly Action release;
    object? shown;
    long frame;
    long releaseAt = -1;

    public SceneSettleTrim(int afterFrames = DefaultAfterFrames, Action? release = null)
    {
        this.afterFrames = afterFrames;
        this.release = release ?? ReleaseFreeMemory;
    }

    /// <summary>Times the memory was handed back.</summary>
    public int Releases { get; private set; }

    /// <summary>Once a frame, with the scene shown now.</summary>
    public void Frame(object? activeScene)
    {
        if (!ReferenceEquals(activeScene, shown))
        {
            shown = activeScene;
            releaseAt = frame + afterFrames;
        }
        if (frame++ != releaseAt) return;
        release();
        Releases++;
    }

    /// <summary>
    /// A full collection that also decommits the managed heap's free regions (a few milliseconds on a heap of a few
    /// megabytes), then the C heap's trim.
    /// </summary>
    public static void ReleaseFreeMemory()
    {
        ManagedHeapPacer.GiveBackFreeMemory();
        NativeHeap.Trim();
    }
}
