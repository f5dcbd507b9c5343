using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// Stand-in for the AdMob rewarded adapter: this build has no ad SDK, so no video ever loads and a
/// show request is refused.
/// </summary>
public class AdmobController : Component, IAds
{
    public string rewardedID = "";
    public string testRewardedID = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>Whether a rewarded ad object exists; never in this build.</summary>
    public bool HasRewardedAd => false;

    public bool IsRewardedAdLoaded() => false;

    public bool ShowRewardedAd() => false;

    public void RequestRewardedAd()
    {
        // nothing to load without an ad SDK
    }
}
