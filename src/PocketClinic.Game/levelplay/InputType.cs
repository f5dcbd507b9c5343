namespace PocketClinic.Game;

/// <summary>What starts a step's sub-steps, and how its tool goes back to the tray.</summary>
public enum InputType
{
    Auto = 0,
    Click = 1,
    Drag = 2,
}
