namespace PocketClinic.Engine;

/// <summary>A pressable control: press and release on it while interactable runs <see cref="onClick"/>.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public UIEvent onClick = new();
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer holds this button down (the host tints it).</summary>
    public bool isPressed { get; internal set; }

    /// <summary>The tint the host multiplies into the button's image.</summary>
    public Color CurrentTint => !interactable ? disabledColor : isPressed ? pressedColor : normalColor;

    /// <summary>What a completed click does; the pointer system calls it.</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}
