/*
 * Polls the countdown kept by General_Manager and turns it into the menu's time text, bar, icon
 * ticks and coin payments. Start reads whether the final reward is already taken and has SetStatus
 * draw the matching state; Update then glides the bar each frame and calls ShowTime at each
 * interval until the countdown ends or the reward is claimed. ShowTime pays the milestones, and
 * ClaimReward pays the final reward. In the paid flags and in rewardList, slots 0 to 2 are the
 * milestones and slot 3 is the final claim.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The main menu's play-time reward: shows the save store's play-time countdown with its bar, pays
/// three milestones by themselves as the countdown passes them, and a final claim once it has ended.
/// Nothing of it is saved; the clock and the paid flags live in <see cref="General_Manager"/>.
/// </summary>
public class MenuScreen_Handler : Component
{
    public Transform? filler_img;
    public Button? claimBtn_playTime;
    public SceneObject? timer_Obj;
    public Text? claim_txt;
    public Text? min_txt;
    public Text? sec_txt;
    public Image?[] RewardIcon = Array.Empty<Image?>();
    public Sprite? Tick_Sprite;
    public General_Manager? general_Manager;
    public bool isTimerCompleted;
    public bool isRewardClaimed;
    /// <summary>
    /// A slot past the end of this list pays 0 coins, yet its milestone or claim is still marked as
    /// paid.
    /// </summary>
    public int[] rewardList = Array.Empty<int>();
    public RectTransform? particleEffect;
    public ParticleSystem? Claim_particleEffect;
    public int interval = 1;
    public float nextTime;

    public const string ClaimCaption = "CLAIM";
    public const string ClaimedCaption = "CLAIMED";
    public const string ClaimTitle = "Congratulations!";
    /// <summary>
    /// The amount in this text is fixed while the coins paid come from rewardList[3], so change
    /// both together.
    /// </summary>
    public const string ClaimMessage = "YOU HAVE EARND 500 COINS. \n You can claim to next session again same reward.";

    /// <summary>Milestones pay when the minutes left fall to these, in order.</summary>
    public static readonly int[] MilestoneMinutes = { 7, 4, 2 };
    /// <summary>
    /// Read with the same index as MilestoneMinutes, so a milestone added there without an entry
    /// here makes ShowTime throw.
    /// </summary>
    static readonly string[] MilestoneLog = { "2minsPassed", "5minsPassed", "7minsPassed" };

    // the bar glides to each new value over a second, by hand: a tween a second would allocate
    float barFrom, barTo, barStart = -1f;
    const float BarSeconds = 1f;

    protected override void Start()
    {
        general_Manager = General_Manager.Instance;
        isRewardClaimed = general_Manager != null && general_Manager.playTimeRewardCollected.Length > 3 && general_Manager.playTimeRewardCollected[3];
        SetStatus();
    }

    protected override void Update()
    {
        GlideBar();
        if (isTimerCompleted || isRewardClaimed) return;
        if (runtime.Clock.time >= nextTime)
        {
            ShowTime();
            // Steps from the previous due time, so the rate does not drift; if the clock is
            // already far past it, ShowTime runs on consecutive frames until this catches up.
            nextTime += interval;
        }
    }

    public void ShowTime()
    {
        var g = general_Manager ?? General_Manager.Instance;
        if (g == null) return;
        if (min_txt != null) min_txt.text = NumberStrings.TwoDigits(g.mins);
        if (sec_txt != null) sec_txt.text = NumberStrings.TwoDigits(g.secs);
        // The end case does not return, so the milestone loop below still gets a last pass before
        // Update stops polling.
        if (g.playTime_fillerVal > 1f)
        {
            SetBar(1f);
            isTimerCompleted = true;
            SetStatus();
        }
        else if (filler_img != null)
        {
            // Starting from the bar's present scale lets a new value arrive in mid-glide without a
            // jump.
            barFrom = filler_img.localScale.X;
            barTo = g.playTime_fillerVal;
            barStart = (float)runtime.Clock.time;
        }

        // the clock reads 0 minutes until its first tick (which always leaves the bar value above 0);
        // paying before it would pay all three at once
        if (g.playTime_fillerVal <= 0f) return;
        var paid = g.playTimeRewardCollected;
        for (int i = 0; i < MilestoneMinutes.Length && i < paid.Length; i++)
        {
            // With 4 minutes left, 4 > 7 and 4 > 4 are false but 4 > 2 is true, so slots 0 and 1
            // pay if still unpaid and slot 2 waits.
            if (g.mins > MilestoneMinutes[i] || paid[i]) continue;
            Debug.Log(MilestoneLog[i]);
            // Marked before the coins are added, so the next pass skips this milestone.
            paid[i] = true;
            var icon = i < RewardIcon.Length ? RewardIcon[i] : null;
            if (icon != null)
            {
                icon.sprite = Tick_Sprite;
                if (particleEffect != null && icon.transform.parent != null)
                {
                    SetNewParent(particleEffect, icon.transform.parent);
                    particleEffect.gameObject.SetActive(true);
                    Invoke(nameof(OffParticles), 3f);
                }
            }
            RewardedVideo.AddCoins(i < rewardList.Length ? rewardList[i] : 0);
        }
    }

    void SetBar(float value)
    {
        // Cancels a glide in progress, which would otherwise overwrite this value on the next
        // frame; a negative start means no glide.
        barStart = -1f;
        if (filler_img == null) return;
        var s = filler_img.localScale;
        filler_img.localScale = s with { X = value };
    }

    void GlideBar()
    {
        if (barStart < 0f || filler_img == null) return;
        float k = ((float)runtime.Clock.time - barStart) / BarSeconds;
        if (k >= 1f)
        {
            k = 1f;
            barStart = -1f;
        }
        // Fast at first, then slowing: k = 0.5 gives 1 - 0.25 = 0.75, so a bar going from 0.40 to
        // 0.44 stands at 0.43 half way.
        float eased = 1f - (1f - k) * (1f - k);
        var s = filler_img.localScale;
        filler_img.localScale = s with { X = barFrom + (barTo - barFrom) * eased };
    }

    public void SetStatus()
    {
        var g = general_Manager ?? General_Manager.Instance;
        if (isTimerCompleted || isRewardClaimed)
        {
            claimBtn_playTime?.gameObject.SetActive(true);
            timer_Obj?.SetActive(false);
            SetBar(1f);
            if (isRewardClaimed)
            {
                if (claim_txt != null) claim_txt.text = ClaimedCaption;
                if (claimBtn_playTime != null) claimBtn_playTime.interactable = false;
                for (int i = 0; i < RewardIcon.Length; i++)
                    if (RewardIcon[i] != null) RewardIcon[i]!.sprite = Tick_Sprite;
                return;
            }
            if (claim_txt != null) claim_txt.text = ClaimCaption;
        }
        if (g == null) return;
        // Restores the ticks of milestones already paid, and stops before slot 3, whose icon is
        // ticked only in the claimed branch above.
        for (int i = 0; i < RewardIcon.Length && i < 3 && i < g.playTimeRewardCollected.Length; i++)
            if (g.playTimeRewardCollected[i] && RewardIcon[i] != null) RewardIcon[i]!.sprite = Tick_Sprite;
    }

    public void SetNewParent(RectTransform Child, Transform Parent)
    {
        Child.SetParent(Parent, true);
        Child.localScale = new Vector3(1f, 1f, 0f);
        Child.offsetMin = Vector2.Zero;
        Child.offsetMax = Vector2.Zero;
    }

    public void OffParticles() => particleEffect?.gameObject.SetActive(false);

    public void ClaimReward()
    {
        var g = general_Manager ?? General_Manager.Instance;
        // the final claim is there only once the countdown has ended, and pays once a run
        if (g == null || isRewardClaimed || (g.playTimeRewardCollected.Length > 3 && g.playTimeRewardCollected[3])) return;
        if (g.playTimeRewardCollected.Length > 3) g.playTimeRewardCollected[3] = true;
        RewardedVideo.AddCoins(rewardList.Length > 3 ? rewardList[3] : 0);
        // Must be set before SetStatus, which reads it to show the claimed caption and disable the
        // button.
        isRewardClaimed = true;
        SetStatus();
        if (Claim_particleEffect != null)
        {
            Claim_particleEffect.emissionEnabled = true;
            Claim_particleEffect.Play();
            Invoke(nameof(OffClaimParticles), 3f);
        }
        RewardedVideo.Notify(ClaimTitle, ClaimMessage);
    }

    public void OffClaimParticles()
    {
        if (Claim_particleEffect == null) return;
        Claim_particleEffect.emissionEnabled = false;
        Claim_particleEffect.Stop();
    }
}
