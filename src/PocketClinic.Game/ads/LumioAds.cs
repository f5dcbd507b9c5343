namespace PocketClinic.Game;

public enum LumioAdsInitializationError { UNKNOWN, INTERNAL_ERROR, INVALID_ARGUMENT, AD_BLOCKER_DETECTED }
public enum LumioAdsLoadError { UNKNOWN, INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT }
public enum LumioAdsShowError { UNKNOWN, NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, NO_CONNECTION, ALREADY_SHOWING, INTERNAL_ERROR }
public enum LumioAdsShowCompletionState { COMPLETED, SKIPPED, UNKNOWN }

public interface ILumioAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(LumioAdsInitializationError error, string message);
}

public interface ILumioAdsLoadListener
{
    void OnLumioAdsAdLoaded(string placementId);
    void OnLumioAdsFailedToLoad(string placementId, LumioAdsLoadError error, string message);
}

public interface ILumioAdsShowListener
{
    void OnLumioAdsShowFailure(string placementId, LumioAdsShowError error, string message);
    void OnLumioAdsShowStart(string placementId);
    void OnLumioAdsShowClick(string placementId);
    void OnLumioAdsShowComplete(string placementId, LumioAdsShowCompletionState showCompletionState);
}

/// <summary>
/// The second rewarded-video network, as the game sees its SDK. This desktop build carries a stand-in:
/// no network traffic; loads answer after a short delay, videos play on an in-window video screen, and
/// every listener call arrives on the main loop. Behaviour follows <see cref="AdsSettings.Mode"/>.
/// </summary>
public static class LumioAds
{
    static AdNetworkSim Sim => AdNetworkSim.Current;

    public static bool isSupported => Sim.Settings.LumioSupported;
    public static bool isInitialized => Sim.LumioInitialized;

    public static void Initialize(string gameId, bool testMode, ILumioAdsInitializationListener? listener) =>
        Sim.LumioInitialize(gameId, testMode, listener);

    public static void Load(string placementId, ILumioAdsLoadListener? listener) => Sim.LumioLoad(placementId, listener);

    public static void Show(string placementId, ILumioAdsShowListener? listener) => Sim.LumioShow(placementId, listener);
}
