using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Tests;

/// <summary>
/// The readability check of <c>levels check</c>: every label against the pictures drawn behind it, over
/// the shipped screens and over small screens made to show each case.
/// </summary>
// rasterises every screen's pictures: kept off the window tests' time, whose games must answer promptly
[Collection(WindowCollection.Name)]
public class TextContrastTests
{
    static IReadOnlyList<ContentProblem> Check(string root) =>
        ContentChecker.CheckAll(root, GameBoot.GameAssembly, typeof(TextContrastRule).Assembly).Problems;

    [Fact]
    public void Every_shipped_screen_has_readable_text()
    {
        var problems = Check(TestContent.Root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // a yellow header as the panels have it, and a white card below it
    const string Header =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"800\" height=\"400\"><rect width=\"800\" height=\"400\" fill=\"#FFFFFF\"/>" +
        "<rect width=\"800\" height=\"150\" fill=\"#FFD45C\"/></svg>";

    static string Panel(string text) =>
        "name: Panel\n" +
        "components:\n  - Canvas: {}\n" +
        "children:\n" +
        "  - name: Card\n    rect: { size: [800, 400] }\n    components:\n      - Image: { sprite: sprites/header }\n" +
        "    children:\n" +
        "      - name: Label\n        rect: { size: [700, 120] }\n" + text;

    [Theory]
    // white on the yellow header: the title the players could not read
    [InlineData("        position: [0, 125]\n        components:\n          - Text: { text: \"Welcome, Doctor!\", fontSize: 70, color: \"#FFFFFF\" }\n", "1.4")]
    // the same with a dark outline reads
    [InlineData("        position: [0, 125]\n        components:\n          - Text: { text: \"Welcome, Doctor!\", fontSize: 70, color: \"#FFFFFF\", outlineColor: \"#3D2B4F\", outlineWidth: 5 }\n", null)]
    // a thin outline does not carry the letters
    [InlineData("        position: [0, 125]\n        components:\n          - Text: { text: \"Welcome, Doctor!\", fontSize: 70, color: \"#FFFFFF\", outlineColor: \"#3D2B4F\", outlineWidth: 1 }\n", "1.4")]
    // grey on white: enough for a title (3:1), not for small print (4.5:1)
    [InlineData("        position: [0, -100]\n        components:\n          - Text: { text: \"Today\", fontSize: 60, color: \"#7A869A\" }\n", null)]
    [InlineData("        position: [0, -100]\n        components:\n          - Text: { text: \"Swipe to see them all\", fontSize: 40, color: \"#7A869A\" }\n", "3.68")]
    // the card's dark text on the white part
    [InlineData("        position: [0, -100]\n        components:\n          - Text: { text: \"Pick a department\", fontSize: 40, color: \"#2E3A59\" }\n", null)]
    public void A_label_is_judged_against_the_picture_behind_it(string label, string? ratio)
    {
        using var dir = new TempDir();
        Write(dir.Path, "build.yaml", "scenes: []\n");
        Write(dir.Path, "sprites/header.svg", Header);
        Write(dir.Path, "templates/panel.yaml", Panel(label));
        var problems = Check(dir.Path);
        if (ratio == null)
        {
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            return;
        }
        var p = Assert.Single(problems);
        Assert.StartsWith("templates/panel.yaml:", p.ToString());
        Assert.Contains("Card/Label:Text.color", p.ToString());
        Assert.Contains($"contrast {ratio}", p.ToString());
    }

    [Fact]
    public void A_label_on_a_card_scaled_down_is_judged_at_the_size_it_is_drawn()
    {
        using var dir = new TempDir();
        Write(dir.Path, "build.yaml", "scenes: []\n");
        Write(dir.Path, "sprites/header.svg", Header);
        // 50 on the canvas is large; on a card at 0.8 it is drawn at 20 px on a 540 x 960 screen, small
        var label = "        position: [0, -100]\n        components:\n          - Text: { text: \"0/5\", fontSize: 50, color: \"#7A869A\" }\n";
        Write(dir.Path, "templates/panel.yaml", Panel(label).Replace("  - name: Card\n", "  - name: Card\n    scale: 0.8\n"));
        var p = Assert.Single(Check(dir.Path));
        Assert.Contains("(20 px at 540x960)", p.ToString());
        Assert.Contains("needs 4.5:1", p.ToString());
    }

    [Theory]
    [InlineData("#FFFFFF", "#FFD45C", 1.44)]
    [InlineData("#FFFFFF", "#7FD8C0", 1.68)]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#2E3A59", "#FFFFFF", 11.3)]
    public void Contrast_is_the_usual_luminance_ratio(string a, string b, double expected) =>
        Assert.Equal(expected, TextContrastRule.Contrast(Parse(a), Parse(b)), 1);

    static Color Parse(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1f);

    static void Write(string root, string path, string text)
    {
        var full = System.IO.Path.Combine(root, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
