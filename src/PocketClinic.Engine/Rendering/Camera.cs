using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>
/// An orthographic camera. Screen points are in pixels of the game view, origin bottom-left, y up;
/// the view is 9:16 portrait unless the host says otherwise.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.93f, 0.96f, 0.98f, 1f);

    /// <summary>Size of the game view in pixels: the current runtime's (<see cref="Runtime.ScreenSize"/>), which its host sets.</summary>
    public static Vector2 ScreenSize => Runtime.HasCurrent ? Runtime.Current.ScreenSize : Runtime.DefaultScreenSize;

    public static Camera? main
    {
        get
        {
            var list = Runtime.Current.Cameras;
            for (int i = 0; i < list.Count; i++) if (list[i].isActiveAndEnabled) return list[i];
            return null;
        }
    }

    public float aspect => runtime.ScreenSize.X / runtime.ScreenSize.Y;

    protected internal override void OnEnable() => runtime.Cameras.Add(this);
    protected internal override void OnDisable() => runtime.Cameras.Remove(this);

    /// <summary>Screen pixels (z ignored) to a world point at depth <paramref name="screen"/>.Z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = runtime.ScreenSize;
        float h = orthographicSize * 2f, w = h * size.X / size.Y;
        var p = transform.position;
        float x = p.X + (screen.X / size.X - 0.5f) * w;
        float y = p.Y + (screen.Y / size.Y - 0.5f) * h;
        return new Vector3(x, y, p.Z + screen.Z);
    }

    /// <summary>World point to screen pixels; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = runtime.ScreenSize;
        float h = orthographicSize * 2f, w = h * size.X / size.Y;
        var p = transform.position;
        return new Vector3(((world.X - p.X) / w + 0.5f) * size.X, ((world.Y - p.Y) / h + 0.5f) * size.Y, world.Z - p.Z);
    }
}
