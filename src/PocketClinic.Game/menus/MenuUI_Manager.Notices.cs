using PocketClinic.Engine;

namespace PocketClinic.Game;

// What the menu tells the player: the notification popup every feature reports through, the welcome
// dialog and the daily reward marker.
public partial class MenuUI_Manager
{
    public void ShowNotificationPanal(string Title, string msg)
    {
        if (notification_Canvas == null)
        {
            runtime.Log.Error($"MenuUI_Manager: no notification popup for '{msg}'");
            return;
        }
        notification_Canvas.SetActive(true);
        if (notification_popup != null)
        {
            Tween.KillAll(notification_popup);
            notification_popup.localScale = System.Numerics.Vector3.Zero;
            notification_popup.Scale(1f, 0.5f).SetEase(Ease.OutBounce);
        }
        if (notificationTxt != null) notificationTxt.text = msg;
        if (TitleTxt != null) TitleTxt.text = Title;
        if (Reward_particle != null)
        {
            if (IsFailureNotice(Title, msg))
            {
                // nothing to celebrate: no confetti behind a "no", not even what is left of the last one
                Reward_particle.Stop();
                Reward_particle.Clear();
            }
            else
            {
                Reward_particle.emissionEnabled = true;
                Reward_particle.Play();
            }
        }
        if (window != null && window != notification_Canvas) window.SetActive(false);
        window = notification_Canvas;
    }

    /// <summary>
    /// A notice that reports that something did not happen: those without a title ("NO INTERNET",
    /// "NO VIDEO AVAILABLE"), "Coming Soon" and "Not Enough Coins".
    /// </summary>
    public static bool IsFailureNotice(string? title, string? msg) =>
        string.IsNullOrWhiteSpace(title) || title == ModeSelection_Manager.ComingSoonTitle ||
        msg == ModeSelection_Manager.NotEnoughCoins || title == ModeSelection_Manager.NotEnoughCoins;

    public void OffRewardParticles()
    {
        if (Reward_particle != null) Reward_particle.emissionEnabled = false;
    }

    /// <summary>Closes the welcome dialog.</summary>
    public void CloseWelcome()
    {
        welcome_Dialog?.SetActive(false);
        audiol_Manager?.PlayButtonClickSound();
    }

    public void CheckDailyRewardStatus()
    {
        var general = General_Manager.Instance;
        if (general == null) return;
        if (general.GetLastClaimTime() <= general.Now())
        {
            if (general.ShowDailyRewardOnStart) Goto_DailyReward();
            dailyReward_alert?.SetActive(true);
        }
        else
        {
            dailyReward_alert?.SetActive(false);
        }
    }
}
