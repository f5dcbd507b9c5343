namespace PocketClinic.Engine;

/// <summary>Clips what its children draw to this object's rectangle.</summary>
public sealed class Mask : Component
{
}
