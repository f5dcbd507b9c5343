/*
 * Checks the design files of the departments against the rules the game's economy relies on, and
 * checks that a store set up in a template starts from that template's values. NewCatalogue gives
 * a test its own runtime and strict asset catalogue, over either the repo's content or the small
 * fixture tree beside the tests. The price test also reads the coin rewards straight from the text
 * of the level templates through CoinsReward.
 */
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public sealed class ProgressDesignDataTests
{
    static string RepoContent() => ShippedContent.Root;

    /// <summary>
    /// The compiler fills in the path of this source file, so the fixture is found in the source
    /// tree whatever the working directory is.
    /// </summary>
    static string FixtureContent([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "ProgressGolden", "content");

    /// <summary>
    /// The component types of the game's assembly are registered before anything is loaded, and the
    /// runtime is handed out for tests that need it beyond loading.
    /// </summary>
    static Assets NewCatalogue(string root, out Runtime rt)
    {
        rt = new Runtime(new HeadlessPlatform());
        var assets = new Assets(rt, root, ContentMode.Strict);
        rt.Assets = assets;
        ComponentTypes.Register(typeof(General_Manager).Assembly);
        return assets;
    }

    [Theory]
    [InlineData(GameModes.ENT)]
    [InlineData(GameModes.HEART)]
    [InlineData(GameModes.ORTHO)]
    [InlineData(GameModes.GENERAL)]
    [InlineData(GameModes.EYE)]
    [InlineData(GameModes.DENTAL)]
    public void Each_department_has_prices_and_no_more_levels_than_templates(GameModes mode)
    {
        var assets = NewCatalogue(RepoContent(), out _);
        var data = assets.Load<Modes_Data>($"design/modes_{mode}.yaml");
        var levels = assets.Load<Levels_PrefabContainer>($"design/levels_{mode}.yaml");
        // level selection offers totalLevels buttons; each must have a template behind it
        Assert.InRange(data.totalLevels, 0, levels.Levels.Length);
        Assert.InRange(data.totalLevels, 0, 40);
        // Templates past totalLevels are checked too, so a level that is not offered yet must
        // still point to an existing file.
        foreach (var t in levels.Levels) Assert.True(assets.Exists(t.path), t.path + " is missing");
        if (mode == GameModes.ENT)
        {
            Assert.Equal(0, data.price_Coins);
            Assert.Equal(0, data.price_Videos);
        }
        else
        {
            // A department other than ENT needs both prices above zero. That leaves ENT as the
            // only free one, so it comes first when the price ladder is sorted.
            Assert.True(data.price_Coins > 0 && data.price_Videos > 0);
        }
    }

    /// <summary>
    /// The price ladder: taking the departments in order of their coin price, one play of every level already
    /// open pays for the next department, with what earlier unlocks cost paid out of it (no replays, no
    /// videos, no daily rewards needed); and the video price climbs with the coin price.
    /// </summary>
    [Fact]
    public void One_play_of_every_open_level_pays_for_the_next_department()
    {
        var assets = NewCatalogue(RepoContent(), out _);
        var departments = new List<(GameModes mode, Modes_Data data, int coins)>();
        foreach (var mode in Enum.GetValues<GameModes>())
        {
            var data = assets.Load<Modes_Data>($"design/modes_{mode}.yaml");
            var levels = assets.Load<Levels_PrefabContainer>($"design/levels_{mode}.yaml");
            int coins = 0;
            // Only levels that are offered count as income; templates past totalLevels add
            // nothing.
            for (int i = 0; i < data.totalLevels; i++) coins += CoinsReward(levels.Levels[i].path);
            departments.Add((mode, data, coins));
        }
        departments.Sort((a, b) => a.data.price_Coins.CompareTo(b.data.price_Coins));

        // The purse starts empty, so the cheapest department has to be free. With made-up prices 0
        // and 100 and rewards 150 and 200, it goes from 0 to 150, which covers the 100, and then
        // to 250.
        long purse = 0;
        for (int i = 0; i < departments.Count; i++)
        {
            var (mode, data, coins) = departments[i];
            Assert.True(purse >= data.price_Coins,
                $"{mode} costs {data.price_Coins} coins but one play of every level before it leaves {purse}");
            if (i > 0) Assert.True(data.price_Videos >= departments[i - 1].data.price_Videos,
                $"{mode} costs {data.price_Coins} coins and {data.price_Videos} videos, fewer videos than the cheaper {departments[i - 1].mode}");
            // Income is added only after the price check, so a department cannot help to pay for
            // itself.
            purse += coins - data.price_Coins;
        }
    }

    static int CoinsReward(string templatePath)
    {
        var text = File.ReadAllText(Path.Combine(RepoContent(), templatePath));
        // (?m) lets ^ match at the start of any line, and the first coinsReward found is used.
        // Only plain digits match, so a negative or quoted value fails the assertion below.
        var m = System.Text.RegularExpressions.Regex.Match(text, @"(?m)^\s*coinsReward:\s*(\d+)");
        Assert.True(m.Success, $"{templatePath} has no coinsReward");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_test_level_list_loads()
    {
        var assets = NewCatalogue(RepoContent(), out _);
        // An empty list passes here; only a missing one fails.
        Assert.NotNull(assets.Load<Levels_PrefabContainer>("design/levels_TEST.yaml").Levels);
    }

    [Fact]
    public void Design_files_pass_the_content_check()
    {
        var result = ContentChecker.CheckAll(RepoContent(), typeof(General_Manager).Assembly);
        // Backslashes are turned into slashes so the filter works with either separator. Problems
        // outside design/ are left out of this result.
        var mine = result.Problems.Where(p => p.File.Replace('\\', '/').Contains("design/")).ToList();
        Assert.True(mine.Count == 0, string.Join("\n", mine));
    }

    [Fact]
    public void A_store_configured_in_a_template_uses_its_default_record_on_first_start()
    {
        var assets = NewCatalogue(FixtureContent(), out var rt);
        var root = assets.Instantiate(assets.GetTemplate("templates/store.yaml"));
        var gm = root.GetComponent<General_Manager>()!;
        Assert.Same(gm, General_Manager.Instance);
        Assert.Equal(300f, gm.totalTimeForGift);
        // No tick runs before this read, so the record has to be on disk by the time Instantiate
        // returns. A store made without a template starts with 0 coins and HEART locked, so 150
        // coins and an open HEART show that the template's record was used.
        var saved = JsonRecord.FromJson<SaveData>(File.ReadAllText(gm.path));
        Assert.Equal(150, saved.totalCoins);
        Assert.True(saved.gameMode_Data[(int)GameModes.HEART].isUnlocked);
        Assert.True(saved.FirstTimeOpen);
        Assert.True(General_Manager.TryParseDate(saved.DR_LastClaimTime, out _));
        GC.KeepAlive(rt);
    }
}
