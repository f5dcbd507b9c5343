/*
 * Exercises the preference store, the atomic text writer and the choice of data folder against
 * real files. Tests that need a disk folder make their own TempDir and drop it at the end through
 * using. Persistence is checked by opening a second Preferences on the same path, because a new
 * instance can only know what reached the file. Logged problems are read back from the Errors and
 * Lines of a HeadlessPlatform. AtomicFile.beforeReplace is static state shared by the whole
 * process, so a test that sets it has to clear it in a finally block.
 */
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

/// <summary>
/// Gives a test a folder of its own; the GUID in the name keeps tests that run at the same time
/// apart. Inside this type the members Path and File hide the System.IO classes, which is why calls
/// to the Path class carry their namespace.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pc-storage-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only builds the path and creates nothing, so a test can also use it to name a file or folder
    /// that must be missing.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so cleaning up
        // does not fail a test whose checks passed. Other exception types still get out.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class StoragePreferencesTests
{
    [Fact]
    public void Values_persist_across_instances_and_absent_keys_give_defaults()
    {
        using var dir = new TempDir();
        var file = dir.File(Preferences.FileName);
        var a = new Preferences(file);
        a.SetFloat("SfxVolume", 0.5f);
        a.SetInt("MusicMute", 1);
        a.SetString("nextDay0", "07");
        a.SetInt("gone", 3);
        // Set first and then deleted, so the second instance shows that a deletion reaches the
        // file just as a new value does.
        a.DeleteKey("gone");

        // Opened with no save or dispose call on the first instance, so each setter must have
        // written the file by the time it returned.
        var b = new Preferences(file);
        Assert.True(b.HasKey("SfxVolume"));
        Assert.Equal(0.5f, b.GetFloat("SfxVolume"));
        Assert.Equal(1, b.GetInt("MusicMute"));
        Assert.Equal("07", b.GetString("nextDay0"));
        Assert.False(b.HasKey("gone"));
        // This key was not set: without a second argument the default is 0, and with one it is the
        // caller's value.
        Assert.Equal(0, b.GetInt("SfxMute"));
        Assert.Equal(4, b.GetInt("SfxMute", 4));
        Assert.Equal("", b.GetString("nope"));
        Assert.False(File.Exists(file + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_key_holds_one_kind_and_reads_of_another_kind_give_the_default()
    {
        using var dir = new TempDir();
        var p = new Preferences(dir.File("p.json"));
        p.SetFloat("k", 2.5f);
        // Replaces the float under the same key. GetFloat must then give 0, neither the old 2.5
        // nor the 7 converted, and the reload below checks that the file agrees.
        p.SetInt("k", 7);
        Assert.Equal(7, p.GetInt("k"));
        Assert.Equal(0f, p.GetFloat("k"));
        Assert.Equal(7, new Preferences(dir.File("p.json")).GetInt("k"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_too()
    {
        using var dir = new TempDir();
        var p = new Preferences(dir.File("p.json"));
        p.SetInt("a", 1);
        p.DeleteAll();
        Assert.False(new Preferences(dir.File("p.json")).HasKey("a"));
    }

    /// <summary>
    /// The cases break at different depths: no JSON, a missing closing brace, then valid JSON with
    /// the wrong root, the wrong value type or an unknown section, and last an empty file. In the
    /// second case "a": 1 is still legible, yet HasKey("a") must be false, so nothing is loaded in
    /// part.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"ints\": {\"a\": 1}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"one\"}}")]
    [InlineData("{\"bogus\": {}}")]
    [InlineData("")]
    public void A_damaged_file_loads_empty_with_one_log_line_and_is_kept_aside(string damaged)
    {
        using var dir = new TempDir();
        var file = dir.File("p.json");
        File.WriteAllText(file, damaged);
        var platform = new HeadlessPlatform(dir.Path);
        var p = new Preferences(file, new Log(platform));
        Assert.False(p.HasKey("a"));
        Assert.Single(platform.Errors);
        Assert.Contains("damaged", platform.Errors[0]);
        Assert.Equal(damaged, File.ReadAllText(file + ".1.bad"));
        // The damaged file has been moved away, so its path is free and the store goes on saving
        // as usual.
        p.SetInt("b", 2);
        Assert.Equal(2, new Preferences(file).GetInt("b"));
    }

    [Fact]
    public void A_preferences_path_that_links_to_an_endless_device_starts_empty_and_is_kept_aside()
    {
        // On other systems the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var file = dir.File("p.json");
        // Reading /dev/zero does not reach an end, so the store has to reject the path by its kind
        // before it tries to read everything.
        File.CreateSymbolicLink(file, "/dev/zero");
        var platform = new HeadlessPlatform(dir.Path);
        var p = new Preferences(file, new Log(platform));
        Assert.False(p.HasKey("a"));
        Assert.Single(platform.Errors);
        Assert.Contains("not a regular file", platform.Errors[0]);
        // The link itself was moved aside, not what it points to, so the next write makes a
        // regular file at the old path.
        Assert.Equal("/dev/zero", new FileInfo(file + ".1.bad").LinkTarget);
        p.SetInt("a", 1);
        Assert.Equal(1, new Preferences(file).GetInt("a"));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_beside_the_first_never_over_it()
    {
        using var dir = new TempDir();
        var file = dir.File("p.json");
        File.WriteAllText(file, "first damage");
        // Constructing the store is enough to load the file and move it aside, so the instance is
        // not kept.
        _ = new Preferences(file);
        File.WriteAllText(file, "second damage");
        _ = new Preferences(file);
        Assert.Equal("first damage", File.ReadAllText(file + ".1.bad"));
        Assert.Equal("second damage", File.ReadAllText(file + ".2.bad"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_until_a_write_works_again()
    {
        using var dir = new TempDir();
        var platform = new HeadlessPlatform(dir.Path);
        var p = new Preferences(dir.File("p.json"), new Log(platform));
        // a folder where the temporary file goes fails every write, as a read-only folder does
        Directory.CreateDirectory(p.FilePath + AtomicFile.TempSuffix);
        // The value alternates between 0 and 1, so each of the 13 calls changes it and has
        // something to write; together they may log only one error.
        for (int i = 0; i < 13; i++) p.SetInt("MusicMute", i % 2);
        Assert.Single(platform.Errors);
        Assert.Contains(p.FilePath, platform.Errors[0]);
        Assert.True(p.LastWriteFailed);

        Directory.Delete(p.FilePath + AtomicFile.TempSuffix);
        p.SetInt("SfxMute", 1);
        Assert.False(p.LastWriteFailed);
        Assert.Contains(platform.Lines, l => l.Contains("written again"));
        Assert.Equal(1, new Preferences(p.FilePath).GetInt("SfxMute"));

        // failing again after recovering is news again
        Directory.CreateDirectory(p.FilePath + AtomicFile.TempSuffix);
        // Two more failures after the recovery add one error, which makes two in all: one for each
        // run of failures, not one for each write.
        p.SetInt("SfxMute", 0);
        p.SetInt("SfxMute", 1);
        Assert.Equal(2, platform.Errors.Count);
    }

    [Fact]
    public void Mutated_files_load_or_start_empty_and_never_throw()
    {
        using var dir = new TempDir();
        var file = dir.File("p.json");
        var good = new Preferences(file);
        good.SetFloat("SfxVolume", 0.5f);
        good.SetInt("MusicMute", 1);
        good.SetString("nextDay3", "12");
        var text = File.ReadAllText(file);
        // The fixed seed repeats the same edits on each run, so a failing round can be reproduced.
        var rng = new Random(99);
        const string chars = "{}[],:\"0123456789.-e \\";
        for (int round = 0; round < 300; round++)
        {
            // Each round starts from the good text again, so damage does not add up over the 300
            // rounds.
            var t = text.ToCharArray().ToList();
            // Makes one to three edits, since Next(3) gives 0 to 2. Each edit removes a character
            // or overwrites it with one that matters to JSON.
            for (int e = 1 + rng.Next(3); e > 0; e--)
            {
                int at = rng.Next(t.Count);
                if (rng.Next(2) == 0) t.RemoveAt(at);
                else t[at] = chars[rng.Next(chars.Length)];
            }
            File.WriteAllText(file, new string(t.ToArray()));
            var platform = new HeadlessPlatform(dir.Path);
            var p = new Preferences(file, new Log(platform));
            // No error is allowed too, because an edit can leave a valid file, for example when
            // one digit replaces another.
            Assert.True(platform.Errors.Count <= 1);
            // The value is not checked, as it may have been changed or lost; the read only must
            // not throw.
            p.GetFloat("SfxVolume");
        }
    }

    [Fact]
    public void Non_finite_floats_survive_a_round_trip()
    {
        using var dir = new TempDir();
        var p = new Preferences(dir.File("p.json"));
        // JSON has no number literal for NaN or the infinities, so writing these as plain numbers
        // would fail or give a file that does not load.
        p.SetFloat("n", float.NaN);
        p.SetFloat("i", float.NegativeInfinity);
        var q = new Preferences(dir.File("p.json"));
        Assert.True(float.IsNaN(q.GetFloat("n")));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("i"));
    }

    [Fact]
    public void PlayerPrefs_goes_to_the_current_runtime_store_in_its_data_folder()
    {
        using var dir = new TempDir();
        var rt = new Runtime(new HeadlessPlatform(dir.Path));
        // PlayerPrefs takes no runtime argument, so the current runtime decides which store it
        // reaches; here that store lies in dir.Path.
        rt.MakeCurrent();
        Assert.False(PlayerPrefs.HasKey("SfxVolume"));
        PlayerPrefs.SetFloat("SfxVolume", 0.25f);
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("SfxVolume"));
        Assert.Equal(0.25f, new Preferences(dir.File(Preferences.FileName)).GetFloat("SfxVolume"));
    }
}

public class StorageAtomicFileTests
{
    [Fact]
    public void Writes_replace_the_whole_file_without_leaving_a_temp_file()
    {
        using var dir = new TempDir();
        var file = dir.File("SaveData.json");
        AtomicFile.WriteAllText(file, "a long first version of the text");
        // Shorter than the first text on purpose: writing over the old file without cutting it
        // would leave the old tail behind.
        AtomicFile.WriteAllText(file, "é short");
        Assert.Equal("é short", File.ReadAllText(file));
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(file)[..2]); // UTF-8, no byte-order mark
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_intact()
    {
        using var dir = new TempDir();
        var file = dir.File("SaveData.json");
        AtomicFile.WriteAllText(file, "old");
        // The hook below compares paths as strings, so the name is made absolute first.
        file = Path.GetFullPath(file);
        // The hook runs before the temporary file replaces the target. It is static, so the path
        // check keeps the exception away from writes to other files that happen to run at the same
        // time.
        AtomicFile.beforeReplace = p => { if (p == file) throw new IOException("disk full"); };
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(file, "new"));
        }
        finally { AtomicFile.beforeReplace = null; }
        Assert.Equal("old", File.ReadAllText(file));
        Assert.False(File.Exists(file + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_throws_and_keeps_what_is_there()
    {
        using var dir = new TempDir();
        // a folder where the file should be: the rename must fail, whoever runs the tests
        var target = dir.File("SaveData.json");
        Directory.CreateDirectory(target);
        File.WriteAllText(System.IO.Path.Combine(target, "inside"), "kept");
        // Accepts any exception type, so the test does not depend on how a system reports the
        // failed rename.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(target, "new"));
        Assert.Equal("kept", File.ReadAllText(System.IO.Path.Combine(target, "inside")));
        Assert.False(File.Exists(target + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_failed_preference_write_keeps_the_value_in_memory_and_logs()
    {
        using var dir = new TempDir();
        var platform = new HeadlessPlatform(dir.Path);
        var p = new Preferences(dir.File("p.json"), new Log(platform));
        p.SetInt("a", 1);
        AtomicFile.beforeReplace = path => { if (path == p.FilePath) throw new IOException("disk full"); };
        // SetInt must not throw here. The failure shows only in LastWriteFailed and the log, while
        // memory holds 2 and the file still holds 1 from the earlier write.
        try { p.SetInt("a", 2); }
        finally { AtomicFile.beforeReplace = null; }
        Assert.True(p.LastWriteFailed);
        Assert.Equal(2, p.GetInt("a"));
        Assert.Equal(1, new Preferences(dir.File("p.json")).GetInt("a"));
        Assert.Single(platform.Errors);
    }
}

public class StorageDataFolderTests
{
    /// <summary>
    /// Builds an environment lookup from pairs. For a name that is not listed, Array.Find returns
    /// the default tuple, whose v is null, so it reads as an unset variable.
    /// </summary>
    static Func<string, string?> Env(params (string k, string v)[] vars) =>
        name => Array.Find(vars, p => p.k == name).v;

    [Fact]
    public void An_override_wins_and_is_created()
    {
        using var dir = new TempDir();
        var wanted = dir.File("custom/deeper");
        var got = DataFolders.Resolve(wanted, null, Env(("HOME", dir.File("home"))), false, false, dir.Path);
        Assert.Equal(Path.GetFullPath(wanted), got);
        Assert.True(Directory.Exists(got));
    }

    /// <summary>
    /// In the first case both XDG_DATA_HOME and HOME are set and the former wins. The expected
    /// paths are relative to the temporary folder.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "xdg/PocketClinic")]
    [InlineData(false, false, false, "home/.local/share/PocketClinic")]
    [InlineData(false, true, false, "home/Library/Application Support/PocketClinic")]
    [InlineData(true, false, false, "local/PocketClinic")]
    public void The_per_user_folder_follows_the_platform(bool windows, bool mac, bool withXdg, string expected)
    {
        using var dir = new TempDir();
        var vars = new List<(string, string)> { ("HOME", dir.File("home")), ("LOCALAPPDATA", dir.File("local")) };
        if (withXdg) vars.Add(("XDG_DATA_HOME", dir.File("xdg")));
        var got = DataFolders.Resolve(null, null, Env(vars.ToArray()), windows, mac, dir.File("prog"));
        Assert.Equal(dir.File(expected), got);
        Assert.True(Directory.Exists(got));
    }

    [Fact]
    public void Without_HOME_a_folder_beside_the_program_is_used_and_logged()
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        // HOME is unset and the XDG path is relative, which is not accepted, so only the program's
        // own folder is left. The second argument receives the log lines.
        var got = DataFolders.Resolve(null, lines.Add, Env(("XDG_DATA_HOME", "relative/ignored")), false, false, dir.File("prog"));
        Assert.StartsWith(dir.File("prog"), got);
        Assert.True(Directory.Exists(got));
        Assert.NotEmpty(lines);
    }
}
