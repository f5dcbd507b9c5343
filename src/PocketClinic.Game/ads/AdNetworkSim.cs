/*
 * Simulates two video ad networks by turning each request into an outcome that arrives later. A
 * load, an initialisation or a refused show picks its outcome at once from the settings and
 * current state, then queues it with a due time. The driver component calls Deliver each frame,
 * which takes out what has come due and has Run change the state and call the listener or ad
 * object. An accepted show bypasses the queue and opens the one shared VideoScreen, which reports
 * back through the Video methods. A Lumio show succeeds only after an initialisation, then a load,
 * have both been delivered.
 */
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The two stand-in ad networks of one running game: their load and initialisation delays (real time),
/// which placements hold a video, and the video screen. Every network callback is delivered from
/// <see cref="AdNetworkDriver"/>'s Update, on the main loop, never inside the call that caused it.
/// Each simulated event is logged on one line starting "ads: ".
/// </summary>
public sealed class AdNetworkSim
{
    public const string TemplatePath = "templates/ads/video_screen.yaml";
    public const string AdmobName = "admob";
    public const string LumioName = "lumio";

    /// <summary>
    /// Keyed weakly by runtime, so a sim lives as long as its runtime and the table itself keeps
    /// neither alive.
    /// </summary>
    static readonly ConditionalWeakTable<Runtime, AdNetworkSim> table = new();

    enum Kind : byte { LumioInitialized, LumioInitFailed, LumioLoaded, LumioLoadFailed, LumioShowFailed, AdmobLoaded, AdmobLoadFailed, AdmobShowFailed }

    /// <summary>
    /// An outcome already decided but not yet told. Changing the settings after it is queued does
    /// not alter it.
    /// </summary>
    struct Pending
    {
        /// <summary>
        /// In seconds on the clock's realtimeSinceStartup scale, not a remaining delay.
        /// </summary>
        public double due;
        public Kind kind;
        public string placement;
        /// <summary>
        /// The listener or RewardedAd to call. Run casts it according to kind, and a null one still
        /// gets its state change and log line.
        /// </summary>
        public object? target;
        /// <summary>
        /// The failure reason. For Lumio load and show failures it must be the name of an error
        /// enum member, because Run parses it back.
        /// </summary>
        public string message;
    }

    readonly Runtime runtime;
    readonly List<Pending> pending = new();
    /// <summary>
    /// Scratch list reused by Deliver and emptied before it returns from a delivery.
    /// </summary>
    readonly List<Pending> dueNow = new();
    /// <summary>
    /// Placements with a video ready, matched case-sensitively. Loading one twice before a show
    /// still gives a single video.
    /// </summary>
    readonly HashSet<string> lumioLoaded = new(StringComparer.Ordinal);
    AdNetworkDriver? driver;
    VideoScreen? screen;
    bool lumioInitStarted;

    AdNetworkSim(Runtime runtime) => this.runtime = runtime;

    public static AdNetworkSim For(Runtime runtime) => table.GetValue(runtime, r => new AdNetworkSim(r));
    public static AdNetworkSim Current => For(Runtime.Current);

    public AdsSettings Settings => AdsSettings.For(runtime);
    public bool LumioInitialized { get; private set; }

    /// <summary>The video screen while a video plays, else null.</summary>
    public VideoScreen? OpenScreen => screen != null && !screen.IsDestroyed && screen.IsOpen ? screen : null;

    /// <summary>Network events waiting for their time (tests).</summary>
    public int PendingCount => pending.Count;

    void Log(string line) => runtime.Log.Info("ads: " + line);

    /// <summary>
    /// Even a zero or negative delay goes through the queue, so the caller has returned before its
    /// callback runs.
    /// </summary>
    void Enqueue(Kind kind, float delay, string placement, object? target, string message = "")
    {
        EnsureDriver();
        pending.Add(new Pending
        {
            due = runtime.Clock.realtimeSinceStartup + Math.Max(0f, delay),
            kind = kind,
            placement = placement,
            target = target,
            message = message,
        });
    }

    /// <summary>
    /// Called before anything is queued, since without a live driver nothing would call Deliver.
    /// Queued events belong to the sim, so they outlast a destroyed driver and its replacement
    /// delivers them.
    /// </summary>
    void EnsureDriver()
    {
        if (driver != null && !driver.IsDestroyed) return;
        var obj = new SceneObject("Ad networks (stand-in)", false, runtime);
        driver = obj.AddComponent<AdNetworkDriver>();
        driver.sim = this;
        Component.DontDestroyOnLoad(obj);
    }

    // ---- the second network ----

    internal void LumioInitialize(string gameId, bool testMode, ILumioAdsInitializationListener? listener)
    {
        // The first call decides: a later one returns here without a log line or a queued answer
        // for its listener.
        if (lumioInitStarted || LumioInitialized) return;
        lumioInitStarted = true;
        Log($"{LumioName} initialise {gameId}{(testMode ? " (test mode)" : "")}");
        if (string.IsNullOrEmpty(gameId)) Enqueue(Kind.LumioInitFailed, 0f, "", listener, "no game id");
        else if (!Settings.LumioSupported) Enqueue(Kind.LumioInitFailed, 0f, "", listener, "not supported on this device");
        else Enqueue(Kind.LumioInitialized, Settings.LoadSeconds * 0.5f, "", listener);
    }

    internal void LumioLoad(string placementId, ILumioAdsLoadListener? listener)
    {
        placementId ??= "";
        Log($"{LumioName} load {placementId}");
        if (!LumioInitialized) Enqueue(Kind.LumioLoadFailed, 0f, placementId, listener, nameof(LumioAdsLoadError.INITIALIZE_FAILED));
        else if (!Settings.LumioFills) Enqueue(Kind.LumioLoadFailed, Settings.LoadSeconds, placementId, listener, nameof(LumioAdsLoadError.NO_FILL));
        else Enqueue(Kind.LumioLoaded, Settings.LoadSeconds, placementId, listener);
    }

    internal void LumioShow(string placementId, ILumioAdsShowListener? listener)
    {
        placementId ??= "";
        Log($"{LumioName} show {placementId}");
        // The first matching reason wins, so an unloaded placement reports NOT_READY even while
        // another video is open.
        string? refusal =
            !LumioInitialized ? nameof(LumioAdsShowError.NOT_INITIALIZED) :
            !lumioLoaded.Contains(placementId) ? nameof(LumioAdsShowError.NOT_READY) :
            OpenScreen != null ? nameof(LumioAdsShowError.ALREADY_SHOWING) :
            Settings.ShowFails ? nameof(LumioAdsShowError.VIDEO_PLAYER_ERROR) : null;
        if (refusal != null)
        {
            Enqueue(Kind.LumioShowFailed, 0f, placementId, listener, refusal);
            return;
        }
        // Used up only once the show is accepted. A refused show leaves the placement loaded, so
        // it can be tried again without a new load.
        lumioLoaded.Remove(placementId);
        Screen().Open(this, VideoScreen.Network.Lumio, placementId, listener, null);
    }

    // ---- AdMob ----

    internal void AdmobLoad(RewardedAd ad)
    {
        Log($"{AdmobName} load {ad.AdUnitId}");
        if (!Settings.AdmobAnswers) return; // no answer at all: the object stays loading
        if (Settings.AdmobFills) Enqueue(Kind.AdmobLoaded, Settings.LoadSeconds, "", ad);
        else Enqueue(Kind.AdmobLoadFailed, Settings.LoadSeconds, "", ad, "no fill");
    }

    internal void AdmobShow(RewardedAd ad)
    {
        Log($"{AdmobName} show {ad.AdUnitId}");
        string? refusal =
            !ad.IsLoaded() ? "not loaded" :
            OpenScreen != null ? "another ad is showing" : null;
        if (refusal == null)
        {
            // Comes before the ShowFails check, so an ad whose player fails is marked as shown
            // too, while one refused above is not.
            ad.MarkShown();
            if (Settings.ShowFails) refusal = "video player error";
        }
        if (refusal != null)
        {
            Enqueue(Kind.AdmobShowFailed, 0f, "", ad, refusal);
            return;
        }
        Screen().Open(this, VideoScreen.Network.Admob, ad.AdUnitId, null, ad);
    }

    /// <summary>
    /// Returns the screen kept from earlier shows, or builds one from the template, falling back to
    /// a bare object. A new screen is left inactive and survives scene loads.
    /// </summary>
    VideoScreen Screen()
    {
        if (screen != null && !screen.IsDestroyed) return screen;
        EnsureDriver();
        SceneObject? root = null;
        if (runtime.HasAssets && runtime.Assets.Exists(TemplatePath))
        {
            try { root = runtime.Assets.Instantiate(runtime.Assets.GetTemplate(TemplatePath)); }
            catch (Exception ex) when (ex is ContentException or InvalidOperationException)
            {
                runtime.Log.Error($"ads: the video screen could not be built ({ex.Message}); videos play unseen");
            }
        }
        screen = root?.GetComponent<VideoScreen>();
        if (screen == null)
        {
            // The template was built but has no VideoScreen on its root, so that object is
            // discarded before the bare one replaces it.
            if (root != null) Component.Destroy(root);
            // no content (tests that build scenes in code): a bare screen that still counts down
            var obj = new SceneObject("VideoScreen", false, runtime);
            screen = obj.AddComponent<VideoScreen>();
            root = obj;
        }
        Component.DontDestroyOnLoad(root!);
        root!.SetActive(false);
        return screen;
    }

    // ---- reported by the video screen, from its Update ----

    internal void VideoStarted(VideoScreen.Network network, string placement, ILumioAdsShowListener? listener, RewardedAd? ad)
    {
        if (network == VideoScreen.Network.Admob)
        {
            Log($"{AdmobName} opening");
            ad?.Opening();
        }
        else
        {
            Log($"{LumioName} show start {placement}");
            listener?.OnLumioAdsShowStart(placement);
        }
    }

    internal void VideoClicked(VideoScreen.Network network, string placement, ILumioAdsShowListener? listener)
    {
        // AdMob clicks are dropped here, with no log line or callback.
        if (network != VideoScreen.Network.Lumio) return;
        Log($"{LumioName} show click {placement}");
        listener?.OnLumioAdsShowClick(placement);
    }

    internal void VideoEarned(VideoScreen.Network network, RewardedAd? ad)
    {
        // Lumio has no separate reward report; its listener learns of a full view from the
        // COMPLETED state in VideoClosed.
        if (network != VideoScreen.Network.Admob) return;
        Log($"{AdmobName} earned reward");
        ad?.EarnedReward();
    }

    internal void VideoClosed(VideoScreen.Network network, string placement, bool finished, ILumioAdsShowListener? listener, RewardedAd? ad)
    {
        if (network == VideoScreen.Network.Admob)
        {
            Log(finished ? $"{AdmobName} closed" : $"{AdmobName} closed early");
            // Closed runs the same way for a full or an early close. Whether the reward was earned
            // is told only by VideoEarned.
            ad?.Closed();
        }
        else
        {
            var state = finished ? LumioAdsShowCompletionState.COMPLETED : LumioAdsShowCompletionState.SKIPPED;
            Log($"{LumioName} show complete {placement} {state}");
            listener?.OnLumioAdsShowComplete(placement, state);
        }
    }

    // ---- the driver's frame ----

    internal void Deliver()
    {
        if (pending.Count == 0) return;
        double now = runtime.Clock.realtimeSinceStartup;
        // callbacks may queue more work; that waits for its own time
        int keep = 0;
        // Splits the list in place. With due times 1, 3 and 2 at time 2, the first and last go to
        // dueNow, 3 moves to index 0, keep is 1 and the tail is cut. Events due in the same frame
        // run in the order they were queued, not by due time.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            // The small tolerance lets an event through when rounding puts its due time a hair
            // past now.
            if (p.due <= now + 1e-9) dueNow.Add(p);
            else pending[keep++] = p;
        }
        if (dueNow.Count == 0) return;
        pending.RemoveRange(keep, pending.Count - keep);
        for (int i = 0; i < dueNow.Count; i++)
        {
            // Caught per event, so one throwing callback neither holds back the others nor skips
            // the Clear below, which would make this batch run again.
            try { Run(dueNow[i]); }
            catch (Exception ex) { runtime.Log.Error($"ads: a network callback failed: {ex}"); }
        }
        dueNow.Clear();
    }

    void Run(in Pending p)
    {
        switch (p.kind)
        {
            case Kind.LumioInitialized:
                // Set before the listener is called, so a load requested inside that callback
                // already passes the initialised check. The LumioLoaded case adds its placement
                // first for the same reason.
                LumioInitialized = true;
                Log($"{LumioName} initialised");
                (p.target as ILumioAdsInitializationListener)?.OnInitializationComplete();
                break;
            case Kind.LumioInitFailed:
                Log($"{LumioName} initialisation failed ({p.message})");
                (p.target as ILumioAdsInitializationListener)?.OnInitializationFailed(LumioAdsInitializationError.INTERNAL_ERROR, p.message);
                break;
            case Kind.LumioLoaded:
                lumioLoaded.Add(p.placement);
                Log($"{LumioName} loaded {p.placement}");
                (p.target as ILumioAdsLoadListener)?.OnLumioAdsAdLoaded(p.placement);
                break;
            case Kind.LumioLoadFailed:
                Log($"{LumioName} failed to load {p.placement} ({p.message})");
                (p.target as ILumioAdsLoadListener)?.OnLumioAdsFailedToLoad(p.placement,
                    Enum.TryParse<LumioAdsLoadError>(p.message, out var le) ? le : LumioAdsLoadError.UNKNOWN, p.message);
                break;
            case Kind.LumioShowFailed:
                Log($"{LumioName} show failed {p.placement} ({p.message})");
                (p.target as ILumioAdsShowListener)?.OnLumioAdsShowFailure(p.placement,
                    Enum.TryParse<LumioAdsShowError>(p.message, out var se) ? se : LumioAdsShowError.UNKNOWN, p.message);
                break;
            case Kind.AdmobLoaded:
                Log($"{AdmobName} loaded");
                (p.target as RewardedAd)?.Loaded();
                break;
            case Kind.AdmobLoadFailed:
                Log($"{AdmobName} failed to load ({p.message})");
                (p.target as RewardedAd)?.FailedToLoad(p.message);
                break;
            case Kind.AdmobShowFailed:
                Log($"{AdmobName} failed to show ({p.message})");
                (p.target as RewardedAd)?.FailedToShow(p.message);
                break;
        }
    }
}

/// <summary>Runs the stand-in networks' due callbacks each frame, on the main loop.</summary>
public sealed class AdNetworkDriver : Component
{
    /// <summary>
    /// Assigned by EnsureDriver just after the component is added; until then Update does nothing.
    /// </summary>
    internal AdNetworkSim? sim;

    protected override void Update() => sim?.Deliver();
}
