/*
 * Plays a scripted first visit as a coroutine: the host calls Frame once before each runtime tick,
 * and Frame either feeds the running level player, feeds a gesture in progress, or advances the
 * script by one step. The script is built from nested iterators, and a caller re-yields what the
 * inner one yields, so one yield anywhere gives up exactly one frame. Steps check results against
 * the coin total or the saved record, and a step that goes wrong throws JourneyFailure, which
 * Frame turns into the Failed state. The stages depend on the screen the previous one left open,
 * so their order matters. HeadlessJourney supplies the host, the ad settings and the tick loop for
 * a run without a window.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// Plays a new player's first visit through the pointer, as a person would: the welcome dialog, the
/// daily reward and its doubling video, a free gift, EYE unlocked by videos, ENT level 1 with its
/// doubled reward, back to the menu, and the play-time gifts as the clock runs. It proves that coins
/// flow end to end. One line per action through <see cref="Report"/>; any video that cannot pay
/// (no network, no video, a failed show, a video closed early) ends the journey with its reason, after
/// checking that nothing was paid for it.
/// </summary>
public sealed class JourneyAutoplayer : IAutoplayDriver
{
    /// <summary>Why a journey stopped; thrown inside the script, caught in <see cref="Frame"/>.</summary>
    sealed class JourneyFailure(string reason) : Exception(reason);

    /// <summary>
    /// Upper bound on the price UnlockEye accepts; a price of zero or less, or above this, ends the
    /// journey before any unlock video is started.
    /// </summary>
    public const int DepartmentVideosAtMost = 10;
    /// <summary>Real seconds the play-time clock is given to run out (the clock is 10 minutes from start).</summary>
    public const double PlayTimeLimitSeconds = 900;

    readonly Runtime runtime;
    readonly Action<string> report;
    readonly PointerGestures finger;
    readonly IEnumerator script;
    /// <summary>
    /// Error count when the player was built; errors logged before that are not held against the
    /// journey.
    /// </summary>
    readonly int errorsAtStart;
    readonly Func<int>? errorCount;
    /// <summary>
    /// Set while ENT level 1 is played; as long as it is running, Frame gives it the frames and the
    /// script stands still. Cleared once its results have been read.
    /// </summary>
    LevelAutoplayer? level;
    /// <summary>
    /// Names the current action in failure messages, so each stage updates it before it starts
    /// something that can fail.
    /// </summary>
    string doing = "starting";

    /// <summary>
    /// Without an errorCount the check for logged errors sees 0 at both ends and cannot fail the
    /// journey.
    /// </summary>
    public JourneyAutoplayer(Runtime runtime, Action<string> report, Func<int>? errorCount = null)
    {
        this.runtime = runtime;
        this.report = report;
        this.errorCount = errorCount;
        errorsAtStart = errorCount?.Invoke() ?? 0;
        finger = new PointerGestures(runtime);
        // Calling an iterator method runs none of its body, so the player can be built before any
        // scene is loaded; the first step happens on the first Frame that reaches MoveNext.
        script = Journey();
    }

    public AutoplayState State { get; private set; } = AutoplayState.Running;
    public string Reason { get; private set; } = "";

    /// <summary>Coins in the record at the end of the journey.</summary>
    public int CoinsAtEnd { get; private set; }

    double Now => runtime.Clock.realtimeSinceStartup;
    /// <summary>
    /// Reads as 0 while no General_Manager exists, so a failure before the save store is up can
    /// still record its coins.
    /// </summary>
    static int Coins => General_Manager.Instance?.SaveData.totalCoins ?? 0;
    /// <summary>
    /// Treats a destroyed menu as no menu, which lets waits across a scene change tell the old
    /// instance from a live one.
    /// </summary>
    static MenuUI_Manager? Menu => MenuUI_Manager.instance is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// Does one thing per call: the level player comes first, then a gesture under way, and the
    /// script moves only when both are idle. Once the state has left Running, further calls do
    /// nothing.
    /// </summary>
    public void Frame()
    {
        if (State != AutoplayState.Running) return;
        runtime.MakeCurrent();
        try
        {
            if (level != null && level.State == AutoplayState.Running)
            {
                level.Frame();
                return;
            }
            if (finger.Busy)
            {
                finger.Frame();
                return;
            }
            // Runs the script to its next yield; whatever a nested step throws surfaces here and
            // lands in the catch blocks below.
            if (!script.MoveNext())
            {
                State = AutoplayState.Passed;
                Reason = "pass";
                report("journey: pass");
                return;
            }
            // A tap queued by the step just run gets its first pointer events in this same frame
            // instead of waiting for the next call.
            if (finger.Busy) finger.Frame();
        }
        catch (JourneyFailure f)
        {
            Fail(f.Message);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Unexpected exceptions, such as a missing object dereferenced in a step, become a
            // failed journey too, with the current action named because their own message would
            // not say where the script was.
            Fail($"journey fault while {doing}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>
    /// Ends the journey for good: the state stops later frames, and the gesture in progress is
    /// cancelled so it does not go on after the failure. The success path sets CoinsAtEnd in the
    /// script instead.
    /// </summary>
    void Fail(string why)
    {
        State = AutoplayState.Failed;
        Reason = why;
        finger.Cancel();
        CoinsAtEnd = Coins;
        report("journey: fail: " + why);
    }

    void Say(string line) => report("journey: " + line);

    static JourneyFailure Failure(string why) => new(why);

    // ---- the journey ----

    IEnumerator Journey()
    {
        doing = "waiting for the menu";
        // Checks the menu object as well as the scene index, because the steps below use the menu
        // at once.
        foreach (var w in WaitFor(() => SceneManager.GetActiveScene().buildIndex == 1 && Menu != null, 20, "the menu scene never came")) yield return w;
        foreach (var w in Wait(0.6)) yield return w;
        var menu = Menu!;
        var general = General_Manager.Instance ?? throw Failure("no save store");

        // The dialog is optional: when it is absent or inactive the script goes straight on.
        if (menu.welcome_Dialog != null && menu.welcome_Dialog.activeSelf)
        {
            doing = "closing the welcome dialog";
            foreach (var w in Tap(menu.welcome_Dialog, "Card/OkButton")) yield return w;
            foreach (var w in WaitFor(() => !menu.welcome_Dialog.activeSelf, 2, "the welcome dialog did not close")) yield return w;
            Say("welcome dialog closed");
        }

        // The first two visits end on the main menu, where the next stage finds its button.
        // UnlockEye leaves department selection open for PlayEntLevel, which returns to the main
        // menu that PlayTimeGifts needs.
        foreach (var w in DailyReward(menu)) yield return w;
        foreach (var w in FreeGiftVisit(menu)) yield return w;
        foreach (var w in UnlockEye(menu, general)) yield return w;
        foreach (var w in PlayEntLevel(general)) yield return w;
        foreach (var w in PlayTimeGifts(general)) yield return w;

        CoinsAtEnd = Coins;
        // Logged errors fail the journey even if every step paid: with 2 at the start and 5 now, 3
        // came up on the way.
        int errors = (errorCount?.Invoke() ?? 0) - errorsAtStart;
        if (errors > 0) throw Failure($"the game logged {errors} error(s) on the way");
        Say($"{CoinsAtEnd} coins at the end");
    }

    IEnumerable DailyReward(MenuUI_Manager menu)
    {
        doing = "opening the daily reward";
        foreach (var w in Tap(menu.menu_Canvas!, "DailyRewardButton")) yield return w;
        foreach (var w in WaitFor(() => menu.dailyReward_Canvas != null && menu.dailyReward_Canvas.activeInHierarchy, 5, "the daily reward panel did not open")) yield return w;
        foreach (var w in Wait(1.5)) yield return w;
        var daily = menu.dailyReward_Canvas!.GetComponent<DailyReward_Manager>() ?? throw Failure("the daily reward panel has no DailyReward_Manager");
        // The record must have a reward due, so a data folder whose reward has already been
        // claimed stops here.
        if (!daily.canClaimReward) throw Failure("no daily reward was due on a new player's first visit");
        // Zero-based index, read before the claim and kept, so the tile, the amount and the
        // messages refer to the same day; index 0 is reported as day 1.
        int day = daily.Claim_Count;
        var tile = daily.mainUI[day].openPanel_Btn ?? throw Failure($"day {day + 1} has no button");

        doing = "claiming the daily reward";
        foreach (var w in Tap(tile.gameObject)) yield return w;
        foreach (var w in WaitFor(() => daily.claimRewardePanel!.activeInHierarchy, 2, "the claim popup did not open")) yield return w;
        foreach (var w in Wait(0.6)) yield return w;
        int before = Coins;
        int amount = daily.reward_List[day];
        foreach (var w in Tap(daily.claim_Btn!.gameObject)) yield return w;
        // Exact equality, so an overpayment runs into the timeout just as a missing payment does.
        foreach (var w in WaitFor(() => Coins == before + amount, 2, $"claiming day {day + 1} did not pay {amount} coins")) yield return w;
        Say($"daily reward: day {day + 1} claimed, +{amount} coins");

        // The video must pay twice the amount on top of the claim already made: for a 50-coin day
        // the claim adds 50 and the video 100 more, 150 in all.
        foreach (var w in Video("daily reward doubled", daily.claim2x_Btn!.gameObject, 2 * amount)) yield return w;
        // the notification took the claim popup's place; close whichever is up
        foreach (var w in CloseNotification()) yield return w;
        if (daily.claimRewardePanel!.activeInHierarchy)
        {
            foreach (var w in Tap(daily.claimRewardePanel, "Card/CloseButton")) yield return w;
            foreach (var w in WaitFor(() => !daily.claimRewardePanel.activeInHierarchy, 2, "the claim popup did not close")) yield return w;
        }
        foreach (var w in BackToMainMenu(menu)) yield return w;
    }

    IEnumerable FreeGiftVisit(MenuUI_Manager menu)
    {
        doing = "opening the free gift";
        foreach (var w in Tap(menu.menu_Canvas!, "FreeGiftButton")) yield return w;
        foreach (var w in WaitFor(() => menu.freeGift_Canvas != null && menu.freeGift_Canvas.activeInHierarchy, 5, "the free gift panel did not open")) yield return w;
        foreach (var w in Wait(2.2)) yield return w;
        var gift = menu.freeGift_Canvas!.GetComponent<FreeGift>() ?? throw Failure("the free gift panel has no FreeGift");
        // Taken before the video is watched, so the label and the expected reward belong to the
        // card on offer now.
        int card = gift.videosWatched;
        foreach (var w in Video($"free gift {card + 1}", menu.freeGift_Canvas.FindChild("WatchButton")!, gift.GiftList[card].rewardAmount)) yield return w;
        foreach (var w in CloseNotification()) yield return w;
        foreach (var w in BackToMainMenu(menu)) yield return w;
    }

    IEnumerable UnlockEye(MenuUI_Manager menu, General_Manager general)
    {
        const int eye = (int)GameModes.EYE;
        doing = "opening the departments";
        foreach (var w in Tap(menu.menu_Canvas!, "PlayButton")) yield return w;
        foreach (var w in WaitFor(() => menu.modeSelection_Canvas != null && menu.modeSelection_Canvas.activeInHierarchy, 5, "department selection did not open")) yield return w;
        foreach (var w in Wait(2.4)) yield return w;
        var modes = menu.modeSelection_Canvas!.GetComponent<ModeSelection_Manager>() ?? throw Failure("department selection has no ModeSelection_Manager");
        var record = general.SaveData.gameMode_Data[eye];
        var card = Card(modes, eye);
        // A department without an entry counts as price 0 and is refused by the next check.
        int price = modes.gameModes[eye]?.price_Videos ?? 0;
        if (price <= 0 || price > DepartmentVideosAtMost) throw Failure($"EYE asks for {price} videos");

        doing = "unlocking EYE by videos";
        // Starts after the videos already on record and stops as soon as the record says unlocked.
        // With a price of 3 and none watched it plays videos 1, 2 and 3; if EYE is still locked
        // when video reaches 4, the journey fails.
        for (int video = record.videosWatched + 1; !record.isUnlocked; video++)
        {
            if (video > price) throw Failure($"EYE is still locked after {price} videos");
            foreach (var w in ShowOnStrip(modes, card)) yield return w;
            foreach (var w in Tap(card)) yield return w;
            foreach (var w in WaitFor(() => modes.unlockPanel!.activeInHierarchy, 2, "the EYE unlock popup did not open")) yield return w;
            foreach (var w in Wait(1.5)) yield return w;
            // An unlock video pays no coins, so the proof of payment is this counter rising by
            // exactly one; it has to be read before the button is tapped.
            int watched = record.videosWatched;
            foreach (var w in Video($"EYE unlock video {video} of {price}", modes.unlockPanel!.FindChild("Card/VideoButton")!, 0,
                () => record.videosWatched == watched + 1)) yield return w;
            // the notification takes the popup's place; the card opens it again for the next video
            foreach (var w in CloseNotification()) yield return w;
        }
        Say($"EYE unlocked by {price} videos");
    }

    IEnumerable PlayEntLevel(General_Manager general)
    {
        var menu = Menu ?? throw Failure("the menu went away");
        // Relies on department selection still being open from UnlockEye; nothing here opens it.
        var modes = menu.modeSelection_Canvas!.GetComponent<ModeSelection_Manager>()!;
        const int ent = (int)GameModes.ENT;
        doing = "opening ENT";
        var card = Card(modes, ent);
        foreach (var w in ShowOnStrip(modes, card)) yield return w;
        foreach (var w in Tap(card)) yield return w;
        foreach (var w in WaitFor(() => menu.levelSelection_Canvas != null && menu.levelSelection_Canvas.activeInHierarchy, 5, "ENT's level selection did not open")) yield return w;
        foreach (var w in Wait(1.0)) yield return w;
        var levels = menu.levelSelection_Canvas!.GetComponent<LevelSelection_Manager>() ?? throw Failure("level selection has no LevelSelection_Manager");
        var first = levels.levelsUIElements[0].levelBtn ?? throw Failure("ENT level 1 has no button");
        foreach (var w in Tap(first.gameObject)) yield return w;
        foreach (var w in WaitFor(() => SceneManager.GetActiveScene().buildIndex == 2 && GameManager.Instance != null, 10, "the gameplay scene did not load")) yield return w;

        doing = "playing ENT level 1";
        // Read before the level player exists, so the difference after the level holds all the
        // coins the level added.
        int before = Coins;
        // From the next Frame on, this player gets the frames; the loop below resumes only after
        // it has passed or failed.
        level = new LevelAutoplayer(runtime);
        while (level.State == AutoplayState.Running) yield return null;
        if (level.State == AutoplayState.Failed) throw Failure($"ENT level 1: {level.Reason}");
        var gm = GameManager.Instance ?? throw Failure("the level ended without its game");
        var ui = gm.ui_manager ?? throw Failure("the level has no gameplay interface");
        // Measured from the record rather than taken from a table; the doubling step below builds
        // on it.
        int paid = Coins - before;
        Say($"ENT level 1 ({level.LevelName}) played in {level.SecondsPlayed:0.0} s of {level.TimeLimit:0} s, +{paid} coins");
        level = null;

        doing = "doubling the level reward";
        foreach (var w in WaitFor(() => ui.completePanel != null && ui.completePanel.activeInHierarchy, 8, "the complete screen's reward page did not show")) yield return w;
        foreach (var w in Wait(1.0)) yield return w;
        var settings = AdsSettings.For(runtime);
        // Doubling is skipped only when AdMob gives no videos while the other network has one
        // loaded. In other cases the button is tapped, and a missing video ends the journey inside
        // Video.
        if (!settings.AdmobFills && AdsController.instance is { LumioAdLoaded: true })
        {
            // the level's doubled reward plays AdMob videos only, and this network plays none
            Say($"level reward not doubled: it plays AdMob videos only, and --ads {AdsSettings.Name(settings.Mode)} has none");
        }
        else
        {
            // Expects twice the level's pay as an extra: after 40 coins from the level, the video
            // has to add at least 80.
            foreach (var w in Video("ENT level 1 reward doubled", ui.DublCoins!.gameObject, 2 * paid)) yield return w;
            if (ui.ModeCompleted != null && ui.ModeCompleted.activeInHierarchy)
            {
                foreach (var w in Wait(0.5)) yield return w;
                foreach (var w in Tap(ui.ModeCompleted, "Card/CloseButton")) yield return w;
            }
        }

        doing = "going back to the menu";
        foreach (var w in Tap(ui.completePanel!, "NextButton")) yield return w;
        foreach (var w in WaitFor(() => ui.Level_P != null && ui.Level_P.gameObject.activeInHierarchy, 10, "Next did not lead to the level panel")) yield return w;
        foreach (var w in Wait(0.8)) yield return w;
        foreach (var w in Tap(ui.Level_P!.gameObject, "Body/BackButton")) yield return w;
        // Coming back loads a new menu, so the condition asks for a live instance other than the
        // one held from before the level. The old reference must not be used after this point.
        foreach (var w in WaitFor(() => SceneManager.GetActiveScene().buildIndex == 1 && Menu != null && Menu != menu, 10, "the level panel's back did not lead to the menu")) yield return w;
        foreach (var w in Wait(1.5)) yield return w;
        Say("back in the menu");
        foreach (var w in BackToMainMenu(Menu!)) yield return w;
    }

    IEnumerable PlayTimeGifts(General_Manager general)
    {
        var menu = Menu ?? throw Failure("the menu went away");
        var widget = menu.menu_Canvas!.FindChild("PlayTime")?.GetComponent<MenuScreen_Handler>() ?? throw Failure("the main menu has no play-time reward");
        doing = "waiting for the play-time gifts";
        var paid = general.playTimeRewardCollected;
        int reported = 0;
        // Counts gifts that were paid before this stage began, in order, stopping at the first
        // unpaid one; the loop below carries on from there.
        for (; reported < 3 && paid[reported]; reported++)
            Say($"play-time gift {reported + 1} paid on coming back to the menu, +{Amount(widget, reported)} coins");
        // Baseline for the gifts still to come; taken after the ones above so their coins are not
        // counted again.
        int coins = Coins;
        double end = Now + PlayTimeLimitSeconds;
        // Waits for both conditions: three gifts reported and the clock run out, since the final
        // claim comes after them.
        while (reported < 3 || !widget.isTimerCompleted)
        {
            if (Now > end) throw Failure($"the play-time clock did not run out within {PlayTimeLimitSeconds:0} s");
            if (Menu != menu || !menu.menu_Canvas.activeInHierarchy) throw Failure("the main menu went away while the play-time clock ran");
            while (reported < 3 && paid[reported])
            {
                // The gain is the change in the record since the last gift reported, not the
                // figure in the reward list.
                int gain = Coins - coins;
                coins = Coins;
                Say($"play-time gift {reported + 1} paid at {general.mins:00}:{general.secs:00} left, +{gain} coins");
                reported++;
            }
            yield return null;
        }
        foreach (var w in Wait(0.5)) yield return w;
        int before = Coins;
        // Entries 0 to 2 belong to the three timed gifts and entry 3 to the claim button; with a
        // shorter list the expected payment is 0.
        int final = widget.rewardList.Length > 3 ? widget.rewardList[3] : 0;
        foreach (var w in Tap(widget.claimBtn_playTime!.gameObject)) yield return w;
        foreach (var w in WaitFor(() => Coins == before + final, 2, "the play-time claim did not pay")) yield return w;
        Say($"play-time claim: +{final} coins");
        foreach (var w in CloseNotification()) yield return w;
    }

    static int Amount(MenuScreen_Handler widget, int i) => i < widget.rewardList.Length ? widget.rewardList[i] : 0;

    // ---- videos ----

    IEnumerable Video(string what, SceneObject button, int coins, Func<bool>? paidCheck = null)
    {
        // Taps a button that offers a video, follows the video to its end and checks the reward.
        // The coins argument is the rise expected from before the tap; a reward that is not in
        // coins needs paidCheck.
        doing = what;
        var menu = Menu;
        int before = Coins;
        // Accepts more than the expected coins, unlike the exact checks for direct claims. With
        // coins at 0 this would hold at once, which is why the unlock videos bring their own
        // check.
        Func<bool> paid = paidCheck ?? (() => Coins >= before + coins);
        var sim = AdNetworkSim.For(runtime);
        foreach (var w in Tap(button)) yield return w;

        // a video starts, or the game says why not
        double until = Now + 3;
        // Three ways out of this wait: a video screen opens, the game shows one of its refusal
        // notices, or 3 seconds pass with neither.
        while (sim.OpenScreen == null)
        {
            string? said = Notice(menu);
            if (said != null)
            {
                // Runs before the throw, so coins paid for a refused video are reported as that
                // failure instead of the milder one below.
                foreach (var w in NothingPaid(what, before)) yield return w;
                throw Failure($"{what}: the game says \"{said}\"; nothing paid");
            }
            if (Now > until)
            {
                foreach (var w in NothingPaid(what, before)) yield return w;
                throw Failure($"{what}: no video showed (the network failed to show one); nothing paid");
            }
            yield return null;
        }
        var screen = sim.OpenScreen;
        Say($"{what}: {(screen.ShowingNetwork == VideoScreen.Network.Admob ? "AdMob" : "second-network")} video playing");
        // The video's set length plus 10 seconds of slack: a 5-second video is given 15 before it
        // counts as endless.
        until = Now + AdsSettings.For(runtime).VideoSeconds + 10;
        while (screen.IsOpen && !screen.Finished)
        {
            if (Now > until) throw Failure($"{what}: the video never ended");
            yield return null;
        }
        // The loop above ends on a finished video or a closed screen; a screen not marked finished
        // was therefore closed early, and that must not pay.
        if (!screen.Finished)
        {
            foreach (var w in NothingPaid(what, before)) yield return w;
            throw Failure($"{what}: the video was closed before its end; nothing paid");
        }
        foreach (var w in Wait(0.3)) yield return w;
        // The screen may already have gone by now, so the close button is tapped only if it is
        // still there.
        if (screen.IsOpen && screen.closeButton != null)
        {
            foreach (var w in Tap(screen.closeButton.gameObject)) yield return w;
        }
        foreach (var w in WaitFor(() => sim.OpenScreen == null, 3, $"{what}: the video screen did not close")) yield return w;
        // Payment is checked after the screen has closed and may arrive up to 3 seconds later.
        foreach (var w in WaitFor(paid, 3, $"{what}: the video ended but paid nothing")) yield return w;
        Say(coins > 0 ? $"{what}: +{Coins - before} coins" : $"{what}: paid");
        foreach (var w in Wait(1.5)) yield return w;   // the networks load their next video
    }

    // a failed video must leave the record as it was, also a moment later
    IEnumerable NothingPaid(string what, int before)
    {
        foreach (var w in Wait(1.0)) yield return w;
        // Any change to the total fails here, a loss as well as a gain.
        if (Coins != before) throw Failure($"{what}: the video failed but {Coins - before} coins were paid");
    }

    // the menu's notification text while it is shown
    static string? Notice(MenuUI_Manager? menu)
    {
        if (menu == null || menu.IsDestroyed || menu.notification_Canvas == null || !menu.notification_Canvas.activeInHierarchy) return null;
        var text = menu.notificationTxt?.text ?? "";
        // Only the two refusal texts count; another notification, such as one announcing a reward,
        // gives null and the caller goes on waiting.
        return text == RewardedVideo.NoInternet || text == RewardedVideo.NoVideo ? text : null;
    }

    IEnumerable CloseNotification()
    {
        var menu = Menu;
        // Does nothing when no notification is up, so callers can use it without checking first.
        if (menu?.notification_Canvas == null || !menu.notification_Canvas.activeInHierarchy) yield break;
        foreach (var w in Wait(0.6)) yield return w;
        foreach (var w in Tap(menu.notification_Canvas, "Popup/OkButton")) yield return w;
        foreach (var w in WaitFor(() => !menu.notification_Canvas.activeInHierarchy, 2, "the notification did not close")) yield return w;
    }

    IEnumerable BackToMainMenu(MenuUI_Manager menu)
    {
        // At most four presses of back, none if the main menu is already showing. A hidden back
        // button ends the loop early, and the check after it decides whether the menu was reached.
        for (int i = 0; i < 4 && !menu.menu_Canvas!.activeInHierarchy; i++)
        {
            foreach (var w in CloseNotification()) yield return w;
            if (menu.backBtn_obj == null || !menu.backBtn_obj.activeInHierarchy) break;
            foreach (var w in Tap(menu.backBtn_obj)) yield return w;
            foreach (var w in Wait(0.4)) yield return w;
        }
        if (!menu.menu_Canvas!.activeInHierarchy) throw Failure("back did not lead to the main menu");
    }

    // ---- the department strip ----

    static SceneObject Card(ModeSelection_Manager modes, int mode)
    {
        // The card is reached through its lock picture, whose parent it is; a mode beyond the
        // array, an empty entry or a picture without a parent ends in the failure below.
        var lockImg = mode < modes.lockImgs.Length ? modes.lockImgs[mode] : null;
        return lockImg?.transform.parent?.gameObject ?? throw Failure($"department {(GameModes)mode} has no card");
    }

    // swipes the strip until the card sits near the middle of the screen
    IEnumerable ShowOnStrip(ModeSelection_Manager modes, SceneObject card)
    {
        var size = Camera.ScreenSize;
        var scroller = modes.scroller?.gameObject ?? throw Failure("department selection has no strip");
        for (int tries = 0; tries < 8; tries++)
        {
            var at = SceneQueries.ScreenOf(card);
            float off = at.X - size.X * 0.5f;
            // Near enough means within a fifth of the screen width on either side of the middle.
            if (MathF.Abs(off) < size.X * 0.2f) yield break;
            // The swipe goes against the offset and is capped at 35% of the width. On a screen
            // 1000 wide with the card at 1100, the offset is 600 and the move is -350, so more
            // than one swipe may be needed.
            float move = Math.Clamp(-off, -size.X * 0.35f, size.X * 0.35f);
            // Starts half the move back from the strip's own point, so the swipe is centred on it:
            // a move of -350 runs from 175 right of it to 175 left.
            var from = SceneQueries.ScreenOf(scroller) + new Vector2(-move * 0.5f, size.Y * 0.12f);
            var to = from + new Vector2(move, 0f);
            // Drives the pointer directly instead of through the finger, which stays idle, so
            // Frame keeps advancing this loop one step per tick.
            var p = runtime.Pointer;
            p.Press(from);
            yield return null;
            const int steps = 12;
            // Spreads the move over twelve frames, so the strip receives a drag in small steps and
            // not a single jump.
            for (int i = 1; i <= steps; i++)
            {
                p.Move(Vector2.Lerp(from, to, i / (float)steps));
                yield return null;
            }
            p.Release(to);
            yield return null;
            // Lets the strip come to rest before the card's position is measured again at the top
            // of the loop.
            foreach (var w in Wait(0.8)) yield return w;
        }
        throw Failure($"could not bring the {card.name} card onto the screen");
    }

    // ---- pointer and waiting ----

    IEnumerable Tap(SceneObject root, string path)
    {
        // This overload is not an iterator, so a missing path fails at the call itself, while the
        // checks in the other overload run when it is first stepped.
        var obj = root.FindChild(path) ?? throw Failure($"'{root.name}' has no '{path}'");
        return Tap(obj);
    }

    IEnumerable Tap(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.activeInHierarchy) throw Failure($"'{obj.name}' is not on screen while {doing}");
        var at = SceneQueries.ScreenOf(obj);
        if (!SceneQueries.OnScreen(at)) throw Failure($"'{obj.name}' lies off the screen while {doing}");
        // An object without a Button is tapped all the same; only a Button that is not
        // interactable is refused.
        var button = obj.GetComponent<Button>();
        if (button != null && !button.interactable) throw Failure($"'{obj.name}' cannot be pressed while {doing}");
        finger.Tap(at);
        // Giving up the frame lets Frame start the queued gesture and keep feeding it until it is
        // done.
        yield return null;
        while (finger.Busy) yield return null;
        // One more frame, so the game ticks again after the gesture before the script looks at the
        // result.
        yield return null;
    }

    IEnumerable Wait(double seconds)
    {
        // The deadline is fixed on the first step, so the wait ends on the first frame at or after
        // it and can overshoot by part of a frame.
        double until = Now + seconds;
        while (Now < until) yield return null;
    }

    IEnumerable WaitFor(Func<bool> condition, double seconds, string failure)
    {
        double until = Now + seconds;
        // The condition is tested before the deadline: one that already holds costs no frame, and
        // one that comes true on the very frame the time runs out still counts.
        while (!condition())
        {
            if (Now > until) throw Failure(failure);
            yield return null;
        }
    }

    /// <summary>The journey's lines for a human: seconds since start, then the text.</summary>
    public static string Stamp(Runtime runtime, string line) =>
        string.Format(CultureInfo.InvariantCulture, "{0,7:0.0}  {1}", runtime.Clock.realtimeSinceStartup, line);
}

/// <summary>The journey without a window: a fresh game from its first scene, ticked in fixed frames.</summary>
public static class HeadlessJourney
{
    /// <summary>Plays the journey; lines go to <paramref name="report"/>. The data folder must be new or empty for a new player.</summary>
    public static JourneyAutoplayer Run(string contentRoot, string dataFolder, AdsMode mode, Action<string> report, float? videoSeconds = null,
        FrameReport? frames = null)
    {
        var host = new HeadlessHost(contentRoot, ContentMode.Strict, dataFolder, typeof(GameManager).Assembly);
        // The ad settings go in before the first scene loads, so nothing in that scene runs
        // without them.
        AdsSettings.Configure(host.Runtime, mode, videoSeconds, ignoreMachineNetwork: true);
        var errors = host.Platform.Errors;
        // Built before the first scene loads, so errors logged during loading count against the
        // journey.
        var player = new JourneyAutoplayer(host.Runtime, report, () => errors.Count);
        host.LoadScene(0);
        double end = host.Runtime.Clock.realtimeSinceStartup + HeadlessAutoplay.HardLimitSeconds;
        while (player.State == AutoplayState.Running && host.Runtime.Clock.realtimeSinceStartup < end)
        {
            // The player goes before the tick because its pointer events are meant for that tick;
            // only the tick itself is timed.
            player.Frame();
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Runtime.Tick(host.FrameSeconds);
            frames?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        // Reaching the time limit leaves the state at Running, so a caller should test for Passed
        // rather than for the absence of Failed.
        if (player.State == AutoplayState.Running) report("journey: fail: ran out of time");
        for (int i = 0; i < errors.Count; i++) report("    log: " + errors[i]);
        return player;
    }
}
