namespace PocketClinic.Engine;

/// <summary>Collider overlap tracking: enter and leave events between colliders of the same space.</summary>
public sealed class Physics2D
{
    readonly Runtime runtime;
    internal Physics2D(Runtime runtime) => this.runtime = runtime;
    internal void Step() { }
}
