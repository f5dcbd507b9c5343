/*
 * Checks the easing curves and the tweens built on them by ticking a headless Runtime frame by
 * frame. A test first makes its runtime with NewRuntime, because tweens are created without naming
 * one and are then counted in rt.Tweens. Run advances time in frames of 1/60 second, after which
 * the test compares the animated value with one worked out from the ease. Many tests use a linear
 * ease so that half the time means half the way. Time.timeScale is static, so the tests on paused
 * time set it to 1 again before going on.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class TweenTests
{
    const float Frame = 1f / 60f;

    static (Runtime rt, HeadlessPlatform platform) NewRuntime()
    {
        var platform = new HeadlessPlatform();
        return (new Runtime(platform), platform);
    }

    /// <summary>
    /// Rounds to whole frames, so 0.95 s is 57 frames. Tests that check just before and just after
    /// an end leave a few frames of slack on each side.
    /// </summary>
    static void Run(Runtime rt, float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) rt.Tick(Frame);
    }

    /// <summary>
    /// Takes its cases from the enum, so an ease added later is covered without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Compared without a tolerance: a curve that only comes close to 0 or 1 would leave a
        // value slightly off at the end.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // just inside the ends it stays near them (no formula blows up)
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.01f, 0.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.01f);
    }

    /// <summary>
    /// Two cases worked out: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and InBounce at 0.5 is 1 minus
    /// OutBounce at 0.5, so 1 − 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Eases_follow_the_usual_formulas(Ease ease, float t, float expected)
    {
        // Compares to four decimals, since some expected values are rounded.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Overshooting_eases_leave_the_0_to_1_range()
    {
        float maxBack = 0f, maxElastic = 0f;
        // Samples only inside the range, at 0.01 to 0.99, because the ends are exactly 0 and 1 and
        // show no overshoot.
        for (int i = 1; i < 100; i++)
        {
            maxBack = MathF.Max(maxBack, Easing.Evaluate(Ease.OutBack, i / 100f));
            maxElastic = MathF.Max(maxElastic, Easing.Evaluate(Ease.OutElastic, i / 100f));
        }
        Assert.True(maxBack > 1.05f);
        Assert.True(maxElastic > 1.1f);
    }

    [Fact]
    public void A_move_reaches_its_end_in_its_duration_and_the_default_ease_is_OutQuad()
    {
        var (rt, _) = NewRuntime();
        var o = new SceneObject("o");
        var tw = o.transform.MoveLocal(new Vector3(10, 0, 0), 1f);
        Assert.Equal(Ease.OutQuad, tw.EaseType);
        Run(rt, 0.5f);
        // OutQuad at half time is 1 − 0.5² = 0.75, and 0.75 of 10 is 7.5.
        Assert.Equal(7.5f, o.transform.localPosition.X, 3);
        Assert.True(tw.IsActive);
        Run(rt, 0.5f);
        // Exact on purpose: the last step must write the end value itself, not a sum of frame
        // times that nearly reaches it.
        Assert.Equal(new Vector3(10, 0, 0), o.transform.localPosition);
        Assert.True(tw.IsComplete);
        Assert.False(tw.IsActive);
        Assert.Equal(0, rt.Tweens.Count);
    }

    /// <summary>
    /// Makes its tween from inside Update, to fix the order within a frame: component updates run
    /// before the tween pass.
    /// </summary>
    sealed class MakesZeroLengthTween : Component
    {
        public Tween? made;
        public int calls;
        protected internal override void Update()
        {
            // Makes one tween only; without this check each frame would add another and calls
            // would rise above 1.
            if (made != null) return;
            made = transform.MoveLocal(new Vector3(3, 4, 0), 0f).OnComplete(() => calls++);
        }
    }

    [Fact]
    public void A_zero_length_tween_lands_at_the_next_tween_update_and_completes_once()
    {
        var (rt, _) = NewRuntime();
        var o = new SceneObject("o");
        var maker = o.AddComponent<MakesZeroLengthTween>();
        rt.Tick(Frame);
        // made in Update, landed by the tween pass of the same frame
        Assert.Equal(new Vector3(3, 4, 0), o.transform.localPosition);
        Assert.True(maker.made!.IsComplete);
        // Goes on for 30 more frames to show that OnComplete is not called again.
        Run(rt, 0.5f);
        Assert.Equal(1, maker.calls);

        var later = new SceneObject("later");
        later.transform.Scale(2f, 0f);
        Assert.Equal(Vector3.One, later.transform.localScale); // not at once
        rt.Tick(Frame);
        Assert.Equal(new Vector3(2f), later.transform.localScale);
    }

    [Fact]
    public void A_delayed_tween_waits_then_starts_from_the_value_at_that_moment()
    {
        var (rt, _) = NewRuntime();
        var o = new SceneObject("o");
        var tw = o.transform.MoveLocalX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Run(rt, 0.25f);
        Assert.Equal(0f, o.transform.localPosition.X);
        Assert.False(tw.IsPlaying);
        o.transform.localPosition = new Vector3(6, 1, 0); // moved during the delay
        // Uses up the remaining 0.25 s of delay and plays half of the move: from 6 to 10 that
        // gives 8. A start taken when the tween was made would give 5.
        Run(rt, 0.25f + 0.5f);
        Assert.Equal(8f, o.transform.localPosition.X, 3);
        Assert.Equal(1f, o.transform.localPosition.Y); // other axes untouched
        Run(rt, 0.5f);
        Assert.Equal(10f, o.transform.localPosition.X);
    }

    [Fact]
    public void A_fade_runs_from_the_current_alpha()
    {
        var (rt, _) = NewRuntime();
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.color = new Color(1f, 0.5f, 0.25f, 0.4f);
        r.Fade(1f, 1f).SetEase(Ease.Linear);
        Run(rt, 0.5f);
        // Halfway from 0.4 to 1 is 0.7.
        Assert.Equal(0.7f, r.color.a, 3);
        Assert.Equal(0.5f, r.color.g); // colour kept, alpha only
        Run(rt, 0.5f);
        Assert.Equal(1f, r.color.a);
    }

    /// <summary>
    /// At 1.25 the second play is a quarter done: Restart gives 0.25, while Yoyo runs backwards and
    /// gives 0.75. At 2.5 the third play runs forwards in both types, so both give 0.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, 2.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.5f, 0.5f)]
    public void Loops_restart_or_come_back(LoopType type, float at, float expected)
    {
        var (rt, _) = NewRuntime();
        float value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        Run(rt, at);
        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// A yoyo with an even number of plays ends back at the start value 0, and with an odd number
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void Finite_loops_complete_once_at_the_end_of_the_last_play(LoopType type, int loops, float final)
    {
        var (rt, _) = NewRuntime();
        float value = 0.5f;
        int done = 0;
        var tw = Tween.To(() => value, v => value = v, 1f, 0.5f).SetLoops(loops, type).OnComplete(() => done++);
        value = 0f; // the start is read when the tween begins, not when it is made
        // For two loops this stops at 0.95 s, just before the end at 1 s; the next 0.1 s pass it.
        Run(rt, loops * 0.5f - 0.05f);
        Assert.Equal(0, done);
        Run(rt, 0.1f);
        Assert.Equal(1, done);
        Assert.True(tw.IsComplete);
        Assert.Equal(final, value);
        Run(rt, 1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_endless_loop_never_completes()
    {
        var (rt, _) = NewRuntime();
        var o = new SceneObject("o");
        int done = 0;
        var tw = o.transform.Scale(2f, 0.25f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        // Forty plays of 0.25 s, none of which may count as completion.
        Run(rt, 10f);
        Assert.True(tw.IsActive);
        Assert.Equal(0, done);
        Assert.InRange(o.transform.localScale.X, 1f, 2f);
    }

    [Fact]
    public void A_realtime_tween_runs_while_paused_and_a_scaled_one_waits()
    {
        var (rt, _) = NewRuntime();
        float scaled = 0f, real = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealtime();
        // Stops game time for both tweens, but the realtime one follows unscaled time and reaches
        // 0.5.
        Time.timeScale = 0f;
        Run(rt, 0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real, 3);
        Time.timeScale = 1f;
        Run(rt, 0.5f);
        Assert.Equal(0.5f, scaled, 3);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Kill_stops_quietly_and_kill_with_completion_lands_and_calls_back()
    {
        var (rt, _) = NewRuntime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int aDone = 0, bDone = 0;
        var ta = a.transform.MoveLocalX(10f, 1f).OnComplete(() => aDone++);
        // The long delay means this tween has not begun when it is killed, yet completing must
        // still put the object at 10.
        var tb = b.transform.MoveLocalX(10f, 1f).SetDelay(5f).OnComplete(() => bDone++);
        Run(rt, 0.5f);
        float stoppedAt = a.transform.localPosition.X;
        ta.Kill();
        tb.Kill(complete: true);
        Assert.Equal(10f, b.transform.localPosition.X);
        Assert.Equal(1, bDone);
        Assert.True(tb.IsComplete);
        Run(rt, 1f);
        Assert.Equal(stoppedAt, a.transform.localPosition.X);
        Assert.Equal(0, aDone);
        Assert.False(ta.IsActive);
        // IsActive is false after any end; IsComplete tells a tween that landed from one that was
        // just stopped.
        Assert.False(ta.IsComplete);
        tb.Kill(complete: true); // already over: nothing more
        Assert.Equal(1, bDone);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20 through 360, so a quarter of it is 355 and half is 0.
    /// From 10 to 350 it is −20, which also passes 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.25f, 355f)]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(350f, 10f, 0.75f, 5f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    public void Rotations_turn_the_short_way(float from, float to, float at, float expected)
    {
        var (rt, _) = NewRuntime();
        var o = new SceneObject("o");
        o.transform.localEulerAngles = new Vector3(0, 0, from);
        o.transform.RotateLocal(new Vector3(0, 0, to), 1f).SetEase(Ease.Linear);
        Run(rt, at);
        // Compares by the difference of angles, because 0 and 360 are the same direction but not
        // the same number.
        Assert.Equal(0f, Angles.DeltaAngle(expected, o.transform.localEulerAngles.Z), 2);
        Run(rt, 1f);
        Assert.Equal(0f, Angles.DeltaAngle(to, o.transform.localEulerAngles.Z), 2);
    }

    [Fact]
    public void A_world_rotation_under_a_turned_parent_ends_at_the_world_angle()
    {
        var (rt, _) = NewRuntime();
        var parent = new SceneObject("p");
        parent.transform.localEulerAngles = new Vector3(0, 0, 30);
        var child = new SceneObject("c");
        child.SetParent(parent, false);
        child.transform.Rotate(new Vector3(0, 0, 100), 0.5f);
        Run(rt, 0.5f);
        Assert.Equal(100f, child.transform.eulerAngles.Z, 2);
        // The parent already turns by 30, so a world angle of 100 needs a local angle of 70.
        Assert.Equal(70f, child.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void Tweens_run_on_inactive_objects_and_die_quietly_with_their_target()
    {
        var (rt, platform) = NewRuntime();
        var o = new SceneObject("o");
        var r = o.AddComponent<SpriteRenderer>();
        o.SetActive(false);
        var move = o.transform.MoveLocalX(1f, 1f);
        var fade = r.Fade(0f, 1f);
        int done = 0;
        move.OnComplete(() => done++);
        fade.OnComplete(() => done++);
        Run(rt, 0.5f);
        // At half time OutQuad has covered 0.75 of the way, so the position is well past 0.5 and
        // the alpha well below it.
        Assert.True(o.transform.localPosition.X > 0.5f);
        Assert.True(r.color.a < 0.5f);

        // Destroys the whole object, which must also end the fade that targets its renderer.
        // Neither OnComplete may run, since the tweens did not reach their ends.
        Component.Destroy(o);
        Run(rt, 1f);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, done);
        Assert.Empty(platform.Errors);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Two_tweens_on_one_value_both_run_and_the_later_one_wins()
    {
        var (rt, _) = NewRuntime();
        var o = new SceneObject("o");
        var first = o.transform.MoveLocalX(-10f, 1f);
        var second = o.transform.MoveLocalX(10f, 0.5f).SetEase(Ease.Linear);
        // Half of the way from 0 to 10 is 5. The range below allows a little less, because the
        // first tween may already have moved the object below 0 when the second reads its start.
        Run(rt, 0.25f);
        // the first alone would be below 0 by now; the second writes after it
        Assert.InRange(o.transform.localPosition.X, 4.5f, 5f);
        Run(rt, 0.25f);
        Assert.True(second.IsComplete);
        Assert.True(first.IsActive);
        // The later tween wins only while it runs: once it has ended, the first is the sole writer
        // and finishes at -10.
        Run(rt, 0.5f);
        Assert.Equal(-10f, o.transform.localPosition.X);
    }

    [Fact]
    public void A_jump_then_a_move_made_in_the_same_frame_moves_from_the_jump()
    {
        // the camera zoom: a zero-length move to the rest position, then a move away from it
        var (rt, _) = NewRuntime();
        var cam = new SceneObject("cam");
        cam.transform.localPosition = new Vector3(5, 5, -10);
        cam.transform.MoveLocal(new Vector3(0, 0, -10), 0f);
        // The start must be read after the jump has landed: halfway from (0, 0) to (2, 0) is 1,
        // whereas a start at (5, 5) would give (3.5, 2.5).
        cam.transform.MoveLocal(new Vector3(2, 0, -10), 1f).SetEase(Ease.Linear);
        Run(rt, 0.5f);
        Assert.Equal(new Vector3(1, 0, -10), cam.transform.localPosition);
    }

    [Fact]
    public void KillAll_takes_only_the_tweens_of_its_target()
    {
        var (rt, _) = NewRuntime();
        var a = new SceneObject("a");
        var ra = a.AddComponent<SpriteRenderer>();
        var b = new SceneObject("b");
        var onA = a.transform.MoveLocalX(1f, 1f);
        var fadeA = ra.Fade(0f, 1f);
        var onB = b.transform.MoveLocalX(1f, 1f);
        float v = 0f;
        // A tween built from a getter and a setter does not know its object, so SetTarget ties it
        // to b and lets KillAll(b) find it.
        var general = Tween.To(() => v, x => v = x, 1f, 1f).SetTarget(b);

        // A component as target covers only its own tweens, so the fade on the renderer of the
        // same object goes on.
        Assert.Equal(1, Tween.KillAll(a.transform));
        Assert.False(onA.IsActive);
        Assert.True(fadeA.IsActive);
        Assert.Equal(2, Tween.KillAll(b)); // an object covers its components and what names it
        Assert.False(onB.IsActive);
        Assert.False(general.IsActive);
        Assert.True(Tween.IsTweening(ra));
        Assert.True(Tween.IsTweening(a)); // the fade is on one of its components
        Assert.False(Tween.IsTweening(b.transform));
        Assert.Equal(1, rt.Tweens.Count);
    }

    [Fact]
    public void Delay_calls_back_after_game_time()
    {
        var (rt, _) = NewRuntime();
        int calls = 0;
        Tween.Delay(1f, () => calls++);
        Time.timeScale = 0f;
        Run(rt, 2f);
        Assert.Equal(0, calls);
        Time.timeScale = 1f;
        // The two paused seconds did not count, so 0.95 s of game time is still short of the delay
        // of 1 s.
        Run(rt, 0.95f);
        Assert.Equal(0, calls);
        Run(rt, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        var (rt, platform) = NewRuntime();
        // Throws from the completion callback, while the tween to w below throws from its setter;
        // both paths have to be caught.
        Tween.Delay(0.1f, () => throw new InvalidOperationException("boom"));
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 0.5f);
        float w = 0f;
        Tween.To(() => w, _ => throw new InvalidOperationException("bad setter"), 1f, 0.5f);
        Run(rt, 1f);
        Assert.Equal(1f, v);
        // One error for each faulty tween. The bad setter would throw again on each frame of its
        // 0.5 s if its tween were not dropped after the first failure.
        Assert.Equal(2, platform.Errors.Count);
        Assert.Contains(platform.Errors, e => e.Contains("boom"));
        Assert.Contains(platform.Errors, e => e.Contains("bad setter"));
    }

    [Fact]
    public void A_callback_can_start_the_next_tween()
    {
        var (rt, _) = NewRuntime();
        var o = new SceneObject("o");
        // The second tween is added from a callback, while the runtime is still working through
        // its tweens, so the list has to stand growing at that point.
        o.transform.MoveLocalX(1f, 0.5f).OnComplete(() => o.transform.MoveLocalY(1f, 0.5f));
        // Leaves 0.1 s beyond the two halves, in case the handover between the tweens costs a
        // frame.
        Run(rt, 1.1f);
        Assert.Equal(new Vector3(1, 1, 0), o.transform.localPosition);
    }

    [Fact]
    public void Component_tweens_write_their_values()
    {
        var (rt, _) = NewRuntime();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthoSize(3f, 0.5f);
        var canvas = new SceneObject("ui", isRectTransform: true);
        var img = canvas.AddComponent<Image>();
        img.FillTo(0.25f, 0.5f);
        img.ColorTo(new Color(1, 0, 0, 0.5f), 0.5f);
        canvas.rectTransform!.MoveAnchored(new Vector2(100, -50), 0.5f);
        var label = new SceneObject("t", isRectTransform: true).AddComponent<Text>();
        label.Fade(0f, 0.5f);
        var sr = new SceneObject("s").AddComponent<SpriteRenderer>();
        sr.ColorTo(Color.black, 0.5f);
        // ScaleX and ScaleY run side by side on one vector, so each must write only its own axis;
        // otherwise (2, 3, 1) would not come out.
        sr.transform.ScaleX(2f, 0.5f);
        sr.transform.ScaleY(3f, 0.5f);
        sr.transform.Move(new Vector3(1, 2, 0), 0.5f);
        // Longer than the 0.5 s of the tweens, so end values can be compared exactly.
        Run(rt, 0.6f);
        Assert.Equal(3f, cam.orthographicSize);
        Assert.Equal(0.25f, img.fillAmount);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.color);
        Assert.Equal(new Vector2(100, -50), canvas.rectTransform!.anchoredPosition);
        Assert.Equal(0f, label.color.a);
        Assert.Equal(Color.black, sr.color);
        Assert.Equal(new Vector3(2, 3, 1), sr.transform.localScale);
        Assert.Equal(new Vector3(1, 2, 0), sr.transform.position);
    }

    [Fact]
    public void A_scroll_tween_stops_at_the_ends_of_the_scroll_view()
    {
        var (rt, _) = NewRuntime();
        var view = new SceneObject("view", isRectTransform: true);
        view.rectTransform!.sizeDelta = new Vector2(100, 100);
        var content = new SceneObject("content", isRectTransform: true);
        content.SetParent(view, false);
        // The content is 400 taller than the view, which gives the scroll position a real range to
        // move in.
        content.rectTransform!.sizeDelta = new Vector2(100, 500);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        scroll.verticalNormalizedPosition = 0f;
        // The target of 1.5 lies beyond the end of the range, so the position has to stop at 1.
        scroll.ScrollVertical(1.5f, 1f);
        Run(rt, 1f);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Starts from the clamped position 1, not from the 1.5 asked for earlier, and ends at 0.5.
        scroll.ScrollNormalized(new Vector2(0f, 0.5f), 0.5f);
        Run(rt, 0.5f);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
    }
}
