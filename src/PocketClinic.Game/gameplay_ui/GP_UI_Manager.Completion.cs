using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

// The level won: the two-page complete screen, the next level unlocked, and Next.
public partial class GP_UI_Manager
{
    WaitForSeconds? completeWait;

    /// <summary>
    /// Ends the level as won, once. A level already lost (its clock ran out while the last step wound
    /// down) stays lost: it shows no complete screen and pays nothing.
    /// </summary>
    public void GameComplete()
    {
        if (isGameCompleted || isGameFailed || leavingScene) return;
        isGameCompleted = true;
        var gm = Gm;
        if (gm != null) gm.IsGamePlayHalted = true;
        gm?.trayObj?.SetActive(false);
        ShowFadeImg(UI_fadeDelay);
        var level = gm?.current_Level;
        if (patientName_txt != null)
        {
            // a name that fits the patient: from the list of its kind, else the general list
            var name = patientNames?.Pick(PatientNames.KindOf(level), runtime.Random);
            if (name == null && patientsName.Count > 0) name = patientsName[runtime.Random.Next(patientsName.Count)];
            if (name != null) patientName_txt.text = name;
        }
        var tasks = level?.CompleteTaskList;
        SetTaskLine(task1_txt, tasks, 0);
        SetTaskLine(task2_txt, tasks, 1);
        SetTaskLine(task3_txt, tasks, 2);
        SetTaskLine(task4_txt, tasks, 3);
        if (completeMsg_txt != null) completeMsg_txt.text = ShowRandomCompletemsg();
        StartCoroutine(CallCompletePanel());

        var general = General_Manager.Instance;
        if (general != null)
        {
            try { AnalyticsGame.instance?.LevelCompleteEvent(general.currentLevelNo, general.selectedMode.ToString()); }
            catch (Exception) { /* reporting never stops play */ }
            UnlockNextLevel(general);
        }
        GiveCoinsReward(level != null ? level.coinsReward : 0);
    }

    static void SetTaskLine(Text? line, string[]? tasks, int index)
    {
        if (line == null) return;
        line.text = tasks != null && index < tasks.Length ? tasks[index] ?? "" : "";
    }

    /// <summary>Finishing the highest unlocked level opens the next one; replays unlock nothing.</summary>
    static void UnlockNextLevel(General_Manager general)
    {
        var list = general.SaveData.gameMode_Data;
        int mode = (int)general.selectedMode;
        if (list == null || mode < 0 || mode >= list.Count || list[mode] == null) return;
        var d = list[mode];
        if (d.levelsUnlocked == general.currentLevelNo + 1 && general.currentLevelNo < general.totalLevels)
            d.levelsUnlocked += 1;
    }

    public string ShowRandomCompletemsg() =>
        CompleteMsgs.Count > 0 ? CompleteMsgs[runtime.Random.Next(CompleteMsgs.Count)] ?? "" : "";

    public IEnumerator CallCompletePanel()
    {
        yield return completeWait ??= new WaitForSeconds(2f);
        var gm = Gm;
        var sound = gm?.sound_manager;
        sound?.PlayRandomLevelCompleteSound();
        gm?.current_Level?.gameObject.SetActive(false);
        gamePlay_Canvas?.SetActive(false);
        complete_Canvas?.SetActive(true);
        for (int i = 0; i < TaskCheck.Count; i++) TaskCheck[i]?.Restart();
        if (sound != null && sound.gameObject.activeInHierarchy) sound.PlayTickMarkSounOnComplete();
        Invoke(nameof(OkayButtonPressed), 4f);
    }

    public void OkayButtonPressed()
    {
        // turned already: the scheduled call after a press, or a second press
        if (completePanel != null && completePanel.activeSelf) return;
        Click();
        taskListPanel?.SetActive(false);
        completePanel?.SetActive(true);
        Gm?.sound_manager?.PlayCompleteSound();
        for (int i = 0; i < CompletStar.Count; i++) CompletStar[i]?.Restart();
    }

    public void Next()
    {
        Click();
        Time.timeScale = 1f;
        var general = General_Manager.Instance;
        if (IsDepartmentLastLevel())
        {
            if (general != null) general.isNextPressed = 2;
            MsgShow(AllLevelsMessage);
            Invoke(nameof(Close_MC), 4f);
        }
        else
        {
            if (general != null) general.isNextPressed = 1;
            loading_Canvas?.SetActive(true);
            loading_Anim?.Restart();
            Invoke(nameof(LevelSelect), 4f);
        }
    }

    /// <summary>Whether the current level is the last template of the selected department.</summary>
    bool IsDepartmentLastLevel()
    {
        var general = General_Manager.Instance;
        var gm = Gm;
        if (general == null || gm == null) return false;
        int mode = (int)general.selectedMode;
        if (mode < 0 || mode >= gm.ModesList.Length) return false;
        var container = gm.ModesList[mode];
        if (container == null || container.Levels == null) return false;
        return general.currentLevelNo + 1 == container.Levels.Length;
    }
}
