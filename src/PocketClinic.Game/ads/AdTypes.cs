namespace PocketClinic.Game;

/// <summary>The two rewarded-video networks. Callers map "AdMob holds a video" yes to ADMOB, no to LUMIO.</summary>
public enum AdNetwork
{
    LUMIO = 0,
    ADMOB = 1,
}

/// <summary>The kind of ad a request asks for; every request in the game is a rewarded video.</summary>
public enum AdType
{
    REWARDED = 0,
}

/// <summary>Outcome of a rewarded video. The names go into analytics event names as they stand.</summary>
public enum AdResult
{
    SUCCSSEFUL = 0,
    FAILD = 1,
}

/// <summary>The AdMob adapter's face towards the facade.</summary>
public interface IAds
{
    bool IsRewardedAdLoaded();
    bool ShowRewardedAd();
}
