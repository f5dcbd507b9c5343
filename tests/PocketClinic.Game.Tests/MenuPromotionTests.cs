/*
 * Drives the promotion button on a headless runtime, where time moves only when a test steps the
 * host. Button builds one InHouseAds over three fixed pictures. The tests then step seconds to
 * watch its picture change, or open links and read back the addresses the platform recorded.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class MenuPromotionTests
{
    readonly Runtime rt;
    readonly HeadlessHost host;
    readonly Sprite[] pictures = { new("a", 1, 1), new("b", 1, 1), new("c", 1, 1) };

    public MenuPromotionTests()
    {
        rt = new Runtime(new HeadlessPlatform());
        rt.MakeCurrent();
        host = HeadlessHost.Wrap(rt);
    }

    /// <summary>
    /// The object stays inactive until the image, counter and game list are in place, so the
    /// component is first enabled with its data complete.
    /// </summary>
    InHouseAds Button(int counter)
    {
        var obj = new SceneObject("Promo", isRectTransform: true);
        obj.SetActive(false);
        var ads = obj.AddComponent<InHouseAds>();
        ads.Btn_Img = obj.AddComponent<Image>();
        ads.counter = counter;
        ads.utm = "menu";
        ads.GamesData = new Info[3];
        for (int i = 0; i < 3; i++) ads.GamesData[i] = new Info { Game_Link = "https://store.example/app?id=g" + i, Game_sprite = pictures[i] };
        obj.SetActive(true);
        return ads;
    }

    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 0 })]
    [InlineData(1, new[] { 1, 2, 0, 1 })]
    [InlineData(5, new[] { 2, 0, 1, 2 })] // past the end: the last game
    public void The_picture_cycles_every_three_real_seconds_also_while_paused(int counter, int[] shown)
    {
        var ads = Button(counter);
        // The scale is static, so the finally block puts it back even when an assertion fails.
        Time.timeScale = 0f;
        try
        {
            for (int i = 0; i < shown.Length; i++)
            {
                Assert.Same(pictures[shown[i]], ads.Btn_Img!.sprite);
                host.StepSeconds(3);
            }
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void Switching_off_and_on_continues_from_the_game_shown_with_one_cycle()
    {
        var ads = Button(0);
        host.StepSeconds(3.1);
        Assert.Same(pictures[1], ads.Btn_Img!.sprite);
        ads.gameObject.SetActive(false);
        host.StepSeconds(5);
        ads.gameObject.SetActive(true);
        Assert.Same(pictures[1], ads.Btn_Img.sprite);
        // The wait starts afresh on switching on: 3.05 s gives one change, and 5.85 s in all is
        // still short of a second. A leftover cycle from before would have moved the picture
        // further.
        host.StepSeconds(3.05);
        Assert.Same(pictures[2], ads.Btn_Img.sprite);
        host.StepSeconds(2.8);
        Assert.Same(pictures[2], ads.Btn_Img.sprite);
    }

    [Fact]
    public void Links_carry_the_referrer()
    {
        var ads = Button(1);
        ads.OpenLink();
        ads.OpenGame("com.example.clinic");
        var platform = (HeadlessPlatform)rt.Platform;
        Assert.Equal(new[]
        {
            "https://store.example/app?id=g1&referrer=utm_source=QZW_menu",
            "https://play.google.com/store/apps/details?id=com.example.clinic&referrer=utm_source=QZW_menu",
        }, platform.OpenedUrls);
    }
}
