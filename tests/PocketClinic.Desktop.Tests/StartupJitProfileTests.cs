/*
 * Runs a profile start and finish in a temporary directory and checks which bytes remain at the
 * profile's path. Each case seeds that path with a valid earlier profile, junk or nothing, then
 * finishes as a start that made pictures from SVG.
 */
using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Tests;

public class StartupJitProfileTests
{
    // a header record as the runtime writes it (id 1, 64 bytes), then anything
    static readonly byte[] Earlier = [0x40, 0, 0, 1, 0x66, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8];
    /// <summary>
    /// Opens with 1, 2, 3, 4 where a header record has 0x40, 0, 0, 1, so it cannot pass for a
    /// profile.
    /// </summary>
    static readonly byte[] Junk = [1, 2, 3, 4, 5, 6, 7, 8, 9];

    public static TheoryData<string, byte[]?, byte[]?> AfterSvg => new()
    {
        { "the last start's profile comes back", Earlier, Earlier },
        { "a damaged one goes", Junk, null },
        { "with none before, none is left", null, null },
    };

    [Theory]
    [MemberData(nameof(AfterSvg))]
    public void A_start_that_made_pictures_from_svg_keeps_no_profile_of_its_own(string why, byte[]? before, byte[]? after)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, StartupJitProfile.FileName);
        // Must be written before Start, which is handed the directory holding it.
        if (before != null) File.WriteAllBytes(path, before);

        var profile = StartupJitProfile.Start(dir.Path);
        profile.Finish(madeFromSvg: true);
        profile.Finish(madeFromSvg: false); // only the first call counts

        if (after == null) Assert.False(File.Exists(path), why);
        else Assert.Equal(after, File.ReadAllBytes(path));
    }
}
