/*
 * Loads templates, scenes and data from content folders and checks the objects that come out. A
 * typical test opens a root, gets a template by path, instantiates it and reads the fields or the
 * log of its Gadget components. Tests on the checked-in fixture rely on the names and numbers
 * written there, so a change to a fixture file has to be matched here, while the others write a
 * few lines of YAML into a TempContent. Async work moves on only when a test calls rt.Tick.
 */
using System.Numerics;
using PocketClinic.Engine;
using PocketClinic.Engine.Tests.ContentFixtures;

namespace PocketClinic.Engine.Tests;

public class ContentLoadTests
{
    static (Runtime rt, Assets assets) Fixture() => TempContent.Open(TempContent.FixtureRoot());

    [Fact]
    public void Every_kind_of_value_round_trips()
    {
        var (_, assets) = Fixture();
        var root = assets.Instantiate(assets.GetTemplate("templates/gadget_all.yaml"));
        var p = root.GetComponent<Gadget>()!;

        Assert.Equal("Root", root.name);
        Assert.Equal("Player", root.tag);
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        Assert.Equal(90f, root.transform.localEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), root.transform.localScale);

        Assert.Equal(42, p.count);
        Assert.Equal(1.5f, p.speed);
        Assert.True(p.flag);
        Assert.Equal("hello: world", p.label);
        Assert.Equal(Mood.happy, p.mood);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2, 0), p.v3);
        Assert.Equal(new Vector3(4, 5, 1), p.localScale);
        // The alpha is a byte scaled to 0..1: 128 / 255 is about 0.502, so a plain 0.5 would not
        // match.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        // The field holds a quaternion, so it is turned back into Euler angles and compared to
        // three decimals, not exactly.
        Assert.Equal(45f, Angles.ToEuler(p.rot).Z, 3);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.words);
        Assert.Equal(9, p.Hidden);
        Assert.Equal(0, p.NotSerialised);

        Assert.Equal("sprites/icon.svg", p.icon!.path);
        Assert.Equal(new Vector2(2f, 0.5f), p.icon.worldSize);
        Assert.False(p.icon.isPlaceholder);
        // Checks identity, not equal content: two fields that use one sprite hold the same object.
        Assert.Same(p.icon, p.frames[0]);
        Assert.Equal((64f, 32f), (p.frames[1].pixelWidth, p.frames[1].pixelHeight));
        Assert.Equal("sounds/beep.yaml", p.clip!.path);
        Assert.Equal(0.3f, p.clip.length, 3);
        Assert.Equal("templates/kit/part.yaml", p.next!.path);

        Assert.Equal(250, p.data!.price);
        Assert.Equal(Mood.angry, p.data.mood);
        Assert.Equal(new[] { "templates/kit/part.yaml", "templates/kit/holder.yaml" }, Array.ConvertAll(p.data.levels, t => t.path));
        // Following other twice leads back to the start, so loading has to cope with a cycle among
        // data assets without recursing for ever.
        Assert.Same(p.data, p.data.other!.other);

        Assert.Same(p.frames[1], p.tray.PlaceHolder);
        Assert.Equal(new Vector3(0, -1, 0), p.tray.offset);
        Assert.Equal(new List<int> { 4, 5 }, p.tray.counts);
        Assert.Equal(0.5f, p.pair.a);
        Assert.Equal("x", p.pair.b);
        Assert.Equal(2, p.pairs.Length);
        Assert.Equal(1f, p.pairs[0].a);
        Assert.Equal("y", p.pairs[1].b);
        Assert.Equal(2f, p.curve!.Evaluate(1f), 3);
        Assert.Equal(2f, p.curve.keys[1].inTangent);

        var child = root.FindChild("Child")!;
        var grand = root.FindChild("Child/Grandchild")!;
        Assert.Same(child, p.target);
        Assert.Same(grand.transform, p.targetTransform);
        Assert.Same(child.GetComponent<Gadget>(), p.other);
        // The order counts: the root's own gadget comes first, then the child's.
        Assert.Equal(new[] { p, child.GetComponent<Gadget>()! }, p.others);
        Assert.Same(grand.GetComponent<SpriteRenderer>(), p.rendererRef);
        Assert.Equal(new Color(0, 1, 0, 1), grand.GetComponent<SpriteRenderer>()!.color);
        Assert.True(grand.GetComponent<SpriteRenderer>()!.flipX);
        // The child is inactive, yet the references above reached it and its components, so
        // resolving them does not depend on the active state.
        Assert.False(child.activeSelf);

        var panel = (RectTransform)root.FindChild("Panel")!.transform;
        Assert.Equal(new Vector2(0, 0), panel.anchorMin);
        Assert.Equal(new Vector2(1, 0.5f), panel.anchorMax);
        Assert.Equal(new Vector2(0.5f, 0), panel.pivot);
        Assert.Equal(new Vector2(-20, 10), panel.sizeDelta);
        Assert.Equal(new Vector2(3, 4), panel.anchoredPosition);
        // children of interface objects are interface objects
        Assert.IsType<RectTransform>(root.FindChild("Panel/Label")!.transform);
        Assert.Equal("Hi", root.FindChild("Panel/Label")!.GetComponent<Text>()!.text);
        Assert.IsNotType<RectTransform>(child.transform);

        // One Invoke reaches listeners with different signatures and targets: Poke and PokeWith(7)
        // on the child, and Say("hi") on the root itself. The child is inactive and has not woken,
        // but the calls still arrive.
        p.onPoke.Invoke();
        var cp = child.GetComponent<Gadget>()!;
        Assert.Equal(1, cp.pokes);
        Assert.Equal(7, cp.lastArg);
        Assert.Equal("hi", p.lastText);
    }

    [Fact]
    public void Nested_templates_take_overrides_and_references_reach_inside_them()
    {
        var (_, assets) = Fixture();
        var root = assets.Instantiate(assets.GetTemplate("templates/gadget_all.yaml"));
        var holder = root.FindChild("HolderA")!;
        Assert.False(holder.activeSelf);

        var inner = holder.FindChild("Inner")!;
        var tip = holder.FindChild("Inner/Tip")!.GetComponent<Gadget>()!;
        Assert.Equal(new Vector3(5, 0, 0), inner.transform.localPosition);
        // innermost file, then the holder's override, then the outermost override
        Assert.Equal(10, inner.GetComponent<Gadget>()!.count);
        Assert.Equal("inner-tip", tip.label);
        // On its own, part.yaml gives the tip a count of 2, as the Awake test shows; the outermost
        // override turns it into 99.
        Assert.Equal(99, tip.count);
        // a reference written in part.yaml points at part.yaml's own root
        Assert.Same(inner, tip.target);
        // a reference from the holder into its nested part
        Assert.Same(tip, holder.GetComponent<Gadget>()!.other);
        Assert.Equal(3, inner.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void Each_instance_gets_its_own_lists_and_records()
    {
        var (_, assets) = Fixture();
        // The extension is left out here, and the path still leads to gadget_all.yaml.
        var t = assets.GetTemplate("templates/gadget_all");
        var a = assets.Instantiate(t).GetComponent<Gadget>()!;
        var b = assets.Instantiate(t).GetComponent<Gadget>()!;
        // Changes the first instance in place. If both instances held the template's own array and
        // list, b would now read 100 and have three counts instead of two.
        a.numbers[0] = 100;
        a.tray.counts.Add(6);
        Assert.Equal(1, b.numbers[0]);
        Assert.Equal(2, b.tray.counts.Count);
        Assert.NotSame(a.onPoke, b.onPoke);
        // shared assets stay shared
        Assert.Same(a.icon, b.icon);
        Assert.Same(a.data, b.data);
    }

    [Fact]
    public void Fields_left_out_start_empty_not_null()
    {
        using var c = new TempContent(("templates/t.yaml", "components:\n  - Gadget: {}\n"));
        var (_, assets) = TempContent.Open(c.Root);
        var p = assets.Instantiate(assets.GetTemplate("templates/t.yaml")).GetComponent<Gadget>()!;
        Assert.Empty(p.numbers);
        Assert.Empty(p.words);
        Assert.Empty(p.frames);
        Assert.Empty(p.tray.counts);
        // Collections, records and curves get an empty object, while references to sprites and
        // scene objects stay null, so code that uses those has to check them.
        Assert.NotNull(p.curve);
        Assert.Null(p.icon);
        Assert.Null(p.target);
        // With no name in the file, the root is called after the file without its extension:
        // templates/t.yaml gives t.
        Assert.Equal("t", p.gameObject.name);
    }

    [Fact]
    public void Awake_runs_after_all_fields_and_references_are_set()
    {
        var (_, assets) = Fixture();
        // A fresh list drops what earlier tests on this thread logged; an old Root:Awake would
        // otherwise satisfy the Contains below.
        Gadget.Log = new();
        var root = assets.Instantiate(assets.GetTemplate("templates/gadget_all.yaml"));
        var p = root.GetComponent<Gadget>()!;
        Assert.True(p.awakeSawTarget);
        Assert.Equal(42, p.awakeSawCount);
        Assert.Contains("Root:Awake", Gadget.Log);
        // the tip's reference to part.yaml's root is set before it wakes
        var tipGadget = assets.Instantiate(assets.GetTemplate("templates/kit/part.yaml")).FindChild("Tip")!.GetComponent<Gadget>()!;
        // Awake copied these values, so they show that the reference and the count of 2 were in
        // place by then, not merely by the end of Instantiate.
        Assert.True(tipGadget.awakeSawTarget);
        Assert.Equal(2, tipGadget.awakeSawCount);
    }

    [Fact]
    public void Inactive_objects_wake_at_first_activation()
    {
        var (_, assets) = Fixture();
        Gadget.Log = new();
        var root = assets.Instantiate(assets.GetTemplate("templates/gadget_all.yaml"));
        // The child is built and can be found, but Awake is held back for as long as it is
        // inactive.
        Assert.DoesNotContain("Child:Awake", Gadget.Log);
        Assert.DoesNotContain("Tip:Awake", Gadget.Log); // inside the inactive holder
        root.FindChild("Child")!.SetActive(true);
        Assert.Contains("Child:Awake", Gadget.Log);
        // IndexOf gives -1 for a missing entry, which would pass as the smaller number; the
        // Contains just before rules that out for Awake. A missing OnEnable fails here by itself,
        // since no index is below -1.
        Assert.True(Gadget.Log.IndexOf("Child:Awake") < Gadget.Log.IndexOf("Child:OnEnable"));
        Assert.True(root.FindChild("Child")!.GetComponent<Gadget>()!.isActiveAndEnabled);
    }

    [Fact]
    public void Instantiate_under_a_parent_uses_local_values_and_an_inactive_parent_defers_awake()
    {
        var (_, assets) = Fixture();
        Gadget.Log = new();
        var parent = new SceneObject("Parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        // Must come before Instantiate, because a part built under an active parent would wake at
        // once and the log would not be empty.
        parent.SetActive(false);
        var part = assets.Instantiate(assets.GetTemplate("templates/kit/part.yaml"), parent.transform);
        Assert.Same(parent, part.parent);
        // The parent's (10, 0, 0) is added to the part's own offsets, giving (10, 1, 0). Had the
        // file's positions been taken as world positions, x would not have moved by 10.
        Assert.Equal(new Vector3(10, 1, 0), part.FindChild("Tip")!.transform.position);
        Assert.Empty(Gadget.Log);
        parent.SetActive(true);
        // Each object runs Awake and OnEnable before its child starts; it is not all the Awake
        // calls first and then all the OnEnable calls.
        Assert.Equal(new[] { "Part:Awake", "Part:OnEnable", "Tip:Awake", "Tip:OnEnable" }, Gadget.Log);
    }

    [Fact]
    public void Async_instantiate_and_initialise_complete_on_a_later_frame()
    {
        var (rt, assets) = Fixture();
        rt.Tick(1 / 60f);
        SceneObject? built = null;
        int inits = 0;
        assets.InstantiateAsync(assets.GetTemplate("templates/kit/part.yaml"), null, o => built = o);
        // Both callbacks are registered while initialisation is pending; each is kept and run at
        // the next tick, which brings inits to 2.
        assets.Initialize(() => inits++);
        assets.Initialize(() => inits++);
        Assert.Null(built);
        Assert.Equal(0, inits);
        // Not only the callback waits: the object itself is not in the scene before the tick.
        Assert.Null(rt.Find("Part"));
        rt.Tick(1 / 60f);
        Assert.NotNull(built);
        Assert.Same(built, rt.Find("Part"));
        Assert.Equal(2, inits);
        assets.Initialize(() => inits++);
        Assert.Equal(3, inits); // already done: at once
    }

    [Fact]
    public void Async_instantiate_posted_from_a_callback_still_waits_a_frame()
    {
        var (rt, assets) = Fixture();
        var t = assets.GetTemplate("templates/kit/part.yaml");
        SceneObject? second = null;
        int frameOfSecond = -1;
        // The inner request is made while a tick is running its callbacks. It has to wait for the
        // next tick instead of joining the current one: tick 1 runs the outer callback, tick 2
        // builds second, and frameCount is then 2. Without that wait, a callback that keeps
        // posting could hold up a frame for ever.
        assets.InstantiateAsync(t, null, _ => assets.InstantiateAsync(t, null, o => { second = o; frameOfSecond = rt.Clock.frameCount; }));
        rt.Tick(1 / 60f);
        Assert.Null(second);
        rt.Tick(1 / 60f);
        Assert.NotNull(second);
        Assert.Equal(2, frameOfSecond);
    }

    [Fact]
    public void A_failed_async_build_logs_and_does_not_call_back()
    {
        using var c = new TempContent(("templates/bad.yaml", "components:\n  - Gadget: { count: lots }\n"));
        var (rt, assets) = TempContent.Open(c.Root);
        bool called = false;
        // The file is valid YAML, so GetTemplate succeeds; the word lots fails only when it is
        // turned into an int during the build, inside the tick.
        assets.InstantiateAsync(assets.GetTemplate("templates/bad.yaml"), null, _ => called = true);
        rt.Tick(1 / 60f);
        Assert.False(called);
        var platform = (HeadlessPlatform)rt.Platform;
        Assert.Contains(platform.Errors, e => e.StartsWith("templates/bad.yaml:2: Gadget.count:", StringComparison.Ordinal));
        // A build that fails part way leaves no object behind in the active scene.
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Scenes_build_from_the_build_list_and_references_start_at_root_names()
    {
        ComponentTypes.Register(typeof(Gadget).Assembly);
        var rt = new Runtime(new HeadlessPlatform());
        // Takes the place of TempContent.Open here: it also fills the build list and sets
        // rt.Assets, as the next two assertions check.
        var assets = ContentSetup.Attach(rt, TempContent.FixtureRoot(), ContentMode.Strict, typeof(Gadget).Assembly);
        Assert.Same(assets, rt.Assets);
        Assert.Equal("First", rt.Scenes.BuildList[0].name);
        // Loads at once, so the roots can be read without a tick.
        rt.Scenes.LoadNow(rt.Scenes.Resolve(0));
        var roots = rt.Scenes.ActiveScene.RootObjects;
        Assert.Equal(new[] { "Main Camera", "Board", "Holder" }, roots.Select(r => r.name));
        var board = roots[1].GetComponent<Gadget>()!;
        Assert.Same(roots[0], board.target);
        // The first part of such a reference names a root, and the rest walks down its children:
        // Holder, then Inner, then Tip.
        Assert.Same(roots[2].FindChild("Inner/Tip")!.GetComponent<Gadget>(), board.other);
        Assert.Equal(6f, roots[0].GetComponent<Camera>()!.orthographicSize);
        Assert.Same(roots[0].GetComponent<Camera>(), Camera.main);
    }

    [Fact]
    public void A_parsed_template_is_kept_while_scenes_use_it_and_let_go_one_scene_after_its_last_use()
    {
        using var c = new TempContent(
            ("scenes/a.yaml", "objects:\n  - name: A\n"),
            ("scenes/b.yaml", "objects:\n  - name: B\n"),
            ("templates/t.yaml", "components:\n  - Gadget: { count: 1 }\n"));
        var (_, assets) = TempContent.Open(c.Root);
        assets.BuildScene("scenes/a.yaml");
        // Counts as a use by scene a, the one built last. The template therefore outlives the
        // change to b and is dropped at the change after that.
        assets.Instantiate(assets.GetTemplate("templates/t.yaml"));

        // the scene just left used it: still parsed
        assets.BuildScene("scenes/b.yaml");
        Assert.True(assets.HasParsed("templates/t.yaml"));

        // b did not use it: let go, and read afresh (with what the file says now) at its next use
        assets.BuildScene("scenes/a.yaml");
        Assert.False(assets.HasParsed("templates/t.yaml"));
        Assert.True(assets.HasParsed("scenes/a.yaml"));
        // The count goes from 1 to 2 on disk, so reading 2 below proves that the file was parsed
        // again.
        c.Write("templates/t.yaml", "components:\n  - Gadget: { count: 2 }\n");
        Assert.Equal(2, assets.Instantiate(assets.GetTemplate("templates/t.yaml")).GetComponent<Gadget>()!.count);
    }

    [Fact]
    public void The_game_build_list_names_three_scenes_that_load()
    {
        // Four steps up from Fixtures/content pass Fixtures, the test project and tests, and end
        // at the top folder, where the game's own content folder lies.
        var root = Path.Combine(TempContent.FixtureRoot(), "..", "..", "..", "..", "content");
        var list = Assets.ReadBuildList(root);
        Assert.Equal(new[] { "First", "Menu", "Gameplay" }, list.Select(e => e.name));
        Assert.Equal(new[] { 0, 1, 2 }, list.Select(e => e.buildIndex));
    }

    [Fact]
    public void A_missing_sprite_in_play_mode_is_logged_once_and_drawn_as_a_placeholder()
    {
        using var c = new TempContent(("templates/t.yaml",
            "components:\n  - Gadget: { icon: sprites/nope, frames: [sprites/nope, sprites/nope.svg] }\n  - AudioSource: { clip: sounds/none }\n"));
        var (rt, assets) = TempContent.Open(c.Root, ContentMode.Play);
        var obj = assets.Instantiate(assets.GetTemplate("templates/t.yaml"));
        // The second instance asks for the same missing files again, so the Single checks below
        // show one log entry for each path, not one for each use.
        assets.Instantiate(assets.GetTemplate("templates/t.yaml"));
        var p = obj.GetComponent<Gadget>()!;
        Assert.True(p.icon!.isPlaceholder);
        // The name with .svg and the name without it stand for one sprite, so both spellings share
        // a single placeholder.
        Assert.Same(p.icon, p.frames[1]);
        // A missing clip still gives a clip object, with the extension added to its path, so the
        // field is not null.
        Assert.Equal("sounds/none.yaml", obj.GetComponent<AudioSource>()!.clip!.path);
        var errors = ((HeadlessPlatform)rt.Platform).Errors;
        Assert.Single(errors, e => e.Contains("sprites/nope.svg", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("sounds/none.yaml", StringComparison.Ordinal));
    }

    [Fact]
    public void Engine_properties_bind_and_a_disabled_component_stays_disabled_after_waking()
    {
        using var c = new TempContent(("templates/t.yaml",
            "components:\n  - AudioSource: { volume: 0.25, mute: true, loop: true }\n  - Gadget: { enabled: false }\n" +
            "children:\n  - name: Panel\n    position: [5, 6, 2]\n    rect: { stretch: true }\n    components:\n      - Image: { fillAmount: 0.5, fillMethod: Radial360 }\n"));
        var (rt, assets) = TempContent.Open(c.Root);
        Gadget.Log = new();
        var root = assets.Instantiate(assets.GetTemplate("templates/t.yaml"));
        var source = root.GetComponent<AudioSource>()!;
        Assert.Equal((0.25f, true, true), (source.volume, source.mute, source.loop));
        var g = root.GetComponent<Gadget>()!;
        Assert.False(g.enabled);
        Assert.Equal(new[] { "t:Awake" }, Gadget.Log); // woken, never enabled
        var panel = (RectTransform)root.FindChild("Panel")!.transform;
        // Stretching puts the anchors at opposite corners of the parent, 0 and 1 on both axes, and
        // leaves sizeDelta at zero.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (panel.anchorMin, panel.anchorMax, panel.sizeDelta));
        // For an interface object the position [5, 6, 2] is split: x and y go to anchoredPosition,
        // and z is read back from localPosition.
        Assert.Equal(new Vector2(5, 6), panel.anchoredPosition);
        Assert.Equal(2f, panel.localPosition.Z);
        var image = panel.gameObject.GetComponent<Image>()!;
        Assert.Equal((0.5f, FillMethod.Radial360), (image.fillAmount, image.fillMethod));
    }
}
