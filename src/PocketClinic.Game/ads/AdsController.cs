using System.Collections;
using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The one entry point for rewarded videos, and the first scene's start-up duties (first-launch record,
/// start-up events, moving on to the menu). It fronts AdMob through <see cref="AdmobController"/> and
/// drives the second network itself, as that network's listener.
/// </summary>
public class AdsController : Component, ILumioAdsInitializationListener, ILumioAdsLoadListener, ILumioAdsShowListener
{
    /// <summary>Pays a reward once a video has been watched.</summary>
    public delegate void OnAdSuccess();

    static readonly RuntimeSingleton<AdsController> instances = new();

    public static AdsController? instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    public OnAdSuccess? onAdSuccess;
    public bool testMode;
    public AdmobController? admobController;
    public bool isInternet;
    public bool isAdInitialized;
    public string lumioAdsID = "";
    public string URV_PlacementID = "";
    public bool onceAppOpen;
    public bool LumioAdLoaded;

    public const string NewUserKey = "newUser";
    public const string NextDayKey = "nextDay";
    public const string MenuSceneName = "Menu";

    bool duplicate;

    public bool IsInternetConnection
    {
        get
        {
            isInternet = AdsSettings.For(runtime).Reachable(runtime.Platform);
            return isInternet;
        }
    }

    public bool CheckInitialization
    {
        get
        {
            if (isAdInitialized) return true;
            if (IsInternetConnection) DoAdsInitialization();
            return false;
        }
    }

    protected override void Awake()
    {
        var live = instances.Value;
        if (live != null && live != this)
        {
            duplicate = true;
            Destroy(gameObject);
        }
        else
        {
            instances.Set(runtime, this);
            DontDestroyOnLoad(gameObject);
        }

        var prefs = runtime.Preferences;
        if (!prefs.HasKey(NewUserKey))
        {
            AnalyticsServices.CustomEvent("On_Game_Open");
            prefs.SetInt(NewUserKey, 0);
        }
        AnalyticsServices.CustomEvent("On_Splash_Screen");
    }

    protected override void Start()
    {
        if (duplicate) return;
        StartCoroutine(StartUp());
    }

    protected override void OnDestroy()
    {
        if (!duplicate) instances.ClearIf(this);
    }

    IEnumerator StartUp()
    {
        if (runtime.Preferences.GetInt(NewUserKey) == 0) Invoke(nameof(ShowPanel), 0.5f);
        if (IsInternetConnection) DoAdsInitialization();
        else isAdInitialized = false;
        yield return new WaitForSeconds(1f);
        loadSceen();
    }

    public void loadSceen()
    {
        if (onceAppOpen) return;
        StartCoroutine(WaitLoding());
        onceAppOpen = true;
    }

    public IEnumerator WaitLoding()
    {
        yield return new WaitForSeconds(3f);
        try { SceneManager.LoadScene(MenuSceneName); }
        catch (ArgumentException ex) { runtime.Log.Error($"AdsController: {ex.Message}"); }
    }

    /// <summary>The first-launch record: the marker and seven two-digit days of the month.</summary>
    public void ShowPanel()
    {
        var prefs = runtime.Preferences;
        prefs.SetInt(NewUserKey, 1);
        var start = DateTime.Now.AddSeconds(180);
        for (int i = 1; i <= 6; i++)
            prefs.SetString(NextDayKey + i.ToString(CultureInfo.InvariantCulture), start.AddDays(i).ToString("dd", CultureInfo.InvariantCulture));
        prefs.SetString(NextDayKey + "0", start.ToString("dd", CultureInfo.InvariantCulture));
    }

    public void DoAdsInitialization()
    {
        // never attempted twice in a run, even when it fails
        isAdInitialized = true;
        try
        {
            if (!string.IsNullOrEmpty(lumioAdsID) && LumioAds.isSupported && !LumioAds.isInitialized)
                LumioAds.Initialize(lumioAdsID, testMode, this);
        }
        catch (Exception)
        {
            Debug.LogError("Admob Cannot Initialize");
        }
    }

    public void LoadAd(string _adUnitId) => LumioAds.Load(_adUnitId, this);

    public bool ShowLumioRewarded()
    {
        LumioAds.Show(URV_PlacementID, this);
        return true;
    }

    public bool LumioShowAd(AdType adType) => adType == AdType.REWARDED && ShowLumioRewarded();

    public bool AdmobShowAd(AdType adType) => adType == AdType.REWARDED && admobController != null && admobController.ShowRewardedAd();

    /// <summary>The rewarded request: true when a network was asked to show a video, not that a reward will follow.</summary>
    public bool ShowAd(AdNetwork adNetwork, AdType adType, OnAdSuccess? successCallBack)
    {
        if (!CheckInitialization) return false;
        var earlier = onAdSuccess;
        onAdSuccess = successCallBack;
        bool asked = adNetwork switch
        {
            AdNetwork.LUMIO => LumioShowAd(adType),
            AdNetwork.ADMOB => AdmobShowAd(adType),
            _ => false,
        };
        // no video was asked for, so this caller has nothing coming; an earlier video's payout on its way
        // still goes to the caller who watched it
        if (!asked && onAdSuccess == successCallBack) onAdSuccess = earlier;
        return asked;
    }

    public bool IsAdmobrewardLoaded()
    {
        if (!IsInternetConnection) return false;
        if (!CheckInitialization) return false;
        if (admobController == null) return false;
        if (admobController.rewardedAd != null) return admobController.rewardedAd.IsLoaded();
        admobController.RequestRewardedAd();
        return false;
    }

    /// <summary>A video's outcome from either network: a success pays the latest callback.</summary>
    public void RewardedAdResult(AdResult adResult)
    {
        if (adResult != AdResult.SUCCSSEFUL || onAdSuccess == null) return;
        var pay = onAdSuccess;
        // one video pays one reward: a later video must never pay this caller again
        onAdSuccess = null;
        try { AnalyticsGame.instance?.RewardedADFinished(nameof(AdResult.SUCCSSEFUL)); }
        catch (Exception ex) { runtime.Log.Error($"ads: reporting the payout failed: {ex.Message}"); }
        try { pay(); }
        catch (Exception ex) { runtime.Log.Error($"ads: a reward callback failed: {ex}"); }
    }

    // ---- the second network's listener calls ----

    public void OnInitializationComplete() => LoadAd(URV_PlacementID);

    public void OnInitializationFailed(LumioAdsInitializationError error, string message) { }

    public void OnLumioAdsAdLoaded(string placementId)
    {
        if (placementId == URV_PlacementID) LumioAdLoaded = true;
    }

    // not retried: a new load starts only when a later show of the placement ends
    public void OnLumioAdsFailedToLoad(string placementId, LumioAdsLoadError error, string message) { }

    public void OnLumioAdsShowFailure(string placementId, LumioAdsShowError error, string message)
    {
        RewardedAdResult(AdResult.FAILD);
        LoadAd(placementId);
    }

    public void OnLumioAdsShowStart(string placementId) { }

    public void OnLumioAdsShowClick(string placementId) { }

    public void OnLumioAdsShowComplete(string placementId, LumioAdsShowCompletionState showCompletionState)
    {
        // a skipped video pays too
        RewardedAdResult(AdResult.SUCCSSEFUL);
        if (placementId == URV_PlacementID) LumioAdLoaded = false;
        LoadAd(placementId);
    }
}
