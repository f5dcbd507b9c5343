namespace PocketClinic.Engine;

/// <summary>Advances every running tween once a frame.</summary>
public sealed class TweenRunner
{
    readonly Runtime runtime;
    internal TweenRunner(Runtime runtime) => this.runtime = runtime;
    internal void Advance() { }
}
