/*
 * Checks which changed files count as game content, and what LevelReloader does with a level that
 * fails to load and is then mended. The reload test works on a temporary copy of the content
 * folder, calls Apply directly with the changed path, and watches a restart counter and the
 * Problems list.
 */
using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using Raylib_cs;

namespace PocketClinic.Desktop.Tests;

public class LevelReloadTests
{
    [Theory]
    [InlineData("templates/levels/ENT/level01.yaml", "templates/levels/ENT/level01.yaml")]
    [InlineData("sprites/ent/otoscope.svg", "sprites/ent/otoscope.svg")]
    [InlineData("design/levels_ENT.YAML", "design/levels_ENT.YAML")]
    [InlineData("templates/levels/ENT/level01.yaml~", null)] // an editor's backup
    [InlineData("templates/levels/ENT/.level01.yaml.swp", null)]
    [InlineData("STYLE.md", null)]
    public void Only_the_files_the_game_reads_count_as_changes(string relative, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "content");
        Assert.Equal(expected, ContentWatcher.ContentPathOf(root, Path.Combine(root, relative)));
        // A path outside the content root gives null even though its extension is one that counts
        // inside.
        Assert.Null(ContentWatcher.ContentPathOf(root, Path.Combine(Path.GetTempPath(), "elsewhere.yaml")));
    }

    [Fact]
    public void A_broken_save_keeps_the_level_and_shows_the_problem_and_the_mended_one_restarts_it()
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        // The test overwrites a level, so it works on a copy and leaves the real content as it
        // was.
        CopyFolder(TestContent.Root, content);
        var host = new HeadlessHost(content, ContentMode.Play, Path.Combine(dir.Path, "data"), GameBoot.GameAssembly);
        // The upload stub returns a texture record with the picture's size, so no graphics device
        // is needed.
        using var sprites = new SpriteTextures(content, dir.File("cache"), _ => { }, rasterThreads: 0,
            upload: image => new Texture2D { Id = 1, Width = image.Width, Height = image.Height }, unload: _ => { });
        int restarts = 0;
        using var reloader = new LevelReloader(host.Runtime, content, sprites, () => restarts++);

        var level = Path.Combine(content, "templates", "levels", "ENT", "level01.yaml");
        var good = File.ReadAllText(level);
        // a component no one ever wrote, in the level's own list of components
        File.WriteAllText(level, good.Replace("  - Level_Manager:", "  - NoSuchComponent: {}\n  - Level_Manager:", StringComparison.Ordinal));
        reloader.Apply(new[] { "templates/levels/ENT/level01.yaml" });
        // The broken level must cause no restart; the problems are joined into the message to
        // explain a failure.
        Assert.True(restarts == 0, string.Join("\n", reloader.Problems));
        Assert.True(reloader.Problems.Count > 0, "no problems reported");
        Assert.Contains(reloader.Problems, p => p.StartsWith("templates/levels/ENT/level01.yaml:", StringComparison.Ordinal) && p.Contains("NoSuchComponent"));

        File.WriteAllText(level, good);
        reloader.Apply(new[] { "templates/levels/ENT/level01.yaml" });
        // Exactly one restart over both calls, so it came from the mended file, and the old
        // problems are gone.
        Assert.Equal(1, restarts);
        Assert.Empty(reloader.Problems);
    }

    static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy doesn't create the target's folder. The root is
        // made separately, which also covers a source without subfolders.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
