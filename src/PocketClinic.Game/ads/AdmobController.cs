using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// Keeps one AdMob rewarded ad object, loads it on demand, shows it when the facade asks, and turns its
/// events into outcomes for the facade: a failed show is FAILD at once, an earned reward SUCCSSEFUL 0.2 s
/// of game time later. A failed load is never retried in the run: the failed object stays in place and
/// the second network carries the videos from then on.
/// </summary>
public class AdmobController : Component, IAds
{
    public string rewardedID = "";
    public string testRewardedID = "ca-app-pub-3940256099942544/5224354917";
    public RewardedAd? rewardedAd;
    public AdResult currentAdResult = AdResult.SUCCSSEFUL;

    /// <summary>Game seconds between the earned reward and the payout.</summary>
    public const float PayoutDelay = 0.2f;

    EventHandler<EventArgs>? loadedHandler;
    EventHandler<AdErrorEventArgs>? failedToShowHandler;
    EventHandler<EventArgs>? openingHandler;
    EventHandler<EventArgs>? closedHandler;
    EventHandler<Reward>? earnedHandler;

    protected override void Start() => StartCoroutine(KeepAlive());

    IEnumerator KeepAlive()
    {
        yield return new WaitForSecondsRealtime(1f);
        DontDestroyOnLoad(gameObject);
    }

    public bool IsRewardedAdLoaded()
    {
        if (rewardedAd != null) return rewardedAd.IsLoaded();
        RequestRewardedAd();
        return false;
    }

    public bool ShowRewardedAd()
    {
        if (rewardedAd == null)
        {
            RequestRewardedAd();
            return false;
        }
        if (!rewardedAd.IsLoaded()) return false;
        rewardedAd.Show();
        return true;
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder().Build();

    public void RequestRewardedAd()
    {
        // a loaded video is never replaced
        if (rewardedAd != null && rewardedAd.IsLoaded()) return;
        var ads = AdsController.instance;
        if (string.IsNullOrEmpty(rewardedID) || (ads != null && ads.testMode)) rewardedID = testRewardedID;
        if (ads == null) return;
        if (!ads.IsInternetConnection) return;
        // may have just started the initialisation; the next request goes ahead
        if (!ads.CheckInitialization) return;

        var ad = new RewardedAd(rewardedID);
        rewardedAd = ad;
        ad.OnAdLoaded += loadedHandler ??= HandleRewardedAdLoaded;
        ad.OnAdFailedToShow += failedToShowHandler ??= HandleRewardedAdFailedToShow;
        ad.OnAdOpening += openingHandler ??= HandleRewardedAdOpening;
        ad.OnAdClosed += closedHandler ??= HandleRewardedAdClosed;
        ad.OnUserEarnedReward += earnedHandler ??= HandleUserEarnedReward;
        try { ad.LoadAd(CreateAdRequest()); }
        catch (Exception)
        {
            // the next check or show starts a fresh request
            rewardedAd = null;
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) { }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        AdsController.instance?.RewardedAdResult(AdResult.FAILD);

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        // the SDK can still raise events for an adapter whose object has gone; it loads nothing then
        if (IsDestroyed) return;
        RequestRewardedAd();
    }

    public void HandleUserEarnedReward(object? sender, Reward reward)
    {
        if (IsDestroyed) return;
        currentAdResult = AdResult.SUCCSSEFUL;
        // on game time: while the game is paused (time scale 0) the payout waits
        Invoke(nameof(AdResulted), PayoutDelay);
    }

    public void AdResulted() => AdsController.instance?.RewardedAdResult(currentAdResult);
}
