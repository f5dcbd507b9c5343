using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The gameplay interface controller. For now it holds only what level play calls (timer, start
/// description, notices, the camera-zoom fade, completion and failure); the screens, the pause and the
/// level panel come with the full interface.
/// </summary>
public class GP_UI_Manager : Component
{
    public GameManager? gameManager;
    public Button? DublCoins;
    public SceneObject? gamePlay_Canvas;
    public SceneObject? loading_Canvas;
    public Text? mins_txt;
    public Text? sec_txt;
    public Image? Fade_Img;
    public Text? description_txt;
    public Image? characterImg;
    public Image? effectImg;
    public List<Sprite?> characterList = new();
    public List<Sprite?> effectList = new();
    public Text? Notice_Txt;
    public bool isGameCompleted;
    public float FadeTime = 1.5f;

    Action? startFadeCached;
    Action? offFadeCached;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
    }

    /// <summary>Whole minutes and seconds, fraction dropped, at least two digits: 1 min 7.4 s shows 01 and 07.</summary>
    public void SetTimerText(float min, float sec)
    {
        if (mins_txt != null) mins_txt.text = TwoDigits(min);
        if (sec_txt != null) sec_txt.text = TwoDigits(sec);
    }

    public static string TwoDigits(float value) => ((int)value).ToString("00", CultureInfo.InvariantCulture);

    public void SetLevelStartDescription(string msg, int p_id, int e_id)
    {
        if (description_txt != null) description_txt.text = msg;
        if (characterImg != null && p_id >= 0 && p_id < characterList.Count) characterImg.sprite = characterList[p_id];
        if (effectImg != null && e_id >= 0 && e_id < effectList.Count) effectImg.sprite = effectList[e_id];
    }

    public void ShowNotice(string Note)
    {
        if (Notice_Txt != null) Notice_Txt.text = Note;
    }

    /// <summary>Fades to opaque over FadeTime, holds a second, clears over FadeTime; on real time.</summary>
    public void ShowFadeForCameraZoom()
    {
        if (Fade_Img == null) return;
        Fade_Img.gameObject.SetActive(true);
        Fade_Img.Fade(1f, FadeTime).SetRealtime().OnComplete(startFadeCached ??= StartFade);
    }

    public void StartFade()
    {
        if (Fade_Img == null) return;
        Fade_Img.Fade(0f, FadeTime).SetDelay(1f).SetRealtime().OnComplete(offFadeCached ??= OffFadeImg);
    }

    public void OffFadeImg()
    {
        Fade_Img?.gameObject.SetActive(false);
    }

    public void GameComplete()
    {
        isGameCompleted = true;
        var gm = gameManager ?? GameManager.Instance;
        if (gm == null) return;
        gm.IsGamePlayHalted = true;
        gm.trayObj?.SetActive(false);
    }

    public void GameFail()
    {
        gamePlay_Canvas?.SetActive(false);
    }
}
