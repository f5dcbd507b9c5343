/*
 * Checks where HorizontalLayoutGroup puts its children. Row builds the common case, three boxes of
 * 100 by 60 in a row of 600 by 100, and the tests then change one thing and trigger layout by
 * Rebuild, by a tick or through LayoutRebuilder. Expected values are local positions measured from
 * the row's centre.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class LayoutTests
{
    static (Runtime rt, HorizontalLayoutGroup group, RectTransform[] kids) Row(float width = 600, float height = 100)
    {
        var rt = new Runtime(new HeadlessPlatform());
        var row = new SceneObject("row", isRectTransform: true);
        row.rectTransform!.sizeDelta = new Vector2(width, height);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        // The order is left, right, top, bottom. The negative right padding widens the inside past
        // the row's edge, so it runs from -250 to 350 and starts at 40 from the top.
        group.padding = new RectOffset(50, -50, 10, 0);
        group.spacing = 20;
        var kids = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var k = new SceneObject("box" + i, isRectTransform: true);
            k.SetParent(row, worldPositionStays: false);
            kids[i] = k.rectTransform!;
            kids[i].sizeDelta = new Vector2(100, 60);
        }
        return (rt, group, kids);
    }

    // left edge of the row is -300, top +50
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, -80f, 40f - 30f)]
    [InlineData(TextAnchor.MiddleLeft, -200f, -80f, -5f)]       // centred in the padded inside, 40 down to -50
    [InlineData(TextAnchor.LowerLeft, -200f, -80f, -50f + 30f)]
    [InlineData(TextAnchor.UpperCenter, -70f, 50f, 10f)]        // inside width 600 - (50 - 50), row 340: 130 to the left
    [InlineData(TextAnchor.UpperRight, 60f, 180f, 10f)]
    public void Three_children_follow_padding_spacing_and_alignment(TextAnchor align, float x0, float x1, float y)
    {
        var (rt, group, kids) = Row();
        group.childAlignment = align;
        group.Rebuild();
        // For UpperLeft the first box's centre is -250 + 50 = -200, and each next one is 100 + 20
        // further. For UpperRight the 340 wide row ends at 350, so it starts at 10 and its first
        // centre is 60.
        Assert.Equal(new Vector3(x0, y, 0), kids[0].localPosition);
        Assert.Equal(new Vector3(x1, y, 0), kids[1].localPosition);
        Assert.Equal(x1 + 120f, kids[2].localPosition.X);
    }

    [Fact]
    public void Positions_follow_each_child_pivot_and_skip_inactive_children()
    {
        var (rt, group, kids) = Row();
        kids[0].pivot = new Vector2(0, 1);
        kids[1].gameObject.SetActive(false);
        group.Rebuild();
        Assert.Equal(new Vector3(-250, 40, 0), kids[0].localPosition); // top-left corner at the padded corner
        // The inactive box takes up neither width nor spacing, so the third one moves into the
        // second place.
        Assert.Equal(-250f + 120f + 50f, kids[2].localPosition.X);
    }

    [Fact]
    public void Sliding_the_left_padding_each_frame_moves_the_children_the_same_frame()
    {
        var (rt, group, kids) = Row();
        rt.Tick(1 / 60f);
        Assert.Equal(-200f, kids[0].localPosition.X);
        for (int i = 1; i <= 10; i++)
        {
            // The padding object is changed in place and the group gets no call, so each tick has
            // to read the padding afresh.
            group.padding.left = 50 - 5 * i;
            rt.Tick(1 / 60f);
            Assert.Equal(-200f - 5 * i, kids[0].localPosition.X);
        }
        // Placement follows sibling order, not creation order. Padding is 0 by now, so the first
        // place is centred at -300 + 50 = -250.
        kids[2].SetSiblingIndex(0);
        rt.Tick(1 / 60f);
        Assert.Equal(-250f, kids[2].localPosition.X);
    }

    [Fact]
    public void ForceRebuildLayoutImmediate_lays_out_now()
    {
        var (rt, group, kids) = Row();
        group.padding.left = 0;
        // No tick runs here, so the new position must be there as soon as the call returns.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.transform as RectTransform);
        Assert.Equal(-250f, kids[0].localPosition.X);
    }
}
