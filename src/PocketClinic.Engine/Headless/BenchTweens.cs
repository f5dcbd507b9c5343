
namespace PocketClinic.Engine;

// The looping tween of the engine benchmark (kept apart so the tween API can change in one place).
static class BenchTweens
{
    internal static void AddLoop(SceneObject o) =>
        o.transform.Scale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
}
