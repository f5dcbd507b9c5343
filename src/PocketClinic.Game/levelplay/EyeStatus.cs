namespace PocketClinic.Game;

/// <summary>The patient's eyes: shut, or the endless blink.</summary>
public enum EyeStatus
{
    close = 0,
    blink = 1,
}
