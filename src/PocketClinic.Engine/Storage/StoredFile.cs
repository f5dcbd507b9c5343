using System.Text;

namespace PocketClinic.Engine;

/// <summary>The outcome of reading a stored file.</summary>
public enum StoredRead
{
    Read,
    Missing,
    /// <summary>Not a regular file, too large, or not UTF-8 text: treat it as damaged.</summary>
    Damaged,
    /// <summary>The system refused (permissions, I/O error).</summary>
    Unreadable,
}

/// <summary>
/// Reads a save or preferences file the careful way: only a regular file, and never more than a
/// limit far above any real record, so a pipe, a device or a runaway file cannot hang the start or
/// fill the memory.
/// </summary>
public static class StoredFile
{
    /// <summary>A real save record is a few kilobytes.</summary>
    public const int DefaultLimit = 4 * 1024 * 1024;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static StoredRead TryReadText(string path, out string text, out string problem, int limit = DefaultLimit)
    {
        text = "";
        problem = "";
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return StoredRead.Missing;
        if (kind == FileKind.Directory || kind == FileKind.Special)
        {
            problem = kind == FileKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a pipe or a device)";
            return StoredRead.Damaged;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > limit)
                {
                    problem = $"it is larger than {limit / (1024 * 1024)} MB";
                    return StoredRead.Damaged;
                }
                buffer.Write(chunk, 0, n);
            }
            var bytes = buffer.GetBuffer();
            int length = (int)buffer.Length;
            int start = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = StrictUtf8.GetString(bytes, start, length - start);
            return StoredRead.Read;
        }
        catch (FileNotFoundException) { return StoredRead.Missing; }
        catch (DirectoryNotFoundException) { return StoredRead.Missing; }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            return StoredRead.Damaged;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return StoredRead.Unreadable;
        }
    }
}

/// <summary>
/// Damaged files kept for a person to look at: "SaveData.json" goes aside as "SaveData.json.1.bad",
/// the next one as ".2.bad", and so on. A kept copy is never overwritten; only the oldest beyond the
/// last few are removed.
/// </summary>
public static class DamagedCopies
{
    public const int Kept = 5;
    public const string Suffix = ".bad";

    /// <summary>Moves the file aside under a fresh name; returns that name, or null when it could not be moved.</summary>
    public static string? KeepAside(string path, int keep = Kept)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var name = Path.GetFileName(full);
        var numbers = Existing(dir, name);
        int next = numbers.Count > 0 ? numbers[^1] + 1 : 1;
        string? kept = null;
        for (int attempt = 0; attempt < 100 && kept == null; attempt++, next++)
        {
            var target = Path.Combine(dir, $"{name}.{next}{Suffix}");
            try
            {
                if (Directory.Exists(full)) Directory.Move(full, target);
                else File.Move(full, target, overwrite: false);
                kept = target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        if (kept == null) return null;
        numbers.Add(next - 1);
        for (int i = 0; i < numbers.Count - keep; i++)
        {
            try { File.Delete(Path.Combine(dir, $"{name}.{numbers[i]}{Suffix}")); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return kept;
    }

    /// <summary>The numbers of the kept copies of a file, oldest first.</summary>
    public static List<int> Existing(string dir, string name)
    {
        var numbers = new List<int>();
        string[] files;
        try { files = Directory.GetFiles(dir, name + ".*" + Suffix); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return numbers; }
        foreach (var f in files)
        {
            var file = Path.GetFileName(f);
            if (file.Length <= name.Length + 1 + Suffix.Length) continue;
            var middle = file.AsSpan(name.Length + 1, file.Length - name.Length - 1 - Suffix.Length);
            if (middle.Length > 0 && middle.Length < 10 && int.TryParse(middle, System.Globalization.NumberStyles.None, null, out var n) && n > 0)
                numbers.Add(n);
        }
        numbers.Sort();
        return numbers;
    }
}
