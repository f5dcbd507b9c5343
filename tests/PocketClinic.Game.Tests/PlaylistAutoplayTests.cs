/*
 * Plays lists of levels through PlaylistAutoplay in one headless game and checks the report lines
 * and the exit code. Play builds the game on the repo's content and a temporary data folder, then
 * alternates the playlist's Frame with a runtime tick until the playlist says it is finished. The
 * tests judge only the lines and the code that Play returns.
 */
using System.Runtime.CompilerServices;
using PocketClinic.Autoplay;

namespace PocketClinic.Game.Tests;

/// <summary>Levels played one after another in one running game, as the window's --playlist plays them.</summary>
public class PlaylistAutoplayTests
{
    static string ContentRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    static (List<string> lines, int? exit) Play(params (string, int)[] levels)
    {
        var data = Directory.CreateTempSubdirectory("playlist-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            var lines = new List<string>();
            int? exit = null;
            // Only the first exit code is kept, because ??= ignores later ones. The text from
            // describe closes a level's line, which the first test looks for as ") after".
            var playlist = new PlaylistAutoplay(host.Runtime, levels, lines.Add, code => exit ??= code, describe: () => "after");
            // The cap of 36000 frames turns a playlist that never finishes into a failed assertion
            // that shows the lines so far.
            for (int frame = 0; !playlist.Finished && frame < 60 * 600; frame++)
            {
                playlist.Frame();
                host.Runtime.Tick(host.FrameSeconds);
            }
            Assert.True(playlist.Finished, string.Join("\n", lines));
            return (lines, exit);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void Every_level_is_played_in_turn_and_one_that_does_not_open_fails_without_stopping_the_rest()
    {
        var (lines, exit) = Play(("TEST", 1), ("TEST", 9), ("TEST", 1));
        Assert.Equal(4, lines.Count);
        Assert.StartsWith("playlist: 1/3 TEST:1 Example_EarDrops: pass (", lines[0]);
        Assert.EndsWith(") after", lines[0]);
        Assert.StartsWith("playlist: 2/3 TEST:9 -: fail: TEST has levels 0 to 1; there is no level 9", lines[1]);
        // the same level again, in the game the first one left behind
        Assert.StartsWith("playlist: 3/3 TEST:1 Example_EarDrops: pass (", lines[2]);
        Assert.Equal("playlist: 2 passed, 1 failed", lines[3]);
        Assert.Equal(PlaylistAutoplay.FailedExitCode, exit);
    }

    [Fact]
    public void A_list_won_throughout_exits_with_0_and_an_empty_one_fails()
    {
        var (lines, exit) = Play(("TEST", 1));
        Assert.Equal("playlist: 1 passed, 0 failed", lines[^1]);
        Assert.Equal(0, exit);

        (lines, exit) = Play();
        // With nothing to play the summary counts 0 failures, yet the exit code is still the
        // failing one.
        Assert.Equal(new[] { "playlist: no levels to play", "playlist: 0 passed, 0 failed" }, lines);
        Assert.Equal(PlaylistAutoplay.FailedExitCode, exit);
    }
}
