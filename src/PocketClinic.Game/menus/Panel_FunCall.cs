using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Button handlers of small panels; each forwards to the controller that owns the action.</summary>
public class Panel_FunCall : Component
{
    static SoundManager? Sound => MenuUI_Manager.instance?.audiol_Manager;

    static void Click() => Sound?.PlayButtonClickSound();

    public void RateUs()
    {
        var menu = MenuUI_Manager.instance;
        menu?.OpenLink(menu.rateUs_Link);
    }

    public void BackBtn()
    {
        MenuUI_Manager.instance?.BackBtnPressed();
        Click();
    }

    /// <summary>The button shown while music plays: mutes it.</summary>
    public void Music_ON() => Sound?.MuteMusic();

    /// <summary>The button shown while music is muted: plays it again.</summary>
    public void Music_OFF() => Sound?.UnMuteMusic();

    public void Sfx_ON() => Sound?.MuteSfx();

    public void Sfx_OFF() => Sound?.UnMuteSfx();

    public void Privacy()
    {
        var menu = MenuUI_Manager.instance;
        menu?.OpenLink(menu.privacy_Link);
        Click();
    }

    public void Cradit()
    {
        MenuUI_Manager.instance?.OpenCredits();
        Click();
    }

    public void share()
    {
        MenuUI_Manager.instance?.Share();
        Click();
    }

    /// <summary>Gameplay panels: reload the gameplay scene with the same level.</summary>
    public void GameRestart() => GameManager.Instance?.ui_manager?.Restart();

    /// <summary>Gameplay panels: back to the menu scene.</summary>
    public void HomeScene() => GameManager.Instance?.ui_manager?.Home();
}
