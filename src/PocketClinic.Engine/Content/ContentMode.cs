namespace PocketClinic.Engine;

/// <summary>How the catalogue treats a missing sprite or sound file.</summary>
public enum ContentMode
{
    /// <summary>The game goes on: one error line per missing path and a placeholder.</summary>
    Play,

    /// <summary>Checks and tests: a missing file is an error.</summary>
    Strict,
}
