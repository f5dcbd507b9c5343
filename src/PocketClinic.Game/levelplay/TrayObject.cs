using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>The tool a step shows in the tray.</summary>
public struct TrayObject
{
    public Sprite? PlaceHolder;
}
