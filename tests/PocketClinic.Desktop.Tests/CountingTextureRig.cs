using PocketClinic.Desktop.Art;
using Raylib_cs;

namespace PocketClinic.Desktop.Tests;

/// <summary>
/// Sprite textures over a content folder of the given pictures, with uploads counted instead of sent to a GPU:
/// which textures exist when, and what was let go.
/// </summary>
public class CountingTextureRig : IDisposable
{
    readonly TempDir dir = new();
    uint nextId = 1;
    public readonly List<(uint id, int w, int h)> Uploaded = new();
    public readonly List<uint> Unloaded = new();
    public readonly List<RgbaImage> Sent = new();
    /// <summary>How many textures had been let go when each upload happened.</summary>
    public readonly List<int> UnloadedAtUpload = new();
    public readonly SpriteTextures Textures;

    /// <param name="sprites">Pictures written as <c>sprites/NAME.svg</c>.</param>
    public CountingTextureRig(int threads, long budget, params (string name, string svg)[] sprites)
    {
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "sprites"));
        foreach (var (name, svg) in sprites) File.WriteAllText(Path.Combine(content, "sprites", name + ".svg"), svg);
        Textures = new SpriteTextures(content, Path.Combine(dir.Path, "cache"), _ => { }, threads, budget,
            upload: image =>
            {
                var t = new Texture2D { Id = nextId++, Width = image.Width, Height = image.Height };
                Uploaded.Add((t.Id, t.Width, t.Height));
                Sent.Add(image);
                UnloadedAtUpload.Add(Unloaded.Count);
                return t;
            },
            unload: t => Unloaded.Add(t.Id));
    }

    /// <summary>Ends frames until the workers have delivered what was asked (real threads: bounded wait).</summary>
    public void SettleWorkers(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            Textures.EndFrame();
        }
        Assert.True(done(), "the raster workers did not deliver");
    }

    public void Dispose()
    {
        Textures.Dispose();
        dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
