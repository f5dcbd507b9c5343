/*
 * Compares two documents with the source tree on disk, so the tests need the whole checkout around
 * the content folder. Layout cuts one code block out of the README, and the folder test looks in
 * it for the directories it enumerates. The path test works the other way round: it scans a whole
 * document with two regexes and looks up each hit through Exists. Both gather their misses before
 * asserting, so a single failure lists them all.
 */
using System.Text.RegularExpressions;

namespace PocketClinic.Desktop.Tests;

/// <summary>The README and docs/ARCHITECTURE.md stay true to the tree they describe.</summary>
public class ReadmeTests
{
    static string Content => WindowProgram.ContentRoot();
    static string Repo => Path.GetDirectoryName(Content)!;

    /// <summary>
    /// Line ends become \n because the searches below contain it: "```\n" would not be found in a
    /// checkout with Windows line ends.
    /// </summary>
    static string Read(string doc) => File.ReadAllText(Path.Combine(Repo, doc)).Replace("\r\n", "\n");

    [Fact]
    public void The_worked_example_in_the_readme_is_the_shipped_example_level()
    {
        var example = File.ReadAllText(Path.Combine(Content, "templates", "examples", "ear_drops.yaml"));
        Assert.Contains("```yaml\n" + example + "```", Read("README.md"));
    }

    /// <summary>The code block under "How the code is laid out".</summary>
    static string Layout()
    {
        var readme = Read("README.md");
        int section = readme.IndexOf("## How the code is laid out", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has no layout section");
        // Finds the first bare fence after the heading, so the layout must stay the section's
        // first code block. The 4 added to start steps over three backticks and the line end.
        int start = readme.IndexOf("```\n", section, StringComparison.Ordinal);
        int end = readme.IndexOf("```", start + 4, StringComparison.Ordinal);
        return readme[(start + 4)..end];
    }

    [Fact]
    public void The_layout_names_every_project_and_every_folder_of_the_source()
    {
        var layout = Layout();
        var missing = new List<string>();
        foreach (var top in new[] { "src", "tests" })
        {
            foreach (var project in Directory.EnumerateDirectories(Path.Combine(Repo, top)))
            {
                var name = Path.GetFileName(project);
                if (!layout.Contains(name, StringComparison.Ordinal)) missing.Add($"{top}/{name}");
                if (top != "src") continue;
                foreach (var folder in Directory.EnumerateDirectories(project))
                {
                    var f = Path.GetFileName(folder);
                    if (f is "bin" or "obj") continue;
                    // The lookbehind wants the name to begin there: for a folder Art, "Art/"
                    // counts, but "SmartArt/" and "Other/Art/" do not.
                    if (!Regex.IsMatch(layout, $@"(?<![\w/]){Regex.Escape(f)}/")) missing.Add($"{top}/{name}/{f}/");
                }
            }
        }
        // These two lie a level deeper than the loop above goes, so they are listed by hand.
        foreach (var inner in new[] { "Values", "Editing" })
            if (!layout.Contains(inner + "/", StringComparison.Ordinal)) missing.Add($"src/PocketClinic.Engine/Content/{inner}/");
        Assert.True(missing.Count == 0, "not in the README's layout: " + string.Join(", ", missing));
    }

    // content paths (with or without content/ before them) and repository paths; placeholders are
    // written in capitals (DEPT, NN, NAME) or with * and ..., and are not checked
    static readonly Regex PathLike = new(
        @"(?<![\w./~-])((?:content/)?(?:templates|sprites|scenes|sounds|design)/[\w./-]*[\w/]|(?:src|tests|docs)/[\w./-]*[\w/])");

    static readonly Regex Placeholder = new(@"[A-Z]{2,}|\*|\.\.\.|/x\b");

    public static TheoryData<string> Docs() => new() { "README.md", "docs/ARCHITECTURE.md" };

    [Theory]
    [MemberData(nameof(Docs))]
    public void The_paths_a_document_shows_exist(string doc)
    {
        var text = Read(doc);
        var missing = new List<string>();
        foreach (Match m in PathLike.Matches(text))
        {
            var path = m.Groups[1].Value;
            // PathLike ends on a word character or a slash, so `templates/kit/...` matches only as
            // far as `templates/kit/`. The three characters after it reveal the dots, and Math.Min
            // keeps that look inside the text.
            int end = m.Index + m.Length;
            // a placeholder may follow the matched part (`templates/kit/...`, `levels_*.yaml`)
            if (Placeholder.IsMatch(path) || Placeholder.IsMatch(text.AsSpan(end, Math.Min(3, text.Length - end)))) continue;
            if (!Exists(path)) missing.Add($"{path} (line {text[..m.Index].Count(c => c == '\n') + 1})");
        }
        Assert.True(missing.Count == 0, $"{doc} names paths that do not exist: " + string.Join(", ", missing));
    }

    static bool Exists(string path)
    {
        // Paths that start with a top folder hang off the repository; the rest, such as sprites/a,
        // are relative to the content folder.
        var full = path.StartsWith("src/", StringComparison.Ordinal) || path.StartsWith("tests/", StringComparison.Ordinal) ||
                   path.StartsWith("docs/", StringComparison.Ordinal) || path.StartsWith("content/", StringComparison.Ordinal)
            ? Path.Combine(Repo, path)
            : Path.Combine(Content, path);
        full = full.TrimEnd('/');
        // content refers to sprites and sounds without their extension
        return File.Exists(full) || Directory.Exists(full) || File.Exists(full + ".svg") || File.Exists(full + ".yaml");
    }
}
