namespace PocketClinic.Engine;

/// <summary>Queued pointer input, delivered to the topmost target under the pointer once a frame.</summary>
public sealed class PointerInput
{
    readonly Runtime runtime;
    internal PointerInput(Runtime runtime) => this.runtime = runtime;
    internal void Deliver() { }
}
