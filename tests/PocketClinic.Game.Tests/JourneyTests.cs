/*
 * Plays the whole journey headless once per ad mode and checks how it ended, what was paid and
 * what was written out. Play gives each run a fresh data folder and returns it with the player and
 * the reported lines; the calling test reads its results and then deletes the folder in a finally
 * block. Saved coins and unlocks are read from General_Manager.Instance, which still holds the
 * record after the run.
 */
using PocketClinic.Autoplay;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>A new player's first visit played through the pointer, with every way the stand-in ads can behave.</summary>
public class JourneyTests
{
    static string ContentRoot() => ShippedContent.Root;

    static (JourneyAutoplayer player, List<string> lines, string data) Play(AdsMode mode)
    {
        var data = Directory.CreateTempSubdirectory("journey-test-").FullName;
        var lines = new List<string>();
        var player = HeadlessJourney.Run(ContentRoot(), data, mode, lines.Add);
        return (player, lines, data);
    }

    /// <summary>
    /// Searches the raw text of each line, starting at the given index, and returns -1 when nothing
    /// matches. The closing quote is part of the search, so a name that merely begins the same way
    /// does not match.
    /// </summary>
    static int IndexOfEvent(string[] analytics, string name, int from)
    {
        for (int i = from; i < analytics.Length; i++)
            if (analytics[i].Contains("\"name\":\"" + name + "\"", StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// The lumio run ends 1750 - 1350 = 400 coins lower, which is the share of the one reward it
    /// cannot play.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.both, 1750)]
    [InlineData(AdsMode.admob, 1750)]
    [InlineData(AdsMode.lumio, 1350)]   // the level's doubled reward plays AdMob only
    public void Every_mode_that_can_pay_pays_the_whole_journey(AdsMode mode, int coins)
    {
        var (player, lines, data) = Play(mode);
        try
        {
            // The reported lines serve as the failure message, so a broken run shows its whole
            // transcript.
            Assert.True(player.State == AutoplayState.Passed, string.Join("\n", lines));
            Assert.Equal("journey: pass", lines[^1]);
            var record = General_Manager.Instance!.SaveData;
            Assert.Equal(coins, record.totalCoins);
            Assert.Equal(coins, player.CoinsAtEnd);
            Assert.Equal(1, record.DR_RewardCollected);
            Assert.Equal(1, record.freeGiftCount);
            Assert.True(record.gameMode_Data[(int)GameModes.EYE].isUnlocked);
            Assert.Equal(2, record.gameMode_Data[(int)GameModes.ENT].levelsUnlocked);
            Assert.Equal(new[] { true, true, true, true }, General_Manager.Instance.playTimeRewardCollected);

            // the reward events reach analytics in the order they happened
            var analytics = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
            int at = 0;
            // Each search starts where the last one matched, which is what enforces the order. The
            // spaces at the ends of some names belong to the logged text and must stay.
            foreach (var name in new[] { "Daily Reward1_Claimed", " 2x Reward", "FreeCash reward ", "_Unlock_EYE_Rewarded Ad Played" })
            {
                at = IndexOfEvent(analytics, name, at);
                Assert.True(at >= 0, $"'{name}' missing or out of order");
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData(AdsMode.none, "the game says \"NO VIDEO AVAILABLE\"; nothing paid")]
    [InlineData(AdsMode.fail_load, "the game says \"NO VIDEO AVAILABLE\"; nothing paid")]
    [InlineData(AdsMode.offline, "the game says \"NO INTERNET\"; nothing paid")]
    [InlineData(AdsMode.fail_show, "no video showed (the network failed to show one); nothing paid")]
    [InlineData(AdsMode.close_early, "the video was closed before its end; nothing paid")]
    public void A_mode_that_cannot_pay_fails_at_the_first_video_with_its_reason_and_pays_nothing(AdsMode mode, string reason)
    {
        var (player, lines, data) = Play(mode);
        try
        {
            Assert.Equal(AutoplayState.Failed, player.State);
            // The part before the colon names the point in the journey where the run stopped, here
            // the first video it asks for.
            Assert.Equal("daily reward doubled: " + reason, player.Reason);
            Assert.Equal("journey: fail: " + player.Reason, lines[^1]);
            // only the day's own claim was paid
            var record = General_Manager.Instance!.SaveData;
            Assert.Equal(100, record.totalCoins);
            Assert.DoesNotContain(lines, l => l.StartsWith("    log:", StringComparison.Ordinal));
        }
        finally { Directory.Delete(data, true); }
    }
}
