/*
 * Plays the shipped menu and gameplay content headlessly and checks how typed dialogue boxes
 * respond to waiting and to taps. The TextTyper holds the full string in textToType, while the
 * Text beside it shows only what has been typed so far, so the tests compare the two. A tap on an
 * unfinished text completes it and the next one dismisses the box; a finished text needs a single
 * tap. The welcome is reached through MenuRig, the level card through a HeadlessHost that has
 * loaded scene 2.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The shipped dialogue boxes that the nurse reads out: the menu's welcome and the level's description card.</summary>
public class DialogueTests
{
    static string ContentRoot() => ShippedContent.Root;

    /// <summary>
    /// Uses the object's transform position directly as the canvas point, then runs one frame so
    /// that the tap's effects have settled before the caller asserts.
    /// </summary>
    static void TapAt(HeadlessHost host, SceneObject obj)
    {
        var p = obj.transform.position;
        host.TapCanvas(new Vector2(p.X, p.Y));
        host.StepFrames(1);
    }

    /// <summary>
    /// The count is a running total over the whole played list, and the cast holds only for a
    /// runtime with silent audio.
    /// </summary>
    static int TypeSounds(Runtime rt) => ((SilentAudio)rt.Audio).Played.Count(p => p == "sounds/type.yaml");

    [Fact]
    public void The_welcome_is_typed_while_the_nurse_blinks_a_tap_shows_it_all_and_the_next_closes_it()
    {
        using var rig = new MenuRig();
        var welcome = rig.Menu.welcome_Dialog!;
        var message = welcome.FindChild("Card/Message")!.GetComponent<Text>()!;
        var nurse = welcome.FindChild("Card/Nurse")!.GetComponent<UI_Character_Anim>()!;
        var typer = message.GetComponent<TextTyper>()!;
        string full = typer.textToType;
        Assert.StartsWith("Your patients are waiting", full);

        rig.Step(0.8);
        // The bounds prove that typing is under way: with an empty or a finished text, the tap
        // below would not show a skip.
        Assert.InRange(message.text.Length, 1, full.Length - 1);
        Assert.StartsWith(message.text, full, StringComparison.Ordinal);
        Assert.False(nurse.isStatic);
        Assert.True(TypeSounds(rig.host.Runtime) >= message.text.Length);

        TapAt(rig.host, message.gameObject); // the text itself is part of the card
        Assert.Equal(full, message.text);
        Assert.True(welcome.activeSelf);
        Assert.True(nurse.isStatic);
        rig.Step(1);
        Assert.Equal(full, message.text); // nothing types on after the skip

        TapAt(rig.host, message.gameObject);
        Assert.False(welcome.activeSelf);
        Assert.Empty(rig.host.Platform.Errors);
    }

    [Fact]
    public void The_welcome_types_to_its_end_by_itself_and_the_nurse_goes_still()
    {
        using var rig = new MenuRig();
        var welcome = rig.Menu.welcome_Dialog!;
        var message = welcome.FindChild("Card/Message")!.GetComponent<Text>()!;
        var typer = message.GetComponent<TextTyper>()!;
        // The wait grows with the text: 0.035 s per character plus 0.9 s of fixed allowance, so
        // 100 characters would get 4.4 s.
        rig.Step(0.4 + typer.textToType.Length * 0.035 + 0.5);
        Assert.Equal(typer.textToType, message.text);
        Assert.True(welcome.FindChild("Card/Nurse")!.GetComponent<UI_Character_Anim>()!.isStatic);
        TapAt(rig.host, message.gameObject); // fully shown: one tap goes on
        Assert.False(welcome.activeSelf);
    }

    [Fact]
    public void The_description_card_types_the_levels_text_a_tap_shows_it_all_and_the_next_starts_play()
    {
        var host = new HeadlessHost(ContentRoot(), ContentMode.Strict, null, typeof(GP_UI_Manager).Assembly);
        GameManager.RequestTestLevel(host.Runtime, new Template("templates/levels/TEST/test_level.yaml"));
        host.LoadScene(2);
        var ui = host.Runtime.FindFirst<GP_UI_Manager>(includeInactive: true)!;
        host.StepSeconds(0.8);
        var text = ui.description_txt!;
        var full = text.GetComponent<TextTyper>()!.textToType;
        Assert.StartsWith("Test patient: ear drops", full);
        Assert.InRange(text.text.Length, 1, full.Length - 1);

        TapAt(host, text.gameObject);
        Assert.Equal(full, text.text);
        Assert.True(ui.description_Canvas!.activeSelf);
        // Play is still halted, which proves that the tap that completed the text did not also
        // start the level.
        Assert.True(GameManager.Instance!.IsGamePlayHalted);

        TapAt(host, text.gameObject);
        host.StepFrames(1);
        Assert.False(ui.description_Canvas.activeSelf);
        Assert.False(GameManager.Instance!.IsGamePlayHalted);
        Assert.Empty(host.Platform.Errors);
    }
}
