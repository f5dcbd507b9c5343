using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>One quiz item of a <see cref="PressCorrectItem"/>: its picture and the id of the right answer.</summary>
public struct ItemsOnDisplay
{
    public SceneObject? item_Sprite;
    public int item_Id;
}
