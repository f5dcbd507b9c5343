/*
 * Drives the TweenAnimation component through whole frames of a headless runtime and checks what
 * it does to its object. Each test first creates a Runtime, then attaches a configured component
 * with Attach and lets Run advance time in steps of 1/60 second. Autoplay, Play, Restart and
 * Complete are judged by the values on the object and by the number of tweens left in the runtime.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class TweenAnimationTests
{
    /// <summary>
    /// Turns seconds into whole frames. Rounding matters because a float product just under a whole
    /// number would lose a frame if it were cut off.
    /// </summary>
    static void Run(Runtime rt, float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) rt.Tick(1f / 60f);
    }

    // Filled as the content loader would: fields first, then Awake and OnEnable.
    static TweenAnimation Attach(SceneObject o, Action<TweenAnimation> configure)
    {
        var anim = new TweenAnimation();
        configure(anim);
        // Has to come after configure: autoplay starts from here, and would otherwise use the
        // default fields.
        o.AttachComponent(anim);
        return anim;
    }

    [Fact]
    public void Autoplay_starts_on_the_first_enable_and_restart_rewinds_to_the_recorded_start()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("tick");
        o.transform.localScale = new Vector3(0.5f);
        var anim = Attach(o, a =>
        {
            a.animationType = TweenAnimationType.Scale;
            a.endValueV3 = new Vector3(2f);
            a.duration = 0.5f;
        });
        Run(rt, 0.5f);
        Assert.Equal(new Vector3(2f), o.transform.localScale);

        o.SetActive(false);
        o.SetActive(true);
        // Enabling the object again must not play the animation a second time; if it did, the
        // scale would have left 2 or been set back to 0.5.
        Run(rt, 0.2f);
        Assert.Equal(new Vector3(2f), o.transform.localScale); // autoplay only once

        anim.Restart();
        Assert.Equal(new Vector3(0.5f), o.transform.localScale);
        Run(rt, 0.25f);
        // Halfway from 0.5 to 2, a linear ease gives 1.25 and OutQuad gives 1.625, so the range
        // does not depend on the ease in use.
        Assert.InRange(o.transform.localScale.X, 1f, 2f);
        anim.Restart(); // mid-way: back to the start again, one tween only
        Assert.Equal(new Vector3(0.5f), o.transform.localScale);
        Assert.Equal(1, rt.Tweens.Count);
        Run(rt, 0.5f);
        Assert.Equal(new Vector3(2f), o.transform.localScale);
    }

    [Fact]
    public void Without_autoplay_nothing_moves_until_played()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("o");
        var anim = Attach(o, a =>
        {
            a.animationType = TweenAnimationType.LocalMove;
            a.endValueV3 = new Vector3(0, 3, 0);
            a.autoPlay = false;
            a.duration = 0.5f;
            a.delay = 0.25f;
        });
        // Longer than delay and duration together (0.75 s), so an unwanted autoplay would show.
        Run(rt, 1f);
        Assert.Equal(Vector3.Zero, o.transform.localPosition);
        anim.Play();
        // Still inside the delay of 0.25 s; the next 0.6 s bring the total to 0.8 s, past the end
        // at 0.75 s.
        Run(rt, 0.2f);
        Assert.Equal(Vector3.Zero, o.transform.localPosition);
        Run(rt, 0.6f);
        Assert.Equal(new Vector3(0, 3, 0), o.transform.localPosition);
    }

    [Fact]
    public void From_plays_from_the_end_value_back_and_relative_adds_to_the_start()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("star");
        o.transform.localPosition = new Vector3(1, 1, 0);
        // The relative end is (1, 1, 0) + (0, 5, 0) = (1, 6, 0). Because isFrom swaps the ends,
        // the object starts there and returns to (1, 1, 0).
        Attach(o, a =>
        {
            a.animationType = TweenAnimationType.LocalMove;
            a.endValueV3 = new Vector3(0, 5, 0);
            a.isRelative = true;
            a.isFrom = true;
            a.duration = 1f;
        });
        Assert.Equal(new Vector3(1, 6, 0), o.transform.localPosition); // shown at the end value at once
        Run(rt, 1f);
        Assert.Equal(new Vector3(1, 1, 0), o.transform.localPosition);
    }

    [Fact]
    public void Fade_finds_the_graphic_and_complete_calls_back()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("loading", isRectTransform: true);
        var img = o.AddComponent<Image>();
        int done = 0;
        var anim = Attach(o, a =>
        {
            a.animationType = TweenAnimationType.Fade;
            a.endValueFloat = 0.2f;
            // An endless loop does not finish by itself, so the single onComplete call can only
            // come from Complete.
            a.loops = -1;
            a.loopType = LoopType.Yoyo;
            a.isRealtime = true;
        });
        anim.onComplete.AddListener(() => done++);
        // Game time stands still, so the fade moves only because isRealtime is set.
        Time.timeScale = 0f;
        Run(rt, 0.5f);
        // The bounds leave out both 0.2 and 1, so the fade must be under way.
        Assert.InRange(img.color.a, 0.21f, 0.99f);
        anim.Complete();
        // Completing lands on the end value, whichever way the yoyo was going at that moment.
        Assert.Equal(0.2f, img.color.a);
        Assert.Equal(1, done);
        Assert.Null(anim.CurrentTween);
    }

    [Theory]
    [InlineData(TweenAnimationType.AnchorMove)]
    [InlineData(TweenAnimationType.Fade)]
    [InlineData(TweenAnimationType.Fill)]
    public void A_missing_target_is_reported_and_nothing_breaks(TweenAnimationType type)
    {
        var platform = new HeadlessPlatform();
        var rt = new Runtime(platform);
        // The object has neither a rect transform nor a graphic, so none of the three types finds
        // what it animates.
        var o = new SceneObject("bare");
        var anim = Attach(o, a => a.animationType = type);
        // Autoplay, Restart and Complete each meet the missing target, yet only one error may be
        // logged for all of them.
        anim.Restart();
        anim.Complete();
        Run(rt, 1.1f);
        Assert.Single(platform.Errors);
        Assert.Contains("bare", platform.Errors[0]);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Destroying_the_component_stops_its_tween()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("o");
        var anim = Attach(o, a =>
        {
            a.animationType = TweenAnimationType.LocalRotate;
            a.endValueV3 = new Vector3(0, 0, 90);
            a.loops = -1;
        });
        Run(rt, 0.25f);
        Component.Destroy(anim);
        // The angle is sampled one frame after Destroy, so the test asks for the tween to be
        // stopped by then, not within the call itself.
        rt.Tick(1f / 60f);
        var z = o.transform.localEulerAngles.Z;
        Run(rt, 0.5f);
        Assert.Equal(z, o.transform.localEulerAngles.Z);
    }
}
