using PocketClinic.Engine;

namespace PocketClinic.Game;

// The rate, more-games and privacy links, and sharing.
public partial class MenuUI_Manager
{
    public void Open_RateLink() => OpenLink(rateUs_Link);
    public void Open_MoreGame() => OpenLink(more_Link);
    public void Open_PrivacyLink() => OpenLink(privacy_Link);

    /// <summary>Hands a web address to the browser; anything that is not http or https is refused.</summary>
    public void OpenLink(string url)
    {
        if (!UrlPolicy.IsWebAddress(url))
        {
            runtime.Log.Error($"MenuUI_Manager: '{UrlPolicy.ForLog(url)}' is not a web address; not opened");
            return;
        }
        runtime.Platform.OpenUrl(url);
    }

    /// <summary>There is no share sheet on the desktop: the rate link goes to the clipboard instead.</summary>
    public void Share()
    {
        try
        {
            runtime.Platform.Clipboard = rateUs_Link;
            ShowNotificationPanal("", "Link copied");
        }
        catch (Exception)
        {
            // sharing never stops the game
        }
    }
}
