/*
 * Tests the dialog text that types itself out character by character, along with the animated face
 * and the box around it. The nested Dialog builds the whole scene on its own Runtime, and RunTo
 * advances it to a game time measured from opening. Typing begins half a second after the start
 * and adds a character every tenth of a second. Finishing normally stills the face and may close
 * the box a second later, while QuickSkip shows the full text without doing either.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class TextTyperTests
{
    const float Frame = 1f / 60f;

    sealed class Dialog
    {
        /// <summary>
        /// A field initialiser, so the runtime exists before the constructor body creates its first
        /// SceneObject.
        /// </summary>
        public readonly Runtime rt = new(new HeadlessPlatform());
        public readonly SceneObject box;
        public readonly Text label;
        public readonly TextTyper typer;
        public readonly UI_Character_Anim character;

        public Dialog(string text, bool closeWhenDone = false, bool startOnStart = true)
        {
            box = new SceneObject("DialogBox", isRectTransform: true);
            // Inactive while the parts are wired together; activating it at the end of the
            // constructor is what lets the typer start with every field set.
            box.SetActive(false);
            var face = new SceneObject("Face", isRectTransform: true);
            face.SetParent(box);
            character = face.AddComponent<UI_Character_Anim>();
            character.target_Img = face.AddComponent<Image>();
            character.OpenTime = 0.3f;
            character.CloseTime = 0.1f;
            var textObj = new SceneObject("Text", isRectTransform: true);
            textObj.SetParent(box);
            label = textObj.AddComponent<Text>();
            label.text = text;
            typer = textObj.AddComponent<TextTyper>();
            typer.character_Anim = character;
            typer.startOnStart = startOnStart;
            typer.DisableObjectOnComplete = closeWhenDone;
            typer.dialogBox = box;
            box.SetActive(true);
        }

        /// <summary>Runs whole frames up to the given game time since the dialog opened.</summary>
        public void RunTo(float seconds)
        {
            while (rt.Clock.time + Frame <= seconds) rt.Tick(Frame);
        }
    }

    /// <summary>
    /// Character n is due at 0.5 + 0.1 * (n - 1) seconds, so the fourth comes at 0.8 and the fifth
    /// at 0.9. The samples keep 0.03 s or more away from those moments, so frame rounding cannot
    /// decide the result.
    /// </summary>
    [Theory]
    [InlineData(0.47f, "")]
    [InlineData(0.53f, "H")]
    [InlineData(0.63f, "He")]
    [InlineData(0.87f, "Hell")]
    [InlineData(0.93f, "Hello")]
    [InlineData(3f, "Hello")]
    public void Five_characters_type_from_half_a_second_to_nine_tenths(float at, string shown)
    {
        var d = new Dialog("Hello");
        // Opening the dialog takes the text out of the label at once, before any frame runs.
        Assert.Equal("", d.label.text);
        d.RunTo(at);
        Assert.Equal(shown, d.label.text);
        // IsTyping is false during the opening delay as well as after the last character; here it
        // is true for lengths 1 to 4.
        Assert.Equal(shown.Length is > 0 and < 5, d.typer.IsTyping());
    }

    [Fact]
    public void When_done_the_character_goes_still_and_the_box_closes_a_second_later()
    {
        var d = new Dialog("Hello", closeWhenDone: true);
        d.RunTo(0.7f);
        Assert.False(d.character.isStatic);
        d.RunTo(0.93f);
        Assert.True(d.character.isStatic);
        // The last character came at 0.9 s, so the box is due to close at 1.9 s; the two samples
        // stand on either side.
        d.RunTo(1.87f);
        Assert.True(d.box.activeSelf);
        d.RunTo(1.93f);
        Assert.False(d.box.activeSelf);
    }

    [Fact]
    public void Quick_skip_shows_everything_and_leaves_the_character_animating_and_the_box_open()
    {
        var d = new Dialog("Hello there", closeWhenDone: true);
        d.typer.QuickSkip(); // before the first character: nothing to skip
        // Two characters are out by now, so this second skip has something to complete.
        d.RunTo(0.65f);
        d.typer.QuickSkip();
        Assert.Equal("Hello there", d.label.text);
        Assert.False(d.typer.IsTyping());
        d.RunTo(5f);
        Assert.Equal("Hello there", d.label.text);
        // A skip does not go through the normal finish: the face keeps moving and the box stays
        // open although closeWhenDone is set.
        Assert.False(d.character.isStatic);
        Assert.True(d.box.activeSelf);
    }

    [Fact]
    public void A_new_text_mid_typing_starts_again_from_its_first_character_after_the_delay()
    {
        var d = new Dialog("Hello there");
        d.RunTo(0.75f);
        Assert.Equal("Hel", d.label.text);
        // At 0.75 s the full half-second delay begins again, so the first new character is due at
        // 1.25 s, between the next two samples.
        d.typer.UpdateText("Bye");
        Assert.Equal("", d.label.text);
        d.RunTo(1.22f);
        Assert.Equal("", d.label.text);
        d.RunTo(1.28f);
        Assert.Equal("B", d.label.text);
        d.RunTo(2f);
        Assert.Equal("Bye", d.label.text);
        Assert.Equal(3, d.typer.counter);
    }

    [Fact]
    public void Starting_twice_before_the_first_character_types_at_the_normal_pace()
    {
        var d = new Dialog("Hello", startOnStart: false);
        d.typer.StartTyping();
        d.RunTo(0.2f);
        // The second call neither restarts the delay, which would leave the label empty at 0.63 s,
        // nor adds a second run, which would type more than two characters.
        d.typer.StartTyping();
        d.RunTo(0.63f);
        Assert.Equal("He", d.label.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_text_finishes_at_once(bool closeWhenDone)
    {
        var d = new Dialog("", closeWhenDone);
        // Checked before any frame: with nothing to type, the finish happens while the box is
        // being activated.
        Assert.False(d.typer.IsTyping());
        Assert.True(d.character.isStatic);
        d.RunTo(1.1f);
        Assert.Equal("", d.label.text);
        Assert.Equal(!closeWhenDone, d.box.activeSelf);
        // The platform must have recorded no error, so the empty string was handled without a
        // failure on the way.
        Assert.Empty(((HeadlessPlatform)d.rt.Platform).Errors);
    }

    [Fact]
    public void Typing_stops_while_paused_and_the_character_blinks_on()
    {
        var d = new Dialog("Hello");
        d.RunTo(0.55f);
        Assert.Equal("H", d.label.text);
        Time.timeScale = 0f;
        var eyes = d.character.target_Img!;
        int toggles = 0;
        bool last = eyes.enabled;
        // Frames are ticked directly because RunTo waits for game time to advance, which it does
        // not do at a time scale of zero, so it would loop forever.
        for (int i = 0; i < 120; i++)
        {
            d.rt.Tick(Frame);
            if (eyes.enabled != last) { toggles++; last = eyes.enabled; }
        }
        Assert.Equal("H", d.label.text);
        // One blink cycle is 0.3 s open plus 0.1 s closed with two toggles, so about ten are
        // expected in two seconds; six leaves slack.
        Assert.True(toggles >= 6, $"toggled {toggles} times in 2 s");
        Time.timeScale = 1f;
        d.RunTo(1f); // game time stood still, so the rest comes as if there had been no pause
        Assert.Equal("Hello", d.label.text);
    }

    [Fact]
    public void The_typing_sound_plays_at_a_loudness_near_one()
    {
        var d = new Dialog("Hello world");
        d.typer.mainAudioSource = d.box.AddComponent<AudioSource>();
        d.typer.volumeVariation = 0.3f;
        for (int i = 0; i < 8; i++)
        {
            // Samples halfway between characters, from 0.55 s to 1.25 s, so each pass sees the
            // volume set for one more character. A variation of 0.3 may lower it from 1 to 0.7 at
            // most.
            d.RunTo(0.55f + 0.1f * i);
            Assert.InRange(d.typer.mainAudioSource.volume, 0.7f, 1f);
        }
    }
}
