/*
 * Pins how General_Manager creates, loads, repairs and saves its record, and how its play-time
 * clock counts. Each test gets its own folder and runtime; it may place a save file there first,
 * then calls NewStore, which attaches a store and so makes it load the file or write a default
 * one. From then on a lost focus, sent with SendFocus(false), is what triggers a save, and the
 * tests compare the file text, the record in memory and the platform's error list. Seed files must
 * therefore be written before NewStore runs.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// The extra 1234567 ticks of 100 ns give a fraction of .1234567 s, so all seven fractional
    /// digits of the stored form are exercised, and the +02:00 offset shows that local time is kept
    /// rather than turned into UTC.
    /// </summary>
    static readonly DateTimeOffset FixedNow = new DateTimeOffset(2024, 3, 5, 14, 7, 9, TimeSpan.FromHours(2)).AddTicks(1234567);
    const string FixedNowText = "2024-03-05T14:07:09.1234567+02:00";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case an empty
    /// folder and no save leaks from one to the next.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "pc-progress-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessPlatform platform;
    readonly Runtime rt;

    /// <summary>
    /// Setting up the platform and runtime has to leave dataDir existing, since several tests write
    /// a save file into it before any store is attached.
    /// </summary>
    public ProgressTests()
    {
        platform = new HeadlessPlatform(dataDir);
        rt = new Runtime(platform);
    }

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which is ignored so
        // that cleaning up cannot fail a test that passed.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    string SavePath => Path.Combine(dataDir, General_Manager.FileName);

    /// <summary>
    /// The compiler fills in the path of this source file for the parameter that callers leave out,
    /// so the golden files are read from the source tree next to it, not from the build output.
    /// </summary>
    static string GoldenPath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "ProgressGolden", name);

    /// <summary>
    /// The configure action runs before attaching because attaching loads or writes the save at
    /// once. What it sets acts as the scene's default record, which fills whatever the file does
    /// not supply. The clock is fixed first, so a claim time stamped during start-up equals
    /// FixedNow.
    /// </summary>
    General_Manager NewStore(Action<General_Manager>? configure = null, string name = "General_Manager")
    {
        var gm = new General_Manager { Now = () => FixedNow };
        configure?.Invoke(gm);
        new SceneObject(name).AttachComponent(gm);
        return gm;
    }

    /// <summary>
    /// Lets test bodies be written without escaped quotes; since each apostrophe is turned into a
    /// double quote, a body cannot contain a real one.
    /// </summary>
    static string Json(string body) => body.Replace('\'', '"');

    [Fact]
    public void First_start_writes_the_default_record_in_the_exact_file_form()
    {
        Assert.False(File.Exists(SavePath));
        var gm = NewStore();
        // written before the first frame, so the menu finds it
        var text = File.ReadAllText(SavePath);
        // Compares the text exactly, so a change in member order, indentation or number form fails
        // here even if the record would still load.
        Assert.Equal(File.ReadAllText(GoldenPath("FirstStart.SaveData.json")), text);
        Assert.Equal(text, gm.potion);
        Assert.True(gm.SaveData.FirstTimeOpen);
        Assert.Equal(FixedNowText, gm.SaveData.DR_LastClaimTime);
        Assert.Equal(dataDir + "/SaveData.json", gm.path);
        Assert.Same(gm, General_Manager.Instance);
    }

    /// <summary>
    /// The edits touch top-level numbers and two departments, so the round trip covers nested
    /// entries as well. Comparing the whole JSON text checks the members left alone too.
    /// </summary>
    [Fact]
    public void A_saved_record_loads_back_unchanged()
    {
        var first = NewStore();
        first.SaveData.totalCoins = 1234;
        first.SaveData.freeGiftCount = 3;
        first.SaveData.gameMode_Data[(int)GameModes.EYE].isUnlocked = true;
        first.SaveData.gameMode_Data[(int)GameModes.EYE].levelsUnlocked = 7;
        first.SaveData.gameMode_Data[(int)GameModes.DENTAL].videosWatched = 2;
        first.SaveData.TodayRewardCollectd = 1;
        rt.SendFocus(false);
        var written = File.ReadAllText(SavePath);

        // A second runtime over the same folder plays the part of a restart. The second store
        // keeps its own clock, which does not matter here because loading a finished record stamps
        // no new time.
        var rt2 = new Runtime(new HeadlessPlatform(dataDir));
        var second = new General_Manager();
        new SceneObject("store").AttachComponent(second);
        Assert.Equal(written, JsonRecord.ToJson(second.SaveData));
        // loading an existing file writes nothing
        Assert.Equal(written, File.ReadAllText(SavePath));
        // Keeps a reference to the second runtime up to this point, so it cannot be collected
        // while the store still depends on it.
        GC.KeepAlive(rt2);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("th-TH")] // Buddhist calendar
    [InlineData("fa-IR")] // Persian calendar, its own digits
    [InlineData("ar-SA")]
    public void The_claim_time_form_ignores_the_device_language(string culture)
    {
        // The culture stays set on the thread after a test, so it is put back in the finally block
        // even when an assertion throws.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(FixedNowText, General_Manager.FormatDate(FixedNow));
            Assert.True(General_Manager.TryParseDate(FixedNowText, out var back));
            Assert.Equal(FixedNow, back);
            Assert.Equal(FixedNow.Offset, back.Offset);
            // Both parts of a negative offset must be negative: (-3, -30, 0) is -03:30, while (-3,
            // 30, 0) would come out as -02:30.
            var west = new DateTimeOffset(2023, 12, 31, 23, 59, 59, new TimeSpan(-3, -30, 0));
            Assert.Equal("2023-12-31T23:59:59.0000000-03:30", General_Manager.FormatDate(west));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("2024-03-05 14:07:09")]
    [InlineData("2024-03-05T14:07:09.123+02:00")] // too few fractional digits
    [InlineData("")]
    [InlineData("tomorrow")]
    public void A_claim_time_that_does_not_parse_counts_as_due_now_with_one_log_line(string stored)
    {
        var gm = NewStore();
        gm.SaveData.DR_LastClaimTime = stored;
        // Counted after start-up so that lines logged by loading are left out. The time is then
        // asked for twice, and a rise of exactly one shows that the repeat call stays quiet.
        int before = platform.Lines.Count;
        Assert.Equal(FixedNow, gm.GetLastClaimTime());
        Assert.Equal(FixedNow, gm.GetLastClaimTime());
        Assert.Equal(before + 1, platform.Lines.Count);
        Assert.Contains("DR_LastClaimTime", platform.Lines[^1]);
    }

    [Fact]
    public void A_stored_claim_time_is_read_back_as_written()
    {
        var gm = NewStore();
        // The last fractional digit is one tick, the smallest step a DateTimeOffset can hold, so
        // any rounding on the way would show. The date lies after FixedNow, which shows that a
        // future time is returned as it stands.
        gm.SaveData.DR_LastClaimTime = "2030-01-02T03:04:05.0000001+05:45";
        Assert.Equal(new DateTimeOffset(2030, 1, 2, 3, 4, 5, new TimeSpan(5, 45, 0)).AddTicks(1), gm.GetLastClaimTime());
    }

    [Fact]
    public void A_file_without_freeGiftCount_loads_everything_else()
    {
        File.WriteAllText(SavePath, Json("""
            { 'gameMode_Data': [
                {'name':'ENT','isUnlocked':true,'levelsUnlocked':5,'videosWatched':0},
                {'name':'HEART','isUnlocked':true,'levelsUnlocked':2,'videosWatched':3},
                {'name':'ORTHO','isUnlocked':false,'levelsUnlocked':1,'videosWatched':1},
                {'name':'GENERAL','isUnlocked':false,'levelsUnlocked':1,'videosWatched':0},
                {'name':'EYE','isUnlocked':false,'levelsUnlocked':1,'videosWatched':0},
                {'name':'DENTAL','isUnlocked':false,'levelsUnlocked':1,'videosWatched':0}],
              'totalCoins': 900, 'DR_RewardCollected': 4, 'TodayRewardCollectd': 1,
              'DR_LastClaimTime': '2024-01-01T00:00:00.0000000+00:00', 'FirstTimeOpen': true }
            """));
        // The 2 comes from the scene's record and survives because the file has no such member;
        // the members the file does have replace the scene's values.
        var gm = NewStore(g => g.SaveData.freeGiftCount = 2);
        Assert.Equal(2, gm.SaveData.freeGiftCount);
        Assert.Equal(900, gm.SaveData.totalCoins);
        Assert.Equal(4, gm.SaveData.DR_RewardCollected);
        Assert.Equal(1, gm.SaveData.TodayRewardCollectd);
        Assert.Equal(5, gm.SaveData.gameMode_Data[0].levelsUnlocked);
        Assert.Equal(3, gm.SaveData.gameMode_Data[1].videosWatched);
        Assert.Empty(platform.Errors);
    }

    [Fact]
    public void An_extra_member_loads_normally_and_is_gone_after_the_next_save()
    {
        var fresh = SaveData.CreateDefault();
        fresh.totalCoins = 77;
        fresh.FirstTimeOpen = true;
        // With the first-start flag and claim time already filled in, the store has nothing to
        // stamp, so the next save can be compared with the original text character for character.
        fresh.DR_LastClaimTime = FixedNowText;
        var text = JsonRecord.ToJson(fresh);
        // Position 1 is just after the opening brace, so the unknown member comes first and the
        // reader must skip its nested object and array to reach the known ones.
        File.WriteAllText(SavePath, text.Insert(1, "\n    \"legacyBonus\": { \"x\": [1, 2] },"));

        var gm = NewStore();
        Assert.Equal(77, gm.SaveData.totalCoins);
        Assert.Empty(platform.Errors);
        rt.SendFocus(false);
        Assert.Equal(text, File.ReadAllText(SavePath));
    }

    /// <summary>
    /// The bodies are broken in different ways: cut off, no JSON, an array instead of an object,
    /// empty, and a valid object followed by more text. Three of them contain a number 5 or
    /// readable members, yet nothing from a damaged file may reach the record.
    /// </summary>
    [Theory]
    [InlineData("{ 'totalCoins': 5, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{ 'totalCoins': 5 } trailing")]
    public void A_damaged_file_falls_back_to_defaults_and_is_kept_aside_at_the_next_save(string body)
    {
        var damaged = Json(body);
        File.WriteAllText(SavePath, damaged);
        // The default of 10 differs from the 5 in some bodies, so a value taken over from a
        // half-read file would be noticed.
        var gm = NewStore(g => g.SaveData.totalCoins = 10);

        Assert.Equal(10, gm.SaveData.totalCoins);
        // The flag stays false after the fallback and turns true with the first save, which also
        // stamps the claim time.
        Assert.False(gm.SaveData.FirstTimeOpen);
        Assert.Single(platform.Errors);
        Assert.Contains("SaveData.json", platform.Errors[0]);
        // nothing is written until the next save
        rt.Tick(1 / 60f);
        Assert.Equal(damaged, File.ReadAllText(SavePath));
        Assert.False(File.Exists(SavePath + ".1.bad"));

        rt.SendFocus(false);
        // The damaged text moves to a numbered name before the new record takes its place, so a
        // player's file can still be examined.
        Assert.Equal(damaged, File.ReadAllText(SavePath + ".1.bad"));
        var saved = JsonRecord.FromJson<SaveData>(File.ReadAllText(SavePath));
        Assert.Equal(10, saved.totalCoins);
        Assert.True(saved.FirstTimeOpen);
        Assert.Equal(FixedNowText, saved.DR_LastClaimTime);

        // a later save replaces the good file and leaves the kept copy alone
        gm.SaveData.totalCoins = 11;
        rt.SendFocus(false);
        Assert.Equal(damaged, File.ReadAllText(SavePath + ".1.bad"));
        // By now the file on disk is one the store wrote itself, so no second copy is set aside.
        Assert.False(File.Exists(SavePath + ".2.bad"));
        Assert.Single(platform.Errors);
    }

    /// <summary>
    /// Yields the golden text cut at lengths 0, 37, 74 and so on, then 40 copies with up to three
    /// characters overwritten from the junk set. The fixed seed makes the same cases come back on
    /// each run, so a failure can be repeated.
    /// </summary>
    public static IEnumerable<object[]> Mutations()
    {
        var golden = File.ReadAllText(GoldenPath("FirstStart.SaveData.json"));
        var rng = new Random(7);
        for (int cut = 0; cut < golden.Length; cut += 37) yield return new object[] { golden[..cut] };
        const string junk = "{}[],:\"0-9eE.tn \u0000";
        for (int i = 0; i < 40; i++)
        {
            var chars = golden.ToCharArray();
            for (int k = 0; k < 3; k++) chars[rng.Next(chars.Length)] = junk[rng.Next(junk.Length)];
            yield return new object[] { new string(chars) };
        }
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_mutated_save_file_loads_or_falls_back_and_the_store_always_has_six_departments(string text)
    {
        File.WriteAllText(SavePath, text);
        var gm = NewStore();
        Assert.Equal(6, gm.SaveData.gameMode_Data.Count);
        Assert.DoesNotContain(null, gm.SaveData.gameMode_Data);
        // A mutation may hit a harmless spot and still load, so zero errors is allowed as well as
        // one; what must hold in both cases is the shape and range of the record checked below.
        Assert.True(platform.Errors.Count <= 1);
        // whatever was read is in range
        var d = gm.SaveData;
        Assert.InRange(d.totalCoins, 0, int.MaxValue);
        Assert.InRange(d.DR_RewardCollected, 0, SaveData.LastRewardDay);
        Assert.InRange(d.TodayRewardCollectd, 0, 1);
        Assert.True(d.freeGiftCount >= 0);
        for (int i = 0; i < 6; i++)
        {
            // Code elsewhere in these tests picks a department by casting its GameModes value to
            // an index, so position and name have to agree whatever the file contained.
            Assert.Equal(((GameModes)i).ToString(), d.gameMode_Data[i].name);
            Assert.True(d.gameMode_Data[i].levelsUnlocked >= 1);
            Assert.True(d.gameMode_Data[i].videosWatched >= 0);
        }
        rt.SendFocus(false);
        Assert.Equal(6, JsonRecord.FromJson<SaveData>(File.ReadAllText(SavePath)).gameMode_Data.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_short_department_list_is_filled_from_the_default_record(int entries)
    {
        var stored = SaveData.CreateDefault();
        // Keeps the first entries and drops the rest: with 3, the entries at 0 to 2 stay and those
        // at 3 to 5 go. The kept ones get level 9 below, which tells them apart from filled ones
        // at level 1.
        stored.gameMode_Data.RemoveRange(entries, 6 - entries);
        for (int i = 0; i < entries; i++) stored.gameMode_Data[i].levelsUnlocked = 9;
        stored.FirstTimeOpen = true;
        stored.DR_LastClaimTime = FixedNowText;
        File.WriteAllText(SavePath, JsonRecord.ToJson(stored));

        // the scene's default record opens HEART, which tells its entry apart from the built-in one
        var gm = NewStore(g => g.SaveData.gameMode_Data[(int)GameModes.HEART].isUnlocked = true);
        var list = gm.SaveData.gameMode_Data;
        Assert.Equal(6, list.Count);
        for (int i = 0; i < entries; i++) Assert.Equal(9, list[i].levelsUnlocked);
        for (int i = entries; i < 6; i++)
        {
            Assert.Equal(((GameModes)i).ToString(), list[i].name);
            Assert.Equal(1, list[i].levelsUnlocked);
            Assert.Equal(i <= (int)GameModes.HEART, list[i].isUnlocked);
        }
        Assert.Empty(platform.Errors);
    }

    [Fact]
    public void Saving_replaces_the_file_in_one_step_and_a_failed_write_keeps_the_old_file()
    {
        var gm = NewStore();
        var firstText = File.ReadAllText(SavePath);
        Assert.False(File.Exists(SavePath + AtomicFile.TempSuffix));

        // a directory where the temporary file should go makes the write fail before the rename
        Directory.CreateDirectory(SavePath + AtomicFile.TempSuffix);
        gm.SaveData.totalCoins = 500;
        rt.SendFocus(false);
        Assert.Equal(firstText, File.ReadAllText(SavePath));
        Assert.Single(platform.Errors);
        // The failed write leaves the change in memory, so the next save can still deliver it.
        Assert.Equal(500, gm.SaveData.totalCoins);

        // the next focus loss tries again
        Directory.Delete(SavePath + AtomicFile.TempSuffix);
        rt.SendFocus(false);
        Assert.Equal(500, JsonRecord.FromJson<SaveData>(File.ReadAllText(SavePath)).totalCoins);
        Assert.False(File.Exists(SavePath + AtomicFile.TempSuffix));
        // The store's potion text matches the file again after the successful retry.
        Assert.Equal(File.ReadAllText(SavePath), gm.potion);
    }

    [Fact]
    public void Time_passing_and_regaining_focus_write_nothing_but_a_focus_loss_saves()
    {
        var gm = NewStore();
        var firstText = File.ReadAllText(SavePath);
        var written = File.GetLastWriteTimeUtc(SavePath);
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        rt.SendFocus(true);
        Assert.Equal(firstText, File.ReadAllText(SavePath));
        // Equal text alone would not reveal a rewrite with the same content, so the file's write
        // time is compared too.
        Assert.Equal(written, File.GetLastWriteTimeUtc(SavePath));

        gm.SaveData.gameMode_Data[(int)GameModes.ORTHO].isUnlocked = true;
        gm.SaveData.totalCoins = 42;
        rt.SendFocus(false);
        var saved = JsonRecord.FromJson<SaveData>(File.ReadAllText(SavePath));
        Assert.True(saved.gameMode_Data[(int)GameModes.ORTHO].isUnlocked);
        Assert.Equal(42, saved.totalCoins);
        // the first save's claim time stays put
        Assert.Equal(FixedNowText, saved.DR_LastClaimTime);
    }

    [Fact]
    public void A_second_store_removes_itself_and_the_first_survives_scene_loads()
    {
        rt.Scenes.SetBuildList(new[] { new SceneEntry(0, "First", "a"), new SceneEntry(1, "Menu", "b") });
        General_Manager? copy = null;
        // The builder puts a store into each scene it builds, as a scene that carries its own
        // would. Its 999 coins would show up below if the copy replaced or overwrote the first
        // store.
        rt.Scenes.Builder = e =>
        {
            copy = new General_Manager();
            copy.SaveData.totalCoins = 999;
            new SceneObject("store-" + e.name).AttachComponent(copy);
        };
        var first = NewStore();
        first.SaveData.totalCoins = 5;
        first.selectedMode = GameModes.EYE;
        first.currentLevelNo = 3;
        rt.Tick(1 / 60f);

        SceneManager.LoadScene("Menu");
        rt.Tick(1 / 60f);
        // The load and the removal of the copy get two frames to finish before anything is
        // checked.
        rt.Tick(1 / 60f);

        Assert.NotNull(copy);
        Assert.True(copy!.IsDuplicate);
        Assert.True(copy.gameObject.IsDestroyed);
        Assert.False(first.gameObject.IsDestroyed);
        Assert.Same(first, General_Manager.Instance);
        Assert.Equal(5, first.SaveData.totalCoins);
        Assert.Equal(GameModes.EYE, first.selectedMode);
        Assert.Equal(3, first.currentLevelNo);
    }

    /// <summary>
    /// The shown time is the whole seconds left of 600: 120.5 s leaves 479.5, shown as 7:59, and
    /// 119.5 s leaves 480.5, shown as 8:00. The filler runs one second ahead, at (seconds + 1) /
    /// 600, so it reaches 1 at 599 s, and the timer counts as stopped from there.
    /// </summary>
    [Theory]
    [InlineData(119.5, 8, 0)]
    [InlineData(120.5, 7, 59)]
    [InlineData(0.0, 10, 0)]
    [InlineData(599.5, 0, 0)]
    public void The_play_time_clock_counts_down_on_real_time(double seconds, int mins, int secs)
    {
        var gm = NewStore(g => g.totalTimeForGift = 600f);
        rt.Tick((float)seconds);
        gm.GetTime();
        Assert.Equal(mins, gm.mins);
        Assert.Equal(secs, gm.secs);
        Assert.Equal((float)((seconds + 1) / 600), gm.playTime_fillerVal, 5);
        Assert.Equal(seconds < 599, gm.isTimerStart);
    }

    [Fact]
    public void The_clock_ticks_once_a_second_of_game_time_and_stops_at_zero()
    {
        var gm = NewStore(g => g.totalTimeForGift = 3f);
        // After 59 frames less than a second has passed and the clock has not ticked yet. Two more
        // frames bring it to about 1.02 s, leaving 1.98 of the 3 s, shown as 1.
        for (int i = 0; i < 59; i++) rt.Tick(1 / 60f);
        Assert.Equal(0, gm.playTime_fillerVal);
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        Assert.Equal(0, gm.mins);
        Assert.Equal(1, gm.secs);
        Assert.True(gm.isTimerStart);

        // paused game time holds the clock even though real time runs
        rt.Clock.timeScale = 0f;
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        Assert.Equal(1, gm.secs);
        rt.Clock.timeScale = 1f;

        // Five seconds of frames are more than the 3 s clock needs to run out. Once stopped, the
        // filler stays above 1 and must not grow any further.
        for (int i = 0; i < 300; i++) rt.Tick(1 / 60f);
        Assert.False(gm.isTimerStart);
        Assert.True(gm.playTime_fillerVal > 1f);
        float held = gm.playTime_fillerVal;
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        Assert.Equal(held, gm.playTime_fillerVal);
    }

    [Fact]
    public void A_short_milestone_list_gets_room_for_all_four()
    {
        var gm = NewStore(g => g.playTimeRewardCollected = new[] { true });
        // The one stored entry keeps its value and place; the added ones start as not collected.
        Assert.Equal(new[] { true, false, false, false }, gm.playTimeRewardCollected);
        Assert.False(gm.ShowDailyRewardOnStart);
        Assert.Equal(0, gm.isNextPressed);
    }
}
