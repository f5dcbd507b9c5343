using PocketClinic.Engine;

namespace PocketClinic.Game;

// The full-screen fade, on real time so it runs while paused.
public partial class GP_UI_Manager
{
    Action? startFadeCached;
    Action? offFadeCached;

    public void ShowFadeImg(float delay)
    {
        if (Fade_Img == null) return;
        // a newer flash replaces an older one, which would otherwise hide the image half-way
        Tween.KillAll(Fade_Img);
        Fade_Img.color = Fade_Img.color.WithAlpha(1f);
        Fade_Img.gameObject.SetActive(true);
        Fade_Img.Fade(0f, 1f).SetDelay(delay).SetRealtime().OnComplete(offFadeCached ??= OffFadeImg);
    }

    public void OffFadeImg()
    {
        Fade_Img?.gameObject.SetActive(false);
    }

    /// <summary>Fades to opaque over FadeTime, holds a second, clears over FadeTime.</summary>
    public void ShowFadeForCameraZoom()
    {
        if (Fade_Img == null) return;
        Tween.KillAll(Fade_Img);
        Fade_Img.gameObject.SetActive(true);
        Fade_Img.Fade(1f, FadeTime).SetRealtime().OnComplete(startFadeCached ??= StartFade);
    }

    public void StartFade()
    {
        if (Fade_Img == null) return;
        Fade_Img.Fade(0f, FadeTime).SetDelay(1f).SetRealtime().OnComplete(offFadeCached ??= OffFadeImg);
    }
}
