namespace PocketClinic.Engine;

/// <summary>The plain and error log, forwarded to the platform.</summary>
public sealed class Log
{
    readonly IPlatform platform;
    public Log(IPlatform platform) => this.platform = platform;
    public void Info(string message) => platform.Log(message);
    public void Error(string message) => platform.LogError(message);
}

/// <summary>Static access for game code: <c>Debug.Log("2minsPassed")</c>.</summary>
public static class Debug
{
    public static void Log(string message) => Runtime.Current.Log.Info(message);
    public static void LogError(string message) => Runtime.Current.Log.Error(message);
}
