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
        if (!UrlPolicy.IsWebAddress(url)) return false;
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
            LogError($"could not open {url}: {ex.Message}");
            return false;
        }
    }

    public void Log(string message) => Console.Out.WriteLine(message);
    public void LogError(string message) => Console.Error.WriteLine(message);

    /// <summary>The per-user data folder, or the override; created if missing.</summary>
    public static string ResolveDataFolder(string? overrideDir, Action<string> log)
    {
        if (overrideDir != null)
        {
            var full = Path.GetFullPath(overrideDir);
            Directory.CreateDirectory(full);
            return full;
        }
        string? baseDir = null;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetEnvironmentVariable("HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) baseDir = xdg;
            else if (!string.IsNullOrEmpty(home)) baseDir = Path.Combine(home, ".local", "share");
        }
        else
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (!string.IsNullOrEmpty(local)) baseDir = local;
        }
        string dir;
        if (baseDir == null)
        {
            dir = Path.Combine(AppContext.BaseDirectory, "data");
            log($"no per-user data folder (HOME unset?); using {dir}");
        }
        else dir = Path.Combine(baseDir, "PocketClinic");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
