using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>One promoted game: its store link (which already has a query part) and its picture.</summary>
[Serializable]
public class Info
{
    public string Game_Link = "";
    public Sprite? Game_sprite;
}

/// <summary>
/// A button promoting the maker's other games: its picture cycles every 3 seconds of real time (so
/// also while paused), and a tap opens the store page of the game shown, tagged with a referrer.
/// </summary>
public class InHouseAds : Component
{
    public int counter;
    public string utm = "";
    public Info[] GamesData = Array.Empty<Info>();
    public Image? Btn_Img;
    public WaitForSecondsRealtime? waitTime;

    public const float CycleSeconds = 3f;
    public const string Referrer = "&referrer=utm_source=QZW_";
    public const string StoreDetails = "https://play.google.com/store/apps/details?id=";

    Coroutine? cycling;
    bool reportedEmpty;

    protected override void OnEnable()
    {
        if (GamesData.Length == 0)
        {
            if (!reportedEmpty)
            {
                reportedEmpty = true;
                runtime.Log.Error($"InHouseAds on '{gameObject.name}': no games to promote");
            }
            return;
        }
        if (counter >= GamesData.Length) counter = GamesData.Length - 1;
        if (counter < 0) counter = 0;
        Show();
        waitTime = new WaitForSecondsRealtime(CycleSeconds);
        cycling = StartCoroutine(Countdown());
    }

    protected override void OnDisable()
    {
        // a component switched off (not only its object) stops cycling too, so enabling never runs two
        StopCoroutine(cycling);
        cycling = null;
    }

    public IEnumerator Countdown()
    {
        while (true)
        {
            yield return waitTime;
            counter++;
            if (counter >= GamesData.Length) counter = 0;
            Show();
        }
    }

    void Show()
    {
        if (Btn_Img != null) Btn_Img.sprite = GamesData[counter].Game_sprite;
    }

    public void OpenLink()
    {
        if (counter < 0 || counter >= GamesData.Length) return;
        Open(GamesData[counter].Game_Link + Referrer + utm);
    }

    public void OpenGame(string pkgName) => Open(StoreDetails + pkgName + Referrer + utm);

    void Open(string url)
    {
        if (UrlPolicy.IsWebAddress(url)) runtime.Platform.OpenUrl(url);
        else runtime.Log.Error($"InHouseAds: '{UrlPolicy.ForLog(url)}' is not a web address; not opened");
    }
}
