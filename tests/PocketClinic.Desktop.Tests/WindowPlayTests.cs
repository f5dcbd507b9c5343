/*
 * Plays levels through the built game in a child process and judges it by exit code, printed lines
 * and save file. Each test makes its own temporary folder, starts the game through
 * WindowProgram.Run on the shared screen, checks the result and deletes the folder in a finally
 * block. Run returns only once the process has ended, so the save file is read after the game has
 * finished with it. The broken-level test works on a copy made by CopyTree, which leaves the real
 * content untouched.
 */
using System.Text.Json;

namespace PocketClinic.Desktop.Tests;

/// <summary>The real program plays a level to its end in the window and the progress reaches the save file.</summary>
[Collection(WindowCollection.Name)]
public class WindowPlayTests
{
    /// <summary>
    /// The collection owns this fixture and shares it between its test classes, so a test must not
    /// dispose it.
    /// </summary>
    readonly VirtualScreen screen;

    public WindowPlayTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void Autoplayed_level_pays_its_coins_and_opens_the_next_level_in_the_save_file()
    {
        // Skipping throws, so it comes before the temporary folder is made and leaves nothing to
        // delete.
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-play-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // a player with 10 coins whose next level is number 1 (an older file: one department only)
            File.WriteAllText(Path.Combine(data, "SaveData.json"),
                "{ \"gameMode_Data\": [ { \"name\": \"ENT\", \"isUnlocked\": true, \"levelsUnlocked\": 2, \"videosWatched\": 0 } ], \"totalCoins\": 10 }");
            // the short example level is test level 1; closing after the complete screen must save as any close does
            var result = WindowProgram.Run(new[]
            {
                "--content", WindowProgram.ContentRoot(), "--data-dir", data,
                "--start", "TEST:1", "--autoplay", "--quit-after", "30",
            }, screen.Display, TimeSpan.FromSeconds(120));
            // Assert.True with the whole result as its message shows both output streams on
            // failure. A run killed at the time limit has exit code -1, so it fails here too.
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Contains("autoplay: Example_EarDrops: pass", result.Output);

            using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveData.json")));
            // The 10 coins from the prepared file must survive the load, with the level's 150
            // added: 160.
            Assert.Equal(10 + 150, save.RootElement.GetProperty("totalCoins").GetInt32());
            var departments = save.RootElement.GetProperty("gameMode_Data");
            // The prepared file held one department, so a count of 6 shows that the rest were
            // filled in and written back.
            Assert.Equal(6, departments.GetArrayLength());
            Assert.Equal("ENT", departments[0].GetProperty("name").GetString());
            // The prepared value was 2 (levels 0 and 1 open), and winning level 1 raises it to 3.
            Assert.Equal(3, departments[0].GetProperty("levelsUnlocked").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Autoplay_of_a_level_that_does_not_load_exits_with_1_and_names_the_level()
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-play-broken-").FullName;
        try
        {
            // a copy of the content whose example level (test level 1) names a first step it does not have
            var content = Path.Combine(dir, "content");
            CopyTree(WindowProgram.ContentRoot(), content);
            var level = Path.Combine(content, "templates", "examples", "ear_drops.yaml");
            var text = File.ReadAllText(level);
            // Replace returns the text unchanged when it finds no match. Without this check, a
            // reworded example would leave the level intact and the test would fail for a
            // misleading reason.
            Assert.Contains("task1: { ref: Step1_Drops }", text);
            File.WriteAllText(level, text.Replace("task1: { ref: Step1_Drops }", "task1: { ref: Step9_Gone }"));
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);

            var result = WindowProgram.Run(new[]
            {
                "--content", content, "--data-dir", data,
                "--start", "TEST:1", "--autoplay", "--quit-after", "60",
            }, screen.Display, TimeSpan.FromSeconds(120));
            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains("autoplay: TEST:1: fail: the level did not load", result.Output);
            // The missing step's name must reach stdout too, so that the author of a level can
            // find the bad reference.
            Assert.Contains("Step9_Gone", result.Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The second case puts the bad level first: TEST:7 fails, TEST:1 is still played and passes,
    /// and the one failure makes the exit code 1.
    /// </summary>
    [SkippableTheory]
    // a level that does not exist fails without stopping the list; only a list won throughout exits with 0
    [InlineData("TEST:1,TEST:1", 0, "playlist: 2 passed, 0 failed")]
    [InlineData("TEST:7,TEST:1", 1, "playlist: 1 passed, 1 failed")]
    public void A_playlist_plays_its_levels_in_turn_in_one_window(string levels, int exitCode, string verdict)
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-playlist-").FullName;
        try
        {
            var result = WindowProgram.Run(new[]
            {
                "--content", WindowProgram.ContentRoot(), "--data-dir", Path.Combine(dir, "data"),
                "--playlist", levels, "--autoplay", "--speed", "2", "--frame-report", "--quit-after", "100",
            }, screen.Display, TimeSpan.FromSeconds(150));
            Assert.True(result.ExitCode == exitCode, result.ToString());
            var lines = result.Output.Split('\n', StringSplitOptions.TrimEntries);
            // The verdict line also starts with "playlist: ", but it has no " TEST:" in it, so
            // only the per-level lines are kept.
            var played = Array.FindAll(lines, l => l.StartsWith("playlist: ", StringComparison.Ordinal) && l.Contains(" TEST:"));
            Assert.True(played.Length == 2, result.ToString());
            // in the order asked, each line with the memory after it
            Assert.Contains(levels.StartsWith("TEST:7", StringComparison.Ordinal) ? "1/2 TEST:7 -: fail: TEST has levels 0 to 1" : "1/2 TEST:1 Example_EarDrops: pass",
                played[0]);
            Assert.Contains("2/2 TEST:1 Example_EarDrops: pass", played[1]);
            Assert.All(played, l => Assert.Matches(@"rss_mb=\d+ peak_rss_mb=\d+ textures_mb=\d+$", l));
            // the verdict, then the run's memory and frame report at the end
            int at = Array.IndexOf(lines, verdict);
            Assert.True(at >= 0, result.ToString());
            Assert.StartsWith("memory: rss_mb=", lines[at + 1]);
            Assert.StartsWith("frames=", lines[at + 2]);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The window closes after 3 seconds, before the first level is done. No level has failed, yet
    /// the exit code must be 1, or a script would take an unfinished list for a won one.
    /// </summary>
    [SkippableFact]
    public void A_playlist_cut_short_by_the_window_closing_is_a_failure()
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-playlist-cut-").FullName;
        try
        {
            var result = WindowProgram.Run(new[]
            {
                "--content", WindowProgram.ContentRoot(), "--data-dir", Path.Combine(dir, "data"),
                "--playlist", "TEST:1,TEST:1", "--autoplay", "--quit-after", "3",
            }, screen.Display, TimeSpan.FromSeconds(120));
            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains("playlist: stopped after 0 of 2 levels (0 passed, 0 failed)", result.Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Copies the files of one folder, then calls itself for each subfolder. The target must lie
    /// outside the source, or the copy would keep descending into itself, and File.Copy throws if a
    /// file is already there.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.GetDirectories(from)) CopyTree(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
