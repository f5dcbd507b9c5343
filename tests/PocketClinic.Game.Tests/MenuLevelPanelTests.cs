/*
 * Tests the level panel in two settings: made alone from its template, and opened inside the
 * gameplay scene. The constructor sets up a headless host and a General_Manager as the save store,
 * and each test writes its unlocked and total level counts there before the panel or scene is
 * created. Time passes only when a test steps the host, so the opening scroll has to be stepped
 * through before a button is tapped. ScrollTarget is also checked by itself with plain numbers.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The shipped level panel, made from its template with a save store set up in code.</summary>
public class MenuLevelPanelTests : IDisposable
{
    const string PanelPath = "templates/menus/level_selection.yaml";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder with
    /// a fresh name and sees no progress saved by another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "pc-levels-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly General_Manager general;

    public MenuLevelPanelTests()
    {
        host = new HeadlessHost(MenuRig.ContentRoot(), ContentMode.Strict, dataDir, typeof(LevelSelection_Manager).Assembly);
        // The runtime is made current before the store's SceneObject is created, as that
        // constructor is not told which runtime to use.
        host.Runtime.MakeCurrent();
        general = new SceneObject("Store").AddComponent<General_Manager>();
        general.isTimerStart = false;
        general.selectedMode = GameModes.ENT;
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a folder that was never created
        // does not fail the test, nor does a file still in use.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Fills the store first and instantiates afterwards, then runs one frame so the panel can set
    /// up its buttons from those counts.
    /// </summary>
    LevelSelection_Manager OpenPanel(int levelsUnlocked, int totalLevels)
    {
        general.SaveData.gameMode_Data[0].levelsUnlocked = levelsUnlocked;
        general.totalLevels = totalLevels;
        var root = host.Assets.Instantiate(host.Assets.GetTemplate(PanelPath));
        host.StepFrames(1);
        return root.GetComponent<LevelSelection_Manager>()!;
    }

    /// <summary>
    /// With 4 unlocked, buttons 0 to 2 are played, 3 is next and 4 to 9 are locked. With 11, the
    /// next level would be index 10, which is hidden, so all ten visible buttons carry the played
    /// sprite.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(11)] // every level of the department finished
    public void Buttons_show_open_played_next_and_locked_levels_and_hide_the_rest(int unlocked)
    {
        var panel = OpenPanel(unlocked, 10);
        Assert.Equal(40, panel.levelsUIElements.Length);
        for (int i = 0; i < 40; i++)
        {
            var b = panel.levelsUIElements[i];
            var obj = b.levelBtn!.gameObject;
            // The panel has 40 buttons whatever the department's size, so those past its ten
            // levels must be hidden.
            if (i >= 10)
            {
                Assert.False(obj.activeSelf, $"button {i} should be hidden");
                continue;
            }
            Assert.True(obj.activeSelf);
            bool open = i < unlocked;
            Assert.Equal(open, b.levelBtn.interactable);
            Assert.Equal(!open, b.lockObj!.activeSelf);
            Assert.Equal(open, b.levelNo_Txt!.activeSelf);
            Assert.Equal(open, b.levelStatus_Img!.enabled);
            if (open)
                Assert.Same(i == unlocked - 1 ? panel.levelToPlay : panel.levelsPlayed, b.levelStatus_Img.sprite);
        }
        Assert.Empty(host.Platform.Errors);
    }

    /// <summary>
    /// A target of 1 is the top of the grid and 0 the bottom. The denominators 14 and 4 equal 40
    /// and 10 levels divided by three and rounded up. For 25 unlocked of 40 the target is 1 - 9/14,
    /// about 0.357; for 11 of 10 it is 0, and for 1 of 10 it is 1.25.
    /// </summary>
    [Theory]
    [InlineData(5, 40, 1f)]
    [InlineData(8, 40, 1f - 1f / 14)]
    [InlineData(25, 40, 1f - 9f / 14)]
    [InlineData(21, 40, 1f - 7f / 14)]
    [InlineData(1, 10, 1f + 1f / 4)] // above the top: the view clamps it
    [InlineData(11, 10, 1f - 4f / 4)]
    [InlineData(1, 0, 1f)] // a department with no levels does not divide by zero
    public void The_scroll_target_brings_the_next_levels_row_into_view(int unlocked, int total, float target)
    {
        Assert.Equal(target, LevelSelection_Manager.ScrollTarget(unlocked, total), 5);
    }

    [Fact]
    public void The_panel_scrolls_from_the_bottom_to_the_next_levels_row()
    {
        var panel = OpenPanel(25, 40);
        var scroll = panel.scroller!;
        // One frame after opening the view is still at the bottom; the 1.3 s below give the scroll
        // time to finish.
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        host.StepSeconds(1.3);
        Assert.Equal(1f - 9f / 14, scroll.verticalNormalizedPosition, 2);
        // the row of level 26 is inside the visible part of the grid
        var view = (RectTransform)scroll.transform;
        var next = panel.levelsUIElements[25].levelBtn!.transform.position;
        // Brings the button into the scroll view's own coordinates, so its height can be compared
        // with the view's rectangle.
        var local = view.InverseTransformPoint(next);
        Assert.InRange(local.Y, view.rect.yMin, view.rect.yMax);
    }

    [Fact]
    public void More_levels_than_buttons_shows_the_forty_and_says_so()
    {
        var panel = OpenPanel(1, 45);
        Assert.True(panel.levelsUIElements[39].levelBtn!.gameObject.activeSelf);
        // Exactly one error is expected: the surplus is reported once, not once for each of the
        // five levels without a button.
        Assert.Single(host.Platform.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Inside_gameplay_a_level_starts_in_the_scene_and_the_panels_back_returns_to_departments(bool back)
    {
        general.totalLevels = 5;
        general.SaveData.gameMode_Data[0].levelsUnlocked = 3;
        host.LoadScene(2);
        host.StepFrames(3);
        var ui = GameManager.Instance!.ui_manager!;
        var loads = new List<int>();
        // Subscribed after the gameplay scene has loaded, so the list holds just the loads that
        // follow from the tap.
        host.Runtime.Scenes.SceneLoaded += s => loads.Add(s.buildIndex);

        ui.LevelSelect();
        host.StepFrames(2);
        var panel = ui.Level_P!.gameObject;
        Assert.True(panel.activeSelf);
        Assert.True(panel.FindChild("Body")!.activeSelf);
        Assert.NotNull(ui.LevelCoins);
        // The tap position is read below, so the grid must have stopped scrolling by then.
        host.StepSeconds(1.3);

        var tapAt = back ? panel.FindChild("Body/BackButton")! : panel.FindChild("Card/Scroller/Content/Level03")!;
        var p = tapAt.transform.position;
        host.TapCanvas(new System.Numerics.Vector2(p.X, p.Y));
        if (back)
        {
            Assert.Equal(2, general.isNextPressed);
            host.StepSeconds(2.2);
            // Going back loads scene 1 once and nothing else.
            Assert.Equal(new[] { 1 }, loads);
        }
        else
        {
            // Level numbers in the store count from zero, so Level03 is 2.
            Assert.Equal(2, general.currentLevelNo);
            Assert.False(panel.activeSelf);
            Assert.True(ui.loading_Canvas!.activeSelf);
            host.StepSeconds(3);
            // No scene load after 3 s shows that the level starts within the running scene, behind
            // the loading canvas.
            Assert.Empty(loads);
            Assert.True(ui.description_Canvas!.activeSelf);
        }
        Assert.Empty(host.Platform.Errors);
    }
}
