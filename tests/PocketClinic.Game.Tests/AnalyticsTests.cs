/*
 * Drives two analytics components and reads back what they append to the analytics file. The test
 * framework builds a new instance of the class for each case, so the constructor and Dispose give
 * each case its own temporary data folder, platform and runtime. The theory passes a label to
 * Send, which makes one call, and then compares the last line of the file with the expected
 * fields. The two facts cover start-up order and a file that cannot be opened.
 */
using System.Globalization;
using System.Text.Json;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>Every event of the catalogue, exactly as named, as it lands in analytics.jsonl.</summary>
public sealed class AnalyticsTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("pc-analytics-").FullName;
    /// <summary>
    /// Kept in a field because the write-failure test reads its collected Errors and Lines.
    /// </summary>
    readonly HeadlessPlatform platform;
    readonly Runtime rt;
    readonly AnalyticsGame sdk;
    readonly AnalyticGame engine;

    public AnalyticsTests()
    {
        platform = new HeadlessPlatform(data);
        rt = new Runtime(platform);
        sdk = new SceneObject("Analytics").AddComponent<AnalyticsGame>();
        engine = new SceneObject("AnalyticGame").AddComponent<AnalyticGame>();
    }

    public void Dispose()
    {
        // Only IOException is swallowed, so a folder still in use does not fail a test that has
        // passed. Other exception types still surface.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(data, AnalyticsServices.FileName);

    /// <summary>
    /// Reads the whole file again on each call, so a caller sees events written since its last
    /// look. A missing file counts as no events.
    /// </summary>
    List<JsonElement> Lines()
    {
        var list = new List<JsonElement>();
        if (!File.Exists(FilePath)) return list;
        // Parse throws on anything that is not one complete JSON value, so reading the file also
        // checks that each line stands alone. Clone detaches the element from its JsonDocument, so
        // it stays usable in the returned list.
        foreach (var line in File.ReadAllLines(FilePath))
            list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    void Send(string call)
    {
        // The labels must match the first InlineData column. Department and result names come from
        // the enums' ToString, so renaming an enum member changes the event name and fails its
        // row.
        switch (call)
        {
            case "level start": sdk.LevelStartEvent(3, GameModes.ENT.ToString()); break;
            case "level complete": sdk.LevelCompleteEvent(0, GameModes.DENTAL.ToString()); break;
            case "in game play": sdk.SimpleCustomEvent("In_GAme_Play"); break;
            case "department panel": sdk.SimpleCustomEvent("OnDepartmentSelection"); break;
            case "loading screen": sdk.SimpleCustomEvent("OnLoadingScreen"); break;
            // Concatenating an enum with a string uses the member's name, giving "EYESelection".
            case "department picked": sdk.SimpleCustomEvent(GameModes.EYE + "Selection"); break;
            case "unlocked by video": sdk.DeptUnlockRewardedADStarted(GameModes.HEART.ToString()); break;
            case "daily panel": sdk.SimpleCustomEvent("On_Daily_Reward"); break;
            case "daily claim": sdk.DailyReward("1"); break;
            // The leading space is part of the event name, and the matching row expects it.
            case "daily doubled": sdk.SimpleCustomEvent(" 2x Reward"); break;
            case "video paid": sdk.RewardedADFinished(AdResult.SUCCSSEFUL.ToString()); break;
            case "free gift": sdk.FreeCashPanelReward(0); break;
            case "double reward started": sdk.DoubleRewardRewardedADStarted("GENERAL"); break;
            case "play": sdk.PlayGameEvent(); break;
            case "engine level start": engine.LevelStartEvent(3, "ENT"); break;
            case "engine free gift": engine.FreeCashPanelReward(2); break;
            case "engine daily claim": engine.DailyReward("6"); break;
            // A mistyped label fails here with the label as its message, instead of sending
            // nothing.
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [InlineData("level start", "sdk", "progression", "ENT_S_3levelnumber", "Start|ENT|_S_|3levelnumber")]
    [InlineData("level complete", "sdk", "progression", "DENTAL_C_0levelnumber", "Complete|DENTAL|_C_|0levelnumber")]
    [InlineData("in game play", "sdk", "design", "In_GAme_Play", null)]
    [InlineData("department panel", "sdk", "design", "OnDepartmentSelection", null)]
    [InlineData("loading screen", "sdk", "design", "OnLoadingScreen", null)]
    [InlineData("department picked", "sdk", "design", "EYESelection", null)]
    [InlineData("unlocked by video", "sdk", "design", "_Unlock_HEART_Rewarded Ad Played", null)]
    [InlineData("daily panel", "sdk", "design", "On_Daily_Reward", null)]
    [InlineData("daily claim", "sdk", "design", "Daily Reward1_Claimed", null)]
    [InlineData("daily doubled", "sdk", "design", " 2x Reward", null)]
    [InlineData("video paid", "sdk", "design", "Rewarded Ad SUCCSSEFUL", null)]
    [InlineData("free gift", "sdk", "design", "FreeCash reward ", "0")]
    [InlineData("double reward started", "sdk", "design", "GENERAL_Double Rewarded Ad Played", null)]
    [InlineData("play", "sdk", "design", "3.1.158Play", null)]
    [InlineData("engine level start", "engine", "custom", "ENT_S_", "levelnumber=3")]
    [InlineData("engine free gift", "engine", "custom", "FreeCash reward 2", null)]
    [InlineData("engine daily claim", "engine", "custom", "Daily Reward6_Claimed", null)]
    public void Each_event_is_one_json_line_with_its_exact_name(string call, string service, string kind, string name, string? extra)
    {
        // Counted first, so the check holds whatever the setup has already written.
        int before = Lines().Count;
        Send(call);
        var lines = Lines();
        Assert.Equal(before + 1, lines.Count);
        var e = lines[^1];
        Assert.Equal(service, e.GetProperty("service").GetString());
        Assert.Equal(kind, e.GetProperty("kind").GetString());
        Assert.Equal(name, e.GetProperty("name").GetString());
        var time = e.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", time);
        // AdjustToUniversal keeps the parsed time in UTC. Without it Parse would convert the "Z"
        // time to local time, and the difference would be off by the machine's UTC offset.
        Assert.True(DateTime.UtcNow - DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal) < TimeSpan.FromMinutes(5));

        // For a progression, extra is the status and three name parts split at '|':
        // "Start|ENT|_S_|3levelnumber" gives status Start and names ENT, _S_ and 3levelnumber,
        // which joined make the expected name.
        if (kind == "progression")
        {
            var parts = extra!.Split('|');
            Assert.Equal(parts[0], e.GetProperty("status").GetString());
            var names = e.GetProperty("names");
            Assert.Equal(new[] { parts[1], parts[2], parts[3] }, new[] { names[0].GetString(), names[1].GetString(), names[2].GetString() });
        }
        else if (extra != null && extra.Contains('='))
        {
            // "levelnumber=3" becomes a lookup of parameters.levelnumber, which must be the
            // integer 3.
            var kv = extra.Split('=');
            Assert.Equal(int.Parse(kv[1], CultureInfo.InvariantCulture), e.GetProperty("parameters").GetProperty(kv[0]).GetInt32());
        }
        else if (extra != null)
        {
            // GetProperty throws when the field is missing, so a value of 0 must still be written
            // out.
            Assert.Equal(double.Parse(extra, CultureInfo.InvariantCulture), e.GetProperty("value").GetDouble());
        }
        else
        {
            Assert.False(e.TryGetProperty("value", out _));
        }
    }

    [Fact]
    public void Start_up_events_come_in_order_and_the_engine_version_once()
    {
        // The first component gets a full tick before the second is added, so the second arrives
        // as a latecomer and its object must be gone after the next tick.
        rt.Tick(1 / 60f);
        var copy = new SceneObject("AnalyticGame2").AddComponent<AnalyticGame>();
        rt.Tick(1 / 60f);
        Assert.True(copy.gameObject.IsDestroyed);
        // An event without a name is shown as its kind and a bare colon, hence "initialize:".
        var names = Lines().ConvertAll(e => e.GetProperty("kind").GetString() + ":" + (e.TryGetProperty("name", out var n) ? n.GetString() : ""));
        Assert.Equal(new[] { "initialize:", "custom:3.1.31" }, names);
        // Checked on the raw bytes because ReadAllLines would skip a byte-order mark unnoticed.
        Assert.Equal((byte)'{', File.ReadAllBytes(FilePath)[0]); // plain JSON lines, no byte-order mark
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        sdk.SimpleCustomEvent("OnLoadingScreen");
        sdk.FreeCashPanelReward(3);
        sdk.LevelCompleteEvent(1, "EYE");
        engine.SimpleCustomEvent("x");
        // Four events go out through both components, yet only one error is allowed, so the
        // failure is reported once for the two together and not once for each.
        Assert.Single(platform.Errors);
        Assert.Contains(AnalyticsServices.FileName, platform.Errors[0]);
        // the log still carries every event
        Assert.Equal(4, platform.Lines.FindAll(l => l.StartsWith("analytics ", StringComparison.Ordinal)).Count);
    }
}
