/*
 * Runs ContentChecker over whole content folders and checks the gathered problems and the number
 * of files visited. One test uses the shared fixture folder and expects no problems, the other a
 * temporary folder with planted mistakes. Gadget's static Log is the probe that shows whether any
 * component callback ran.
 */
using PocketClinic.Engine;
using PocketClinic.Engine.Tests.ContentFixtures;

namespace PocketClinic.Engine.Tests;

public class ContentCheckTests
{
    [Fact]
    public void The_fixture_content_checks_clean()
    {
        var result = ContentChecker.CheckAll(TempContent.FixtureRoot(), typeof(Gadget).Assembly);
        Assert.Empty(result.Problems);
        // build.yaml, one scene, three templates, two data files
        Assert.Equal(7, result.FilesChecked);
    }

    /// <summary>
    /// Seven mistakes are planted in six files: one in the scene, four in bad.yaml, one in
    /// part.yaml and one in the data file. good.yaml and build.yaml add to the file count only.
    /// </summary>
    [Fact]
    public void The_checker_gathers_every_problem_of_a_file_once_and_runs_no_game_code()
    {
        using var c = new TempContent(
            ("build.yaml", "scenes:\n  - { name: First, path: scenes/a.yaml }\n"),
            ("scenes/a.yaml", "objects:\n  - name: Cam\n    components:\n      - Camera: { orthographicSize: big }\n"),
            ("templates/bad.yaml",
                "components:\n  - Gadget:\n      count: lots\n      mood: sad\n      target: { ref: Nope }\n  - Nothing: {}\nchildren:\n  - template: templates/part.yaml\n"),
            ("templates/part.yaml", "components:\n  - Gadget: { icon: sprites/missing }\n"),
            ("templates/good.yaml", "components:\n  - Gadget: { count: 1 }\n"),
            ("design/d.yaml", "type: GadgetData\nprice: [1]\n"));
        // The log is static and shared with other tests, so a fresh list is needed before
        // asserting that it stays empty.
        Gadget.Log = new();
        // Current is read only if a runtime exists. When this test runs first there may be none,
        // and the last check is then skipped.
        var before = Runtime.HasCurrent ? Runtime.Current : null;
        var result = ContentChecker.CheckAll(c.Root, typeof(Gadget).Assembly);
        Assert.Empty(Gadget.Log);
        Assert.Equal(6, result.FilesChecked);
        var lines = result.Problems.Select(p => p.ToString()).ToList();
        Assert.Contains(lines, l => l.StartsWith("scenes/a.yaml:4: Cam:Camera.orthographicSize: expected a number", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("templates/bad.yaml:3: Gadget.count:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("templates/bad.yaml:4: Gadget.mood:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("templates/bad.yaml:5: Gadget.target: broken reference 'Nope'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("templates/bad.yaml:6: Nothing: unknown component type", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("design/d.yaml:2: price:", StringComparison.Ordinal));
        // found through bad.yaml and on its own: reported once
        Assert.Single(lines, l => l.StartsWith("templates/part.yaml:2: Gadget.icon: missing sprite file", StringComparison.Ordinal));
        // The checks above only look for expected lines. The total rules out extra ones, so a new
        // mistake in the content must raise this number too.
        Assert.Equal(7, lines.Count);
        // the caller's runtime is still the current one
        if (before != null) Assert.Same(before, Runtime.Current);
    }
}
