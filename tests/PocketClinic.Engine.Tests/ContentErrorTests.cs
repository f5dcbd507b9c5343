/*
 * Feeds broken content to the loader and checks that the error names the file, the line counted
 * from 1, the field path and the cause. Templates get a table of bad inputs, with smaller sets for
 * the build list and data files. Direct loads throw a ContentException, whereas a scene loaded
 * through the runtime logs the error and stays empty. Several tests also check that a failed build
 * leaves no objects, no components and no callbacks behind.
 */
using PocketClinic.Engine;
using PocketClinic.Engine.Tests.ContentFixtures;

namespace PocketClinic.Engine.Tests;

public class ContentErrorTests
{
    /// <summary>
    /// A sound template for the override rows, so that only the override is at fault. Those rows
    /// expect the path to begin with "ok", the stem of the file name, and not with the "Ok" written
    /// here.
    /// </summary>
    const string Ok = "name: Ok\ncomponents:\n  - Gadget: {}\n";

    public static TheoryData<string, string, int, string, string> BadTemplates => new()
    {
        // template text, file at fault, line, field path, words of the message
        { "components:\n  - Nope: {}\n", "templates/t.yaml", 2, "Nope", "unknown component type 'Nope'" },
        { "components:\n  - System.IO.File: {}\n", "templates/t.yaml", 2, "System.IO.File", "unknown component type 'System.IO.File'" },
        { "components:\n  - AbstractGadget: {}\n", "templates/t.yaml", 2, "AbstractGadget", "unknown component type" },
        { "components:\n  - GadgetData: {}\n", "templates/t.yaml", 2, "GadgetData", "unknown component type" },
        { "components:\n  - Gadget:\n      count: 1\n      cuont: 2\n", "templates/t.yaml", 4, "Gadget.cuont", "did you mean 'count'" },
        { "components:\n  - Gadget:\n      count: lots\n", "templates/t.yaml", 3, "Gadget.count", "expected a whole number" },
        { "components:\n  - Gadget:\n      v2: [1, 2, 3]\n", "templates/t.yaml", 3, "Gadget.v2", "expected [x, y]" },
        { "components:\n  - Gadget:\n      mood: furious\n", "templates/t.yaml", 3, "Gadget.mood", "valid names: calm, angry, happy" },
        { "components:\n  - Gadget:\n      tint: red\n", "templates/t.yaml", 3, "Gadget.tint", "expected a colour" },
        { "children:\n  - name: A\n    components:\n      - Gadget:\n          target: { ref: Nowhere }\n", "templates/t.yaml", 5, "A:Gadget.target", "broken reference 'Nowhere'" },
        { "components:\n  - Gadget:\n      rendererRef: { ref: \"\" }\n", "templates/t.yaml", 3, "Gadget.rendererRef", "has no SpriteRenderer" },
        { "components:\n  - Gadget:\n      other: { ref: \"\", component: SpriteRenderer }\n", "templates/t.yaml", 3, "Gadget.other", "does not fit" },
        { "components:\n  - Gadget:\n      icon: sprites/none\n", "templates/t.yaml", 3, "Gadget.icon", "missing sprite file 'sprites/none.svg'" },
        { "components:\n  - Gadget:\n      clip: sounds/none\n", "templates/t.yaml", 3, "Gadget.clip", "missing sound file 'sounds/none.yaml'" },
        { "components:\n  - Gadget:\n      data: design/none\n", "templates/t.yaml", 3, "Gadget.data", "missing data file 'design/none.yaml'" },
        { "components:\n  - Gadget:\n      icon: ../outside\n", "templates/t.yaml", 3, "Gadget.icon", "leaves the content folder" },
        { "components:\n  - Gadget:\n      icon: /etc/passwd\n", "templates/t.yaml", 3, "Gadget.icon", "absolute paths are refused" },
        { "children:\n  - template: templates/none.yaml\n", "templates/t.yaml", 2, "none:template", "missing template file 'templates/none.yaml'" },
        { "components: [ { Gadget: { count: 1 }\n", "templates/t.yaml", 2, "", "malformed YAML" },
        { "name: a\nname: b\n", "templates/t.yaml", 2, "", "written twice" },
        { "components:\n  - Gadget: &x { count: 1 }\n  - Gadget: *x\n", "templates/t.yaml", 3, "", "aliases" },
        { "children:\n  - template: templates/loop_a.yaml\n", "templates/loop_b.yaml", 2, "loop_a:template", "template cycle" },
        { "components:\n  - Exploding: {}\n", "templates/t.yaml", 2, "Exploding", "could not create the component: boom" },
        { "components:\n  - Gadget:\n      onPoke: [ { call: { ref: \"\", component: Gadget }, method: Pair2, arg: 1 } ]\n", "templates/t.yaml", 3, "Gadget.onPoke[0]", "no bindable form" },
        { "components:\n  - Gadget:\n      onPoke: [ { call: { ref: \"\", component: Gadget }, method: Secret } ]\n", "templates/t.yaml", 3, "Gadget.onPoke[0]", "no public method 'Secret'" },
        { "components:\n  - Gadget:\n      onPoke: [ { call: { ref: \"\", component: Gadget }, method: PokeWith } ]\n", "templates/t.yaml", 3, "Gadget.onPoke[0]", "no bindable form" },
        { "children:\n  - template: templates/ok.yaml\n    overrides:\n      Nope:Gadget.count: 1\n", "templates/t.yaml", 4, "ok:overrides.Nope:Gadget.count", "no child 'Nope'" },
        { "children:\n  - template: templates/ok.yaml\n    overrides:\n      Gadget.cont: 1\n", "templates/t.yaml", 4, "ok:overrides.Gadget.cont", "did you mean 'count'" },
        { "children:\n  - template: templates/ok.yaml\n    components: []\n", "templates/t.yaml", 3, "ok", "cannot have 'components'" },
        { "nmae: x\n", "templates/t.yaml", 1, "", "did you mean 'name'" },
        { "components:\n  - Gadget:\n      count: 99999999999\n", "templates/t.yaml", 3, "Gadget.count", "expected a whole number" },
        { "components:\n  - Gadget:\n      speed: .nan\n", "templates/t.yaml", 3, "Gadget.speed", "expected a number" },
        { "components:\n  - Gadget:\n      tray: [1, 2]\n", "templates/t.yaml", 3, "Gadget.tray", "expected a mapping of Tray fields" },
        { "components:\n  - Gadget:\n      tray: { offset: [1, x] }\n", "templates/t.yaml", 3, "Gadget.tray.offset", "expected a number" },
    };

    static TempContent Content(string template) => new(
        ("templates/t.yaml", template),
        ("templates/ok.yaml", Ok),
        ("templates/loop_a.yaml", "children:\n  - template: templates/loop_b.yaml\n"),
        ("templates/loop_b.yaml", "children:\n  - template: templates/loop_a.yaml\n"));

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_input_names_file_line_and_field(string template, string file, int line, string field, string words)
    {
        using var c = Content(template);
        var (rt, assets) = TempContent.Open(c.Root);
        // Counted before the failing build, so the later check compares with the real starting
        // state and does not assume an empty scene.
        var roots = rt.Scenes.ActiveScene.RootObjects.Count;
        // GetTemplate is inside the lambda too, since some rows may fail while the text is read
        // and others only while the objects are built.
        var ex = Assert.Throws<ContentException>(() => assets.Instantiate(assets.GetTemplate("templates/t.yaml")));
        Assert.Equal(file, ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Equal(field, ex.FieldPath);
        Assert.Contains(words, ex.Message);
        // The message starts with the position, and the field part is left out when there is none:
        // "templates/t.yaml:2: " for the malformed row.
        Assert.StartsWith($"{file}:{line}: " + (field.Length > 0 ? field + ": " : ""), ex.Message);
        // nothing half-built is left behind
        Assert.Equal(roots, rt.Scenes.ActiveScene.RootObjects.Count);
        Assert.Equal(0, rt.ComponentCount);
    }

    /// <summary>
    /// The broken reference sits in B, the last object, while the root and A are sound. They must
    /// vanish as well, and no Gadget may have logged a callback.
    /// </summary>
    [Fact]
    public void A_failed_build_leaves_nothing_and_runs_no_game_callbacks()
    {
        using var c = new TempContent(("templates/t.yaml",
            "components:\n  - Gadget: { count: 1 }\nchildren:\n  - name: A\n    components:\n      - Gadget: { count: 2 }\n  - name: B\n    components:\n      - Gadget: { other: { ref: Missing, component: Gadget } }\n"));
        var (rt, assets) = TempContent.Open(c.Root);
        // Made before the failing build and expected to outlive it, so cleaning up may remove only
        // what the build itself created.
        var keep = new SceneObject("Keep");
        Gadget.Log = new();
        var parent = new SceneObject("Parent");
        // Builds below an existing parent, so the check on parent.Children covers half-built
        // objects that the list of scene roots would not show.
        Assert.Throws<ContentException>(() => assets.Instantiate(assets.GetTemplate("templates/t.yaml"), parent.transform));
        Assert.Empty(Gadget.Log);
        Assert.Empty(parent.Children);
        Assert.Equal(new[] { keep, parent }, rt.Scenes.ActiveScene.RootObjects);
        Assert.Equal(0, rt.ComponentCount);
    }

    /// <summary>
    /// The camera comes first and is valid, yet it must not remain once Bad fails: a scene loads
    /// whole or not at all. LoadNow does not throw here, so the platform's error list is the only
    /// place the cause appears.
    /// </summary>
    [Fact]
    public void A_broken_scene_is_logged_and_leaves_an_empty_scene()
    {
        using var c = new TempContent(
            ("build.yaml", "scenes:\n  - { name: First, path: scenes/first }\n"),
            ("scenes/first.yaml", "objects:\n  - name: Cam\n    components:\n      - Camera: {}\n  - name: Bad\n    components:\n      - Gadget: { mood: sad }\n"));
        var rt = new Runtime(new HeadlessPlatform());
        // Attach connects the content folder to the runtime and has to come before Resolve(0),
        // which asks for the first scene of build.yaml.
        ContentSetup.Attach(rt, c.Root, ContentMode.Play, typeof(Gadget).Assembly);
        rt.Scenes.LoadNow(rt.Scenes.Resolve(0));
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
        Assert.Contains(((HeadlessPlatform)rt.Platform).Errors, e => e.StartsWith("scenes/first.yaml:7: Bad:Gadget.mood:", StringComparison.Ordinal));
    }

    /// <summary>
    /// scenes/a.yaml exists, so the row with 'file' fails for its wrong key alone and not for a
    /// missing scene. The list is read straight from the folder, without a runtime.
    /// </summary>
    [Theory]
    [InlineData("scenes: 3\n", 1, "'scenes:' followed by a list")]
    [InlineData("scenes:\n  - { name: First, path: scenes/none.yaml }\n", 2, "missing scene file 'scenes/none.yaml'")]
    [InlineData("scenes:\n  - { name: First, file: scenes/a.yaml }\n", 2, "each scene is { name")]
    [InlineData("scenes:\n  - { name: First, path: ../a.yaml }\n", 2, "leaves the content folder")]
    public void A_bad_build_list_is_refused_with_its_line(string text, int line, string words)
    {
        using var c = new TempContent(("build.yaml", text), ("scenes/a.yaml", "objects: []\n"));
        var ex = Assert.Throws<ContentException>(() => Assets.ReadBuildList(c.Root));
        Assert.Equal("build.yaml", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(words, ex.Message);
    }

    /// <summary>
    /// Gadget is a known component but no data asset, so the second row shows that the two kinds of
    /// type are kept apart. List positions in field paths count from 0, as in levels[0].
    /// </summary>
    [Theory]
    [InlineData("price: 3\n", 1, "", "starts with 'type: TypeName'")]
    [InlineData("type: Gadget\n", 1, "type", "unknown data asset type 'Gadget'")]
    [InlineData("type: GadgetData\nprice: cheap\n", 2, "price", "expected a whole number")]
    [InlineData("type: GadgetData\nprise: 3\n", 2, "prise", "did you mean 'price'")]
    [InlineData("type: GadgetData\nlevels: [templates/none]\n", 2, "levels[0]", "missing template file 'templates/none.yaml'")]
    public void Bad_data_files_name_line_and_field(string text, int line, string field, string words)
    {
        using var c = new TempContent(("design/d.yaml", text));
        var (_, assets) = TempContent.Open(c.Root);
        var ex = Assert.Throws<ContentException>(() => assets.Load<GadgetData>("design/d.yaml"));
        Assert.Equal("design/d.yaml", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Equal(field, ex.FieldPath);
        Assert.Contains(words, ex.Message);
    }

    [Fact]
    public void A_data_file_of_another_type_is_refused_where_it_is_named()
    {
        using var c = new TempContent(
            ("design/a.yaml", "type: GadgetData\nother: design/b.yaml\n"),
            ("design/b.yaml", "type: OtherData\n"));
        var (_, assets) = TempContent.Open(c.Root);
        var ex = Assert.Throws<ContentException>(() => assets.Load<GadgetData>("design/a"));
        Assert.Equal(("design/a.yaml", 2, "other"), (ex.File, ex.Line, ex.FieldPath));
        Assert.Contains("is a OtherData, not a GadgetData", ex.Message);
    }
}

/// <summary>
/// Gives b.yaml a known type that is not GadgetData. Without it the test above would meet the
/// unknown type error instead of the mismatch.
/// </summary>
public sealed class OtherData : DataAsset
{
}
