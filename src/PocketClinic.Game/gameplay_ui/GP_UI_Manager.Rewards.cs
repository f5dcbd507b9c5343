using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

// The level's coin reward, its doubling by a rewarded video, and the coin label.
public partial class GP_UI_Manager
{
    AdsController.OnAdSuccess? doubleRewardCached;
    // the level's reward, for a doubling video that pays after the scene has gone
    int completedReward;

    public void UpdateCoins()
    {
        var general = General_Manager.Instance;
        if (coinsTxt != null && general != null)
            coinsTxt.text = general.SaveData.totalCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void GiveCoinsReward(int amount)
    {
        completedReward = amount;
        if (rewardCoin_txt != null) rewardCoin_txt.text = "X" + amount.ToString(CultureInfo.InvariantCulture);
        if (rewardCoin2x_txt != null) rewardCoin2x_txt.text = (2 * amount).ToString(CultureInfo.InvariantCulture);
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(amount);
        UpdateCoins();
    }

    /// <summary>Asks for a rewarded video; the facade pays through DoubleRewardGiven, or nothing happens.</summary>
    public void GiveDoubleReward()
    {
        var ads = AdsController.instance;
        if (ads == null) return;
        ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, doubleRewardCached ??= DoubleRewardGiven);
    }

    public void DoubleRewardGiven()
    {
        // once per completed level: the button is turned off below and on again by the next level
        if (DublCoins != null && !DublCoins.interactable) return;
        var level = Gm?.current_Level;
        if (level == null && !IsDestroyed) return;
        int doubled = 2 * (level != null ? level.coinsReward : completedReward);
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(doubled);
        // the gameplay scene was left while the video paid: the coins reach the record, nothing else is left to show
        if (IsDestroyed) return;
        UpdateCoins();
        MsgShow(EarnedCoinsMessage + doubled.ToString(CultureInfo.InvariantCulture));
        if (DublCoins != null) DublCoins.interactable = false;
    }
}
