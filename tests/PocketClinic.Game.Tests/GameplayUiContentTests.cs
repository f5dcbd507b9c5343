/*
 * Opens the shipped gameplay scene and checks that its content is wired to GP_UI_Manager and that
 * its buttons work where they are drawn. OpenGameplay loads scene 2 on the test level and hands
 * back the host and the controller; CanvasPointOf turns a button into a tap position. One test
 * inspects the fields and the opening state, the others tap through start, pause, resume, message
 * and restart, stepping time between taps so that the screens are ready for input.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The shipped gameplay screens, built from the content folder and pressed like a player would.</summary>
public class GameplayUiContentTests
{
    static string ContentRoot() => ShippedContent.Root;

    /// <summary>
    /// Every call builds its own host, so no test inherits another's screens. The controller is
    /// searched for among inactive objects too, and a scene without one fails here rather than
    /// later in the test.
    /// </summary>
    static (HeadlessHost host, GP_UI_Manager ui) OpenGameplay()
    {
        var host = new HeadlessHost(ContentRoot(), ContentMode.Strict, null, typeof(GP_UI_Manager).Assembly);
        // straight into gameplay without the first scene's save store: the level controller plays the test level
        GameManager.RequestTestLevel(host.Runtime, new Template("templates/levels/TEST/test_level.yaml"));
        host.LoadScene(2);
        var ui = host.Runtime.FindFirst<GP_UI_Manager>(includeInactive: true);
        Assert.NotNull(ui);
        return (host, ui!);
    }

    static Vector2 CanvasPointOf(SceneObject obj) => new(obj.transform.position.X, obj.transform.position.Y);

    [Fact]
    public void The_scene_wires_every_screen_and_label_the_controller_switches()
    {
        var (host, ui) = OpenGameplay();
        Assert.Empty(host.Platform.Errors);
        object?[] wired =
        {
            ui.DublCoins, ui.description_Canvas, ui.gamePlay_Canvas, ui.pasue_Canvas, ui.complete_Canvas,
            ui.ModeCompleted, ui.Msg_txt, ui.fail, ui.loading_Canvas, ui.loading_Anim, ui.mins_txt, ui.sec_txt,
            ui.Fade_Img, ui.taskListPanel, ui.completePanel, ui.completeMsg_txt, ui.patientName_txt,
            ui.task1_txt, ui.task2_txt, ui.task3_txt, ui.task4_txt, ui.coinsTxt, ui.rewardCoin_txt,
            ui.rewardCoin2x_txt, ui.description_txt, ui.characterImg, ui.effectImg, ui.Notice_Txt,
            ui.NoticeBar, ui.CH_Anim, ui.BarSet,
        };
        // The index in the message counts from zero in the order of the list above, so "field 3"
        // means pasue_Canvas. A field added in the middle shifts the numbers after it.
        for (int i = 0; i < wired.Length; i++) Assert.True(wired[i] != null, $"field {i} of the list is not wired");
        // Lists need their own checks, since a list that exists but is empty would pass a null
        // test.
        Assert.Equal(4, ui.TaskCheck.Count);
        Assert.Equal(3, ui.CompletStar.Count);
        Assert.Equal(5, ui.BarSet!.TaskChecks.Length);
        Assert.NotEmpty(ui.patientsName);
        Assert.NotEmpty(ui.CompleteMsgs);
        Assert.Equal(8, ui.effectList.Count);
        // the scene opens on the description; the other screens wait
        Assert.True(ui.description_Canvas!.activeSelf);
        Assert.False(ui.gamePlay_Canvas!.activeSelf);
        Assert.False(ui.pasue_Canvas!.activeSelf);
        Assert.False(ui.complete_Canvas!.activeSelf);
        Assert.False(ui.loading_Canvas!.activeSelf);
        Assert.False(ui.ModeCompleted!.activeSelf);
        // the notice bar starts where it hides
        Assert.Equal(new Vector3(ui.startPos_noticeBar, 0), ui.NoticeBar!.localPosition);
    }

    [Fact]
    public void Start_pause_resume_and_the_message_close_work_by_pressing_their_buttons()
    {
        var (host, ui) = OpenGameplay();
        host.StepSeconds(1.5); // past the opening fade and the card's entry
        host.TapCanvas(CanvasPointOf(ui.description_Canvas!.FindChild("Card/StartButton")!));
        host.StepFrames(2);
        Assert.False(ui.description_Canvas.activeSelf);
        Assert.True(ui.gamePlay_Canvas!.activeSelf);

        host.StepSeconds(1.5);
        host.TapCanvas(CanvasPointOf(ui.gamePlay_Canvas.FindChild("PauseButton")!));
        host.StepFrames(2);
        Assert.True(ui.pasue_Canvas!.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        host.StepSeconds(1.5); // the pause flash clears on real time
        host.TapCanvas(CanvasPointOf(ui.pasue_Canvas.FindChild("Card/ResumeButton")!));
        host.StepFrames(2);
        Assert.False(ui.pasue_Canvas.activeSelf);
        Assert.True(ui.gamePlay_Canvas.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        // The message is raised by a direct call, because only its close button is under test
        // here.
        ui.MsgShow("You Have Earn Coins :300");
        host.StepSeconds(0.8);
        host.TapCanvas(CanvasPointOf(ui.ModeCompleted!.FindChild("Card/CloseButton")!));
        host.StepFrames(2);
        Assert.False(ui.ModeCompleted.activeSelf);
        Assert.Empty(host.Platform.Errors);
    }

    [Fact]
    public void A_timeout_brings_the_failure_panel_whose_restart_button_reloads_the_gameplay_scene()
    {
        var (host, ui) = OpenGameplay();
        var gmObj = new SceneObject("GameManager");
        // The object stays inactive while its fields are filled, so that test mode and the
        // interface controller are set before it is switched on.
        gmObj.SetActive(false);
        var gm = gmObj.AddComponent<GameManager>();
        gm.isTestMode = true;
        gm.ui_manager = ui;
        gmObj.SetActive(true);
        host.Platform.Errors.Clear(); // test mode without a level says so
        var loaded = new List<int>();
        // Subscribed after scene 2 has opened, so the single 2 expected at the end can only be the
        // reload.
        host.Runtime.Scenes.SceneLoaded += s => loaded.Add(s.buildIndex);

        // The failure is called directly instead of letting the clock run out; what is tested is
        // the panel that follows.
        ui.GameFail();
        host.StepFrames(3);
        var panel = host.Runtime.FindFirst<Panel_FunCall>();
        Assert.NotNull(panel);
        Assert.False(ui.gamePlay_Canvas!.activeSelf);
        Assert.Equal(10, panel!.GetComponent<Canvas>()!.sortingOrder);

        host.StepSeconds(1);
        host.TapCanvas(CanvasPointOf(panel.gameObject.FindChild("Card/RestartButton")!));
        host.StepFrames(2);
        Assert.True(ui.loading_Canvas!.activeSelf);
        // The loading screen shows at once but the scene load comes later, so the test has to wait
        // past that delay before it reads the list.
        host.StepSeconds(2.2);
        Assert.Equal(new[] { 2 }, loaded);
        Assert.Empty(host.Platform.Errors);
    }
}
