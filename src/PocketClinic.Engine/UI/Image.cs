namespace PocketClinic.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An interface picture with colour and partial fill.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public bool fillEnabled;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    float fillAmountValue = 1f;
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(value, 0f, 1f);
    }
}
