namespace PocketClinic.Engine;

/// <summary>What the game needs from the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Folder for the save file and preferences; it exists.</summary>
    string DataFolder { get; }

    /// <summary>Opens an http or https address in the browser; anything else is refused.</summary>
    bool OpenUrl(string url);

    bool IsNetworkReachable { get; }

    string Clipboard { get; set; }

    void Log(string message);
    void LogError(string message);
}
