using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class SequenceAndFadeTests
{
    static (LevelPlayRig rig, Step step) StartedStep()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        step.NextStep = rig.AddStep("Step2").gameObject;
        return (rig, step);
    }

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
        Assert.InRange(done!.Value, 2.5f, 2.6f);
        Assert.Equal("drop4", r.sprite!.name);
    }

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
        f.TimeToComplete = 10f;
        var r = new SceneObject("Swab").AddComponent<SpriteRenderer>();
        r.color = new Color(0.5f, 0.25f, 1f, startAlpha);
        f.OperationObject = r;
        Go(rig, step);
        rig.Run(0.05f); // activated and started: the fade runs from the next frame
        rig.Run(after);
        Assert.Equal(alpha, r.color.a, 1);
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
        Assert.InRange(r.color.a, 0.05f, 0.2f);
        rig.Run(1f);
        Assert.True(r.color.a > 0.15f); // the fade goes on after completion
    }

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
    public void An_animation_step_starts_its_animators_and_completes_on_each_end_event()
    {
        var (rig, step) = StartedStep();
        var anim = rig.AddSubStep<AnimationStep>(step, "Anim");
        anim.Delay = 0.5f;
        var animated = new SceneObject("Bug");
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
        Assert.InRange(done!.Value, 0.9f, 1.1f);
        Assert.True(anim.substepCompleted);
        rig.Run(1f);
        Assert.Equal(2, step.substepcompleted); // a looping clip reports once per loop
    }

    [Fact]
    public void A_patient_blinks_open_for_its_open_time_and_shut_for_its_blink_time()
    {
        var rig = new LevelPlayRig();
        var obj = new SceneObject("Patient");
        obj.SetActive(false);
        var c = obj.AddComponent<Character_Manager>();
        c.Eye_Img = new SceneObject("Eyes").AddComponent<SpriteRenderer>();
        c.eyesSprites = new Sprite?[] { LevelPlayRig.Pic("open"), LevelPlayRig.Pic("shut") };
        c.eyeStatus = EyeStatus.blink;
        c.OpenEyeTime = 3f;
        c.blinkTime = 0.2f;
        obj.SetActive(true);
        Assert.Equal("open", c.Eye_Img.sprite!.name);
        rig.Run(2.95f);
        Assert.Equal("open", c.Eye_Img.sprite!.name);
        rig.Run(0.1f);
        Assert.Equal("shut", c.Eye_Img.sprite!.name);
        rig.Run(0.2f);
        Assert.Equal("open", c.Eye_Img.sprite!.name);

        c.CloseEyes();
        Assert.Equal("shut", c.Eye_Img.sprite!.name);
        rig.Run(5f);
        Assert.Equal("shut", c.Eye_Img.sprite!.name);
        c.StartBlinking(); // resumes the same loop where it stopped: it next shuts, then opens
        rig.Run(0.3f);
        Assert.Equal("open", c.Eye_Img.sprite!.name);
    }
}
