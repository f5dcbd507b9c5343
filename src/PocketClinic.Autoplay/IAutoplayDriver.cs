namespace PocketClinic.Autoplay;

/// <summary>Where a played level stands.</summary>
public enum AutoplayState
{
    Running,
    Passed,
    Failed,
}

/// <summary>
/// Something that plays the game through the pointer, a frame at a time. The host calls
/// <see cref="Frame"/> once a frame before it ticks the runtime; the driver looks at the game as it
/// stands and queues pointer events for that tick. It never blocks and never ticks the runtime itself.
/// </summary>
public interface IAutoplayDriver
{
    AutoplayState State { get; }

    /// <summary>Why it failed (or what it last did, while running).</summary>
    string Reason { get; }

    /// <summary>Looks at the game and queues this frame's pointer events.</summary>
    void Frame();
}
