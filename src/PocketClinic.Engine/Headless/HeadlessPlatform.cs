/*
 * Keeps in memory what the engine logs or opens, so a caller can inspect the lists after a run.
 * The data folder is the exception: it is created on disk at construction.
 */
namespace PocketClinic.Engine;

/// <summary>A platform without a machine behind it: logs are kept in memory, URLs are recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(string? dataFolder = null, bool echo = false)
    {
        // The GUID gives each instance its own folder when the caller names none.
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "pocketclinic-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Echo = echo;
    }

    public string DataFolder { get; }
    public bool Echo { get; set; }
    public bool IsNetworkReachable { get; set; } = true;
    public string Clipboard { get; set; } = "";
    public List<string> Lines { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        // A refused address returns false and is not recorded.
        if (!UrlPolicy.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void Log(string message)
    {
        Lines.Add(message);
        if (Echo) Console.WriteLine(message);
    }

    public void LogError(string message)
    {
        // Errors go to both lists, so Lines keeps the order of all messages.
        Errors.Add(message);
        Lines.Add(message);
        if (Echo) Console.Error.WriteLine(message);
    }
}
