namespace PocketClinic.Game;

/// <summary>Direction and manner of a <see cref="SpriteFade"/>.</summary>
public enum Fade
{
    In = 0,
    InInstant = 1,
    Out = 2,
    OutInstant = 3,
}
