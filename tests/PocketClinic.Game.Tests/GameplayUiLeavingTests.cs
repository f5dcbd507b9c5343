/*
 * Covers what happens when events overlap or fail: a notice replacing another, a second press
 * while a scene change is pending, and a level that will not load. The notice tests use
 * GameplayUiRig, where time runs in fixed frames, while the panel and message tests open the
 * shipped scene through OpenGameplay. The last theory uses LevelPlayRig to take several broken
 * levels through the same message. Scene changes are judged by the list of loaded build indexes,
 * which must hold exactly one entry.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>Notices that follow each other, leaving from the failure panel, and a level that cannot be loaded.</summary>
public class GameplayUiLeavingTests
{
    /// <summary>
    /// With a gap of 0.7 s, the first notice's hide falls due at 4.0 s and the second's at 4.7 s.
    /// The check at 4.6 s therefore fails if the old hide still acts, and the one at 5.8 s fails if
    /// the bar never leaves.
    /// </summary>
    [Theory]
    [InlineData(0.7f)]
    [InlineData(2f)]
    [InlineData(3.9f)]
    public void A_notice_shown_soon_after_another_stays_its_full_four_seconds(float gap)
    {
        var rig = new GameplayUiRig();
        rig.StartPlay();
        rig.ui.ShowNotice("Wash the ear.");
        rig.Run(gap);
        rig.ui.ShowNotice("Now dry it.");
        // the first notice's hide was due 4 s after it; the second is still fully in until its own 4 s
        rig.Run(3.9f);
        Assert.Equal("Now dry it.", rig.ui.Notice_Txt!.text);
        Assert.Equal(Vector3.Zero, rig.ui.NoticeBar!.localPosition);
        rig.Run(1.2f);
        Assert.Equal(new Vector3(rig.ui.startPos_noticeBar, 0), rig.ui.NoticeBar.localPosition);
    }

    [Fact]
    public void A_notice_that_comes_while_the_bar_slides_out_slides_it_back_in()
    {
        var rig = new GameplayUiRig();
        rig.StartPlay();
        rig.ui.ShowNotice("One");
        // The hide starts 4 s after the notice, so at 4.5 s the bar is caught between its two
        // resting places.
        rig.Run(4.5f); // half-way out
        Assert.NotEqual(Vector3.Zero, rig.ui.NoticeBar!.localPosition);
        rig.ui.ShowNotice("Two");
        rig.Run(1.5f);
        Assert.Equal(Vector3.Zero, rig.ui.NoticeBar.localPosition);
    }

    static string ContentRoot() => ShippedContent.Root;

    /// <summary>
    /// A level path that does not resolve throws nothing here; the tests find the problem
    /// afterwards in the platform's errors and in LevelLoadProblem.
    /// </summary>
    static (HeadlessHost host, GP_UI_Manager ui, List<int> loads) OpenGameplay(string testLevel)
    {
        var host = new HeadlessHost(ContentRoot(), ContentMode.Strict, null, typeof(GP_UI_Manager).Assembly);
        GameManager.RequestTestLevel(host.Runtime, new Template(testLevel));
        host.LoadScene(2);
        var loads = new List<int>();
        host.Runtime.Scenes.SceneLoaded += s => loads.Add(s.buildIndex);
        var ui = host.Runtime.FindFirst<GP_UI_Manager>(includeInactive: true)!;
        return (host, ui, loads);
    }

    static Vector2 CanvasPointOf(SceneObject obj) => new(obj.transform.position.X, obj.transform.position.Y);

    /// <summary>
    /// Each row names the button pressed first, the one that must then be ignored, and the only
    /// scene that may load: 2 for a restart, 1 for home.
    /// </summary>
    [Theory]
    [InlineData("Card/RestartButton", "Card/HomeButton", 2)]
    [InlineData("Card/HomeButton", "Card/RestartButton", 1)]
    public void Leaving_from_the_failure_panel_covers_it_at_once_and_ignores_a_second_press(string first, string second, int scene)
    {
        var (host, ui, loads) = OpenGameplay("templates/levels/TEST/test_level.yaml");
        host.StepSeconds(6); // the level has started by itself
        var gm = GameManager.Instance!;
        // Cutting the remaining time to 0.2 s makes the level fail through its own clock within
        // the 1.5 s that follow.
        gm.TotalTime = 0.2f;
        host.StepSeconds(1.5);
        var panel = host.Runtime.FindFirst<Panel_FunCall>();
        Assert.NotNull(panel);
        Assert.True(panel!.gameObject.activeInHierarchy);
        // Both points are taken while the panel is still up, because the first tap takes it away
        // and the second tap must land where its button was.
        var firstButton = CanvasPointOf(panel.gameObject.FindChild(first)!);
        var secondButton = CanvasPointOf(panel.gameObject.FindChild(second)!);

        host.StepSeconds(1);
        host.TapCanvas(firstButton);
        Assert.True(ui.loading_Canvas!.activeSelf);
        Assert.False(panel.gameObject.activeInHierarchy); // nothing is left over the loading screen
        ui.Restart(); // a second press, however it arrives, changes nothing
        ui.Home();
        host.TapCanvas(secondButton);
        host.StepSeconds(2.5);
        Assert.Equal(new[] { scene }, loads);
        Assert.Empty(host.Platform.Errors);
    }

    [Fact]
    public void A_level_that_cannot_be_loaded_shows_a_message_whose_button_goes_home()
    {
        var (host, ui, loads) = OpenGameplay("templates/levels/TEST/no_such_level.yaml");
        host.StepFrames(3);
        Assert.True(ui.ModeCompleted!.activeSelf);
        // Compared with the controller's own constants, so rewording the message does not break
        // the test.
        Assert.Equal(GP_UI_Manager.LoadFailedMessage, ui.Msg_txt!.text);
        Assert.Equal(GP_UI_Manager.LoadFailedTitle, ui.MsgTitle_txt!.text);
        Assert.Contains(host.Platform.Errors, e => e.Contains("no_such_level"));
        Assert.Contains("no_such_level", GameManager.Instance!.LevelLoadProblem);

        // the automatic start finds nothing to start
        host.StepSeconds(6);
        Assert.False(ui.gamePlay_Canvas!.activeSelf);
        Assert.True(ui.ModeCompleted.activeSelf);

        host.TapCanvas(CanvasPointOf(ui.ModeCompleted.FindChild("Card/CloseButton")!));
        Assert.True(ui.loading_Canvas!.activeSelf);
        host.StepSeconds(2.5);
        // In this state the close button leaves for scene 1, whereas after an ordinary message it
        // only closes the panel.
        Assert.Equal(new[] { 1 }, loads);
    }

    [Fact]
    public void The_message_panel_keeps_its_own_title_for_the_messages_of_a_played_level()
    {
        var (host, ui, _) = OpenGameplay("templates/levels/TEST/test_level.yaml");
        host.StepFrames(3);
        Assert.Null(GameManager.Instance!.LevelLoadProblem);
        Assert.False(ui.ModeCompleted!.activeSelf);
        ui.MsgShow(GP_UI_Manager.AllLevelsMessage);
        Assert.Equal("Hooray!", ui.MsgTitle_txt!.text);
    }

    /// <summary>
    /// Each row pairs a level path with a word that the reported problem must contain, matched
    /// without regard to case, so the player's message is the same while the reason stays specific.
    /// </summary>
    [Theory]
    [InlineData("templates/levels/broken_ref.yaml", "Step9")]
    [InlineData("templates/levels/cycle_a.yaml", "cycle")]
    [InlineData("templates/levels/no_manager.yaml", "Level_Manager")]
    [InlineData("templates/levels/not_there.yaml", "not_there")]
    public void Every_way_a_level_fails_to_load_ends_in_the_message_not_a_frozen_screen(string level, string reason)
    {
        var rig = new LevelPlayRig(level);
        var message = new SceneObject("Message");
        // Starts inactive, so that finding it active later proves that the controller showed it.
        message.SetActive(false);
        rig.ui.ModeCompleted = message;
        rig.ui.Msg_txt = new SceneObject("MessageText", isRectTransform: true).AddComponent<Text>();
        rig.Tick();
        rig.Tick();
        Assert.Null(rig.gm.current_Level);
        Assert.NotNull(rig.gm.LevelLoadProblem);
        Assert.Contains(reason, rig.gm.LevelLoadProblem!, StringComparison.OrdinalIgnoreCase);
        Assert.True(message.activeSelf);
        Assert.Equal(GP_UI_Manager.LoadFailedMessage, rig.ui.Msg_txt.text);
        Assert.NotEmpty(rig.platform.Errors);
        // pressing Start (or its automatic call) starts nothing and is not kept for later
        rig.ui.StartButton_Pressed();
        // The wait would expose a start that had been remembered and carried out late; currentStep
        // must still be null after it.
        rig.Run(1f);
        Assert.Null(rig.gm.currentStep);
    }
}
