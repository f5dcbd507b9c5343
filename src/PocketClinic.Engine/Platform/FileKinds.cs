using System.Runtime.InteropServices;

namespace PocketClinic.Engine;

/// <summary>What a path names, following links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, a device, a socket: reading one can block or never end.</summary>
    Special,
    /// <summary>The system would not say; treated as a regular file.</summary>
    Unknown,
}

/// <summary>
/// Tells a regular file from a pipe or a device before it is opened: opening a FIFO for reading
/// blocks until a writer appears, and a link to /dev/zero reads forever. .NET does not expose the
/// file type, so on Linux it asks the kernel (statx, whose layout is the same on every architecture).
/// </summary>
public static class FileKinds
{
    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int StatxBufferSize = 256;
    const int ModeOffset = 28;
    const int ENOENT = 2, ENOTDIR = 20;

    // the path goes as UTF-8 (LPUTF8Str), which CA2101 does not recognise as a marshalling
#pragma warning disable CA2101
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore CA2101

    static bool statxMissing;

    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && !statxMissing)
        {
            var kind = ViaStatx(path);
            if (kind != FileKind.Unknown) return kind;
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        // Windows says so for devices; elsewhere it cannot tell
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Unknown;
    }

    static FileKind ViaStatx(string path)
    {
        var buffer = new byte[StatxBufferSize];
        int rc;
        try { rc = Statx(AtFdCwd, path, 0, StatxType, buffer); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            statxMissing = true;
            return FileKind.Unknown;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Unknown;
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            _ => FileKind.Special,
        };
    }
}
