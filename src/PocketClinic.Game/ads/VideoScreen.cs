using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The stand-in networks' video: a modal full-screen canvas above every other one, with an animated card
/// about the game, a real-time countdown and a close (AdMob) or skip (second network) button. It blocks
/// the screens below and takes the back key, tells the game it lost focus when it opens (so the record is
/// saved, as for a real full-screen ad) and that it has focus again when it closes. Everything it reports
/// is reported from its own Update, never inside the click that caused it.
/// </summary>
public sealed class VideoScreen : Component
{
    public enum Network { Admob, Lumio }

    public Text? network_txt;
    public Text? countdown_txt;
    public Text? tagline_txt;
    public Text? close_txt;
    public Button? closeButton;
    public Image? progressFill;
    /// <summary>Lines the card cycles through while the video plays.</summary>
    public string[] taglines = Array.Empty<string>();
    public float taglineSeconds = 1.6f;

    public const string AdmobTitle = "AdMob test video";
    public const string LumioTitle = "Lumio video";
    public const string CloseLabel = "CLOSE";
    public const string SkipLabel = "SKIP";
    public const string EarnedLabel = "Reward earned!";
    public const string NoRewardLabel = "No reward";
    const string CountdownPrefix = "Reward in ";

    AdNetworkSim? sim;
    Network network;
    string placement = "";
    ILumioAdsShowListener? listener;
    RewardedAd? ad;
    float seconds;
    double openedAt;
    bool started;
    bool earned;
    bool closeRequested;
    bool clickRequested;
    int shownSecond = -1;
    int shownTagline = -1;
    string[] countdownLabels = Array.Empty<string>();

    public bool IsOpen { get; private set; }
    public Network ShowingNetwork => network;
    /// <summary>The video has run to its end (AdMob: the reward is earned).</summary>
    public bool Finished => earned;
    /// <summary>Real seconds left until the end of the video.</summary>
    public float SecondsLeft => IsOpen ? (float)Math.Max(0.0, seconds - (runtime.Clock.realtimeSinceStartup - openedAt)) : 0f;

    internal void Open(AdNetworkSim owner, Network which, string placementId, ILumioAdsShowListener? showListener, RewardedAd? rewarded)
    {
        sim = owner;
        network = which;
        placement = placementId;
        listener = showListener;
        ad = rewarded;
        seconds = owner.Settings.VideoSeconds;
        openedAt = runtime.Clock.realtimeSinceStartup;
        started = earned = closeRequested = clickRequested = false;
        shownSecond = shownTagline = -1;

        // the labels of this video, made once so the countdown builds no strings while it runs
        int whole = (int)MathF.Ceiling(seconds);
        if (countdownLabels.Length != whole + 1)
        {
            countdownLabels = new string[whole + 1];
            for (int i = 0; i <= whole; i++) countdownLabels[i] = CountdownPrefix + i.ToString(CultureInfo.InvariantCulture);
        }
        if (network_txt != null) network_txt.text = which == Network.Admob ? AdmobTitle : LumioTitle;
        if (close_txt != null) close_txt.text = which == Network.Admob ? CloseLabel : SkipLabel;
        if (progressFill != null) progressFill.fillAmount = 0f;

        IsOpen = true;
        gameObject.SetActive(true);
        runtime.Pointer.KeyOwner = this;
        Refresh();
        // a full-screen video takes the app's focus, as a real ad does
        runtime.SendFocus(false);
    }

    /// <summary>The close or skip button.</summary>
    public void CloseButton_Pressed()
    {
        if (IsOpen) closeRequested = true;
    }

    /// <summary>A tap on the card (the second network reports it as a click).</summary>
    public void Card_Pressed()
    {
        if (IsOpen) clickRequested = true;
    }

    protected override void Update()
    {
        if (!IsOpen || sim == null) return;
        if (!started)
        {
            started = true;
            sim.VideoStarted(network, placement, listener, ad);
            if (!IsOpen) return;
        }
        if (runtime.Pointer.KeyPressedThisFrameFor(this, KeyCode.Escape)) closeRequested = true;
        if (clickRequested)
        {
            clickRequested = false;
            sim.VideoClicked(network, placement, listener);
        }

        Refresh();
        if (!earned && SecondsLeft <= 0f)
        {
            earned = true;
            if (countdown_txt != null) countdown_txt.text = EarnedLabel;
            if (close_txt != null) close_txt.text = CloseLabel;
            sim.VideoEarned(network, ad);
        }
        // the close-early mode plays the player who gives up a second in
        if (!earned && !closeRequested && sim.Settings.ClosesEarly &&
            runtime.Clock.realtimeSinceStartup - openedAt >= Math.Min(1.0, seconds * 0.5)) closeRequested = true;

        if (closeRequested) Finish();
    }

    void Refresh()
    {
        float left = SecondsLeft;
        if (progressFill != null) progressFill.fillAmount = seconds > 0f ? 1f - left / seconds : 1f;
        if (!earned)
        {
            int s = (int)MathF.Ceiling(left);
            if (s != shownSecond && s >= 0 && s < countdownLabels.Length)
            {
                shownSecond = s;
                if (countdown_txt != null) countdown_txt.text = countdownLabels[s];
            }
        }
        if (taglines.Length > 0 && taglineSeconds > 0f)
        {
            int t = (int)((runtime.Clock.realtimeSinceStartup - openedAt) / taglineSeconds) % taglines.Length;
            if (t != shownTagline)
            {
                shownTagline = t;
                if (tagline_txt != null) tagline_txt.text = taglines[t] ?? "";
            }
        }
    }

    void Finish()
    {
        var owner = sim!;
        bool finished = earned;
        if (!finished && countdown_txt != null) countdown_txt.text = NoRewardLabel;
        IsOpen = false;
        if (ReferenceEquals(runtime.Pointer.KeyOwner, this)) runtime.Pointer.KeyOwner = null;
        gameObject.SetActive(false);
        runtime.SendFocus(true);
        var l = listener;
        var a = ad;
        listener = null;
        ad = null;
        owner.VideoClosed(network, placement, finished, l, a);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(runtime.Pointer.KeyOwner, this)) runtime.Pointer.KeyOwner = null;
    }
}
