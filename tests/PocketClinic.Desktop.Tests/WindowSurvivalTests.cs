/*
 * Runs the built game as a child process and judges it by its exit code, its output and the files
 * it leaves behind. Tests that need a window take the display from the shared VirtualScreen and
 * skip with its reason when there is none. Tests that act on a living game use
 * WindowProgram.Start, wait for a known line of output, send the signal and only then read the
 * result; the others use Run or RunWith, which return once the game has ended or the timeout has
 * killed it. Data folders are fresh temporary ones, deleted in a finally block.
 */
using System.Text.Json;

namespace PocketClinic.Desktop.Tests;

/// <summary>The window game against its environment: stopped by a signal, killed outright, an unusable display, no scene to show.</summary>
[Collection(WindowCollection.Name)]
public class WindowSurvivalTests
{
    /// <summary>
    /// Passed as they are to libc's kill; SIGINT also selects the bit tested in SigintIgnoredHere.
    /// </summary>
    const int SIGINT = 2, SIGTERM = 15;
    /// <summary>
    /// Limit for a whole run or for start-up; playing a level and closing after a signal have
    /// limits of their own.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    readonly VirtualScreen screen;

    public WindowSurvivalTests(VirtualScreen screen) => this.screen = screen;

    // the first ENT level played to its complete screen, then the process is stopped in the given way
    [SkippableTheory]
    [InlineData("SIGTERM")]
    [InlineData("kill -9")]
    public void Progress_of_a_completed_level_is_in_the_save_file_however_the_game_is_stopped(string how)
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-stop-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // Declared inside the try block, so the game is disposed, and killed if still running,
            // before the finally block deletes the folder it writes to.
            using var game = WindowProgram.Start(new[]
            {
                "--content", WindowProgram.ContentRoot(), "--data-dir", data, "--start", "ENT:0", "--autoplay",
            }, screen.Display);
            // The message is built even when the wait succeeds. Finish(false) reports -1 without
            // asking for the exit code, which would throw while the game is still running.
            Assert.True(game.WaitForOutput(": pass", TimeSpan.FromSeconds(150)), game.Finish(false).ToString());
            Thread.Sleep(1000); // the complete screen is up
            // A killed process gets no chance to save on its way out, so in this case the progress
            // must already be on disk.
            if (how == "kill -9") game.Kill();
            else
            {
                game.Signal(SIGTERM);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "SIGTERM did not end the game promptly");
                var result = game.Finish(true);
                // Zero means the game closed itself; .NET reports a process that dies of SIGTERM
                // as 143 (128 + 15).
                Assert.True(result.ExitCode == 0, result.ToString());
                Assert.Contains("SIGTERM: closing", result.Output);
            }

            // Both branches have waited for the process to end, so nothing is still writing the
            // file.
            using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveData.json")));
            Assert.True(save.RootElement.GetProperty("totalCoins").GetInt32() > 0);
            Assert.Equal(2, save.RootElement.GetProperty("gameMode_Data")[0].GetProperty("levelsUnlocked").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void SIGINT_closes_the_menu_as_the_window_close_button_does()
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        // a job started in the background of a script inherits SIGINT ignored, and so does the game it starts
        Skip.If(SigintIgnoredHere(), "SIGINT is ignored in this process (started in the background of a shell), so the game never gets one");
        var dir = Directory.CreateTempSubdirectory("pc-stop-").FullName;
        try
        {
            using var game = WindowProgram.Start(new[] { "--content", WindowProgram.ContentRoot(), "--data-dir", dir, "--startup-report" },
                screen.Display);
            // The report line shows that start-up is over; a signal sent earlier could arrive
            // before the game handles it.
            Assert.True(game.WaitForOutput("startup_ms=", Timeout), game.Finish(false).ToString());
            game.Signal(SIGINT);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "SIGINT did not end the game promptly");
            var result = game.Finish(true);
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Contains("SIGINT: closing", result.Output);
            // The data folder is the temporary folder itself here, and a save is expected although
            // no level was played.
            Assert.True(File.Exists(Path.Combine(dir, "SaveData.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(":1234", null, "cannot open the X display ':1234'")]
    [InlineData(null, "wayland-0", "only WAYLAND_DISPLAY is set")]
    public void A_display_that_cannot_be_used_exits_1_with_a_reason_not_a_crash(string? display, string? wayland, string message)
    {
        // RunWith applies this dictionary after Start has removed WAYLAND_DISPLAY, so "wayland-0"
        // reaches the game, while null just removes the variable again.
        var result = WindowProgram.RunWith(new[] { "--content", WindowProgram.ContentRoot(), "--quit-after", "1" }, display,
            new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = wayland }, Timeout);
        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains(message, result.Errors);
    }

    [SkippableTheory]
    [InlineData("scenes/nowhere.yaml", null, null, "not a file inside the content folder")]
    [InlineData("/etc/hostname", null, null, "not a file inside the content folder")]
    [InlineData("../README.md", null, null, "not a file inside the content folder")]
    [InlineData("scenes/empty.yaml", "scenes/empty.yaml", "objects: []\n", "has no objects")]
    // the first scene is read and built while the window opens: its faults still end the run here
    [InlineData("scenes/broken.yaml", "scenes/broken.yaml", "objects:\n  - name: [unclosed\n", "scenes/broken.yaml:3: malformed YAML")]
    [InlineData(null, "build.yaml", "scenes: [ {\n", "first scene: build.yaml:2: malformed YAML")]
    public void A_first_scene_with_nothing_to_show_exits_1_and_says_why(string? scene, string? brokenFile, string? brokenText, string message)
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-scene-").FullName;
        var content = WindowProgram.ContentRoot();
        try
        {
            if (brokenFile != null)
            {
                // a copy of the content, so the shipped folder never holds the broken file
                content = Path.Combine(dir, "content");
                CopyTree(WindowProgram.ContentRoot(), content);
                File.WriteAllText(Path.Combine(content, brokenFile), brokenText);
            }
            // Should a scene open after all, the game quits by itself after 5 seconds and the exit
            // code check fails, with no wait for the timeout.
            var args = new List<string> { "--content", content, "--data-dir", dir, "--quit-after", "5" };
            if (scene != null) args.AddRange(new[] { "--scene", scene });
            var result = WindowProgram.Run(args, screen.Display, Timeout);
            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains(message, result.Errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    // the start-up profile lives beside the save file, where anything may have happened to it
    [SkippableFact]
    public void A_damaged_startup_profile_starts_the_game_as_usual_and_is_not_kept()
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-profile-").FullName;
        try
        {
            var profile = Path.Combine(dir, PocketClinic.Desktop.Window.StartupJitProfile.FileName);
            var junk = new byte[4096];
            // The fixed seed gives the same junk on each run, so a failure can be repeated.
            new Random(7).NextBytes(junk);
            File.WriteAllBytes(profile, junk);
            var result = WindowProgram.Run(new[] { "--content", WindowProgram.ContentRoot(), "--data-dir", dir, "--startup-report", "--quit-after", "0.5" },
                screen.Display, Timeout);
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Contains("startup_ms=", result.Output);
            Assert.True(File.Exists(Path.Combine(dir, "SaveData.json")), result.ToString());
            // this start made its pictures from SVG: it keeps no profile of its own, and never the damaged one
            Assert.False(File.Exists(profile) && File.ReadAllBytes(profile).AsSpan().SequenceEqual(junk), "the damaged profile was kept");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Folders are made first because File.Copy does not create them. It does not overwrite either,
    /// so the target must not already hold files of the same names.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    /// <summary>
    /// Reads the mask of ignored signals that Linux lists for this process. Without that file or
    /// line the answer is false and the test goes ahead.
    /// </summary>
    static bool SigintIgnoredHere()
    {
        if (!File.Exists("/proc/self/status")) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            // Signal n is bit n - 1 of the hexadecimal mask, so SIGINT is bit 1: a mask of 6 has
            // it set, a mask of 1000 (bit 12, signal 13) does not.
            return (mask & (1UL << (SIGINT - 1))) != 0;
        }
        return false;
    }
}
