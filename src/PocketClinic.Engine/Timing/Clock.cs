namespace PocketClinic.Engine;

/// <summary>The runtime's clocks: scaled game time and real time.</summary>
public sealed class Clock
{
    /// <summary>Longest frame step counted, so a stall does not teleport the game.</summary>
    public float maximumDeltaTime = 1f / 3f;

    public float timeScale = 1f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public double realtimeSinceStartup { get; private set; }
    public int frameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        realtimeSinceStartup += realSeconds;
        float dt = MathF.Min(realSeconds, maximumDeltaTime);
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        float scale = timeScale < 0f || float.IsNaN(timeScale) ? 0f : timeScale;
        deltaTime = dt * scale;
        time += deltaTime;
        frameCount++;
    }
}

/// <summary>Static access to the current runtime's clocks, as game code expects.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time => (float)C.time;
    public static float unscaledTime => (float)C.unscaledTime;
    public static float realtimeSinceStartup => (float)C.realtimeSinceStartup;
    public static int frameCount => C.frameCount;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
}
