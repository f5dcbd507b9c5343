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
    readonly TextWriter? output, errors;

    // lines from the start-up thread, held until the main thread has said its own (see HoldLogOfThisThread)
    readonly object heldGate = new();
    List<(bool error, string line)>? held;
    int heldThread;

    /// <summary>A platform over the data folder; the log goes to the console unless writers are given (tests).</summary>
    public DesktopPlatform(string dataFolder, TextWriter? output = null, TextWriter? errors = null)
    {
        DataFolder = dataFolder;
        this.output = output;
        this.errors = errors;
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

    public void Log(string message) => Write(false, message);
    public void LogError(string message) => Write(true, message);

    /// <summary>
    /// Holds the lines this thread logs from now on, until <see cref="ReleaseLog"/>: start-up loads the game on
    /// a thread of its own while the main thread opens the window, and its lines still come after the window's.
    /// Other threads log as before.
    /// </summary>
    public void HoldLogOfThisThread()
    {
        lock (heldGate)
        {
            held ??= new List<(bool, string)>();
            heldThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Writes the held lines in the order they were logged, and stops holding.</summary>
    public void ReleaseLog()
    {
        lock (heldGate)
        {
            if (held == null) return;
            foreach (var (error, line) in held) WriteNow(error, line);
            held = null;
        }
    }

    /// <summary>Forgets the held lines (the window never opened: nothing the game said is shown).</summary>
    public void DropHeldLog()
    {
        lock (heldGate) held = null;
    }

    void Write(bool error, string message)
    {
        if (Volatile.Read(ref held) != null)
        {
            lock (heldGate)
            {
                if (held != null && Environment.CurrentManagedThreadId == heldThread)
                {
                    held.Add((error, message));
                    return;
                }
            }
        }
        WriteNow(error, message);
    }

    void WriteNow(bool error, string message)
    {
        if (error) (errors ?? Console.Error).WriteLine(message);
        else (output ?? Console.Out).WriteLine(message);
    }
}
