/*
 * Checks the timing and end state of the sub-steps that flip sprites, fade, animate and switch
 * objects, along with the patient's face, the sprite changer and the camera zoom. Most sub-step
 * tests take a rig and step from StartedStep, add and configure a sub-step, call Go, and then use
 * RunUntil to measure when substepcompleted rises. The remaining tests drive a component or the
 * camera manager directly on a rig. Expected times are ranges, because completion falls on a frame
 * and activation itself can take one.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class SequenceAndFadeTests
{
    /// <summary>
    /// Despite its name it leaves the step unstarted: sub-steps have to be added and configured
    /// first, and Go then starts it. The second step gives the first one somewhere to move on to.
    /// </summary>
    static (LevelPlayRig rig, Step step) StartedStep()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        step.NextStep = rig.AddStep("Step2").gameObject;
        return (rig, step);
    }

    /// <summary>
    /// Runs no frame after asking for the sub-steps, so times measured by the caller count from
    /// that request.
    /// </summary>
    static void Go(LevelPlayRig rig, Step step)
    {
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
    }

    [Fact]
    public void Single_mode_flips_four_sprites_and_completes_two_seconds_after_its_delay()
    {
        var (rig, step) = StartedStep();
        var seq = rig.AddSubStep<SequenceStep>(step, "Flip");
        seq.isSingleSpriteChange = true;
        seq.Delay = 0.5f;
        var r = new SceneObject("Ear").AddComponent<SpriteRenderer>();
        seq.OperationObject.Add(r);
        for (int i = 1; i <= 4; i++) seq.spriteList.Add(LevelPlayRig.Pic("drop" + i));
        Go(rig, step);
        float? done = rig.RunUntil(() => step.substepcompleted > 0, 4f);
        Assert.NotNull(done);
        // Four sprites at half a second each make 2 s, and the 0.5 s delay brings it to 2.5 s; the
        // extra tenth allows for frame steps.
        Assert.InRange(done!.Value, 2.5f, 2.6f);
        Assert.Equal("drop4", r.sprite!.name);
    }

    /// <summary>
    /// The renderers take their turns half a second apart: at 0.1 s the first has its sprite, at
    /// 0.6 s the second. Three turns make 1.5 s, so about 0.9 s remain when the last measurement
    /// begins.
    /// </summary>
    [Fact]
    public void Multiple_mode_gives_each_renderer_the_first_sprite_in_turn()
    {
        var (rig, step) = StartedStep();
        var seq = rig.AddSubStep<SequenceStep>(step, "Marks");
        var marks = new SpriteRenderer[3];
        for (int i = 0; i < 3; i++) seq.OperationObject.Add(marks[i] = new SceneObject("Mark" + i).AddComponent<SpriteRenderer>());
        seq.spriteList.Add(LevelPlayRig.Pic("tick"));
        Go(rig, step);
        rig.Run(0.1f);
        Assert.NotNull(marks[0].sprite);
        Assert.Null(marks[1].sprite);
        rig.Run(0.5f);
        Assert.NotNull(marks[1].sprite);
        Assert.Null(marks[2].sprite);
        float? done = rig.RunUntil(() => step.substepcompleted > 0, 3f);
        Assert.InRange(done!.Value, 0.85f, 1f); // 1.5 s after the start in all
    }

    /// <summary>
    /// With no renderers and no sprites there is nothing to wait for, so just the 1 s delay counts.
    /// Completing matters here, since a sub-step that never reported would hold up its step.
    /// </summary>
    [Fact]
    public void An_empty_sequence_completes_as_soon_as_it_plays()
    {
        var (rig, step) = StartedStep();
        var seq = rig.AddSubStep<SequenceStep>(step, "Nothing");
        seq.isSingleSpriteChange = true;
        seq.Delay = 1f;
        Go(rig, step);
        float? done = rig.RunUntil(() => step.substepcompleted > 0, 3f);
        Assert.InRange(done!.Value, 1f, 1.1f);
    }

    /// <summary>
    /// Alpha changes by speed / 10 each second and stops at 0: from 0.8 at speed 5, one second
    /// gives 0.3, and three seconds would give -0.7 but end at 0. The instant kinds ignore the
    /// speed; at speed 1 a gradual fade would lose just 0.02 in 0.2 s, yet OutInstant is already at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(Fade.InInstant, 0.2f, 1f, 0.2f, 1f)]
    [InlineData(Fade.OutInstant, 1f, 1f, 0.2f, 0f)]
    [InlineData(Fade.Out, 5f, 0.8f, 1f, 0.3f)]
    [InlineData(Fade.Out, 5f, 0.8f, 3f, 0f)]
    [InlineData(Fade.In, 10f, 0f, 0.5f, 0.5f)]
    public void Sprite_fade_moves_alpha_at_a_tenth_of_its_speed_per_second(Fade fade, float speed, float startAlpha, float after, float alpha)
    {
        var (rig, step) = StartedStep();
        var f = rig.AddSubStep<SpriteFade>(step, "Fade");
        f.fade = fade;
        f.fadeSpeed = speed;
        // Longer than any case runs, so the sub-step does not complete while alpha is being
        // measured.
        f.TimeToComplete = 10f;
        var r = new SceneObject("Swab").AddComponent<SpriteRenderer>();
        r.color = new Color(0.5f, 0.25f, 1f, startAlpha);
        f.OperationObject = r;
        Go(rig, step);
        rig.Run(0.05f); // activated and started: the fade runs from the next frame
        rig.Run(after);
        Assert.Equal(alpha, r.color.a, 1);
        // Green keeps its starting value, which shows that the fade does not reset the renderer's
        // colour.
        Assert.Equal(0.25f, r.color.g);
    }

    [Fact]
    public void Sprite_fade_completes_after_its_delay_and_time_whatever_alpha_it_reached()
    {
        var (rig, step) = StartedStep();
        var f = rig.AddSubStep<SpriteFade>(step, "Fade");
        f.fade = Fade.In;
        f.fadeSpeed = 1f;
        f.Delay = 0.5f;
        f.TimeToComplete = 1f;
        var r = new SceneObject("Swab").AddComponent<SpriteRenderer>();
        r.color = Color.clear;
        f.OperationObject = r;
        f.CanActivateObjectOnComplete = true;
        var shown = new SceneObject("Clean");
        shown.SetActive(false);
        f.ObjectToActivate = new SceneObject?[] { shown };
        Go(rig, step);
        float? done = rig.RunUntil(() => step.substepcompleted > 0, 3f);
        Assert.InRange(done!.Value, 1.5f, 1.6f);
        Assert.True(shown.activeSelf);
        // Speed 1 adds about 0.1 a second, so alpha is still low when the 1 s of fade time ends:
        // completion follows the clock, not the alpha.
        Assert.InRange(r.color.a, 0.05f, 0.2f);
        rig.Run(1f);
        Assert.True(r.color.a > 0.15f); // the fade goes on after completion
    }

    /// <summary>
    /// The same object is put in both lists of a pair, so its final state reveals which list ran
    /// last. At the start the disable list goes first and Both ends up on. At completion it is the
    /// other way round: the activate list goes first and End ends up off.
    /// </summary>
    [Fact]
    public void Start_and_completion_lists_switch_off_first_then_on()
    {
        var (rig, step) = StartedStep();
        var sub = rig.AddSubStep<TransformChange>(step, "Lists");
        var both = new SceneObject("Both");
        var end = new SceneObject("End");
        sub.CanDisableObjectOnStart = true;
        sub.ObjectToDisable = new SceneObject?[] { both };
        sub.CanActivateObjectOnStart = true;
        sub.ObjectToActivate_OnStart = new SceneObject?[] { both };
        sub.CanActivateObjectOnComplete = true;
        sub.ObjectToActivate = new SceneObject?[] { end };
        sub.CanDisableObjectOnComplete = true;
        sub.ObjectToDisable_onComplete = new SceneObject?[] { end };
        sub.OperationObject = new SceneObject("Thing").transform;
        sub.Transforms.Add(new MyTransform());
        Go(rig, step);
        rig.Run(0.2f);
        Assert.True(both.activeSelf);
        Assert.True(sub.substepCompleted);
        Assert.False(end.activeSelf);
    }

    [Fact]
    public void An_animation_step_starts_its_animators_and_completes_on_its_first_end_event_only()
    {
        var (rig, step) = StartedStep();
        var anim = rig.AddSubStep<AnimationStep>(step, "Anim");
        anim.Delay = 0.5f;
        var animated = new SceneObject("Bug");
        // Starts switched off, so its being active later shows that the step switched it on, and
        // not before the delay was over.
        animated.SetActive(false);
        var animator = animated.AddComponent<Animator>();
        var clip = new AnimationClip { clipName = "crawl", length = 1f, loop = true };
        clip.events.Add(new AnimationEvent { time = 1f, function = nameof(AnimationSubstepCompleteEvent.AnimationCompleted) });
        animator.clips.Add(clip);
        animator.defaultClip = "crawl";
        animated.AddComponent<AnimationSubstepCompleteEvent>().subStep = anim;
        anim.animator.Add(animator);
        Go(rig, step);
        rig.Run(0.45f);
        Assert.False(animated.activeSelf);
        rig.Run(0.15f);
        Assert.True(animated.activeSelf);
        float? done = rig.RunUntil(() => step.substepcompleted > 0, 3f);
        // At this point 0.6 s have passed and the clip began at about 0.5 s. Its end event at 1 s
        // into the clip is therefore due roughly 0.9 s from here.
        Assert.InRange(done!.Value, 0.9f, 1.1f);
        Assert.True(anim.substepCompleted);
        rig.Run(2f);
        Assert.Equal(1, step.substepcompleted); // a looping clip sends its end event each loop; it counts once
    }

    [Fact]
    public void A_patient_blinks_open_for_its_open_time_and_shut_for_its_blink_time()
    {
        var rig = new LevelPlayRig();
        var obj = new SceneObject("Patient");
        // Kept inactive while the fields are filled in, so that start-up, which picks the first
        // eye sprite, finds the sprites and times already set.
        obj.SetActive(false);
        var c = obj.AddComponent<Character_Manager>();
        c.Eye_Img = new SceneObject("Eyes").AddComponent<SpriteRenderer>();
        c.eyesSprites = new Sprite?[] { LevelPlayRig.Pic("open"), LevelPlayRig.Pic("shut") };
        c.eyeStatus = EyeStatus.blink;
        c.OpenEyeTime = 3f;
        c.blinkTime = 0.2f;
        obj.SetActive(true);
        Assert.Equal("open", c.Eye_Img.sprite!.name);
        // The checks sit on both sides of each change: open at 2.95 s, shut at 3.05 s, and open
        // again at 3.25 s, once the 0.2 s blink has passed.
        rig.Run(2.95f);
        Assert.Equal("open", c.Eye_Img.sprite!.name);
        rig.Run(0.1f);
        Assert.Equal("shut", c.Eye_Img.sprite!.name);
        rig.Run(0.2f);
        Assert.Equal("open", c.Eye_Img.sprite!.name);

        c.CloseEyes();
        Assert.Equal("shut", c.Eye_Img.sprite!.name);
        // Longer than a whole open and blink cycle, so a loop that was still running would have
        // opened the eyes again.
        rig.Run(5f);
        Assert.Equal("shut", c.Eye_Img.sprite!.name);
        c.StartBlinking(); // resumes the same loop where it stopped: it next shuts, then opens
        rig.Run(0.3f);
        Assert.Equal("open", c.Eye_Img.sprite!.name);
    }

    /// <summary>
    /// The four lists are filled but none of the flags is set. The fade has no renderer and no time
    /// either, and still reports once, which proves that the completion stage was reached and
    /// skipped its lists.
    /// </summary>
    [Fact]
    public void Lists_whose_flag_is_off_are_ignored_even_when_filled()
    {
        var (rig, step) = StartedStep();
        var sub = rig.AddSubStep<SpriteFade>(step, "Fade");
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        off.SetActive(false);
        sub.ObjectToDisable = new SceneObject?[] { on };
        sub.ObjectToActivate_OnStart = new SceneObject?[] { off };
        sub.ObjectToActivate = new SceneObject?[] { off };
        sub.ObjectToDisable_onComplete = new SceneObject?[] { on };
        Go(rig, step);
        rig.Run(0.3f);
        Assert.Equal(1, step.substepcompleted);
        Assert.True(on.activeSelf);
        Assert.False(off.activeSelf);
    }

    [Fact]
    public void A_fade_with_no_time_completes_in_the_first_frame_after_its_delay()
    {
        var (rig, step) = StartedStep();
        var sub = rig.AddSubStep<SpriteFade>(step, "Fade");
        sub.Delay = 0.5f;
        Go(rig, step);
        rig.Tick(); // the step activates the sub-step; its start runs before its first frame
        Assert.True(sub.gameObject.activeSelf);
        float? done = rig.RunUntil(() => step.substepcompleted > 0, 2f);
        // The upper limit allows two and a half frames beyond the delay, enough for rounding to
        // whole frames but not for an extra wait.
        Assert.InRange(done!.Value, 0.5f, 0.5f + 2.5f * LevelPlayRig.Frame);
    }

    [Fact]
    public void A_started_sub_step_switched_on_again_neither_restarts_nor_reports_again()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Click);
        step.NextStep = rig.AddStep("Step2").gameObject;
        var other = rig.AddSubStep<SubStep>(step, "Never"); // keeps the step from finishing
        var fade = rig.AddSubStep<SpriteFade>(step, "Fade");
        fade.TimeToComplete = 0.3f;
        fade.OperationObject = new SceneObject("Spot").AddComponent<SpriteRenderer>();
        fade.fade = Fade.Out;
        fade.fadeSpeed = 10f;
        rig.Start(step);
        rig.Run(0.5f);
        // This step takes a click, so a tap moves it on to its sub-steps where the other tests
        // call ProceedToSubSteps.
        PointerDriver.Tap(rig, new Vector2(540, 960));
        rig.Run(1f);
        Assert.Equal(1, step.substepcompleted);
        // Read after the fade has completed. The timer goes on falling past that point, so a lower
        // value later means the countdown continued, while a restart would have set it back to a
        // higher one.
        float timer = fade.timer;
        fade.gameObject.SetActive(false);
        fade.gameObject.SetActive(true);
        rig.Run(1f);
        Assert.True(fade.gameObject.activeSelf);
        Assert.Equal(1, step.substepcompleted);
        Assert.True(fade.timer < timer); // the same countdown goes on; no fresh start
        Assert.True(other.gameObject.activeSelf);
    }

    /// <summary>
    /// Many delays of 0.001 s fit into one frame, but the changer advances by one sprite a frame
    /// and drops the rest, so no picture is skipped. After the last sprite it wraps round to f0.
    /// </summary>
    [Fact]
    public void A_sprite_changer_faster_than_a_frame_changes_once_a_frame()
    {
        var rig = new LevelPlayRig();
        var obj = new SceneObject("Light");
        obj.SetActive(false);
        var changer = obj.AddComponent<SpriteChanger>();
        changer.spriteRenderer = obj.AddComponent<SpriteRenderer>();
        for (int i = 0; i < 3; i++) changer.spriteSheet.Add(LevelPlayRig.Pic("f" + i));
        changer.timeDelay = 0.001f;
        obj.SetActive(true);
        var shown = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            rig.Tick();
            shown.Add(changer.spriteRenderer.sprite!.name);
        }
        Assert.Equal(new[] { "f0", "f1", "f2", "f0", "f1" }, shown);
    }

    /// <summary>
    /// The renderer's own sprite stays up during the first delay: idle at 0.45 s, f0 at 0.55 s and
    /// f1 at 1.05 s.
    /// </summary>
    [Fact]
    public void A_sprite_changer_shows_frame_0_after_its_first_delay()
    {
        var rig = new LevelPlayRig();
        var obj = new SceneObject("Light");
        obj.SetActive(false);
        var changer = obj.AddComponent<SpriteChanger>();
        changer.spriteRenderer = obj.AddComponent<SpriteRenderer>();
        changer.spriteRenderer.sprite = LevelPlayRig.Pic("idle");
        changer.spriteSheet.Add(LevelPlayRig.Pic("f0"));
        changer.spriteSheet.Add(LevelPlayRig.Pic("f1"));
        changer.timeDelay = 0.5f;
        obj.SetActive(true);
        rig.Run(0.45f);
        Assert.Equal("idle", changer.spriteRenderer.sprite!.name);
        rig.Run(0.1f);
        Assert.Equal("f0", changer.spriteRenderer.sprite!.name);
        rig.Run(0.5f);
        Assert.Equal("f1", changer.spriteRenderer.sprite!.name);
    }

    [Fact]
    public void A_face_without_a_picture_leaves_the_face_as_it_was()
    {
        var rig = new LevelPlayRig();
        var c = new SceneObject("Patient").AddComponent<Character_Manager>();
        c.Face_Img = new SceneObject("Face").AddComponent<SpriteRenderer>();
        c.faceSprites = new Sprite?[] { LevelPlayRig.Pic("normal"), LevelPlayRig.Pic("smile") };
        rig.Tick();
        Assert.Equal("normal", c.Face_Img.sprite!.name);
        c.ChangeFaceExpression(FaceStatus.confuse);
        // A value outside the enum's names must be ignored in the same way as a known face without
        // a sprite, with no exception.
        c.ChangeFaceExpression((FaceStatus)9);
        Assert.Equal("normal", c.Face_Img.sprite!.name);
        c.ChangeFaceExpression(FaceStatus.smile);
        Assert.Equal("smile", c.Face_Img.sprite!.name);
    }

    /// <summary>
    /// A duration of 0 means keep the stored time, which is 1 s at first. Passing 2 replaces it,
    /// and the next zoom with 0 then takes 2 s as well, so callers share this setting through the
    /// camera manager.
    /// </summary>
    [Fact]
    public void Zooming_in_with_no_duration_keeps_the_last_one_and_a_new_one_holds_for_later_zooms()
    {
        var rig = new LevelPlayRig();
        var cm = rig.camManager;
        cm.ZoomingIn(new Vector3(1, 1, -10), 3f, 2f, 0f, false);
        Assert.Equal(1f, cm.time);
        // The starting size is applied within the call, before any frame has run.
        Assert.Equal(3f, rig.cam.orthographicSize);
        rig.Run(0.5f);
        // Halfway from 3 to 2 the size is near 2.5; the wide range rules out a jump to either end
        // without fixing the easing curve.
        Assert.InRange(rig.cam.orthographicSize, 2.05f, 2.95f);
        rig.Run(0.6f);
        Assert.Equal(2f, rig.cam.orthographicSize, 3);
        Assert.Equal(new Vector3(1, 1, -10), rig.cam.transform.localPosition);

        cm.ZoomingIn(new Vector3(2, 0, -10), 4f, 3f, 2f, false);
        rig.Run(1.5f);
        // At 1.5 s a zoom still using the old 1 s would have finished at 3, so a size above 3.01
        // shows that the new 2 s is in force.
        Assert.True(rig.cam.orthographicSize > 3.01f);
        rig.Run(0.6f);
        Assert.Equal(3f, rig.cam.orthographicSize, 3);
        cm.ZoomingIn(new Vector3(2, 0, -10), 4f, 3f, 0f, false);
        Assert.Equal(2f, cm.time);
        rig.Run(1.5f);
        Assert.True(rig.cam.orthographicSize > 3.01f); // still zooming: two seconds now
        rig.Run(0.6f);
        Assert.Equal(3f, rig.cam.orthographicSize, 3);
    }

    [Fact]
    public void A_zoom_that_comes_back_ends_exactly_at_the_resting_view()
    {
        var rig = new LevelPlayRig();
        var cm = rig.camManager;
        cm.ZoomingIn(new Vector3(3, -2, -10), 1.5f, 2.5f, 0.5f, true);
        rig.Run(0.3f);
        Assert.NotEqual(cm.defaultPos, rig.cam.transform.position);
        rig.Run(0.3f);
        // Compared without tolerance, so the return has to land on the resting values themselves;
        // a remainder left by each zoom could otherwise add up.
        Assert.Equal(cm.defaultPos, rig.cam.transform.position);
        Assert.Equal(cm.defaultOrthoSize, rig.cam.orthographicSize);
    }
}
