/*
 * Tests content rules, which fill in or check component fields, and the content checker's reports
 * on empty scenes and faulty SVG pictures. RuleProbe and RuleProbeRule serve the first two tests:
 * Complete has to act before Awake when a template is instantiated, and what Check reports has to
 * come out of ContentChecker with the file and line that wrote the value. Each test writes its
 * files into a TempContent folder of its own, and the checker tests compare the complete list of
 * problems, so an extra report fails them too.
 */
using PocketClinic.Engine;
using PocketClinic.Engine.Tests.ContentFixtures;

namespace PocketClinic.Engine.Tests;

/// <summary>A component whose <c>wanted</c> a rule fills in when the file leaves it out.</summary>
public sealed class RuleProbe : Component
{
    /// <summary>
    /// -1 stands for "not written". The rule replaces any negative value, so a negative one in a
    /// file would be lost as well.
    /// </summary>
    public int wanted = -1;
    /// <summary>
    /// Copied on waking: had the rule run later, this would hold -1 although wanted ends up as 7.
    /// </summary>
    public int seenAtAwake;

    protected internal override void Awake() => seenAtAwake = wanted;
}

/// <summary>Found in this test assembly like a game's rules: fills <c>wanted</c>, reports 13 as a fault.</summary>
public sealed class RuleProbeRule : ContentRule
{
    public override void Complete(IReadOnlyList<SceneObject> roots)
    {
        var found = new List<RuleProbe>();
        // Inactive objects are included, so a component is completed even if its object starts
        // switched off.
        foreach (var r in roots) r.GetComponentsInChildren(found, includeInactive: true);
        foreach (var p in found) if (p.wanted < 0) p.wanted = 7;
    }

    public override void Check(ContentCheck check)
    {
        var found = new List<RuleProbe>();
        foreach (var r in check.Roots) r.GetComponentsInChildren(found, includeInactive: true);
        // The field's name goes along with the component so that the report can point to the place
        // where that field was written.
        foreach (var p in found) if (p.wanted == 13) check.Report(p, nameof(RuleProbe.wanted), "thirteen is unlucky");
    }
}

public class ContentRuleTests
{
    [Fact]
    public void A_rule_completes_what_a_file_leaves_out_before_anything_wakes()
    {
        using var c = new TempContent(("templates/t.yaml", "children:\n  - name: A\n    components:\n      - RuleProbe: {}\n  - name: B\n    components:\n      - RuleProbe: { wanted: 2 }\n"));
        var (_, assets) = TempContent.Open(c.Root);
        var root = assets.Instantiate(assets.GetTemplate("templates/t.yaml"));
        // A leaves the field out and wakes with the rule's 7; B wrote 2 and keeps it.
        Assert.Equal(7, root.FindChild("A")!.GetComponent<RuleProbe>()!.seenAtAwake);
        Assert.Equal(2, root.FindChild("B")!.GetComponent<RuleProbe>()!.seenAtAwake);
    }

    [Fact]
    public void A_rule_reports_at_the_line_that_wrote_the_field_an_override_in_the_outer_file()
    {
        using var c = new TempContent(
            ("build.yaml", "scenes: []\n"),
            ("templates/part.yaml", "# a part\ncomponents:\n  - RuleProbe: { wanted: 13 }\n"),
            ("templates/use.yaml", "children:\n  - template: templates/part.yaml\n    overrides:\n      RuleProbe.wanted: 13\n  - name: Plain\n    components:\n      - RuleProbe: {}\n"));
        var problems = ContentChecker.CheckAll(c.Root, typeof(Gadget).Assembly).Problems.Select(p => p.ToString()).ToList();
        Assert.Contains("templates/part.yaml:3: RuleProbe.wanted: thirteen is unlucky", problems);
        Assert.Contains("templates/use.yaml:4: part:overrides.RuleProbe.wanted: thirteen is unlucky", problems);
        // The count shows that Plain, which never wrote the field, is not reported.
        Assert.Equal(2, problems.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("# nothing yet\n")]
    [InlineData("objects:\n")]
    [InlineData("objects: []\n")]
    public void An_empty_scene_is_a_problem_of_the_checker(string text)
    {
        using var c = new TempContent(("build.yaml", "scenes:\n  - { name: First, path: scenes/a.yaml }\n"), ("scenes/a.yaml", text));
        var problem = Assert.Single(ContentChecker.CheckAll(c.Root, typeof(Gadget).Assembly).Problems);
        Assert.Equal("scenes/a.yaml:1: the scene has no objects: a scene file is 'objects:' followed by a list of root objects", problem.ToString());
    }

    [Theory]
    [InlineData("<svg width=\"10\" height=\"10\"><rect></svg>", 1, "does not parse as SVG")]
    [InlineData("<svg width=\"10\" height=\"10\">\n<rect/>\n", 3, "does not parse as SVG")]
    [InlineData("<html/>", 1, "the first element is <html>")]
    [InlineData("", 1, "does not parse as SVG")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect/></svg>", 1, "no pixel width and height nor a viewBox")]
    [InlineData("<svg width=\"10\" height=\"10\">\n<path d=\"M0 0\" stroke=\"$O\"/></svg>", 2, "stroke=\"$O\" is not a colour")]
    [InlineData("<svg width=\"10\" height=\"10\">\n<g>\n<rect fill=\"#12345\"/></g></svg>", 3, "fill=\"#12345\" is not a colour")]
    [InlineData("<svg width=\"10\" height=\"10\"><stop stop-color=\"blak\"/></svg>", 1, "stop-color=\"blak\" is not a colour")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">\n<mask id=\"m\"><rect/></mask></svg>", 2, "<mask> is not drawn by the game")]
    [InlineData("<svg width=\"10\" height=\"10\"><style>rect { fill: red }</style></svg>", 1, "<style> is not drawn by the game")]
    public void A_picture_that_does_not_parse_is_reported_named_or_not(string svg, int line, string says)
    {
        // No scene names either picture, so the checker has to find them by itself; the good one
        // beside the bad one must add no problem.
        using var c = new TempContent(("build.yaml", "scenes: []\n"), ("sprites/good.svg", TempContent.Svg), ("sprites/deep/bad.svg", svg));
        var problem = Assert.Single(ContentChecker.CheckAll(c.Root, typeof(Gadget).Assembly).Problems);
        Assert.Equal("sprites/deep/bad.svg", problem.File);
        Assert.Equal(line, problem.Line);
        Assert.Contains(says, problem.Message);
    }

    [Fact]
    public void Every_way_of_writing_a_colour_the_art_uses_and_an_editor_s_own_elements_pass_the_check()
    {
        // Covers hex colours of 3, 6 and 8 digits, names in any case, none, currentColor, rgb()
        // and url() with a fallback. Five digits, as in the test above, are refused.
        const string svg = "<svg width=\"10\" height=\"10\"><defs><linearGradient id=\"g\"><stop stop-color=\"#fff\"/></linearGradient></defs>" +
            "<rect fill=\"url(#g)\" stroke=\"#3b2f4a\"/><rect fill=\"none\" stroke=\"White\"/><rect fill=\"#11223344\" stroke=\"currentColor\"/>" +
            "<rect fill=\"rgb(10, 20, 30)\" stroke=\"url(#g) none\"/>" +
            // an editor's own elements are not SVG, and not reported
            "<sodipodi:namedview xmlns:sodipodi=\"http://sodipodi.sourceforge.net/DTD/sodipodi-0.dtd\"/></svg>";
        using var c = new TempContent(("build.yaml", "scenes: []\n"), ("sprites/paints.svg", svg));
        Assert.Empty(ContentChecker.CheckAll(c.Root, typeof(Gadget).Assembly).Problems);
    }
}
