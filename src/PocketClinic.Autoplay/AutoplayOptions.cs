namespace PocketClinic.Autoplay;

/// <summary>Pace and limits of the autoplayer.</summary>
public sealed class AutoplayOptions
{
    /// <summary>
    /// Game seconds of play allowed after the level starts; null allows the level's own time limit plus
    /// <see cref="GraceSeconds"/> (the level fails by itself when its countdown runs out).
    /// </summary>
    public double? BudgetSeconds { get; set; }

    public double GraceSeconds { get; set; } = 10;

    /// <summary>Seconds to wait for the gameplay scene and its level to load.</summary>
    public double LoadSeconds { get; set; } = 15;

    /// <summary>How long a person reads the description before pressing Start.</summary>
    public double ReadSeconds { get; set; } = 1.0;

    /// <summary>How long a person takes in a new step (its notice, what changed) before acting.</summary>
    public double LookSeconds { get; set; } = 0.6;

    /// <summary>How long to wait for a step's tutorial hand to show up.</summary>
    public double HandWaitSeconds { get; set; } = 3.5;

    /// <summary>How long to watch the hand once it shows.</summary>
    public double HandWatchSeconds { get; set; } = 0.9;

    /// <summary>Pause after each gesture before looking again.</summary>
    public double SettleSeconds { get; set; } = 0.35;

    /// <summary>How often the same gesture may be tried without the game moving on.</summary>
    public int MaxAttempts { get; set; } = 4;
}
