namespace PocketClinic.Game;

/// <summary>A default ad request: no keywords, no targeting, no extras.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;
    public string Message { get; }
}

/// <summary>What a watched video earned; the game reads neither value.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710:Identifiers should have correct suffix",
    Justification = "the ad network's own name for it, which the game's ad code is written against")]
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; } = 1;
}

/// <summary>
/// An AdMob rewarded ad object for one ad unit, as the game sees the SDK. This desktop build carries a
/// stand-in: no network traffic; a load answers after a short delay, the video plays on the in-window
/// video screen, and every event is raised on the main loop. Behaviour follows <see cref="AdsSettings.Mode"/>.
/// </summary>
public sealed class RewardedAd
{
    readonly AdNetworkSim sim;

    public RewardedAd(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        sim = AdNetworkSim.Current;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnUserEarnedReward;

    bool loaded;
    bool loadCalled;

    /// <summary>True after a successful load, false again once the ad is shown.</summary>
    public bool IsLoaded() => loaded;

    /// <summary>Loads once per object; a second call is ignored, as the SDK does.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (loadCalled) return;
        loadCalled = true;
        sim.AdmobLoad(this);
    }

    public void Show() => sim.AdmobShow(this);

    // ---- raised by the stand-in network ----

    internal void Loaded()
    {
        loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    internal void MarkShown() => loaded = false;

    internal void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
    internal void FailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));
    internal void Opening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    internal void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    internal void EarnedReward() => OnUserEarnedReward?.Invoke(this, new Reward());
}
