/*
 * Drives the department strip, the level grid and the notices through a MenuRig built afresh in
 * each test that needs the menu. Most tests open the departments, put the menu into a known state,
 * press or call the handler, step the frames by hand and then read what is shown. Nothing moves
 * between steps, so animations and scrolling must be given their time before a position is read or
 * pressed. The last theory needs no menu and checks the rule that tells failure notices from good
 * news.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>What a tap on the department strip and the level grid answers with, pressed where a player presses.</summary>
public class MenuFeedbackTests
{
    /// <summary>Brings department <paramref name="dept"/> to the middle of the strip, so its OPEN ribbon unfolds.</summary>
    static SceneObject Centre(MenuRig rig, ModeSelection_Manager mode, GameModes dept)
    {
        // Turns the department's number into a scroll position from 0 to 1: number 2 gives 0.4 and
        // number 5 gives 1, the far end of the strip.
        mode.scroller!.horizontalNormalizedPosition = (int)dept / 5f;
        rig.Step(0.6);
        var card = rig.Menu.modeSelection_Canvas!.FindChild("Scroller/Content/" + dept)!;
        // The ribbon must be fully unfolded before a test presses it, since its label's position
        // is used as the target.
        Assert.Equal(1f, card.FindChild("Ribbon")!.transform.localScale.Y, 3);
        return card;
    }

    /// <summary>
    /// Presses and releases at one and the same point, so the pointer never travels as a drag
    /// would. The object's canvas position is converted to screen coordinates first, and the two
    /// frames at the end let the release be handled before the caller checks.
    /// </summary>
    static void Hold(MenuRig rig, SceneObject obj, double seconds)
    {
        var p = obj.transform.position;
        var screen = HeadlessHost.ScreenOfCanvas(new Vector2(p.X, p.Y));
        rig.host.Runtime.Pointer.Press(screen);
        rig.Step(seconds);
        rig.host.Runtime.Pointer.Release(screen);
        rig.host.StepFrames(2);
    }

    /// <summary>
    /// One case for each answer a card can give: an open department shows its levels, a locked one
    /// the unlock panel, and an empty one the coming soon notice.
    /// </summary>
    [Theory]
    [InlineData(GameModes.ENT, "levels")]
    [InlineData(GameModes.EYE, "unlock")]
    [InlineData(GameModes.HEART, "soon")]
    public void The_OPEN_button_under_a_card_does_what_the_card_does(GameModes dept, string answer)
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        // The department has to be emptied before the press, because the answer depends on it at
        // that moment.
        if (answer == "soon") MenuTests.EmptyDepartment(mode, dept);
        var card = Centre(rig, mode, dept);
        var ribbon = card.FindChild("Ribbon/Label")!;
        // the ribbon hangs below the card's own picture: a press there must still reach the card
        var cardRect = (RectTransform)card.transform;
        var local = cardRect.InverseTransformPoint(ribbon.transform.position);
        // Guards the test itself: if the label lay inside the card's rectangle, the press would
        // reach the card anyway and prove nothing about the ribbon.
        Assert.False(cardRect.rect.Contains(new Vector2(local.X, local.Y)));

        Hold(rig, ribbon, 0.25);
        Assert.Equal(dept, rig.General.selectedMode);
        // The level canvas can still be null when it was never opened, which counts as not shown.
        // Checking all three panels in every case also catches a press that opens two of them.
        Assert.Equal(answer == "levels", rig.Menu.levelSelection_Canvas?.activeSelf ?? false);
        Assert.Equal(answer == "unlock", mode.unlockPanel!.activeSelf);
        Assert.Equal(answer == "soon", rig.Menu.notification_Canvas!.activeSelf);
        if (answer == "soon") Assert.Equal(ModeSelection_Manager.ComingSoonTitle, rig.Menu.TitleTxt!.text);
        Assert.Empty(rig.host.Platform.Errors);
    }

    [Fact]
    public void A_tap_on_a_locked_level_shakes_it_and_bumps_its_lock_and_opens_nothing()
    {
        // Two levels unlocked leave Level03 as the first locked one.
        using var rig = new MenuRig(g => g.SaveData.gameMode_Data[0].levelsUnlocked = 2);
        var mode = rig.OpenDepartments();
        rig.Tap(rig.Menu.modeSelection_Canvas!, "Scroller/Content/ENT");
        rig.host.StepFrames(2);
        var panel = rig.Menu.levelSelection_Canvas!;
        rig.Step(1.3); // the grid has scrolled to the next level
        var locked = panel.FindChild("Card/Scroller/Content/Level03")!;
        var lockIcon = locked.FindChild("Lock")!.transform;
        // The resting position and lock size are taken before the tap, as the reference for both
        // the movement and the return.
        var home = locked.transform.localPosition;
        var lockSize = lockIcon.localScale;

        var p = locked.transform.position;
        var screen = HeadlessHost.ScreenOfCanvas(new Vector2(p.X, p.Y));
        rig.host.Runtime.Pointer.Press(screen);
        rig.host.StepFrames(1);
        rig.host.Runtime.Pointer.Release(screen);
        rig.host.StepFrames(1);
        float widest = 0, biggest = 0;
        // Samples 20 frames and keeps the largest values, because the shake swings to both sides
        // and comes back, so a single reading could catch it near its resting place.
        for (int f = 0; f < 20; f++)
        {
            rig.host.StepFrames(1);
            widest = MathF.Max(widest, MathF.Abs(locked.transform.localPosition.X - home.X));
            // Growth is relative to the resting size, so 1.1 means ten percent larger.
            biggest = MathF.Max(biggest, lockIcon.localScale.X / lockSize.X);
        }
        Assert.True(widest > 5, $"the locked level moved only {widest} px");
        Assert.True(biggest > 1.1f, $"the lock grew only to {biggest}");
        rig.Step(0.5);
        // Everything must return exactly to where it started, otherwise repeated taps would make
        // the button drift.
        Assert.Equal(home, locked.transform.localPosition);
        Assert.Equal(lockSize, lockIcon.localScale);
        Assert.Null(rig.Menu.loading_Canvas);
        Assert.Equal(1, rig.ActiveScene);

        // a drag that starts on a locked level is a scroll, not a tap
        rig.host.DragCanvas(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y + 200), 0.3);
        // Looks after just three frames: a shake ends at the resting position, so a later check
        // would pass even if one had run.
        rig.host.StepFrames(3);
        Assert.Equal(home, locked.transform.localPosition);
    }

    [Fact]
    public void A_locked_department_card_shows_its_price_until_it_is_unlocked()
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        const int eye = (int)GameModes.EYE;
        var price = mode.priceRows[eye]!;
        Assert.True(price.activeInHierarchy);
        Assert.Equal("2000", mode.priceCoins_txt[eye]!.text);
        Assert.Equal("5", mode.priceVideos_txt[eye]!.text);
        Assert.False(mode.Levelno[eye]!.gameObject.activeSelf);
        // the open department shows its progress, no price
        Assert.False(mode.priceRows[0]!.activeSelf);
        Assert.True(mode.Levelno[0]!.gameObject.activeSelf);

        // UnlockedModeReward takes no department, so EYE is opened first to make it the one that
        // gets the credit.
        mode.OpenLevelSelection(eye);
        mode.UnlockedModeReward();
        Assert.Equal("4", mode.priceVideos_txt[eye]!.text);
        // Five videos are needed and one is already counted, so these four bring the rest to zero
        // and unlock the department.
        for (int i = 0; i < 4; i++) mode.UnlockedModeReward();
        Assert.False(price.activeSelf);
        Assert.True(mode.Levelno[eye]!.gameObject.activeSelf);
        Assert.Equal($"0/{mode.gameModes[eye]!.totalLevels}", mode.Levelno[eye]!.text);
    }

    [Theory]
    [InlineData("video", false)]
    [InlineData("soon", false)]
    [InlineData("unlocked", true)]
    public void Confetti_plays_only_behind_good_news(string what, bool confetti)
    {
        // With no ads there is no video to show, which is what makes the "video" case fail.
        using var rig = new MenuRig(ads: AdsMode.none);
        var mode = rig.OpenDepartments();
        var particles = rig.Menu.Reward_particle!;
        // confetti from an earlier success is still in the air
        rig.Menu.ShowNotificationPanal(ModeSelection_Manager.Congratulations, "earlier");
        rig.host.StepFrames(10);
        rig.Menu.BackBtnPressed();
        const int eye = (int)GameModes.EYE;
        switch (what)
        {
            case "video":
                mode.OpenLevelSelection(eye);
                rig.Step(0.5);
                rig.Tap(mode.unlockPanel!, "Card/VideoButton");
                Assert.Equal(ModeSelection_Manager.NoVideo, rig.Menu.notificationTxt!.text);
                break;
            case "soon":
                MenuTests.EmptyDepartment(mode, GameModes.ORTHO);
                mode.OpenLevelSelection((int)GameModes.ORTHO);
                Assert.Equal(ModeSelection_Manager.ComingSoonTitle, rig.Menu.TitleTxt!.text);
                break;
            default:
                // 5000 coins are more than the price of 2000, so the purchase goes through.
                rig.General.SaveData.totalCoins = 5000;
                mode.OpenLevelSelection(eye);
                rig.Step(0.5);
                rig.Tap(mode.unlockPanel!, "Card/CoinButton");
                Assert.Equal(ModeSelection_Manager.NewModeUnlocked, rig.Menu.notificationTxt!.text);
                break;
        }
        rig.host.StepFrames(5);
        Assert.True(rig.Menu.notification_Canvas!.activeSelf);
        Assert.Equal(confetti, particles.isPlaying);
        // Checked besides isPlaying, because particles already in the air can outlive the end of
        // emission.
        Assert.Equal(confetti, particles.particleCount > 0);
    }

    /// <summary>
    /// Two rows have an empty title, so a failure must be recognised even when the title says
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("", "NO INTERNET", true)]
    [InlineData("", "NO VIDEO AVAILABLE", true)]
    [InlineData("Coming Soon", "New patients are on their way!", true)]
    [InlineData("Oops", "Not Enough Coins", true)]
    [InlineData("Congratulations!", "New Mode Unlocked", false)]
    [InlineData("Congratulations!", "Remining Vedio 2", false)]
    public void Failure_notices_are_told_from_good_news(string title, string msg, bool failure) =>
        Assert.Equal(failure, MenuUI_Manager.IsFailureNotice(title, msg));
}
