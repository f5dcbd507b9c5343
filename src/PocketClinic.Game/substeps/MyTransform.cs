using System.Numerics;

namespace PocketClinic.Game;

/// <summary>One recorded pose: local position, local Euler rotation in degrees, local scale.</summary>
public struct MyTransform
{
    public Vector2 position;
    public Vector3 rotation;
    public Vector2 scale;
}
