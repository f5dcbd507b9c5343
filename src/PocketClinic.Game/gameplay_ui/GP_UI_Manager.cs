using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The one interface controller of the gameplay scene: the level-start description, the in-play display,
/// pause, notices, the loading screen, the full-screen fade, the message panel, the complete and failure
/// screens, the coin reward, and the level panel opened inside the scene to go on to another level.
/// It never runs a level itself; it asks <see cref="GameManager"/> to. This file holds what the scene's
/// content sets; each part works in a file of its own: GP_UI_Manager.Play (description, play, pause),
/// .Leaving, .LevelPanel, .Messages (message panel, notices), .Fades, .Completion, .Rewards, .Failure
/// and .BackKey.
/// </summary>
public partial class GP_UI_Manager : Component
{
    public GameManager? gameManager;
    public Button? DublCoins;
    public SceneObject? description_Canvas;
    public SceneObject? gamePlay_Canvas;
    public SceneObject? pasue_Canvas;
    public SceneObject? complete_Canvas;
    public SceneObject? ModeCompleted;
    public Text? Msg_txt;
    public Template? fail;
    public Template? Level_Panel;
    public Canvas? Level_P;
    public SceneObject? loading_Canvas;
    public TweenAnimation? loading_Anim;
    public Text? mins_txt;
    public Text? sec_txt;
    public Image? Fade_Img;
    public SceneObject? taskListPanel;
    public SceneObject? completePanel;
    public Text? completeMsg_txt;
    public Text? patientName_txt;
    public Text? deptName_txt;
    public Text? task1_txt;
    public Text? task2_txt;
    public Text? task3_txt;
    public Text? task4_txt;
    public Text? coinsTxt;
    public Text? rewardCoin_txt;
    public Text? rewardCoin2x_txt;
    public List<string> patientsName = new();
    /// <summary>Name lists by kind of patient; <see cref="patientsName"/> serves a kind without one.</summary>
    public PatientNames? patientNames;
    public List<string> CompleteMsgs = new();
    public Text? description_txt;
    public Image? characterImg;
    public Image? effectImg;
    public List<Sprite?> characterList = new();
    public List<Sprite?> effectList = new();
    public Text? Notice_Txt;
    public Transform? NoticeBar;
    public UI_Character_Anim? CH_Anim;
    public Vector2 startPos_noticeBar;
    public bool isGameCompleted;
    public float UI_fadeDelay;
    public float FadeTime = 1.5f;
    public List<TweenAnimation?> TaskCheck = new();
    public List<TweenAnimation?> CompletStar = new();
    public Text? LevelCoins;
    public TaskBar? BarSet;
    public AsyncOperation? asyncOperation;
    /// <summary>Becomes true when the level is lost (time ran out); a lost level never completes.</summary>
    public bool isGameFailed;
    /// <summary>The message panel's title, when the panel has one: a load failure is not a "Hooray!".</summary>
    public Text? MsgTitle_txt;

    /// <summary>Seconds between showing the loading screen and starting the scene load.</summary>
    public const float SceneLoadDelay = 2f;
    /// <summary>Seconds the description waits before play starts by itself.</summary>
    public const float AutoStartDelay = 5f;
    public const string EarnedCoinsMessage = "You Have Earn Coins :";
    public const string AllLevelsMessage = "You Have Completed All Levels .";
    public const string LoadFailedTitle = "Oops!";
    public const string LoadFailedMessage = "This level could not be loaded. Press OK to go home.";

    GameManager? Gm => gameManager ??= GameManager.Instance;

    protected override void Start()
    {
        gameManager = GameManager.Instance ?? gameManager;
        designedMsgTitle ??= MsgTitle_txt?.text;
        ShowFadeImg(UI_fadeDelay);
        Invoke(nameof(StartButton_Pressed), AutoStartDelay);
    }

    void Click() => Gm?.sound_manager?.PlayButtonClickSound();
}
