/*
 * Builds event names from game moments and sends them as custom events through the engine side of
 * AnalyticsServices, which logs each one and appends it to analytics.jsonl. Awake decides whether
 * this copy takes the shared slot, and Start and OnDestroy follow the flag it leaves. The recorded
 * names depend on the exact prefixes, underscores and spaces joined here.
 */
using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Event wrapper for the engine's analytics service. One per run: later copies remove themselves.</summary>
public class AnalyticGame : Component
{
    static readonly RuntimeSingleton<AnalyticGame> instances = new();

    public static AnalyticGame? instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    public string appVersion = "";

    /// <summary>
    /// Set in Awake when another copy already holds the slot; it stops Start from sending a second
    /// version event and OnDestroy from clearing the slot.
    /// </summary>
    bool duplicate;

    protected override void Awake()
    {
        appVersion = "3.1.31";
        if (instances.Value != null && instances.Value != this)
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        instances.Set(runtime, this);
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (duplicate) return;
        AnalyticsServices.CustomEvent(appVersion);
    }

    protected override void OnDestroy()
    {
        if (!duplicate) instances.ClearIf(this);
    }

    public void PlayGameEvent() => AnalyticsServices.CustomEvent(appVersion + "Play");
    public void SimpleCustomEvent(string _name) => AnalyticsServices.CustomEvent(_name);
    public void SelectedItemEvent(string _name) => AnalyticsServices.CustomEvent(_name);
    /// <summary>
    /// The number is joined on without a separator, so "Bonus" and 7 give "Bonus7"; the invariant
    /// culture keeps its format independent of the device's language.
    /// </summary>
    public void CustomEvent(string _name, int _levelNUmber) =>
        AnalyticsServices.CustomEvent(_name + _levelNUmber.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The level number travels as a parameter, not in the name, so all levels of a department
    /// share one event: "Ward" and 3 send "Ward_S_" with levelnumber 3.
    /// </summary>
    public void LevelStartEvent(int _levelNUmber, string _depName)
    {
        // a level starts whatever the reporting does
        try { AnalyticsServices.CustomEvent(_depName + "_S_", "levelnumber", _levelNUmber); }
        catch (Exception) { }
    }

    public void LevelCompleteEvent(int _levelNUmber, string _depName)
    {
        try { AnalyticsServices.CustomEvent(_depName + "_C_", "levelnumber", _levelNUmber); }
        catch (Exception) { }
    }

    public void DeptUnlockRewardedADStarted(string _depName) =>
        AnalyticsServices.CustomEvent("_Unlock_" + _depName + "_Rewarded Ad Played");

    public void DoubleRewardRewardedADStarted(string _depName) =>
        AnalyticsServices.CustomEvent(_depName + "_Double Rewarded Ad Played");

    /// <summary>
    /// No space follows the prefix, so "Two" is sent as "Daily RewardTwo_Claimed".
    /// </summary>
    public void DailyReward(string _name) => AnalyticsServices.CustomEvent("Daily Reward" + _name + "_Claimed");

    public void RewardedADFinished(string detail) => AnalyticsServices.CustomEvent("Rewarded Ad " + detail);

    public void FreeCashPanelReward(int reward) =>
        AnalyticsServices.CustomEvent("FreeCash reward " + reward.ToString(CultureInfo.InvariantCulture));
}
