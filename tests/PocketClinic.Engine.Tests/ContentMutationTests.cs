/*
 * Feeds damaged copies of fixture files to the loader and to the content checker. Each test copies
 * the fixture tree into a temporary folder and overwrites one file there with one mutation after
 * another, so the checked-in files stay as they are. The loader may succeed or throw
 * ContentException, and any other exception escapes and fails the test. The checker must not throw
 * at all, and each problem it returns must name a file.
 */
using PocketClinic.Engine;
using PocketClinic.Engine.Tests.ContentFixtures;

namespace PocketClinic.Engine.Tests;

/// <summary>Damaged files load, or fail with the loader's own error; never another exception, never a hang.</summary>
public class ContentMutationTests
{
    /// <summary>
    /// Characters with a meaning in YAML, together with whitespace and a few ordinary ones, so that
    /// a flip can change the structure and not just a word.
    /// </summary>
    static readonly char[] flips = { ':', '-', '[', ']', '{', '}', '"', '\'', '&', '*', '!', '|', '>', '#', '%', '@', '\t', ' ', '\n', 'x', '0', '.', ',', '?' };

    /// <summary>
    /// Gives the same sequence on each run, because the seed is fixed: prefixes cut at every fifth
    /// character, starting with the empty text, then 400 copies with flipped characters, then each
    /// pair of neighbouring lines swapped. The text must not be empty, or indexing the character
    /// array fails.
    /// </summary>
    static IEnumerable<string> Mutations(string text)
    {
        for (int cut = 0; cut < text.Length; cut += 5) yield return text[..cut];
        var rng = new Random(1234);
        for (int i = 0; i < 400; i++)
        {
            var chars = text.ToCharArray();
            int n = 1 + rng.Next(3);
            // Flips may land on the same place or write the character already there, so a copy can
            // differ in fewer than n places, or in none.
            for (int k = 0; k < n; k++) chars[rng.Next(chars.Length)] = flips[rng.Next(flips.Length)];
            yield return new string(chars);
        }
        // a swapped pair of lines
        var lines = text.Split('\n');
        for (int i = 0; i + 1 < lines.Length; i++)
        {
            // Cloned so that each swap starts from the original order and swaps do not add up.
            var copy = (string[])lines.Clone();
            (copy[i], copy[i + 1]) = (copy[i + 1], copy[i]);
            yield return string.Join('\n', copy);
        }
    }

    [Theory]
    [InlineData("templates/gadget_all.yaml", "template")]
    [InlineData("templates/kit/holder.yaml", "template")]
    [InlineData("scenes/gadget_scene.yaml", "scene")]
    [InlineData("design/gadget_data.yaml", "data")]
    [InlineData("build.yaml", "build")]
    public void Mutated_files_load_or_throw_content_errors(string file, string kind)
    {
        var fixture = TempContent.FixtureRoot();
        var original = File.ReadAllText(Path.Combine(fixture, file));
        using var c = new TempContent();
        CopyTree(fixture, c.Root);
        int loaded = 0, refused = 0;
        foreach (var text in Mutations(original))
        {
            c.Write(file, text);
            // Opened anew for each mutation, so that nothing parsed or built from the previous
            // text affects the result or the component count.
            var (rt, assets) = TempContent.Open(c.Root);
            try
            {
                switch (kind)
                {
                    case "template": assets.Instantiate(assets.GetTemplate(file)); break;
                    case "scene": assets.BuildScene(file); break;
                    case "data": assets.Load<GadgetData>(file); break;
                    default: Assets.ReadBuildList(c.Root); break;
                }
                loaded++;
            }
            catch (ContentException ex)
            {
                refused++;
                Assert.False(string.IsNullOrEmpty(ex.File));
                Assert.StartsWith(ex.File + ":", ex.Message);
                // A refused file must also leave no component behind from a build that had already
                // begun.
                Assert.Equal(0, rt.ComponentCount);
            }
        }
        // Guards against a test that proves nothing: if all mutations loaded, or all were refused,
        // one of the two paths was not tried.
        Assert.True(loaded > 0 && refused > 0, $"loaded {loaded}, refused {refused}");
    }

    [Fact]
    public void The_checker_survives_mutated_content()
    {
        var fixture = TempContent.FixtureRoot();
        var original = File.ReadAllText(Path.Combine(fixture, "templates/gadget_all.yaml"));
        using var c = new TempContent();
        CopyTree(fixture, c.Root);
        int i = 0;
        foreach (var text in Mutations(original))
        {
            // Takes mutations 0, 7, 14 and so on, since each check goes over the whole folder.
            if (i++ % 7 != 0) continue;
            c.Write("templates/gadget_all.yaml", text);
            var result = ContentChecker.CheckAll(c.Root, typeof(Gadget).Assembly);
            Assert.All(result.Problems, p => Assert.False(string.IsNullOrEmpty(p.File)));
        }
    }

    static void CopyTree(string from, string to)
    {
        // Lists files only and creates their folders on the way, so an empty folder is not copied.
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }
}
