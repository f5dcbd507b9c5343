using System.Runtime.InteropServices;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// The little of Xlib the host needs itself: whether the X display can be opened at all (GLFW crashes
/// when it cannot), and a private connection that sees every raw button press (see <see cref="ClickLedger"/>).
/// </summary>
public static class X11
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern ulong XDefaultRootWindow(IntPtr display);
    // the name goes as UTF-8; no best-fit mapping can turn it into another extension's name
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name,
        out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask mask, int count);

    // The connection that proved the display opens stays open for the run and later carries the raw
    // button events: closing it just before GLFW opens its own made GLFW fail now and then (1 start in 15).
    static IntPtr connection;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    /// <summary>
    /// Null when the X display named by DISPLAY opens, else why not. Only for X11 systems; the caller
    /// has checked that DISPLAY is set.
    /// </summary>
    public static string? CannotOpenDisplay(string display)
    {
        if (connection != IntPtr.Zero) return null;
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"no display: the X11 client library ({LibX11}) is missing, so no window can open (install libx11-6)";
        }
        if (d == IntPtr.Zero)
            return $"no display: cannot open the X display '{display}' (is the X server running, and may this user use it?)";
        connection = d;
        return null;
    }

    /// <summary>Raw left-button presses and releases of the whole X server, on a connection of its own.</summary>
    public sealed class RawButtons : IDisposable
    {
        const int Success = 0;
        const int GenericEvent = 35;
        const int XIAllMasterDevices = 1;
        const int XI_RawButtonPress = 15;
        const int XI_RawButtonRelease = 16;
        const int EventSize = 192;
        // offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent
        const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

        IntPtr display;
        readonly int opcode;
        readonly IntPtr ev;

        RawButtons(IntPtr display, int opcode)
        {
            this.display = display;
            this.opcode = opcode;
            ev = Marshal.AllocHGlobal(EventSize);
        }

        /// <summary>Opens the connection; null (with the reason in the log) where raw events are not to be had.</summary>
        public static RawButtons? TryOpen(Action<string> log)
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            if (IntPtr.Size != 8) return null;
            try
            {
                var d = connection != IntPtr.Zero ? connection : XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return null;
                connection = d;
                int major = 2, minor = 1;
                if (XQueryExtension(d, "XInputExtension", out var opcode, out _, out _) == 0 ||
                    XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
                {
                    log("input: the X server has no XInput 2.1; a press and release within one frame may be missed");
                    return null;
                }
                var bits = Marshal.AllocHGlobal(4);
                int selected;
                try
                {
                    Marshal.WriteInt32(bits, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                    var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
                    selected = XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1);
                    _ = XFlush(d); // always 1: nothing to learn from it
                }
                finally { Marshal.FreeHGlobal(bits); }
                if (selected != Success)
                {
                    // a connection that never hears a press is worse than none: the window's own events then count alone
                    log($"input: the X server refused raw button events (status {selected}); a press and release within one frame may be missed");
                    return null;
                }
                return new RawButtons(d, opcode);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                log($"input: no raw button events ({ex.Message}); a press and release within one frame may be missed");
                return null;
            }
        }

        /// <summary>Counts the left-button presses and releases that came since the last call.</summary>
        public void Drain(out int presses, out int releases)
        {
            presses = 0;
            releases = 0;
            if (display == IntPtr.Zero) return;
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev); // always 0; it waits for an event, and XPending said there is one
                if (Marshal.ReadInt32(ev) != GenericEvent || Marshal.ReadInt32(ev, CookieExtension) != opcode) continue;
                int type = Marshal.ReadInt32(ev, CookieEvtype);
                if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
                if (XGetEventData(display, ev) == 0) continue;
                var data = Marshal.ReadIntPtr(ev, CookieData);
                int button = data != IntPtr.Zero ? Marshal.ReadInt32(data, RawDetail) : 0;
                XFreeEventData(display, ev);
                if (button != 1) continue;
                if (type == XI_RawButtonPress) presses++;
                else releases++;
            }
        }

        // the shared connection closes with the process
        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            display = IntPtr.Zero;
            Marshal.FreeHGlobal(ev);
        }
    }
}
