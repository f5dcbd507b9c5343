using PocketClinic.Engine;

namespace PocketClinic.Game;

// What level play calls to show its state, and the description, play and pause screens.
public partial class GP_UI_Manager
{
    /// <summary>Whole minutes and seconds, fraction dropped, at least two digits: 1 min 7.4 s shows 01 and 07.</summary>
    public void SetTimerText(float min, float sec)
    {
        if (mins_txt != null) mins_txt.text = TwoDigits(min);
        if (sec_txt != null) sec_txt.text = TwoDigits(sec);
    }

    public static string TwoDigits(float value) => NumberStrings.TwoDigits((int)value);

    public void SetLevelStartDescription(string msg, int p_id, int e_id)
    {
        if (description_txt != null)
        {
            // the nurse reads the description out: typed where the card carries a typer
            var typer = description_txt.GetComponent<TextTyper>();
            if (typer != null && typer.isActiveAndEnabled)
            {
                if (typer.character_Anim != null) typer.character_Anim.isStatic = false;
                typer.UpdateText(msg);
            }
            else description_txt.text = msg;
        }
        if (characterImg != null && p_id >= 0 && p_id < characterList.Count) characterImg.sprite = characterList[p_id];
        if (effectImg != null && e_id >= 0 && e_id < effectList.Count) effectImg.sprite = effectList[e_id];
    }

    public void SetDescriptionText(Text? myText, string msg)
    {
        if (myText != null) myText.text = msg;
    }

    public void StartButton_Pressed()
    {
        var gm = Gm;
        // play already runs: this drops the automatic call after a manual start
        if (gm != null && !gm.IsGamePlayHalted) return;
        // nothing to start: the message panel offers the way home; an ended level does not start again
        if (levelLoadFailed || isGameCompleted || isGameFailed || leavingScene) return;
        // a manual start drops the pending automatic one, which would otherwise start the level again
        // if play were halted (completed or failed) by the time it comes due
        CancelInvoke(nameof(StartButton_Pressed));
        Click();
        description_Canvas?.SetActive(false);
        gamePlay_Canvas?.SetActive(true);
        ShowFadeImg(UI_fadeDelay);
        gm?.LoadLevel();
    }

    public void Paused()
    {
        // the in-play display stays up for a moment after the level ends (two seconds before the
        // complete screen, a frame before the failure panel); resuming from there would run the
        // finished level's clock again and fail a won level
        var gm = Gm;
        if (gm != null && gm.IsGamePlayHalted) return;
        Click();
        ShowFadeImg(UI_fadeDelay);
        pasue_Canvas?.SetActive(true);
        gamePlay_Canvas?.SetActive(false);
        if (Gm != null) Gm.IsGamePlayHalted = true;
        Time.timeScale = 0f;
    }

    public void Resume()
    {
        Click();
        pasue_Canvas?.SetActive(false);
        gamePlay_Canvas?.SetActive(true);
        if (Gm != null) Gm.IsGamePlayHalted = false;
        Time.timeScale = 1f;
    }
}
