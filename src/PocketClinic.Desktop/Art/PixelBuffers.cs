namespace PocketClinic.Desktop.Art;

/// <summary>
/// Pixel arrays by exact length, handed back once a picture is uploaded. Pictures come in a few bucket sizes
/// and are megabytes each: reusing them spares the large-object heap a collection for every picture.
/// Thread-safe (the raster workers rent, the main thread returns).
/// </summary>
public static class PixelBuffers
{
    /// <summary>Bytes kept for reuse at most; past this a returned array is left to the collector.</summary>
    public const long MaxKeptBytes = 8L << 20;

    static readonly object gate = new();
    static readonly Dictionary<int, Stack<byte[]>> free = new();
    static long keptBytes;

    /// <summary>An array of exactly <paramref name="length"/> bytes; its contents are undefined.</summary>
    public static byte[] Rent(int length)
    {
        lock (gate)
        {
            if (free.TryGetValue(length, out var stack) && stack.Count > 0)
            {
                keptBytes -= length;
                return stack.Pop();
            }
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Gives an array back; the caller must not touch it afterwards.</summary>
    public static void Return(byte[] array)
    {
        lock (gate)
        {
            if (keptBytes + array.Length > MaxKeptBytes) return;
            if (!free.TryGetValue(array.Length, out var stack)) free[array.Length] = stack = new Stack<byte[]>(2);
            stack.Push(array);
            keptBytes += array.Length;
        }
    }
}
