using System.Diagnostics;
using System.Net.NetworkInformation;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>The machine the game runs on: data folder, browser, network, clipboard, console log.</summary>
public sealed class DesktopPlatform : IPlatform
{
    Func<string>? readClipboard;
    Action<string>? writeClipboard;
    string clipboardFallback = "";

    public DesktopPlatform(string dataFolder)
    {
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }

    /// <summary>Hooks the clipboard up to the window once it exists.</summary>
    public void UseClipboard(Func<string> read, Action<string> write)
    {
        readClipboard = read;
        writeClipboard = write;
    }

    public string Clipboard
    {
        get => readClipboard?.Invoke() ?? clipboardFallback;
        set
        {
            if (writeClipboard != null) writeClipboard(value);
            else clipboardFallback = value;
        }
    }

    public bool IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url))
        {
            LogError($"link refused (not an http or https address of at most {UrlPolicy.MaxLength} characters): {UrlPolicy.ForLog(url)}");
            return false;
        }
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                // argument list, never a shell: the address is passed as one word
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(url);
            }
            using var p = Process.Start(info);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LogError($"could not open {UrlPolicy.ForLog(url)}: {ex.Message}");
            return false;
        }
    }

    public void Log(string message) => Console.Out.WriteLine(message);
    public void LogError(string message) => Console.Error.WriteLine(message);
}
