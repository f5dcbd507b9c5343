/*
 * Checks what the analytics components and the ad controller do with just a headless platform
 * behind them. Each test attaches a component through Add, and where time matters it advances the
 * shared runtime frame by frame with Tick. Results are read from the platform's recorded lines,
 * which Events narrows to analytics output, from stored preferences and from the component's own
 * state. Settings such as network reachability or the scene list are made before attaching,
 * because attaching already runs start-up code.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The analytics stand-in's event names, and the ad facade with no network behind it.</summary>
public sealed class ProgressServicesTests
{
    readonly HeadlessPlatform platform = new();
    readonly Runtime rt;

    public ProgressServicesTests() => rt = new Runtime(platform);

    static T Add<T>(string name) where T : Component, new()
    {
        var c = new T();
        new SceneObject(name).AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Keeps the order of sending, so a test can compare the whole list and take the last entry as
    /// the newest event.
    /// </summary>
    List<string> Events() => platform.Lines.FindAll(l => l.StartsWith("analytics ", StringComparison.Ordinal));

    [Fact]
    public void Sdk_events_carry_the_names_level_play_and_the_menus_send()
    {
        var a = Add<AnalyticsGame>("Analytics");
        Assert.Same(a, AnalyticsGame.instance);
        a.LevelStartEvent(3, GameModes.ENT.ToString());
        a.LevelCompleteEvent(0, GameModes.DENTAL.ToString());
        a.SimpleCustomEvent(GameModes.EYE + "Selection");
        a.DeptUnlockRewardedADStarted("HEART");
        a.DailyReward("1");
        a.RewardedADFinished(AdResult.SUCCSSEFUL.ToString());
        a.FreeCashPanelReward(0);
        Assert.Equal(new[]
        {
            "analytics progression: Start ENT | _S_ | 3levelnumber",
            "analytics progression: Complete DENTAL | _C_ | 0levelnumber",
            "analytics design: EYESelection",
            "analytics design: _Unlock_HEART_Rewarded Ad Played",
            "analytics design: Daily Reward1_Claimed",
            "analytics design: Rewarded Ad SUCCSSEFUL",
            "analytics design: FreeCash reward  = 0",
        }, Events());
    }

    /// <summary>
    /// The exact list after both ticks proves two things at once: the first component sent its
    /// version a single time, and the copy was removed without sending its own.
    /// </summary>
    [Fact]
    public void The_engine_wrapper_sends_its_version_once_and_a_copy_removes_itself()
    {
        var first = Add<AnalyticGame>("A1");
        rt.Tick(1 / 60f);
        var copy = Add<AnalyticGame>("A2");
        rt.Tick(1 / 60f);
        Assert.Same(first, AnalyticGame.instance);
        Assert.True(copy.gameObject.IsDestroyed);
        Assert.Equal(new[] { "analytics custom: 3.1.31" }, Events());
        first.LevelStartEvent(3, "ENT");
        Assert.Equal("analytics custom: ENT_S_ {levelnumber: 3}", Events()[^1]);
    }

    [Fact]
    public void Without_an_adapter_or_a_second_network_id_no_request_shows_a_video_and_nothing_pays()
    {
        var ads = Add<AdsController>("Ads");
        Assert.Same(ads, AdsController.instance);
        int paid = 0;
        AdsController.OnAdSuccess pay = () => paid++;
        Assert.False(ads.IsAdmobrewardLoaded());
        Assert.False(ads.LumioAdLoaded);
        ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, pay);
        ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, pay);
        for (int i = 0; i < 60; i++) rt.Tick(1 / 60f);
        Assert.Equal(0, paid);
        // a payout that does come goes through the latest callback, once per result
        ads.RewardedAdResult(AdResult.FAILD);
        // A failed result pays nothing but leaves the callback in place, which is why the success
        // that follows can still pay.
        Assert.Equal(0, paid);
        ads.RewardedAdResult(AdResult.SUCCSSEFUL);
        Assert.Equal(1, paid);
        ads.RewardedAdResult(AdResult.SUCCSSEFUL); // paid once, and let go
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Offline_the_first_request_only_starts_initialisation()
    {
        platform.IsNetworkReachable = false;
        var ads = Add<AdsController>("Ads");
        rt.Tick(1 / 60f);
        Assert.False(ads.isAdInitialized);
        platform.IsNetworkReachable = true;
        // The refused request drops its callback, so a caller has to ask again: the second call
        // below is the one that is accepted and stored.
        Assert.False(ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, () => { }));
        Assert.Null(ads.onAdSuccess);
        Assert.True(ads.isAdInitialized);
        Assert.True(ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, () => { }));
        Assert.NotNull(ads.onAdSuccess);
    }

    [Fact]
    public void First_launch_records_the_new_user_and_moves_on_to_the_menu()
    {
        rt.Scenes.SetBuildList(new[] { new SceneEntry(0, "First", "a"), new SceneEntry(1, "Menu", "b") });
        var built = new List<string>();
        rt.Scenes.Builder = e => built.Add(e.name);
        Add<AdsController>("Ads");
        // Both events are out before the first tick, while newUser still reads 0; the preference
        // is written during the 45 frames (0.75 s) that follow.
        Assert.Equal(new[] { "analytics custom: On_Game_Open", "analytics custom: On_Splash_Screen" }, Events());
        Assert.Equal(0, rt.Preferences.GetInt("newUser"));
        for (int i = 0; i < 45; i++) rt.Tick(1 / 60f);
        Assert.Equal(1, rt.Preferences.GetInt("newUser"));
        // No clock is fixed in this test, so the pattern checks just the form under the keys
        // nextDay0 to nextDay6: two digits, the first from 0 to 3.
        for (int d = 0; d <= 6; d++) Assert.Matches("^[0-3][0-9]$", rt.Preferences.GetString("nextDay" + d));
        for (int i = 0; i < 4 * 60; i++) rt.Tick(1 / 60f);
        Assert.Equal(new[] { "Menu" }, built);
    }
}
