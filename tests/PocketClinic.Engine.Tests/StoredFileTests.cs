/*
 * Checks which stored files may be read, how damaged ones are kept aside, and which web addresses
 * may be opened. The file tests put one kind of file system entry at a path and compare the
 * StoredRead result, under a time limit because a wrong read could block for good. The address
 * tests go through UrlPolicy directly and also through HeadlessPlatform.OpenUrl, which has to
 * reach the same verdict.
 */
using System.Runtime.InteropServices;
using System.Text;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

/// <summary>Stored files are read only when they are regular files of a sane size.</summary>
public class StoredFileTests
{
    // the path goes as UTF-8 (LPUTF8Str), which CA2101 does not recognise as a marshalling
#pragma warning disable CA2101
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore CA2101

    [Theory]
    [InlineData("regular", StoredRead.Read)]
    [InlineData("missing", StoredRead.Missing)]
    [InlineData("dangling link", StoredRead.Missing)]
    [InlineData("folder", StoredRead.Damaged)]
    [InlineData("fifo", StoredRead.Damaged)]
    [InlineData("link to /dev/zero", StoredRead.Damaged)]
    [InlineData("/dev/null", StoredRead.Damaged)]
    [InlineData("too large", StoredRead.Damaged)]
    [InlineData("not UTF-8", StoredRead.Damaged)]
    [InlineData("link to a regular file", StoredRead.Read)]
    public async Task Only_a_regular_file_within_the_limit_is_read(string kind, StoredRead expected)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and devices as named here are Linux things
        using var dir = new TempDir();
        var path = dir.File("SaveData.json");
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "{ \"a\": 1 }"); break;
            case "missing": break;
            // A link whose target does not exist counts as missing, not as damaged.
            case "dangling link": File.CreateSymbolicLink(path, dir.File("nowhere")); break;
            case "folder": Directory.CreateDirectory(path); break;
            // C# has no octal literals, so the mode is parsed in base 8: "600" gives 384, read and
            // write for the owner. mkfifo returns 0 on success.
            case "fifo": Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8))); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Reading this device would end at once with no bytes, so only a check of the file
            // kind can tell it from an empty file.
            case "/dev/null": path = "/dev/null"; break;
            // One byte over the limit of 1024. Zero bytes are valid UTF-8, so the size alone is
            // the reason to reject it.
            case "too large": File.WriteAllBytes(path, new byte[1025]); break;
            // The bytes 0xFF and 0xFE do not occur in UTF-8, so decoding has to fail rather than
            // put replacement characters between the braces.
            case "not UTF-8": File.WriteAllBytes(path, new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }); break;
            case "link to a regular file":
                File.WriteAllText(dir.File("real.json"), "{ \"a\": 1 }");
                File.CreateSymbolicLink(path, dir.File("real.json"));
                break;
        }
        // a read that blocks would hang the run; it has to come back at once
        var read = Task.Run(() => StoredFile.TryReadText(path, out var text, out var problem, limit: 1024));
        // WhenAny returns the task that finished first, so done is false when the ten seconds ran
        // out before the read.
        bool done = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read;
        if (!done && kind == "fifo") await File.WriteAllTextAsync(path, "x"); // let the blocked reader go
        Assert.True(done, $"{kind}: the read did not come back");
        // Awaited only after done was asserted; before that, the await itself could hang.
        Assert.Equal(expected, await read);
    }

    [Fact]
    public void A_read_file_gives_its_text_without_a_byte_order_mark()
    {
        using var dir = new TempDir();
        var path = dir.File("p.json");
        // This encoding puts the three mark bytes EF BB BF in front of the text, and they must not
        // come back as a leading character.
        File.WriteAllText(path, "{ \"name\": \"Zoë\" }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(StoredRead.Read, StoredFile.TryReadText(path, out var text, out _));
        Assert.Equal("{ \"name\": \"Zoë\" }", text);
    }

    [Fact]
    public void Kept_copies_count_up_and_the_oldest_beyond_the_limit_go()
    {
        using var dir = new TempDir();
        var path = dir.File("SaveData.json");
        // A copy without a number is outside the counting: it is neither listed by Existing nor
        // removed to make room.
        File.WriteAllText(dir.File("SaveData.json.bad"), "from an older build");
        // With keep at 3, the fourth copy pushes out number 1. Numbers go on rising and are not
        // reused, so 2, 3 and 4 remain.
        for (int n = 1; n <= 4; n++)
        {
            File.WriteAllText(path, "copy " + n);
            Assert.Equal(dir.File($"SaveData.json.{n}.bad"), DamagedCopies.KeepAside(path, keep: 3));
            // The file is moved rather than copied, so the path is free for the next round.
            Assert.False(File.Exists(path));
        }
        Assert.Equal(new[] { 2, 3, 4 }, DamagedCopies.Existing(dir.Path, "SaveData.json"));
        Assert.Equal("copy 4", File.ReadAllText(dir.File("SaveData.json.4.bad")));
        Assert.Equal("from an older build", File.ReadAllText(dir.File("SaveData.json.bad")));
    }
}

public class UrlPolicyTests
{
    /// <summary>
    /// Both the scheme and its presence matter: the last case names a host but has no scheme, so it
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("ftp://example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    public void Only_http_and_https_addresses_open(string url, bool opens) => Assert.Equal(opens, UrlPolicy.IsWebAddress(url));

    [Theory]
    [InlineData(UrlPolicy.MaxLength, true)]
    [InlineData(UrlPolicy.MaxLength + 1, false)]
    [InlineData(1_000_000, false)]
    public void An_address_longer_than_any_real_one_is_refused(int length, bool opens)
    {
        const string start = "https://example.com/?q=";
        // Pads the address to exactly the wanted length: the start has 23 characters, so a length
        // of 1,000,000 takes 999,977 letters.
        var url = start + new string('a', length - start.Length);
        Assert.Equal(opens, UrlPolicy.IsWebAddress(url));
        var platform = new HeadlessPlatform();
        Assert.Equal(opens, platform.OpenUrl(url));
        // A refused address must not be recorded as opened either.
        Assert.Equal(opens ? 1 : 0, platform.OpenedUrls.Count);
    }

    [Fact]
    public void A_refused_address_is_logged_cut_short_on_one_line()
    {
        // The start has 21 characters including the line break, which with 5000 letters makes the
        // 5021 expected below. The line break must not split the log entry.
        var url = "https://example.com/\n" + new string('x', 5000);
        var shown = UrlPolicy.ForLog(url);
        Assert.True(shown.Length < 120, shown);
        Assert.Contains("(5021 characters)", shown);
        Assert.DoesNotContain('\n', shown);
        // A short address passes through unchanged.
        Assert.Equal("https://example.com", UrlPolicy.ForLog("https://example.com"));
    }
}
