using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// A tap on a dialogue box that types its text: the first tap while the text is still coming shows
/// all of it at once, and the next tap goes on (<see cref="onContinue"/>), as in any talking game.
/// The box's own buttons go on at once. The typing sound follows the effects switch.
/// </summary>
public class DialogueTap : Component
{
    public TextTyper? typer;
    public UIEvent onContinue = new();

    protected override void OnEnable()
    {
        var source = typer?.mainAudioSource;
        if (source != null) source.mute = runtime.Preferences.GetInt(SoundManager.SfxMuteKey) == 1;
    }

    /// <summary>True while part of the text has still to appear (typing, or waiting for its first character).</summary>
    public bool TextPending
    {
        get
        {
            var t = typer;
            if (t == null || t.textComponent == null) return false;
            return t.textComponent.text.Length < t.textToType.Length;
        }
    }

    public void Tap()
    {
        var t = typer;
        if (t != null && TextPending)
        {
            // also before the first character, where the typer's own skip does nothing
            t.StopTyping();
            if (t.textComponent != null) t.textComponent.text = t.textToType;
            // she has finished speaking
            if (t.character_Anim != null) t.character_Anim.isStatic = true;
            return;
        }
        onContinue.Invoke();
    }
}
