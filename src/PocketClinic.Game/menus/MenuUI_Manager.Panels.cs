/*
 * With no canvas yet, an opener hands its panel index to MakePanel and returns before any of its
 * own show steps. With a canvas it activates the panel, hides the screen beneath and, for all but
 * the loading screen, calls Push, which appends to temp, the navigation stack behind the back
 * button. Panels opened from the main menu also turn the back button on.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game;

// Opening each feature panel over the main menu, onto the navigation stack.
public partial class MenuUI_Manager
{
    public void Goto_ModeSelection()
    {
        if (modeSelection_Canvas == null)
        {
            MakePanel(ModeSelectionPanel);
            return;
        }
        modeSelection_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(modeSelection_Canvas);
        Event("OnDepartmentSelection");
    }

    public void Goto_LevelSelection()
    {
        if (levelSelection_Canvas == null)
        {
            MakePanel(LevelSelectionPanel);
            return;
        }
        levelSelection_Canvas.SetActive(true);
        // The screen beneath is department selection, not the main menu, so that is what gets
        // hidden, and the back button is left as it was.
        modeSelection_Canvas?.SetActive(false);
        Push(levelSelection_Canvas);
        audiol_Manager?.PlayButtonClickSound();
    }

    public void Goto_DailyReward()
    {
        if (dailyReward_Canvas == null)
        {
            MakePanel(DailyRewardPanel);
            return;
        }
        dailyReward_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(dailyReward_Canvas);
        AdsController.instance?.IsAdmobrewardLoaded();
    }

    public void Goto_Settings()
    {
        if (settings_Canvas == null)
        {
            MakePanel(SettingsPanel);
            return;
        }
        settings_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(settings_Canvas);
    }

    public void Goto_FreeGift()
    {
        if (freeGift_Canvas == null)
        {
            MakePanel(FreeGiftPanel);
            return;
        }
        freeGift_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(freeGift_Canvas);
        AdsController.instance?.IsAdmobrewardLoaded();
    }

    public void OpenCredits()
    {
        if (credits_Canvas == null)
        {
            MakePanel(CreditsPanel);
            return;
        }
        credits_Canvas.SetActive(true);
        settings_Canvas?.SetActive(false);
        Push(credits_Canvas);
    }

    /// <summary>
    /// Nothing is hidden and nothing is pushed here, so the navigation stack gets no entry for the
    /// loading screen.
    /// </summary>
    public void ShowLoadingScreen()
    {
        if (loading_Canvas == null)
        {
            MakePanel(LoadingPanel);
            return;
        }
        loading_Canvas.SetActive(true);
        Event("OnLoadingScreen");
    }

    public void Goto_RateUs()
    {
        if (rateUs_Canvas == null)
        {
            MakePanel(RateUsPanel);
            return;
        }
        rateUs_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(rateUs_Canvas);
    }

    /// <summary>
    /// Compares with the top entry only: when temp holds menu and settings, pushing settings again
    /// changes nothing, but when credits lies on top the same push adds settings as a fourth entry.
    /// </summary>
    void Push(SceneObject panel)
    {
        // a panel opened again while on top stays once on the stack
        if (temp.Count > 0 && temp[temp.Count - 1] == panel) return;
        temp.Add(panel);
    }
}
