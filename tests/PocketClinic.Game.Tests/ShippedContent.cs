using System.Text.RegularExpressions;

namespace PocketClinic.Game.Tests;

/// <summary>The repository's shipped content folder, the one the game and `levels check` read.</summary>
internal static class ShippedContent
{
    public static string Root { get; } = Find();

    static string Find()
    {
        // walk up from the test binaries to the checkout (bin/Debug/net10.0 sits three folders under the project)
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "build.yaml"))) return content;
        }
        throw new InvalidOperationException($"no content/build.yaml above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Asserts a whole-number field of a design file (<c>design/modes_ENT.yaml</c>) by its value, so
    /// <c>totalLevels: 50</c> does not pass for 5 as a text search would.
    /// </summary>
    public static void AssertDesignNumber(string designFile, string field, int expected)
    {
        var path = Path.Combine(Root, "design", designFile);
        var m = Regex.Match(File.ReadAllText(path), $@"(?m)^{Regex.Escape(field)}:[ \t]*(-?\d+)[ \t]*(?:#.*)?\r?$");
        Assert.True(m.Success, $"design/{designFile} has no whole-number '{field}'");
        int actual = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(actual == expected, $"design/{designFile}: {field} is {actual}, expected {expected}");
    }
}
