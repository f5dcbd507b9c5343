/*
 * Loads each shipped level and the worked example into a LevelPlayRig and inspects the object tree
 * without starting play. Levels supplies the paths, and one theory checks the ringed targets first
 * and the tutorial hands after them. Inactive objects are searched too, since steps stay switched
 * off until their turn.
 */
using System.Numerics;
using PocketClinic.Engine;
using Xunit;

namespace PocketClinic.Game.Tests;

/// <summary>The shipped levels are built on the kit: one task target in one size, hands that start at the tray.</summary>
public class LevelKitTests
{
    /// <summary>Every level file there is, new departments' too, and the worked example.</summary>
    public static IEnumerable<object[]> Levels()
    {
        var root = ContentRoot();
        var files = Directory.GetFiles(Path.Combine(root, "templates", "levels"), "*.yaml", SearchOption.AllDirectories);
        // Directory listings have no guaranteed order; sorting keeps the test cases in the same
        // order on every machine.
        Array.Sort(files, StringComparer.Ordinal);
        // Templates are named relative to the content root with forward slashes, whatever the
        // platform's separator.
        foreach (var f in files) yield return new object[] { Path.GetRelativePath(root, f).Replace('\\', '/') };
        yield return new object[] { "templates/examples/ear_drops.yaml" };
    }

    static string ContentRoot() => ShippedContent.Root;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_ringed_target_is_the_kit_target_at_its_one_size(string level)
    {
        var rig = new LevelPlayRig(level, ContentRoot());
        Assert.NotNull(rig.RunUntil(() => rig.gm.current_Level != null, 5));
        var root = rig.gm.current_Level!.gameObject;

        var renderers = new List<SpriteRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        int rings = 0;
        foreach (var r in renderers)
        {
            // Comparing with true also skips renderers that have no sprite, where the left side is
            // null.
            if (r.sprite?.path.StartsWith("sprites/items/target_ring", StringComparison.Ordinal) != true) continue;
            var o = r.gameObject;
            // An untagged ring is passed over here; the next loop fails it if its parent carries
            // the tag.
            if (!o.CompareTag(DragItemHandler.TaskColliderTag)) continue;
            rings++;
            var box = o.GetComponent<BoxCollider2D>();
            Assert.True(box != null, $"{level}: {o.name} has its ring without the collider beside it");
            Assert.Equal(new Vector2(1.4f, 1.4f), box!.size);
            Assert.Equal(Vector3.One, o.transform.localScale);
        }
        // a ring that is not on a target would be a leftover of the hand-written targets
        foreach (var r in renderers)
            if (r.sprite?.path.StartsWith("sprites/items/target_ring", StringComparison.Ordinal) == true && r.transform.parent?.gameObject.CompareTag(DragItemHandler.TaskColliderTag) == true)
                Assert.Fail($"{level}: {r.gameObject.name} is a ring drawn beside a target's collider instead of the kit target");
        // Without this a level with no rings at all would pass, as the loops above would have
        // nothing to check.
        Assert.True(rings > 0, $"{level} has no kit target");

        var steps = new List<Step>();
        root.GetComponentsInChildren(steps, includeInactive: true);
        // Other inputs, and steps without a hand, may start the hand anywhere.
        foreach (var s in steps)
            if (s._input == InputType.Auto && s.IsHelpHand)
                Assert.True(s.FromPos == Step.TrayItemSpot, $"{level}: {s.gameObject.name}'s hand starts at {s.FromPos}, not at the tray");
    }
}
