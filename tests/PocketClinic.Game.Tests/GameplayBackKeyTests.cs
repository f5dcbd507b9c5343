/*
 * Drives the shipped gameplay scene with the Escape key and checks where each screen leads: the
 * description and the failure panel leave for scene 1, play pauses, the pause panel resumes, and a
 * message just closes. Each test builds a Play, which opens scene 2 on the test level, adds a save
 * store and records later scene loads. Results are read from the active flags of the screens, the
 * halt flag, the time scale and that list of loads.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The shipped gameplay screens under the back key (Escape, the phone's back button), and the pause panel's size.</summary>
public class GameplayBackKeyTests
{
    static string ContentRoot() => ShippedContent.Root;

    sealed class Play
    {
        public readonly HeadlessHost host;
        public readonly GP_UI_Manager ui;
        public readonly General_Manager store;
        public readonly List<int> loads = new();

        /// <summary>
        /// The order matters: the test level is requested before the scene that plays it is loaded,
        /// and the load listener is added afterwards, so that loads holds only what a test itself
        /// causes and not the opening load of scene 2.
        /// </summary>
        public Play()
        {
            host = new HeadlessHost(ContentRoot(), ContentMode.Strict, null, typeof(GP_UI_Manager).Assembly);
            GameManager.RequestTestLevel(host.Runtime, new Template("templates/levels/TEST/test_level.yaml"));
            host.LoadScene(2);
            ui = host.Runtime.FindFirst<GP_UI_Manager>(includeInactive: true)!;
            store = new SceneObject("Store").AddComponent<General_Manager>();
            host.Runtime.Scenes.SceneLoaded += s => loads.Add(s.buildIndex);
            host.StepSeconds(1.5); // past the opening fade and the card's entry
        }

        public GameManager Gm => GameManager.Instance!;

        public void Back()
        {
            host.Runtime.Pointer.PressKey(KeyCode.Escape);
            host.StepFrames(2);
        }

        /// <summary>
        /// The path is relative to root and must exist, since a missing child fails on the
        /// null-forgiving access. Two frames let the press take effect.
        /// </summary>
        public void Tap(SceneObject root, string path)
        {
            var p = root.FindChild(path)!.transform.position;
            host.TapCanvas(new Vector2(p.X, p.Y));
            host.StepFrames(2);
        }

        public void Start() => Tap(ui.description_Canvas!, "Card/StartButton");
    }

    [Fact]
    public void Back_on_the_description_starts_nothing_and_leaves_for_the_level_list()
    {
        var play = new Play();
        play.Back();
        Assert.True(play.ui.loading_Canvas!.activeSelf);
        // The store tells two exits to the same scene apart: 1 here for the level list, 0 when the
        // failure panel goes home.
        Assert.Equal(1, play.store.isNextPressed);
        play.Back(); // a second press while leaving does nothing more
        play.host.StepSeconds(1.9);
        Assert.True(play.Gm.IsGamePlayHalted);
        Assert.False(play.ui.gamePlay_Canvas!.activeSelf);
        Assert.Empty(play.loads);
        // The load is delayed behind the loading screen: nothing after 1.9 s, exactly one load 0.5
        // s later. A second entry would mean that the repeated press had queued another.
        play.host.StepSeconds(0.5);
        Assert.Equal(new[] { 1 }, play.loads);
        Assert.Empty(play.host.Platform.Errors);
    }

    [Fact]
    public void Back_during_play_pauses_and_back_on_the_pause_panel_resumes()
    {
        var play = new Play();
        play.Start();
        play.host.StepSeconds(1);
        play.Back();
        Assert.True(play.ui.pasue_Canvas!.activeSelf);
        Assert.True(play.Gm.IsGamePlayHalted);
        Assert.Equal(0f, Time.timeScale);
        // A second passes with the time scale at 0, so the resume is tested from a pause that has
        // lasted.
        play.host.StepSeconds(1);
        play.Back();
        Assert.False(play.ui.pasue_Canvas.activeSelf);
        Assert.True(play.ui.gamePlay_Canvas!.activeSelf);
        Assert.False(play.Gm.IsGamePlayHalted);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(play.loads);
    }

    [Fact]
    public void Back_closes_a_message_and_takes_the_failure_panel_home()
    {
        var play = new Play();
        play.Start();
        play.ui.MsgShow("You Have Earn Coins :300");
        play.host.StepFrames(2);
        play.Back();
        Assert.False(play.ui.ModeCompleted!.activeSelf);
        Assert.True(play.ui.gamePlay_Canvas!.activeSelf); // only the message went

        play.ui.GameFail();
        play.host.StepFrames(3);
        Assert.NotNull(play.host.Runtime.FindFirst<Panel_FunCall>());
        play.Back();
        Assert.True(play.ui.loading_Canvas!.activeSelf);
        Assert.Equal(0, play.store.isNextPressed);
        play.host.StepSeconds(2.2);
        Assert.Equal(new[] { 1 }, play.loads);
    }

    [Fact]
    public void The_pause_panel_opens_at_its_full_size_the_first_time_and_every_time()
    {
        var play = new Play();
        play.Start();
        var card = play.ui.pasue_Canvas!.FindChild("Card")!.transform;
        // Two rounds are needed because the first opening and a reopening can differ; each must
        // end at exactly full scale.
        for (int round = 0; round < 2; round++)
        {
            play.host.StepSeconds(1);
            play.Tap(play.ui.gamePlay_Canvas!, "PauseButton");
            Assert.Equal(0f, Time.timeScale);
            play.host.StepSeconds(1); // the pop-in runs on real time while game time stands still
            Assert.Equal(Vector3.One, card.localScale);
            // the resume button is where it is drawn
            play.Tap(play.ui.pasue_Canvas, "Card/ResumeButton");
            Assert.False(play.ui.pasue_Canvas.activeSelf);
        }
    }
}
