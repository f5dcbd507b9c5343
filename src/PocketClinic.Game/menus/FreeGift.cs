using System.Globalization;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>One card of the free-gift row.</summary>
[Serializable]
public class FreeGift_ui
{
    public SceneObject? coins_parent;
    public SceneObject? rewardClaimedImg;
    public Image? filler_img;
    public int rewardAmount;
}

/// <summary>
/// The free-gift panel: a row of gift cards, each paid by one watched video, in order; after the last
/// the row starts over. The position in the row is the save record's <c>freeGiftCount</c>.
/// </summary>
public class FreeGift : Component
{
    public General_Manager? general_manager;
    public int videosWatched;
    public SceneObject? card_parent;
    public Text? reward_text;
    public FreeGift_ui[] GiftList = Array.Empty<FreeGift_ui>();
    public Sprite? filled_sprite;
    public Sprite? empty_sprite;
    public ScrollRect? scroller;
    public int totalItems;

    public const string EarnedCoins = "You Have Earned Coins:";

    AdsController.OnAdSuccess? rewardCached;

    protected override void OnEnable()
    {
        general_manager = General_Manager.Instance;
        totalItems = GiftList.Length;
        videosWatched = LoadPosition();
        SetUpRewards();
    }

    // a count from a damaged file (or a row made shorter) starts the row over
    int LoadPosition()
    {
        var data = (general_manager ?? General_Manager.Instance)?.SaveData;
        if (data == null) return 0;
        int n = data.freeGiftCount;
        if (n < 0 || n >= totalItems)
        {
            if (totalItems > 0) runtime.Log.Info($"FreeGift: freeGiftCount {n} is not a card of 0 to {totalItems - 1}; the row starts over");
            n = 0;
            data.freeGiftCount = 0;
        }
        return n;
    }

    public void SetUpRewards()
    {
        if (totalItems == 0) return;
        for (int j = 0; j < totalItems; j++)
        {
            var card = GiftList[j];
            if (card == null) continue;
            card.coins_parent?.SetActive(true);
            bool paid = j < videosWatched;
            card.rewardClaimedImg?.SetActive(paid);
            if (card.filler_img != null) card.filler_img.sprite = paid ? filled_sprite : empty_sprite;
        }
        var next = GiftList[videosWatched];
        if (card_parent != null && next?.coins_parent != null)
        {
            var own = card_parent.transform.localPosition;
            card_parent.transform.localPosition = new Vector3(next.coins_parent.transform.localPosition.X, own.Y, 0f);
        }
        next?.coins_parent?.SetActive(false);
        if (reward_text != null && next != null) reward_text.text = next.rewardAmount.ToString(CultureInfo.InvariantCulture);
        // the row stops with the next card in view: its place along the row, from the first card to the last
        SnapToPoint(totalItems > 1 ? videosWatched / (float)(totalItems - 1) : 0f);
    }

    /// <summary>Scrolls the row to a normalised horizontal position, a second from now, over a second.</summary>
    public void SnapToPoint(float targetPoint)
    {
        if (scroller == null) return;
        Tween.KillAll(scroller);
        scroller.ScrollHorizontal(Math.Clamp(targetPoint, 0f, 1f), 1f).SetDelay(1f);
    }

    public void WatchAdForReward() => RewardedVideo.Request(rewardCached ??= GiveReward);

    /// <summary>Payout of a video: the next card's coins, then on to the card after it.</summary>
    public void GiveReward()
    {
        var data = (general_manager ?? General_Manager.Instance)?.SaveData;
        if (data != null) videosWatched = data.freeGiftCount;
        totalItems = GiftList.Length;
        if (totalItems == 0) return;
        if (videosWatched < 0 || videosWatched >= totalItems) videosWatched = 0;
        var card = GiftList[videosWatched];
        int amount = card != null ? card.rewardAmount : 0;
        RewardedVideo.AddCoins(amount);
        RewardedVideo.Notify("", EarnedCoins + amount.ToString(CultureInfo.InvariantCulture));
        RewardedVideo.PlayCompleteSound();
        videosWatched = videosWatched < totalItems - 1 ? videosWatched + 1 : 0;
        if (data != null) data.freeGiftCount = videosWatched;
        // a video that pays after the panel closed leaves the row to be set up when it is next shown
        if (!IsDestroyed && gameObject.activeInHierarchy) SetUpRewards();
        try { AnalyticsGame.instance?.FreeCashPanelReward(videosWatched); }
        catch (Exception) { /* reporting never stops the menu */ }
    }
}
