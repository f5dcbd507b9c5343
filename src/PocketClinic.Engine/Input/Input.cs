using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>Keys the host reports. Only presses are delivered.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Return,
    Space,
    Backspace,
}

/// <summary>Told about presses on its object: down, drag while held (even off the object), up where released.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);
    void OnPointerDrag(PointerEvent e);
    void OnPointerUp(PointerEvent e);
}

/// <summary>Where the pointer is, in the three spaces game code uses.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(Vector2 screenPosition, Vector3 worldPosition, Vector2 canvasPosition)
    {
        this.screenPosition = screenPosition;
        this.worldPosition = worldPosition;
        this.canvasPosition = canvasPosition;
    }

    /// <summary>Game-view pixels, origin bottom-left, y up.</summary>
    public readonly Vector2 screenPosition;

    /// <summary>Through the main camera, at the camera's depth.</summary>
    public readonly Vector3 worldPosition;

    /// <summary>Reference-canvas pixels, centre origin, y up.</summary>
    public readonly Vector2 canvasPosition;

    public override string ToString() => $"screen {screenPosition} world {worldPosition} canvas {canvasPosition}";
}

/// <summary>Static view of the current runtime's pointer and keys, as game code expects.</summary>
public static class Input
{
    static PointerInput P => Runtime.Current.Pointer;

    /// <summary>Last known pointer position in screen pixels (z = 0).</summary>
    public static Vector3 mousePosition => new(P.Position, 0f);

    /// <summary>Button 0 is the primary pointer; other buttons never report.</summary>
    public static bool GetMouseButton(int button) => button == 0 && P.IsHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && P.PressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && P.ReleasedThisFrame;
    public static bool GetKeyDown(KeyCode key) => P.KeyPressedThisFrame(key);

    /// <summary>1 while the pointer is held, else 0.</summary>
    public static int touchCount => P.IsHeld ? 1 : 0;
}
