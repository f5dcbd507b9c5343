/*
 * Feeds hand-written save files to a General_Manager store and checks what it keeps, what it logs
 * and what it writes back. xUnit makes a new instance for each test case, so each has its own data
 * folder, platform and runtime. A test first puts something at SavePath, then calls NewStore,
 * which loads it, then changes SaveData and lets rt.Tick or rt.SendFocus(false) bring about the
 * save. Results are read from the disk and from the platform's Errors and Lines.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The save file against damage: partial records, values out of range, odd files, saves as progress is made.</summary>
public sealed class ProgressSaveFileTests : IDisposable
{
    static readonly DateTimeOffset FixedNow = new(2024, 3, 5, 14, 7, 9, TimeSpan.FromHours(2));

    /// <summary>
    /// The random part of the name keeps test cases that run side by side from sharing a save file.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "pc-savefile-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessPlatform platform;
    readonly Runtime rt;

    public ProgressSaveFileTests()
    {
        platform = new HeadlessPlatform(dataDir);
        rt = new Runtime(platform);
    }

    public void Dispose()
    {
        // A folder that is missing or cannot be removed does not fail the test; at worst it stays
        // in the temp directory.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    string SavePath => Path.Combine(dataDir, General_Manager.FileName);

    /// <summary>
    /// Attaching the component is what loads the file: tests read SaveData right after this call,
    /// with no tick between. The file must therefore be in place before it, and Now is set before
    /// attaching as well.
    /// </summary>
    General_Manager NewStore()
    {
        var gm = new General_Manager { Now = () => FixedNow };
        new SceneObject("General_Manager").AttachComponent(gm);
        return gm;
    }

    /// <summary>
    /// Test bodies use single quotes to stay readable inside C# strings. Each one becomes a double
    /// quote, so a body cannot contain an apostrophe as text.
    /// </summary>
    static string Json(string body) => body.Replace('\'', '"');

    // departments as a row: U for unlocked, - for locked, then levelsUnlocked of each
    static string Row(SaveData d)
    {
        // The places follow GameModes: ENT, HEART, ORTHO, GENERAL, EYE, DENTAL. "U---U-
        // 1,1,1,1,4,1" thus means that ENT and EYE are open and EYE has 4 levels unlocked.
        var chars = new char[6];
        var levels = new string[6];
        for (int i = 0; i < 6; i++)
        {
            chars[i] = d.gameMode_Data[i].isUnlocked ? 'U' : '-';
            levels[i] = d.gameMode_Data[i].levelsUnlocked.ToString(CultureInfo.InvariantCulture);
        }
        return new string(chars) + " " + string.Join(",", levels);
    }

    // a member of the wrong kind costs that member only; the rest of the file loads
    [Theory]
    [InlineData("{ 'totalCoins': 'lots', 'freeGiftCount': 3, 'gameMode_Data': [{'name':'EYE','isUnlocked':true,'levelsUnlocked':4}] }",
        0, 3, "U---U- 1,1,1,1,4,1", true)]
    [InlineData("{ 'totalCoins': 40, 'gameMode_Data': 'none' }", 40, 0, "U----- 1,1,1,1,1,1", true)]
    [InlineData("{ 'totalCoins': 40, 'gameMode_Data': [7, {'name':'HEART','isUnlocked':true,'levelsUnlocked':3}] }",
        40, 0, "UU---- 1,3,1,1,1,1", true)]
    [InlineData("{ 'totalCoins': 40, 'gameMode_Data': [{'name':'ENT','levelsUnlocked':'two','videosWatched':1}] }",
        40, 0, "U----- 1,1,1,1,1,1", true)]
    [InlineData("{ 'totalCoins': 40, 'FirstTimeOpen': 'yes', 'DR_LastClaimTime': 12 }", 40, 0, "U----- 1,1,1,1,1,1", true)]
    [InlineData("{ 'totalCoins': 3000000000, 'freeGiftCount': 2 }", 0, 2, "U----- 1,1,1,1,1,1", true)]
    // an entry with only its name takes the rest from the default record: ENT stays open
    [InlineData("{ 'totalCoins': 9, 'gameMode_Data': [{'name':'ENT'}] }", 9, 0, "U----- 1,1,1,1,1,1", false)]
    [InlineData("{ 'gameMode_Data': [{'name':'DENTAL','levelsUnlocked':2}, {'name':'ENT','levelsUnlocked':5}] }",
        0, 0, "U----- 5,1,1,1,1,2", false)]
    public void What_can_be_read_is_kept_and_the_rest_comes_from_the_default_record(string body, int coins, int gifts, string row, bool damaged)
    {
        File.WriteAllText(SavePath, Json(body));
        var gm = NewStore();
        Assert.Equal(coins, gm.SaveData.totalCoins);
        Assert.Equal(gifts, gm.SaveData.freeGiftCount);
        Assert.Equal(row, Row(gm.SaveData));
        // A damaged file gives one error however many members are wrong: the case with a bad
        // FirstTimeOpen and a bad DR_LastClaimTime still expects 1. A number too large for an int,
        // such as 3000000000, counts as damage and falls back to 0 rather than being cut to the
        // maximum.
        Assert.Equal(damaged ? 1 : 0, platform.Errors.Count);

        // a partly read file is kept for a person to look at, once, at the next save
        gm.SaveData.totalCoins += 1;
        // The added coin makes the record differ from the file, so this tick has something to
        // save. An undamaged file must not leave a .bad copy behind.
        rt.Tick(1 / 60f);
        Assert.Equal(damaged, File.Exists(SavePath + ".1.bad"));
        if (damaged) Assert.Equal(Json(body), File.ReadAllText(SavePath + ".1.bad"));
        Assert.Equal(coins + 1, JsonRecord.FromJson<SaveData>(File.ReadAllText(SavePath)).totalCoins);
    }

    [Theory]
    [InlineData("'totalCoins': -7", "totalCoins", 0)]
    [InlineData("'totalCoins': 2147483647", "totalCoins", int.MaxValue)]
    [InlineData("'freeGiftCount': -1", "freeGiftCount", 0)]
    [InlineData("'DR_RewardCollected': 9", "DR_RewardCollected", 6)]
    [InlineData("'DR_RewardCollected': -2", "DR_RewardCollected", 0)]
    [InlineData("'TodayRewardCollectd': 5", "TodayRewardCollectd", 1)]
    [InlineData("'TodayRewardCollectd': -1", "TodayRewardCollectd", 0)]
    [InlineData("'gameMode_Data': [{'name':'ENT','isUnlocked':true,'levelsUnlocked':0}]", "ENT.levelsUnlocked", 1)]
    [InlineData("'gameMode_Data': [{'name':'ENT','isUnlocked':true,'levelsUnlocked':-5}]", "ENT.levelsUnlocked", 1)]
    [InlineData("'gameMode_Data': [{'name':'ENT','isUnlocked':true,'levelsUnlocked':2147483647}]", "ENT.levelsUnlocked", SaveData.MaxCount)]
    [InlineData("'gameMode_Data': [{'name':'EYE','videosWatched':-3}]", "EYE.videosWatched", 0)]
    public void Each_member_is_brought_into_its_range_on_load(string member, string field, int expected)
    {
        // These values have the right type and fit an int, so they are moved to the nearest
        // allowed value: DR_RewardCollected 9 becomes 6 and -2 becomes 0. That is not treated as
        // damage, hence the empty error list at the end.
        File.WriteAllText(SavePath, Json("{ " + member + " }"));
        var gm = NewStore();
        var d = gm.SaveData;
        int actual = field switch
        {
            "totalCoins" => d.totalCoins,
            "freeGiftCount" => d.freeGiftCount,
            "DR_RewardCollected" => d.DR_RewardCollected,
            "TodayRewardCollectd" => d.TodayRewardCollectd,
            "ENT.levelsUnlocked" => d.gameMode_Data[0].levelsUnlocked,
            "EYE.videosWatched" => d.gameMode_Data[4].videosWatched,
            _ => throw new ArgumentException(field),
        };
        Assert.Equal(expected, actual);
        Assert.Empty(platform.Errors);
    }

    [Fact]
    public void Every_department_has_exactly_one_entry_matched_by_name_in_order()
    {
        // 102 entries: the six departments shuffled, repeats, unknown names, one without a name
        var entries = new List<string>();
        // HEART is left out here and comes last in the list instead. The lower-case "eye" must
        // still match EYE, so names are compared without regard to case.
        string[] order = { "DENTAL", "eye", "ENT", "GENERAL", "ORTHO" };
        // The level count i + 2 marks where an entry stood: DENTAL 2, eye 3, ENT 4, GENERAL 5,
        // ORTHO 6.
        for (int i = 0; i < order.Length; i++) entries.Add($"{{'name':'{order[i]}','isUnlocked':true,'levelsUnlocked':{i + 2},'videosWatched':0}}");
        entries.Add("{'isUnlocked':true,'levelsUnlocked':99}"); // place 5 is DENTAL's, already taken: dropped
        // These 94 repeats fill the list up to 100 entries. They are locked and have 77 levels, so
        // the result would show it if a later ENT replaced the first one.
        for (int i = entries.Count; i < 100; i++) entries.Add("{'name':'ENT','isUnlocked':false,'levelsUnlocked':77}");
        entries.Add("{'name':'SPACE','levelsUnlocked':50}");
        // As the last of 102 entries, this one is found only if the whole list is read. It has no
        // isUnlocked, so HEART keeps its 8 levels but stays locked.
        entries.Add("{'name':'HEART','levelsUnlocked':8}");
        File.WriteAllText(SavePath, Json("{ 'gameMode_Data': [" + string.Join(",", entries) + "] }"));

        var gm = NewStore();
        var list = gm.SaveData.gameMode_Data;
        Assert.Equal(6, list.Count);
        for (int i = 0; i < 6; i++) Assert.Equal(((GameModes)i).ToString(), list[i].name);
        // In GameModes order this gives ENT 4, HEART 8, ORTHO 6, GENERAL 5, EYE 3 and DENTAL 2,
        // with only HEART locked.
        Assert.Equal("U-UUUU 4,8,6,5,3,2", Row(gm.SaveData));
        Assert.Empty(platform.Errors);
        Assert.Contains(platform.Lines, l => l.Contains("dropped"));

        // The test has changed nothing since loading, yet after the loss of focus the file must
        // hold the six tidied entries and not the 102 it began with.
        rt.SendFocus(false);
        Assert.Equal(6, JsonRecord.FromJson<SaveData>(File.ReadAllText(SavePath)).gameMode_Data.Count);
    }

    [Fact]
    public void Unnamed_entries_of_an_older_file_count_by_their_place()
    {
        // The first entry goes to ENT and the second to HEART, which also receives its name. The
        // second has no levelsUnlocked and takes 1 from the default record.
        File.WriteAllText(SavePath, Json("{ 'gameMode_Data': [ {'isUnlocked':true,'levelsUnlocked':3}, {'isUnlocked':true} ] }"));
        var gm = NewStore();
        Assert.Equal("UU---- 3,1,1,1,1,1", Row(gm.SaveData));
        Assert.Equal("HEART", gm.SaveData.gameMode_Data[1].name);
    }

    [Theory]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(5, -10, 0)]
    [InlineData(0, long.MinValue, 0)]
    [InlineData(100, long.MaxValue, int.MaxValue)]
    public void Coins_are_added_with_a_saturating_sum(int start, long amount, int expected)
    {
        // Adding in int would wrap: int.MaxValue - 5 plus 10 has to stop at int.MaxValue. Adding
        // in long is not enough either, since 100 + long.MaxValue overflows that too. Sums below
        // zero, such as 5 - 10, end at 0.
        var d = SaveData.CreateDefault();
        d.totalCoins = start;
        d.AddCoins(amount);
        Assert.Equal(expected, d.totalCoins);
    }

    // ---- saving as progress is made ----

    SaveData OnDisk() => JsonRecord.FromJson<SaveData>(File.ReadAllText(SavePath));

    [Theory]
    [InlineData("coins")]
    [InlineData("level")]
    [InlineData("department")]
    [InlineData("videos")]
    [InlineData("gift")]
    [InlineData("daily")]
    public void Progress_reaches_the_file_in_the_frame_it_is_made(string change)
    {
        var gm = NewStore();
        // A full second passes first, so the minimum time between two saves is over and the next
        // change can be written at once.
        rt.Tick(1f);
        var d = gm.SaveData;
        // The members are set directly and no save is asked for, so the store has to notice the
        // difference by itself at the next tick.
        switch (change)
        {
            case "coins": d.AddCoins(150); break;
            case "level": d.gameMode_Data[0].levelsUnlocked = 2; break;
            case "department": d.gameMode_Data[(int)GameModes.EYE].isUnlocked = true; break;
            case "videos": d.gameMode_Data[(int)GameModes.EYE].videosWatched = 1; break;
            case "gift": d.freeGiftCount = 1; break;
            case "daily": d.DR_RewardCollected = 1; break;
        }
        // Until the tick the file still holds the old record. This also proves that SameAs looks
        // at the member just changed; otherwise the check after the tick would mean nothing.
        Assert.False(d.SameAs(OnDisk()));
        rt.Tick(1 / 60f);
        Assert.True(d.SameAs(OnDisk()));
        // After a save, potion holds exactly the text that is in the file.
        Assert.Equal(File.ReadAllText(SavePath), gm.potion);
    }

    [Fact]
    public void A_burst_of_changes_is_written_at_most_twice_a_second_and_the_last_one_lands()
    {
        var gm = NewStore();
        rt.Tick(1f);
        gm.SaveData.AddCoins(1);
        rt.Tick(1 / 60f);
        Assert.Equal(1, OnDisk().totalCoins);
        // Nine more changes in nine frames take 0.15 seconds, which is within half a second of the
        // first write, so the file must still show 1 coin.
        for (int i = 2; i <= 10; i++)
        {
            gm.SaveData.AddCoins(1);
            rt.Tick(1 / 60f);
        }
        Assert.Equal(1, OnDisk().totalCoins);
        // Another 30 frames bring the time since the first write to 0.65 seconds. No further
        // change is made, so the pending one has to be written without a new trigger.
        for (int i = 0; i < 30; i++) rt.Tick(1 / 60f);
        Assert.Equal(10, OnDisk().totalCoins);
    }

    [Fact]
    public void A_failing_save_is_logged_once_retried_later_and_reported_when_it_works_again()
    {
        var gm = NewStore();
        rt.Tick(1f);
        // a folder where the temporary file should go makes every write fail
        Directory.CreateDirectory(SavePath + AtomicFile.TempSuffix);
        // Five rounds add 50 coins in all, and each gives the store two occasions to save, a tick
        // and a loss of focus. Only one error may come out of them.
        for (int i = 0; i < 5; i++)
        {
            gm.SaveData.AddCoins(10);
            rt.Tick(1 / 60f);
            rt.SendFocus(false);
        }
        Assert.Single(platform.Errors);
        Assert.Contains(SavePath, platform.Errors[0]);

        Directory.Delete(SavePath + AtomicFile.TempSuffix);
        // The obstacle is gone, but the file still shows the 0 coins from before the failures,
        // because a tick does not retry at once.
        rt.Tick(1 / 60f);
        Assert.Equal(0, OnDisk().totalCoins); // waiting out the retry interval
        // Six seconds of frames outlast the retry interval. The write then carries all 50 coins,
        // so nothing earned during the failures is lost.
        for (int i = 0; i < 6 * 60; i++) rt.Tick(1 / 60f);
        Assert.Equal(50, OnDisk().totalCoins);
        Assert.Contains(platform.Lines, l => l.Contains("saved again"));
        Assert.Single(platform.Errors);
    }

    // ---- damaged files ----

    [Fact]
    public void Each_damaged_file_is_kept_under_its_own_name_and_only_the_last_few_stay()
    {
        // Two more rounds than the number of copies kept, so that copies 1 and 2 have to be
        // removed.
        for (int n = 1; n <= DamagedCopies.Kept + 2; n++)
        {
            // A new platform and runtime over the same folder stand for a restart of the game, so
            // the next copy number can come only from what is on disk.
            var run = new Runtime(new HeadlessPlatform(dataDir));
            File.WriteAllText(SavePath, "damaged " + n);
            var gm = new General_Manager { Now = () => FixedNow };
            new SceneObject("store").AttachComponent(gm);
            // The loss of focus brings on the save that puts the damaged file aside. Numbers go on
            // rising and are not reused: round n must find its text in .n.bad even after older
            // copies were deleted.
            run.SendFocus(false);
            Assert.Equal("damaged " + n, File.ReadAllText(SavePath + $".{n}.bad"));
        }
        // every kept copy still holds what it held when it was kept
        for (int n = 3; n <= DamagedCopies.Kept + 2; n++) Assert.Equal("damaged " + n, File.ReadAllText(SavePath + $".{n}.bad"));
        Assert.False(File.Exists(SavePath + ".1.bad"));
        Assert.False(File.Exists(SavePath + ".2.bad"));
        Assert.Equal(DamagedCopies.Kept, DamagedCopies.Existing(dataDir, General_Manager.FileName).Count);
    }

    // the path goes as UTF-8 (LPUTF8Str), which CA2101 does not recognise as a marshalling
#pragma warning disable CA2101
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore CA2101

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    public void A_save_path_that_is_not_a_regular_file_counts_as_damaged_without_hanging(string kind)
    {
        // On other systems the test returns here and counts as passed without checking anything.
        if (!OperatingSystem.IsLinux()) return; // pipes and /dev/zero are Linux things here
        using var unblock = new CancellationTokenSource();
        switch (kind)
        {
            case "fifo":
                // C# has no octal literals, so the mode is parsed from text: 600 in base 8 lets
                // the owner read and write. mkfifo returns 0 on success.
                Assert.Equal(0, MakeFifo(SavePath, Convert.ToUInt32("600", 8)));
                // should the read block after all, a writer lets the test end instead of hanging the run
                _ = Task.Delay(TimeSpan.FromSeconds(20), unblock.Token).ContinueWith(t =>
                {
                    // Cancelling ends the delay early but the continuation still runs, so without
                    // this check it would write to the save path in the normal case too.
                    if (!t.IsCanceled) File.WriteAllText(SavePath, "x");
                }, TaskScheduler.Default);
                break;
            // Reading /dev/zero never reaches an end, so the store has to look at the kind of file
            // before reading its content.
            case "zero": File.CreateSymbolicLink(SavePath, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(SavePath); break;
        }
        var gm = NewStore();
        // Loading is over, so the rescue writer is called off before the save below puts a real
        // file at the same path, which it could otherwise overwrite with "x".
        unblock.Cancel();
        // FirstTimeOpen is false in the default record the store falls back to, and true in the
        // file after the first save, as checked below.
        Assert.False(gm.SaveData.FirstTimeOpen);
        Assert.Single(platform.Errors);
        Assert.Contains(kind == "folder" ? "a folder" : "not a regular file", platform.Errors[0]);

        // the first save puts the odd thing aside and writes a real file in its place
        rt.SendFocus(false);
        Assert.Equal(FileKind.Regular, FileKinds.Of(SavePath));
        Assert.True(OnDisk().FirstTimeOpen);
        // Only the presence of the moved item is checked, as reading back a pipe or an endless
        // device would not return.
        Assert.NotEqual(FileKind.Missing, FileKinds.Of(SavePath + ".1.bad"));
    }
}
