using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// Types its label's text one character at a time with a typing sound of slightly varying loudness;
/// the text is authored in the label. Can be skipped to the end and can close its dialogue box a
/// second after it has finished.
/// </summary>
public class TextTyper : Component
{
    public float typeSpeed = 0.1f;
    public float startDelay = 0.5f;
    public float volumeVariation = 0.1f;
    public bool startOnStart;
    public AudioSource? mainAudioSource;
    public UI_Character_Anim? character_Anim;
    public bool DisableObjectOnComplete;
    public SceneObject? dialogBox;
    public bool typing;
    public int counter;
    public string textToType = "";
    public Text? textComponent;

    protected override void Awake()
    {
        textComponent = GetComponent<Text>();
        if (textComponent == null)
            runtime.Log.Error($"TextTyper on '{name}': no Text on the object; nothing to type into");
        counter = 0;
        textToType = textComponent?.text ?? "";
        if (textComponent != null) textComponent.text = "";
    }

    protected override void OnEnable()
    {
        // animate first, so a text that finishes at once (an empty one) leaves the character still
        if (character_Anim != null) character_Anim.isStatic = false;
        if (startOnStart)
        {
            StartTyping();
            counter = 0;
            if (textComponent != null) textComponent.text = "";
        }
    }

    /// <summary>Starts typing the text unless typing is already under way.</summary>
    public void StartTyping()
    {
        // a start already waiting out its delay counts as under way: a second schedule would type twice as fast
        if (typing || IsInvoking(nameof(Type))) return;
        if (textToType.Length == 0)
        {
            // nothing to type: done at once
            Finished();
            return;
        }
        InvokeRepeating(nameof(Type), startDelay, typeSpeed);
    }

    /// <summary>Stops typing and rewinds; the label keeps what was typed.</summary>
    public void StopTyping()
    {
        counter = 0;
        typing = false;
        CancelInvoke(nameof(Type));
    }

    /// <summary>Types a new text from its first character.</summary>
    public void UpdateText(string newText)
    {
        StopTyping();
        if (textComponent != null) textComponent.text = "";
        textToType = newText ?? "";
        StartTyping();
    }

    /// <summary>Shows the whole text at once, while typing.</summary>
    public void QuickSkip()
    {
        if (!typing) return;
        StopTyping();
        if (textComponent != null) textComponent.text = textToType;
    }

    public bool IsTyping() => typing;

    /// <summary>One character; called repeatedly by name.</summary>
    public void Type()
    {
        if (counter >= textToType.Length)
        {
            // the text changed under a running schedule; nothing left to type
            Finished();
            return;
        }
        typing = true;
        if (textComponent != null) textComponent.text += textToType[counter];
        counter++;
        if (mainAudioSource != null)
        {
            mainAudioSource.Play();
            RandomiseVolume();
        }
        if (counter == textToType.Length) Finished();
    }

    public void RandomiseVolume()
    {
        if (mainAudioSource == null) return;
        float v = volumeVariation;
        mainAudioSource.volume = 1f - v + (float)runtime.Random.NextDouble() * 2f * v;
    }

    public void OffObject()
    {
        dialogBox?.SetActive(false);
    }

    void Finished()
    {
        typing = false;
        CancelInvoke(nameof(Type));
        if (character_Anim != null) character_Anim.isStatic = true;
        if (DisableObjectOnComplete) Invoke(nameof(OffObject), 1f);
    }
}
