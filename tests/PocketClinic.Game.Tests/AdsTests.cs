using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The ad facade and its AdMob adapter over the desktop stand-in networks, built in code: one facade with
/// its adapter, the analytics wrapper, and the stand-ins' mode, video length and load delay under test control.
/// </summary>
sealed class AdsRig
{
    /// <summary>
    /// Tests wait for this or LoadSeconds plus a small margin, so changing either also shifts
    /// partial waits such as closing at 0.5 s of a 2 s video.
    /// </summary>
    public const float VideoSeconds = 2f;
    public const float LoadSeconds = 0.5f;

    public readonly HeadlessPlatform platform;
    public readonly Runtime rt;
    public readonly HeadlessHost host;
    public readonly AdsController ads;
    public readonly AdmobController admob;
    public readonly AdsSettings settings;
    public int paidA, paidB;
    /// <summary>
    /// Two separate callbacks let a test tell which caller was paid, not merely that a payout
    /// happened.
    /// </summary>
    public readonly AdsController.OnAdSuccess payA, payB;

    /// <summary>
    /// Passing the same dataFolder to two rigs makes the second act as a later launch, since
    /// preferences are kept there.
    /// </summary>
    public AdsRig(AdsMode mode = AdsMode.both, bool online = true, string? dataFolder = null, bool withContent = false)
    {
        platform = new HeadlessPlatform(dataFolder) { IsNetworkReachable = online };
        rt = new Runtime(platform);
        // with content the video screen is the shipped template; without, a bare screen that only counts
        if (withContent) ContentSetup.Attach(rt, MenuRig.ContentRoot(), ContentMode.Strict, typeof(AdsController).Assembly);
        host = HeadlessHost.Wrap(rt);
        // Mode and delays are set before the facade is activated, so its initialisation already
        // runs under the test's settings.
        settings = AdsSettings.Configure(rt, mode, VideoSeconds, LoadSeconds);
        new SceneObject("Analytics").AddComponent<AnalyticsGame>();
        var obj = new SceneObject("AdsController");
        // The object is kept inactive while its components are added and their fields filled, so
        // activation finds the adapter and the IDs in place.
        obj.SetActive(false);
        admob = obj.AddComponent<AdmobController>();
        ads = obj.AddComponent<AdsController>();
        ads.admobController = admob;
        ads.lumioAdsID = "game";
        ads.URV_PlacementID = "Rewarded";
        ads.onceAppOpen = true; // no trip to a menu scene this rig does not have
        obj.SetActive(true);
        payA = () => paidA++;
        payB = () => paidB++;
        host.StepFrames(1);
    }

    public void Step(double seconds) => host.StepSeconds(seconds);
    /// <summary>
    /// Null while no video is open, so tests also use it to show that a video has closed or never
    /// appeared.
    /// </summary>
    public VideoScreen? Screen => AdNetworkSim.For(rt).OpenScreen;
    public List<string> AdLines() => platform.Lines.FindAll(l => l.StartsWith("ads: ", StringComparison.Ordinal));

    /// <summary>Both networks started and loaded, as they are a moment into a run.</summary>
    public void LoadBoth()
    {
        // Each wait is 0.6 s against a 0.5 s load. Nothing here checks the outcome, so the method
        // also serves modes where a load fails, and tests assert the loaded state themselves.
        Step(LoadSeconds + 0.1);       // the second network initialises and loads its placement
        ads.IsAdmobrewardLoaded();      // AdMob loads on demand
        Step(LoadSeconds + 0.1);
    }

    /// <summary>Plays the open video to its end and closes it.</summary>
    public void WatchToEnd()
    {
        // Failing here with a clear message beats a null reference later when a test forgot to
        // show a video or the show failed.
        var screen = Screen ?? throw new InvalidOperationException("no video is showing");
        // 2.05 s takes the 2 s video just past its end, so closing it counts as watched and not as
        // closed early.
        Step(VideoSeconds + 0.05);
        Assert.True(screen.Finished);
        screen.CloseButton_Pressed();
        // The click is only acted on in the next frame; without this step the screen would still
        // be open on return.
        host.StepFrames(1);
    }
}

public sealed class AdsTests
{
    [Fact]
    public void Started_offline_then_online_the_first_calls_only_start_things_and_a_later_one_finds_the_video()
    {
        // Going online takes one call to initialise, one to request the AdMob video, and then time
        // for the load. No time passes between the early calls, so each of them must answer false.
        var rig = new AdsRig(online: false);
        Assert.False(rig.ads.isAdInitialized);
        Assert.False(rig.ads.IsAdmobrewardLoaded());
        Assert.False(rig.ads.isAdInitialized); // still offline: nothing started

        rig.platform.IsNetworkReachable = true;
        Assert.False(rig.ads.IsAdmobrewardLoaded()); // starts the initialisation only
        Assert.True(rig.ads.isAdInitialized);
        Assert.Null(rig.admob.rewardedAd);
        Assert.False(rig.ads.IsAdmobrewardLoaded()); // starts the AdMob load
        Assert.NotNull(rig.admob.rewardedAd);
        Assert.Equal("ca-app-pub-3940256099942544/5224354917", rig.admob.rewardedAd!.AdUnitId);
        // The load is now under way but no time has passed, so an existing ad object does not yet
        // mean a loaded video.
        Assert.False(rig.ads.IsAdmobrewardLoaded());
        rig.Step(2 * AdsRig.LoadSeconds);
        Assert.True(rig.ads.IsAdmobrewardLoaded());
        Assert.True(rig.ads.LumioAdLoaded); // the second network, started by the same call, has loaded too
    }

    [Theory]
    [InlineData("", false, "ca-app-pub-3940256099942544/5224354917")]
    [InlineData("ca-app-pub-1111111111111111/2222222222", true, "ca-app-pub-3940256099942544/5224354917")]
    [InlineData("ca-app-pub-1111111111111111/2222222222", false, "ca-app-pub-1111111111111111/2222222222")]
    public void The_ad_unit_is_the_test_unit_when_none_is_set_or_in_test_mode_for_every_request(string unit, bool testMode, string used)
    {
        // The rig starts online and is already initialised, so a single call creates the ad
        // object. The unit and test mode can therefore still be set here, before that first
        // request.
        var rig = new AdsRig(AdsMode.admob);
        rig.admob.rewardedID = unit;
        rig.ads.testMode = testMode;
        rig.ads.IsAdmobrewardLoaded();
        Assert.Equal(used, rig.admob.rewardedAd!.AdUnitId);
        rig.Step(AdsRig.LoadSeconds + 0.1);
        rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA);
        rig.WatchToEnd(); // closing requests the next video
        Assert.Equal(used, rig.admob.rewardedAd!.AdUnitId);
        // The adapter writes the unit it uses back into its own field: in the second row the
        // configured unit has been replaced by the test unit.
        Assert.Equal(used, rig.admob.rewardedID);
    }

    [Fact]
    public void Offline_show_is_refused_without_storing_the_callback_and_starts_nothing()
    {
        // A refused request must leave onAdSuccess null; a stored callback could otherwise be paid
        // by a later success for a video its caller never got.
        var rig = new AdsRig(online: false);
        Assert.False(rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA));
        Assert.Null(rig.ads.onAdSuccess);
        rig.platform.IsNetworkReachable = true;
        Assert.False(rig.ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, rig.payA)); // only starts the initialisation
        Assert.Null(rig.ads.onAdSuccess);
        Assert.True(rig.ads.isAdInitialized);
    }

    [Fact]
    public void With_both_loaded_an_AdMob_video_pays_its_caller_once_0_2_s_after_the_reward_and_the_next_one_loads()
    {
        var rig = new AdsRig();
        rig.LoadBoth();
        Assert.True(rig.ads.IsAdmobrewardLoaded());
        Assert.True(rig.ads.LumioAdLoaded);
        // Kept to compare by reference later: a new ad object is what shows that closing requested
        // another video.
        var first = rig.admob.rewardedAd;

        Assert.True(rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA));
        Assert.Equal(VideoScreen.Network.Admob, rig.Screen!.ShowingNetwork);
        rig.WatchToEnd();
        Assert.Equal(0, rig.paidA); // the adapter pays 0.2 s after the earned reward
        // WatchToEnd runs one frame past the close, still short of 0.2 s, so the count was 0
        // above; 0.25 s more passes the delay.
        rig.Step(0.25);
        Assert.Equal(1, rig.paidA);
        Assert.Null(rig.ads.onAdSuccess);
        Assert.Contains("analytics design: Rewarded Ad SUCCSSEFUL", rig.platform.Lines);

        // closing made a fresh object that loads the next video
        Assert.NotSame(first, rig.admob.rewardedAd);
        rig.Step(AdsRig.LoadSeconds + 0.1);
        Assert.True(rig.ads.IsAdmobrewardLoaded());

        // a stray success later pays nobody: the first caller was paid and let go
        rig.ads.RewardedAdResult(AdResult.SUCCSSEFUL);
        Assert.Equal(1, rig.paidA);

        // the next video pays only its own caller
        rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payB);
        rig.WatchToEnd();
        rig.Step(0.25);
        // The second payout raises only the second counter, so the first callback was replaced and
        // not added to.
        Assert.Equal((1, 1), (rig.paidA, rig.paidB));
        Assert.Empty(rig.platform.Errors);
    }

    [Fact]
    public void The_AdMob_payout_waits_while_the_game_is_paused()
    {
        var rig = new AdsRig(AdsMode.admob);
        rig.LoadBoth();
        rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA);
        rig.WatchToEnd();
        // The payout delay counts scaled game time, so 3 s of stepping at scale 0 uses up none of
        // it. After resuming, 0.1 s is still too short, and a further 0.15 s brings the total past
        // 0.2 s.
        rig.rt.Clock.timeScale = 0f;
        rig.Step(3);
        Assert.Equal(0, rig.paidA);
        rig.rt.Clock.timeScale = 1f;
        rig.Step(0.1);
        Assert.Equal(0, rig.paidA);
        rig.Step(0.15);
        Assert.Equal(1, rig.paidA);
    }

    [Fact]
    public void An_AdMob_video_closed_early_pays_nothing_and_still_loads_the_next()
    {
        var rig = new AdsRig(AdsMode.admob);
        rig.LoadBoth();
        var first = rig.admob.rewardedAd;
        rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA);
        // Closing at 0.5 s of a 2 s video earns nothing. The 1 s step that follows outlasts both
        // the 0.2 s payout delay and the 0.5 s load.
        rig.Step(0.5);
        rig.Screen!.CloseButton_Pressed();
        rig.Step(1);
        Assert.Null(rig.Screen);
        Assert.Equal(0, rig.paidA);
        Assert.NotSame(first, rig.admob.rewardedAd);
        Assert.Contains("ads: admob closed early", rig.AdLines());
    }

    [Fact]
    public void A_skipped_second_network_video_still_pays_and_the_placement_reloads()
    {
        var rig = new AdsRig(AdsMode.lumio);
        rig.LoadBoth();
        Assert.False(rig.ads.IsAdmobrewardLoaded()); // AdMob had no fill
        Assert.True(rig.ads.LumioAdLoaded);
        Assert.True(rig.ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, rig.payA));
        Assert.Equal(VideoScreen.Network.Lumio, rig.Screen!.ShowingNetwork);
        rig.Step(0.3);
        rig.Screen!.CloseButton_Pressed(); // the skip button
        // One frame is enough for this network's payout; the 0.2 s delay belongs to the AdMob
        // adapter.
        rig.host.StepFrames(1);
        Assert.Equal(1, rig.paidA);
        // Showing uses up the loaded video, so the flag stays false until the automatic reload
        // finishes 0.5 s later.
        Assert.False(rig.ads.LumioAdLoaded);
        Assert.Contains("ads: lumio show complete Rewarded SKIPPED", rig.AdLines());
        rig.Step(AdsRig.LoadSeconds + 0.1);
        Assert.True(rig.ads.LumioAdLoaded);
    }

    [Fact]
    public void A_failed_AdMob_load_is_never_retried_in_the_run()
    {
        var rig = new AdsRig(AdsMode.fail_load);
        rig.LoadBoth();
        var failed = rig.admob.rewardedAd;
        // A failed load leaves a non-null ad object behind, so a null check alone cannot tell
        // whether a video is available.
        Assert.NotNull(failed);
        // Each round waits 0.6 s, long enough for a retry to finish, so a hidden one would show as
        // a new object or a second load line.
        for (int i = 0; i < 5; i++)
        {
            Assert.False(rig.ads.IsAdmobrewardLoaded());
            Assert.False(rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA));
            rig.Step(AdsRig.LoadSeconds + 0.1);
        }
        Assert.Same(failed, rig.admob.rewardedAd);
        Assert.Single(rig.AdLines(), l => l.StartsWith("ads: admob load ", StringComparison.Ordinal));
        Assert.False(rig.ads.LumioAdLoaded); // not retried either
    }

    [Fact]
    public void A_failed_show_pays_nothing_the_second_network_reloads_and_AdMob_keeps_its_failed_object()
    {
        var rig = new AdsRig(AdsMode.fail_show);
        rig.LoadBoth();
        var ad = rig.admob.rewardedAd;
        // True from ShowAd means that a loaded video was handed to the network, not that it will
        // play or pay: both calls return true here and both shows fail.
        Assert.True(rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA));
        Assert.True(rig.ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, rig.payA));
        rig.Step(0.5);
        Assert.Null(rig.Screen);
        Assert.Equal(0, rig.paidA);
        Assert.Same(ad, rig.admob.rewardedAd);
        Assert.False(rig.ads.IsAdmobrewardLoaded());
        Assert.True(rig.ads.LumioAdLoaded); // left as it was
        // One line comes from the load after initialisation and the other from the reload after
        // the failed show.
        Assert.Equal(2, rig.AdLines().FindAll(l => l == "ads: lumio load Rewarded").Count);
    }

    [Fact]
    public void A_request_for_a_network_with_no_video_does_not_take_over_a_payout_on_its_way()
    {
        // The facade holds its pending callback in the single field onAdSuccess. If the refused
        // request stored payB there, the reward earned for payA would go to the wrong caller and
        // the counts would be 0 and 1.
        var rig = new AdsRig(AdsMode.admob);
        rig.LoadBoth();
        rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA);
        rig.WatchToEnd();
        // within the 0.2 s, another caller asks; AdMob has no video yet, so nothing is shown for it
        Assert.False(rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payB));
        rig.Step(0.25);
        Assert.Equal((1, 0), (rig.paidA, rig.paidB));
    }

    [Fact]
    public void The_video_screen_takes_focus_and_the_back_key_and_reports_after_the_click_not_inside_it()
    {
        var rig = new AdsRig(AdsMode.lumio);
        // The probe stands in for the game's own components, recording the focus changes and back
        // key presses that reach it.
        var probe = new SceneObject("Probe").AddComponent<FocusProbe>();
        rig.LoadBoth();
        rig.ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, rig.payA);
        Assert.Equal(new[] { false }, probe.focus);

        rig.rt.Pointer.PressKey(KeyCode.Escape);
        rig.host.StepFrames(1);
        Assert.Equal(0, probe.escapes); // the screen took the back key (it skips the video)
        Assert.Null(rig.Screen);
        // The back key acts like the skip button, and a skipped video on this network still pays,
        // hence a count of 1 without any watching.
        Assert.Equal(1, rig.paidA);
        Assert.Equal(new[] { false, true }, probe.focus);

        rig.Step(AdsRig.LoadSeconds + 0.1);
        rig.ads.ShowAd(AdNetwork.LUMIO, AdType.REWARDED, rig.payA);
        var screen = rig.Screen!;
        rig.Step(AdsRig.VideoSeconds + 0.1);
        screen.CloseButton_Pressed();
        Assert.True(screen.IsOpen); // nothing is reported inside the click
        Assert.Equal(1, rig.paidA);
        rig.host.StepFrames(1);
        Assert.False(screen.IsOpen);
        Assert.Equal(2, rig.paidA);
        Assert.Contains("ads: lumio show complete Rewarded COMPLETED", rig.AdLines());

        rig.rt.Pointer.PressKey(KeyCode.Escape);
        rig.host.StepFrames(1);
        Assert.Equal(1, probe.escapes); // the back key is the game's again
    }

    [Fact]
    public void The_countdown_runs_on_real_time_and_shows_whole_seconds()
    {
        // The shipped template is needed because the bare screen has no labels to read. Loading is
        // finished before the clock is stopped.
        var rig = new AdsRig(AdsMode.admob, withContent: true);
        rig.LoadBoth();
        rig.rt.Clock.timeScale = 0f; // a paused game does not stop the video
        rig.ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, rig.payA);
        var screen = rig.Screen!;
        var countdown = screen.countdown_txt!;
        Assert.Equal(VideoScreen.AdmobTitle, screen.network_txt!.text);
        Assert.Equal(VideoScreen.CloseLabel, screen.close_txt!.text);
        rig.host.StepFrames(1);
        // With just under 2 s left the label reads 2, and with about 0.9 s left it reads 1, so a
        // started second is shown whole and not cut down to the number below.
        Assert.Equal("Reward in 2", countdown.text);
        rig.Step(1.05);
        Assert.Equal("Reward in 1", countdown.text);
        rig.Step(1);
        Assert.Equal(VideoScreen.EarnedLabel, countdown.text);
        Assert.True(screen.Finished);
    }

    [Fact]
    public void First_launch_writes_its_keys_once_and_a_later_launch_only_reports_the_splash()
    {
        // Both launches share this folder, so what the first one stores is what the second one
        // finds.
        var data = Directory.CreateTempSubdirectory("pc-ads-").FullName;
        try
        {
            var first = new AdsRig(dataFolder: data);
            Assert.Equal(new[] { "analytics custom: On_Game_Open", "analytics custom: On_Splash_Screen" },
                first.platform.Lines.FindAll(l => l.StartsWith("analytics custom", StringComparison.Ordinal)));
            // The key reads 0 right after start-up and 1 after the 0.6 s step, so the first-launch
            // keys are checked only after that wait.
            Assert.Equal(0, first.rt.Preferences.GetInt("newUser"));
            first.Step(0.6);
            Assert.Equal(1, first.rt.Preferences.GetInt("newUser"));
            var days = new string[7];
            for (int d = 0; d < 7; d++)
            {
                days[d] = first.rt.Preferences.GetString("nextDay" + d);
                // Each value is a two-digit day of the month from 01 to 31: "07" matches, while
                // "7" and "32" do not.
                Assert.Matches("^(0[1-9]|[12][0-9]|3[01])$", days[d]);
            }
            // a marker the next launch must leave alone
            first.rt.Preferences.SetString("nextDay0", "xx");

            var second = new AdsRig(dataFolder: data);
            second.Step(1);
            Assert.Equal(new[] { "analytics custom: On_Splash_Screen" },
                second.platform.Lines.FindAll(l => l.StartsWith("analytics custom", StringComparison.Ordinal)));
            // "xx" is not a possible day, so a second launch that rewrote the keys could not leave
            // it in place by coincidence.
            Assert.Equal("xx", second.rt.Preferences.GetString("nextDay0"));
            for (int d = 1; d < 7; d++) Assert.Equal(days[d], second.rt.Preferences.GetString("nextDay" + d));
        }
        finally
        {
            // A file still in use must not fail the test, and an exception thrown from this block
            // would hide the assertion that really failed.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Parsing ignores case and surrounding spaces, and a hyphen in the text stands for the
    /// underscore in the mode's name: "FAIL-LOAD" gives fail_load.
    /// </summary>
    [Theory]
    [InlineData("both", AdsMode.both)]
    [InlineData("FAIL-LOAD", AdsMode.fail_load)]
    [InlineData(" close-early ", AdsMode.close_early)]
    [InlineData("fail-show", AdsMode.fail_show)]
    public void Modes_read_as_written_on_the_command_line(string text, AdsMode mode)
    {
        Assert.True(AdsSettings.TryParse(text, out var m));
        Assert.Equal(mode, m);
    }

    /// <summary>
    /// The mode's own name with its underscore is refused too; only the hyphenated spelling is
    /// accepted on the command line.
    /// </summary>
    [Theory]
    [InlineData("fail_load")]
    [InlineData("")]
    [InlineData("all")]
    public void Unknown_modes_are_refused(string text) => Assert.False(AdsSettings.TryParse(text, out _));

    [Fact]
    public void The_ads_preference_picks_the_mode_and_a_bad_one_says_so_and_keeps_both()
    {
        var data = Directory.CreateTempSubdirectory("pc-ads-").FullName;
        try
        {
            var p = new HeadlessPlatform(data);
            var rt = new Runtime(p);
            rt.Preferences.SetString(AdsSettings.PreferenceKey, "lumio");
            // The preference is stored before the settings are first requested for this runtime,
            // so that request picks it up.
            Assert.Equal(AdsMode.lumio, AdsSettings.For(rt).Mode);

            rt.Preferences.SetString(AdsSettings.PreferenceKey, "sometimes");
            var p3 = new HeadlessPlatform(data);
            // A new runtime over the same folder reads the bad value as a fresh launch would: it
            // reports one error naming the value and falls back to both.
            var rt3 = new Runtime(p3);
            Assert.Equal(AdsMode.both, AdsSettings.For(rt3).Mode);
            Assert.Single(p3.Errors, e => e.Contains("'sometimes' is not a mode", StringComparison.Ordinal));
            Assert.Equal(AdsMode.offline, AdsSettings.Configure(rt3, AdsMode.offline).Mode); // the command line wins
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Focus changes are kept as an ordered list, so a test can check their sequence and spot
    /// repeats. The key count rises only when Escape is visible to ordinary components, which it is
    /// not while the video screen takes it.
    /// </summary>
    sealed class FocusProbe : Component
    {
        public readonly List<bool> focus = new();
        public int escapes;
        protected override void OnApplicationFocus(bool hasFocus) => focus.Add(hasFocus);
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) escapes++;
        }
    }
}
