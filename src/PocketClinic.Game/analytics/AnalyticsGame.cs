/*
 * Reports game moments through the SDK side of AnalyticsServices, as design events or, for level
 * start and completion, as progression events. Awake takes the shared slot if it is empty, Start
 * sends the initialize event, and OnDestroy offers the slot back. GameComplete reaches the wrapper
 * through instance and skips the report when there is none.
 */
using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Event wrapper for the game-analytics SDK. Belongs to the scene that carries it.</summary>
public class AnalyticsGame : Component
{
    static readonly RuntimeSingleton<AnalyticsGame> instances = new();

    public static AnalyticsGame? instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    public string appVersion = "";

    protected override void Awake()
    {
        // a second live wrapper is left alone; a destroyed one is replaced
        if (instances.Value == null) instances.Set(runtime, this);
        // Set outside the condition, so a wrapper that did not get the slot still has its version
        // for PlayGameEvent.
        appVersion = "3.1.158";
    }

    protected override void Start() => AnalyticsServices.Initialize();

    protected override void OnDestroy() => instances.ClearIf(this);

    public void PlayGameEvent() => AnalyticsServices.NewDesignEvent(appVersion + "Play");
    public void SimpleCustomEvent(string _name) => AnalyticsServices.NewDesignEvent(_name);
    public void SelectedItemEvent(string _name) => AnalyticsServices.NewDesignEvent(_name);
    /// <summary>
    /// The name stays as given and the number is passed separately, converted from int to float,
    /// which is exact up to 16,777,216.
    /// </summary>
    public void CustomEvent(string _name, int _levelNUmber) => AnalyticsServices.NewDesignEvent(_name, _levelNUmber);

    /// <summary>
    /// The number goes into the third name, so "Ward" and 3 are recorded as "Ward_S_3levelnumber",
    /// with the three parts also listed separately.
    /// </summary>
    public void LevelStartEvent(int _levelNUmber, string _depName)
    {
        // a level starts whatever the reporting does
        try
        {
            AnalyticsServices.NewProgressionEvent(ProgressionStatus.Start, _depName, "_S_",
                _levelNUmber.ToString(CultureInfo.InvariantCulture) + "levelnumber");
        }
        catch (Exception) { }
    }

    /// <summary>
    /// GameComplete passes the zero-based currentLevelNo, so a department's first level ends in
    /// "0levelnumber".
    /// </summary>
    public void LevelCompleteEvent(int _levelNUmber, string _depName)
    {
        try
        {
            AnalyticsServices.NewProgressionEvent(ProgressionStatus.Complete, _depName, "_C_",
                _levelNUmber.ToString(CultureInfo.InvariantCulture) + "levelnumber");
        }
        catch (Exception) { }
    }

    public void DeptUnlockRewardedADStarted(string _depName) =>
        AnalyticsServices.NewDesignEvent("_Unlock_" + _depName + "_Rewarded Ad Played");

    public void DoubleRewardRewardedADStarted(string _depName) =>
        AnalyticsServices.NewDesignEvent(_depName + "_Double Rewarded Ad Played");

    public void DailyReward(string _name) => AnalyticsServices.NewDesignEvent("Daily Reward" + _name + "_Claimed");

    public void RewardedADFinished(string detail) => AnalyticsServices.NewDesignEvent("Rewarded Ad " + detail);

    /// <summary>
    /// The amount is sent as the event's value, so every reward shares one name, trailing space
    /// included.
    /// </summary>
    public void FreeCashPanelReward(int reward) => AnalyticsServices.NewDesignEvent("FreeCash reward ", reward);
}
