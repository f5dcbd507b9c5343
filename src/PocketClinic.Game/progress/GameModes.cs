namespace PocketClinic.Game;

/// <summary>The department index: into the save record, the department design data and the level lists.</summary>
public enum GameModes
{
    ENT = 0,
    HEART = 1,
    ORTHO = 2,
    GENERAL = 3,
    EYE = 4,
    DENTAL = 5,
}
