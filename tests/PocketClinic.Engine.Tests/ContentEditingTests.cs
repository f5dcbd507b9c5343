/*
 * Opens templates in a TemplateEditor, changes fields on the loaded components and checks the text
 * that is written back. The order is always Open, change, Compare, Write: Compare works out the
 * new text and refuses values it cannot express, and Write puts it on disk. Golden cases pair a
 * before and an after file with the entry of the same name in edits. Each test works in a
 * Workspace, a temporary copy, so the golden files are never written to.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using PocketClinic.Engine.Tests.ContentFixtures;

namespace PocketClinic.Engine.Tests;

/// <summary>Writing changed field values back into template files, keeping everything else as it was.</summary>
public class ContentEditingTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the golden folder is found beside the
    /// source and not in the build output. Call it without an argument, and keep the sources in
    /// place when the tests run.
    /// </summary>
    static string GoldenDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "ContentEditingGolden");

    /// <summary>A copy of the golden content folder with <paramref name="text"/> as templates/edit.yaml.</summary>
    sealed class Workspace : IDisposable
    {
        /// <summary>
        /// The random name gives each workspace its own folder, so tests running side by side
        /// cannot touch each other's files.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), "pc-edit-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Within this class the name hides System.IO.File, which is why the calls below spell out
        /// the namespace.
        /// </summary>
        public string File => Path.Combine(Root, "templates", "edit.yaml");

        /// <summary>
        /// GetBytes adds no byte order mark, so a file made from a string starts with its first
        /// character.
        /// </summary>
        public Workspace(string text) : this(Encoding.UTF8.GetBytes(text)) { }

        /// <summary>
        /// Takes raw bytes so that a byte order mark or line endings reach the disk exactly as
        /// given. The edited file is written after the copy and replaces any file of the same name.
        /// </summary>
        public Workspace(byte[] bytes)
        {
            var from = Path.Combine(GoldenDir(), "content");
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Root, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                System.IO.File.Copy(f, to);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(File)!);
            System.IO.File.WriteAllBytes(File, bytes);
        }

        /// <summary>
        /// Each call loads the file afresh into a new editor, which the caller must dispose.
        /// Objects from one editor are not those of the next.
        /// </summary>
        public TemplateEditor Open() => TemplateEditor.Open(Root, "templates/edit.yaml", typeof(Gadget).Assembly);

        public void Dispose()
        {
            // A folder that cannot be removed must not fail a test that has passed, so an
            // IOException is ignored here.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Finds a component below the first root, by a path such as "First/Glow"; a zero-length path
    /// means the root itself. nth counts components of type T on that object from 0. A wrong path
    /// or index throws, so an edit cannot silently do nothing.
    /// </summary>
    static T On<T>(TemplateEditor ed, string path, int nth = 0) where T : Component
    {
        var obj = path.Length == 0 ? ed.Roots[0] : ed.Roots[0].FindChild(path) ?? throw new InvalidOperationException("no " + path);
        return obj.GetComponents<T>()[nth];
    }

    /// <summary>
    /// Each key is also the stem of its golden files, so a new entry needs a matching before and
    /// after file. Edits must assign fixed values, not add to the old ones: they are applied a
    /// second time to the written file, where they must change nothing.
    /// </summary>
    static readonly Dictionary<string, Action<TemplateEditor>> edits = new()
    {
        ["flow_mapping"] = ed =>
        {
            On<Gadget>(ed, "").count = 150;
            On<Gadget>(ed, "").label = "Clean the ear.";
            On<Gadget>(ed, "Child").mood = Mood.angry;
            On<Gadget>(ed, "Child").flag = true;
        },
        ["block_mapping"] = ed =>
        {
            On<Gadget>(ed, "").count = 2;
            On<Gadget>(ed, "").speed = 0.75f;
            On<SpriteRenderer>(ed, "Child").sortingOrder = 100;
            On<SpriteRenderer>(ed, "Child").sprite = ed.Assets.GetSprite("sprites/cap");
        },
        ["missing_key"] = ed =>
        {
            On<Gadget>(ed, "", 0).speed = 2f;
            On<SpriteRenderer>(ed, "").sortingOrder = 99;
            On<SpriteRenderer>(ed, "").flipX = true;
            // Index 1 is the second Gadget on the same object, so the new value has to land in the
            // right one of two entries with the same type name.
            On<Gadget>(ed, "", 1).label = "third";
            On<Gadget>(ed, "Empty", 0).count = 7;
            On<Gadget>(ed, "Empty", 1).speed = 0.25f;
        },
        ["sequence"] = ed =>
        {
            var g = On<Gadget>(ed, "");
            g.v2 = new Vector2(0.8f, 0.8f);
            g.v3 = new Vector3(0f, -3.27f, 0f);
            g.localScale = new Vector3(2f, 3f, 4f);
            // This line and the next change elements inside existing collections, while words gets
            // a whole new list. Compare has to notice both kinds of change.
            g.numbers[1] = 20;
            g.pairs[1].a = 2.5f;
            g.words = new List<string> { "x", "y z" };
        },
        ["reference"] = ed =>
        {
            var root = On<Gadget>(ed, "");
            var b = ed.Roots[0].FindChild("B")!;
            root.target = b;
            root.other = b.GetComponent<Gadget>();
            root.rendererRef = b.GetComponent<SpriteRenderer>();
            // Points from the child back up to the root, so references are written in both
            // directions.
            b.GetComponent<Gadget>()!.target = ed.Roots[0];
        },
        ["nested_override"] = ed =>
        {
            On<SpriteRenderer>(ed, "First").sortingOrder = 100;
            On<SpriteRenderer>(ed, "First/Glow").sortingOrder = 99;
            On<SpriteRenderer>(ed, "Second").sortingOrder = 100;
            // The owner lies inside one nested child and the target is its sibling. The reference
            // must still be written by a name that the edited file can resolve.
            On<Gadget>(ed, "Second/Glow").target = ed.Roots[0].FindChild("First");
            On<Gadget>(ed, "Third").count = 3;
            On<Gadget>(ed, "Third").label = "third";
        },
    };

    /// <summary>
    /// Gives nine cases: each of the six edits with plain line feeds, and three of them again with
    /// Windows line endings.
    /// </summary>
    public static TheoryData<string, bool> GoldenCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in edits.Keys) data.Add(name, false);
        // Windows line endings stay Windows line endings, new lines included
        data.Add("block_mapping", true);
        data.Add("missing_key", true);
        data.Add("nested_override", true);
        return data;
    }

    [Theory]
    [MemberData(nameof(GoldenCases))]
    public void Changed_values_are_written_and_the_rest_of_the_file_is_byte_identical(string name, bool crlf)
    {
        // Line endings are first brought to \n, because a checkout may have turned them into \r\n.
        // Without that step the second replacement would produce \r\r\n.
        string Read(string suffix)
        {
            var t = File.ReadAllText(Path.Combine(GoldenDir(), $"{name}.{suffix}.yaml")).Replace("\r\n", "\n");
            return crlf ? t.Replace("\n", "\r\n") : t;
        }
        var before = Read("before");
        var expected = Read("after");
        using var ws = new Workspace(before);
        using var ed = ws.Open();
        edits[name](ed);
        var edit = ed.Compare();
        Assert.True(edit.HasChanges);
        ed.Write(edit);
        Assert.Equal(expected, File.ReadAllText(ws.File));

        // the written file opens again with nothing left to change
        using var again = ws.Open();
        // Repeats the same assignments on the freshly loaded file. If a value was written wrongly
        // or rounded too far, it would differ here and count as a change.
        edits[name](again);
        Assert.False(again.Compare().HasChanges);
    }

    /// <summary>
    /// Pins the readable form, path:Component.field: old -&gt; new, with strings quoted and
    /// references shown as they are written in YAML. The order of the lines is part of the check.
    /// </summary>
    [Fact]
    public void Changes_are_listed_by_object_path_component_and_field()
    {
        using var ws = new Workspace(File.ReadAllText(Path.Combine(GoldenDir(), "nested_override.before.yaml")));
        using var ed = ws.Open();
        edits["nested_override"](ed);
        var lines = ed.Compare().Changes.Select(c => c.ToString()).ToList();
        Assert.Equal(new[]
        {
            "First:SpriteRenderer.sortingOrder: 3 -> 100",
            "First/Glow:SpriteRenderer.sortingOrder: 0 -> 99",
            "Second:SpriteRenderer.sortingOrder: 4 -> 100",
            "Second/Glow:Gadget.target: { ref: Second } -> { ref: First }",
            "Third:Gadget.count: 2 -> 3",
            "Third:Gadget.label: \"bottle\" -> \"third\"",
        }, lines);
    }

    /// <summary>
    /// Write must leave the disk alone when nothing changed. The timestamp is taken before opening,
    /// so an identical rewrite would be noticed as well.
    /// </summary>
    [Fact]
    public void An_untouched_file_has_no_changes_and_is_not_written()
    {
        var text = File.ReadAllText(Path.Combine(GoldenDir(), "sequence.before.yaml"));
        using var ws = new Workspace(text);
        var stamp = File.GetLastWriteTimeUtc(ws.File);
        using var ed = ws.Open();
        var edit = ed.Compare();
        Assert.False(edit.HasChanges);
        Assert.Equal(text, edit.NewText);
        ed.Write(edit);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(ws.File));
    }

    [Fact]
    public void Values_of_every_kind_load_back_as_written()
    {
        const string text = "name: Level\ncomponents:\n  - Gadget: { count: 1 }\nchildren:\n  - name: Kid\n    components:\n      - Gadget: {}\n";
        using var ws = new Workspace(text);
        using var ed = ws.Open();
        var g = On<Gadget>(ed, "");
        var kid = ed.Roots[0].FindChild("Kid")!;
        g.count = -3;
        // Floats near 12 lie about 0.00000095 apart, so this literal really differs from 12. It
        // must still be written as 12.
        g.speed = 12.000001f; // float noise from a rotation is rounded away
        g.flag = true;
        // Holds a quote, a backslash, a line break, a colon and a hash, each of which would break
        // or cut short an unquoted YAML value.
        g.label = "quote \" slash \\ line\nnext: # not a comment";
        g.mood = Mood.happy;
        // Alpha 128/255 is byte 128, hex 80, hence the ending of "#ffffff80" below.
        g.tint = new Color(1f, 1f, 1f, 128 / 255f);
        g.rot = Angles.FromZ(90f);
        g.icon = ed.Assets.GetSprite("sprites/tool");
        g.frames = new[] { ed.Assets.GetSprite("sprites/tool"), ed.Assets.GetSprite("sprites/cap") };
        g.tray.PlaceHolder = ed.Assets.GetSprite("sprites/cap");
        g.tray.counts.Add(4);
        // The string "true" must come back as text, so it cannot be written in a form that reads
        // as a boolean.
        g.pair = new Pair { a = 0.1f, b = "true" };
        g.curve = Curve.Linear(0f, 1f, 1f, 1f);
        g.others.Add(kid.GetComponent<Gadget>()!);
        g.targetTransform = kid.transform;
        var edit = ed.Compare(); // also loads the new text and compares every field
        ed.Write(edit);
        var written = File.ReadAllText(ws.File);
        Assert.Contains("speed: 12,", written);
        Assert.Contains("tint: \"#ffffff80\"", written);
        Assert.Contains("rot: 90", written);
        Assert.Contains("frames: [sprites/tool, sprites/cap]", written);

        using var again = ws.Open();
        var g2 = On<Gadget>(again, "");
        Assert.Equal("quote \" slash \\ line\nnext: # not a comment", g2.label);
        Assert.Equal("true", g2.pair.b);
        // Compares with the Kid of the reopened editor. The kid above belongs to the first editor
        // and is a different object.
        Assert.Same(again.Roots[0].FindChild("Kid")!.GetComponent<Gadget>(), g2.others[0]);
        // The curve runs from 1 to 1, so its value halfway is 1 as well.
        Assert.Equal(1f, g2.curve!.Evaluate(0.5f));
    }

    /// <summary>
    /// The target lives in the same runtime but not in the file. The valid change to count is there
    /// to show that one bad value refuses the whole edit.
    /// </summary>
    [Fact]
    public void A_reference_the_file_cannot_name_is_refused_and_nothing_is_written()
    {
        const string text = "name: Level\ncomponents:\n  - Gadget: { count: 1 }\n";
        using var ws = new Workspace(text);
        using var ed = ws.Open();
        var g = On<Gadget>(ed, "");
        g.count = 2;
        g.target = new SceneObject("Elsewhere", runtime: ed.Runtime);
        var ex = Assert.Throws<ContentEditException>(() => ed.Compare());
        Assert.Contains("Gadget.target", ex.Message);
        Assert.Contains("Elsewhere", ex.Message);
        Assert.Equal(text, File.ReadAllText(ws.File));
    }

    /// <summary>
    /// An override key names a child, a component type and a field, as in Twin:Gadget.count, with
    /// no index. It can therefore mean only the first Gadget, and Compare refuses instead of
    /// changing the wrong one.
    /// </summary>
    [Fact]
    public void An_override_cannot_reach_a_second_component_of_a_type()
    {
        const string kit = "name: Twin\ncomponents:\n  - Gadget: { count: 1 }\n  - Gadget: { count: 2 }\n";
        const string text = "name: Level\nchildren:\n  - template: templates/kit/twin.yaml\n";
        using var ws = new Workspace(text);
        // Added before Open, since the template must exist when the file is loaded. WriteAllText
        // makes no folders, so the golden content must already have templates/kit.
        File.WriteAllText(Path.Combine(ws.Root, "templates", "kit", "twin.yaml"), kit);
        using var ed = ws.Open();
        On<Gadget>(ed, "Twin", 1).count = 5;
        var ex = Assert.Throws<ContentEditException>(() => ed.Compare());
        Assert.Contains("Twin:Gadget.count", ex.Message);
        Assert.Contains("not the first Gadget", ex.Message);
        Assert.Equal(kit, File.ReadAllText(Path.Combine(ws.Root, "templates", "kit", "twin.yaml")));
    }

    [Fact]
    public void A_file_changed_on_disk_after_reading_is_not_overwritten()
    {
        const string text = "name: Level\ncomponents:\n  - Gadget: { count: 1 }\n";
        using var ws = new Workspace(text);
        using var ed = ws.Open();
        On<Gadget>(ed, "").count = 2;
        var edit = ed.Compare();
        // The foreign edit lands between Compare and Write, so Write itself has to look at the
        // disk again before it replaces the file.
        File.WriteAllText(ws.File, text + "# someone else's edit\n");
        Assert.Throws<ContentEditException>(() => ed.Write(edit));
        Assert.EndsWith("# someone else's edit\n", File.ReadAllText(ws.File));
    }

    [Fact]
    public void A_byte_order_mark_is_kept()
    {
        var body = Encoding.UTF8.GetBytes("name: Level\ncomponents:\n  - Gadget: { count: 1 }\n");
        using var ws = new Workspace(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(body).ToArray());
        using var ed = ws.Open();
        On<Gadget>(ed, "").count = 2;
        ed.Write(ed.Compare());
        // Reads raw bytes because ReadAllText would drop the mark. The text is then decoded from
        // the fourth byte on.
        var bytes = File.ReadAllBytes(ws.File);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("name: Level\ncomponents:\n  - Gadget: { count: 2 }\n", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    /// <summary>
    /// The second path is outside the root, and the message must say so instead of reporting a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("templates/missing.yaml", "no file")]
    [InlineData("../outside.yaml", "leaves the content folder")]
    public void Opening_a_file_that_is_not_there_says_so(string path, string message)
    {
        using var ws = new Workspace("name: Level\n");
        var ex = Assert.Throws<ContentEditException>(() => TemplateEditor.Open(ws.Root, path, typeof(Gadget).Assembly));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so the loader's ContentException must come through as it
    /// is and not wrapped in a ContentEditException.
    /// </summary>
    [Fact]
    public void A_file_with_content_errors_reports_the_loader_error()
    {
        using var ws = new Workspace("name: Level\ncomponents:\n  - Gadget: { cuont: 1 }\n");
        var ex = Assert.Throws<ContentException>(() => ws.Open());
        Assert.Contains("templates/edit.yaml:3", ex.Message);
    }

    [Fact]
    public void Opening_runs_no_game_code()
    {
        Gadget.Log.Clear();
        using var ws = new Workspace("name: Level\ncomponents:\n  - Gadget: { count: 1 }\n");
        using var ed = ws.Open();
        Assert.Empty(Gadget.Log);
    }

    /// <summary>
    /// Takes every eleventh position of each before file: a text of 100 characters gives 0, 11 and
    /// so on to 99, ten cases. Stepping keeps the number of cases down.
    /// </summary>
    public static TheoryData<string, int> MutatedInputs()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in edits.Keys)
        {
            int length = File.ReadAllText(Path.Combine(GoldenDir(), $"{name}.before.yaml")).Length;
            for (int at = 0; at < length; at += 11) data.Add(name, at);
        }
        return data;
    }

    /// <summary>
    /// A damaged file may be refused with either content exception, or it must open and survive a
    /// full edit. Any other exception fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(MutatedInputs))]
    public void Mutated_files_open_and_edit_or_fail_with_a_clear_error(string name, int at)
    {
        var text = File.ReadAllText(Path.Combine(GoldenDir(), $"{name}.before.yaml")).Replace("\r\n", "\n");
        // three kinds of damage at one place: a character lost, a stray colon, a line cut short
        var variants = new[]
        {
            text.Remove(at, 1),
            text.Insert(at, ":"),
            text[..at] + text[Math.Min(text.Length, text.IndexOf('\n', at) < 0 ? text.Length : text.IndexOf('\n', at))..],
        };
        // The third variant drops the rest of the line but keeps its line break: "count: 1" cut at
        // 5 leaves "count". Where the position is the line break itself, that variant equals the
        // undamaged text.
        foreach (var variant in variants)
        {
            using var ws = new Workspace(variant);
            TemplateEditor ed;
            try { ed = ws.Open(); }
            catch (ContentException) { continue; }
            catch (ContentEditException) { continue; }
            using (ed)
            {
                // Loading alone must not count as a change, however odd the damaged text is.
                Assert.False(ed.Compare().HasChanges);
                // Adds to the loaded values instead of setting fixed ones, so count and
                // sortingOrder differ from the file whatever the damage left there.
                foreach (var c in ed.Components)
                    if (c is Gadget g) { g.count += 1; g.v2 = new Vector2(g.v2.X, 0.5f); }
                    else if (c is SpriteRenderer sr) sr.sortingOrder += 1;
                // plain values always have a place to go; Compare loads its own text back before answering
                var edit = ed.Compare();
                ed.Write(edit);
                using var again = ws.Open();
                Assert.False(again.Compare().HasChanges);
            }
        }
    }
}
