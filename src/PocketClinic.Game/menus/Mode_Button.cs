using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>A department button; its head unfolds while the button passes the strip's centre.</summary>
public class Mode_Button : Component
{
    public Transform? buttonHead;
}
