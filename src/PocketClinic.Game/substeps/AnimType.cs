namespace PocketClinic.Game;

/// <summary>How a <see cref="TransformChange"/> plays its pose list.</summary>
public enum AnimType
{
    Once = 0,
    Yoyo = 1,
    Repeat = 2,
}
