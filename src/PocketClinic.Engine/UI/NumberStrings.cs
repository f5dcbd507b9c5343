using System.Globalization;

namespace PocketClinic.Engine;

/// <summary>
/// Labels for whole numbers padded to two digits ("07", "38", "-03"), cached for the values labels show
/// every frame or every second, so refreshing a counter builds no strings.
/// </summary>
public static class NumberStrings
{
    const int CachedMax = 999;
    static readonly string[] twoDigits = Make();

    static string[] Make()
    {
        var a = new string[CachedMax + 1];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return a;
    }

    public static string TwoDigits(int value) =>
        value >= 0 && value <= CachedMax ? twoDigits[value] : value.ToString("00", CultureInfo.InvariantCulture);
}
