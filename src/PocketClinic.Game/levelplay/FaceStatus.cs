namespace PocketClinic.Game;

/// <summary>The patient's face; indexes <see cref="Character_Manager.faceSprites"/>.</summary>
public enum FaceStatus
{
    normal = 0,
    smile = 1,
    angry = 2,
    confuse = 3,
}
