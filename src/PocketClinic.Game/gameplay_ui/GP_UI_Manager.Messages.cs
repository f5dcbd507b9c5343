using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

// The message panel (a load failure, the doubled reward, the last level of a department) and the notice bar.
public partial class GP_UI_Manager
{
    // the chosen level could not be loaded: the message panel says so and its button goes home
    bool levelLoadFailed;
    string? designedMsgTitle;

    public void MsgShow(string Info)
    {
        if (MsgTitle_txt != null && designedMsgTitle != null) MsgTitle_txt.text = designedMsgTitle;
        if (Msg_txt != null) Msg_txt.text = Info;
        ModeCompleted?.SetActive(true);
    }

    /// <summary>
    /// The chosen level could not be built (the log has the reason): instead of a frozen, empty screen
    /// the message panel says so, and its button takes the player home.
    /// </summary>
    public void LevelLoadFailed()
    {
        if (levelLoadFailed) return;
        levelLoadFailed = true;
        CancelInvoke(nameof(StartButton_Pressed));
        designedMsgTitle ??= MsgTitle_txt?.text;
        MsgShow(LoadFailedMessage);
        if (MsgTitle_txt != null) MsgTitle_txt.text = LoadFailedTitle;
    }

    public void Close_MC()
    {
        if (levelLoadFailed)
        {
            ModeCompleted?.SetActive(false);
            Home();
            return;
        }
        if (IsDepartmentLastLevel())
        {
            loading_Canvas?.SetActive(true);
            ModeCompleted?.SetActive(false);
            StartCoroutine(LoadScene(1));
        }
        else ModeCompleted?.SetActive(false);
    }

    /// <summary>
    /// Slides the notice in for its full four seconds: a notice that follows another within four seconds
    /// takes over the bar, and the earlier one's hide (which would cut it short) is called off.
    /// </summary>
    public void ShowNotice(string Note)
    {
        if (Notice_Txt != null) Notice_Txt.text = Note;
        CancelInvoke(nameof(DisableNotice));
        if (NoticeBar != null)
        {
            Tween.KillAll(NoticeBar);
            NoticeBar.MoveLocal(Vector3.Zero, 1f);
        }
        Invoke(nameof(DisableNotice), 4f);
        CH_Anim?.StartEyeBlinking();
    }

    public void DisableNotice()
    {
        if (NoticeBar == null) return;
        Tween.KillAll(NoticeBar);
        NoticeBar.MoveLocal(new Vector3(startPos_noticeBar.X, startPos_noticeBar.Y, 0f), 1f);
    }
}
