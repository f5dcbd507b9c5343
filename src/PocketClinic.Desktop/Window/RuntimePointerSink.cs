using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>Queues translated pointer input on the runtime; it is delivered inside the next Tick.</summary>
public sealed class RuntimePointerSink : IPointerSink
{
    readonly Runtime runtime;
    public RuntimePointerSink(Runtime runtime) => this.runtime = runtime;

    public void Press(Vector2 screen) => runtime.Pointer.Press(screen);
    public void Move(Vector2 screen) => runtime.Pointer.Move(screen);
    public void Release(Vector2 screen) => runtime.Pointer.Release(screen);
    public void Escape() => runtime.Pointer.PressKey(KeyCode.Escape);
}
