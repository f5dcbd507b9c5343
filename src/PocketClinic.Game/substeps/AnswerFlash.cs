using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>The green or red answer flash: full colour at once, then four elastic fades to clear (1 s).</summary>
public static class AnswerFlash
{
    public static readonly Color Right = new(0f, 1f, 0f, 1f);
    public static readonly Color Wrong = new(1f, 0f, 0f, 1f);

    public static void Play(SpriteRenderer? indicator, Color color)
    {
        if (indicator == null) return;
        indicator.color = color;
        indicator.Fade(0f, 0.25f).SetEase(Ease.InOutElastic).SetLoops(4, LoopType.Restart);
    }
}
