using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Audio;
using PocketClinic.Desktop.Drawing;
using PocketClinic.Desktop.Fonts;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>The window's art, text and sound for one runtime; made after the window opens.</summary>
public sealed class DesktopServices
{
    readonly SpriteTextures sprites;
    readonly GameFont font;
    readonly IAudioOutput audio;

    DesktopServices(SpriteTextures sprites, GameFont font, IAudioOutput audio)
    {
        this.sprites = sprites;
        this.font = font;
        this.audio = audio;
        Textures = sprites;
        Text = font;
    }

    public ISpriteTextures Textures { get; }
    public ITextPainter Text { get; }

    /// <summary>The window-free picture loader behind the textures.</summary>
    public SpriteArt Art => sprites.Art;

    public static string ArtCacheFolder(string dataFolder) => Path.Combine(dataFolder, "artcache");

    /// <summary>
    /// Art cached under the data folder, the system font, and the sound device (silent when there is none); the
    /// art and the sound device are the ones given when start-up made them already (the sound device set as the
    /// runtime's).
    /// </summary>
    public static DesktopServices Create(Runtime runtime, string contentRoot, string dataFolder, Task<GameFont.PreparedFont>? font = null,
        IAudioOutput? audio = null, SpriteTextures? sprites = null)
    {
        sprites ??= CreateArt(runtime, contentRoot, dataFolder);
        var gameFont = GameFont.Finish((font ?? GameFont.PrepareAsync()).GetAwaiter().GetResult(), runtime.Log.Info);
        if (audio == null)
        {
            audio = RaylibAudioOutput.Create(contentRoot, runtime.Log.Info, () => runtime.Clock.realtimeSinceStartup);
            runtime.Audio = audio;
        }
        return new DesktopServices(sprites, gameFont, audio);
    }

    /// <summary>The art and its raster workers: no window needed, so start-up makes it while the window opens.</summary>
    public static SpriteTextures CreateArt(Runtime runtime, string contentRoot, string dataFolder) =>
        new(contentRoot, ArtCacheFolder(dataFolder), runtime.Log.Error);

    /// <summary>Per-frame upkeep: looping sounds restart.</summary>
    public void Update()
    {
        if (audio is RaylibAudioOutput device) device.Update();
    }

    /// <summary>After a frame is drawn: finished pictures are uploaded and the texture budget kept.</summary>
    public void EndFrame() => sprites.EndFrame();

    /// <summary>The pictures in memory now (frame reports and benchmarks).</summary>
    public SpriteTextures Sprites => sprites;

    public void Unload()
    {
        if (audio is RaylibAudioOutput device) device.Close();
        sprites.Dispose();
        font.Unload();
    }
}
