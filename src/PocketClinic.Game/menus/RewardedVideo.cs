namespace PocketClinic.Game;

/// <summary>
/// How a menu feature asks for a rewarded video: reachability first ("NO INTERNET"), then AdMob if it
/// holds a video, else the second network, else "NO VIDEO AVAILABLE". The reward runs later, when the
/// network pays out.
/// </summary>
public static class RewardedVideo
{
    public const string NoInternet = "NO INTERNET";
    public const string NoVideo = "NO VIDEO AVAILABLE";

    /// <summary>True when a network was asked to show a video.</summary>
    public static bool Request(AdsController.OnAdSuccess reward)
    {
        var menu = MenuUI_Manager.instance;
        var ads = AdsController.instance;
        if (ads == null)
        {
            menu?.ShowNotificationPanal("", NoVideo);
            return false;
        }
        if (!ads.IsInternetConnection)
        {
            menu?.ShowNotificationPanal("", NoInternet);
            return false;
        }
        bool admob = ads.IsAdmobrewardLoaded();
        if (admob || ads.LumioAdLoaded)
        {
            ads.ShowAd(admob ? AdNetwork.ADMOB : AdNetwork.LUMIO, AdType.REWARDED, reward);
            return true;
        }
        menu?.ShowNotificationPanal("", NoVideo);
        return false;
    }

    /// <summary>
    /// Adds coins through the menu when it is up, else straight into the record: a video can pay after
    /// the menu that asked for it has gone.
    /// </summary>
    public static void AddCoins(int amount)
    {
        var menu = MenuUI_Manager.instance;
        if (menu != null && !menu.IsDestroyed)
        {
            menu.AddCoins(amount);
            return;
        }
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(amount);
    }

    public static void Notify(string title, string msg)
    {
        var menu = MenuUI_Manager.instance;
        if (menu != null && !menu.IsDestroyed) menu.ShowNotificationPanal(title, msg);
    }

    public static void PlayCompleteSound()
    {
        var menu = MenuUI_Manager.instance;
        if (menu != null && !menu.IsDestroyed) menu.audiol_Manager?.PlayCompleteSound();
    }
}
