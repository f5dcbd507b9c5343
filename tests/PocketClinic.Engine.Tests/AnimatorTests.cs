/*
 * Plays animation clips in a headless runtime and checks their effect on transforms, colours,
 * sprites and event receivers. Make builds a root with an Animator and a Receiver plus a child
 * named Hand, and Run advances the runtime in fixed frames, so no real time passes. Event calls
 * end up in the receiver's list, while failures the engine reports end up in the platform's error
 * list. The restart test builds its own object, because its event has to call back into the
 * Animator.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Step length in seconds for each Tick. Run divides by it, so the times in the tests are frame
    /// counts: 0.5 s is 30 ticks.
    /// </summary>
    const float Frame = 1 / 60f;

    /// <summary>
    /// Its method names are the targets of the clips' events. Each successful call leaves one
    /// string, so a single list shows order, count and argument together.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Stamps the call with the clock, which lets a test check when the event fired. The
        /// invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        public void AnimationCompleted() => calls.Add("done@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        public void Count(int n) => calls.Add("int " + n);
        public void Scale(float f) => calls.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Say(string s) => calls.Add("say " + s);
        /// <summary>
        /// Throws without recording anything, so it shows up in the platform's errors and never in
        /// calls.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");
        void Hidden() => calls.Add("hidden");
        public void UseHidden() => Hidden();
    }

    /// <summary>
    /// The child's name must stay "Hand", because the clips find it by that path. With playOnEnable
    /// true the clip is already playing on return, before any tick.
    /// </summary>
    static (Runtime rt, Animator anim, SceneObject child, Receiver rec) Make(AnimationClip clip, bool playOnEnable = true)
    {
        var rt = new Runtime(new HeadlessPlatform());
        var root = new SceneObject("animated");
        // Keeps the root inactive while it is assembled. The Animator must have its clip and its
        // playOnEnable value before SetActive(true) below, since that call is what starts
        // playback.
        root.SetActive(false);
        var child = new SceneObject("Hand");
        child.SetParent(root, worldPositionStays: false);
        child.AddComponent<SpriteRenderer>();
        var rec = root.AddComponent<Receiver>();
        var anim = root.AddComponent<Animator>();
        anim.clips.Add(clip);
        anim.playOnEnable = playOnEnable;
        root.SetActive(true);
        return (rt, anim, child, rec);
    }

    /// <summary>
    /// Rounds to whole frames, since float division can land just under a whole number and a plain
    /// cast would lose a frame. For example 0.45 s gives 27 ticks.
    /// </summary>
    static void Run(Runtime rt, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) rt.Tick(Frame);
    }

    /// <summary>
    /// Over one second Hand moves from X 0 to 2 and fades from alpha 1 to 0, while the Animator's
    /// own object turns to 90 degrees. The event sits exactly at the clip's length, the edge where
    /// it could be missed or fired twice.
    /// </summary>
    static AnimationClip MoveClip(bool loop = false) => new()
    {
        clipName = "move",
        length = 1f,
        loop = loop,
        curves =
        {
            new AnimationCurveBinding { path = "Hand", property = AnimatedProperty.PositionX, keys = Curve.Linear(0, 0, 1, 2) },
            new AnimationCurveBinding { path = "Hand", property = AnimatedProperty.ColorA, keys = Curve.Linear(0, 1, 1, 0) },
            new AnimationCurveBinding { path = "", property = AnimatedProperty.RotationZ, keys = Curve.Linear(0, 0, 1, 90) },
        },
        events = { new AnimationEvent { time = 1f, function = "AnimationCompleted" } },
    };

    /// <summary>
    /// After 30 ticks the values are halfway: X 1, alpha 0.5. Another 36 ticks overshoot the end at
    /// 1.1 s, so X must hold at 2 instead of running on to 2.2.
    /// </summary>
    [Fact]
    public void A_clip_moves_a_child_and_ends_on_its_last_frame_with_the_end_event_once()
    {
        var (rt, anim, child, rec) = Make(MoveClip());
        Assert.True(anim.isPlaying);
        Run(rt, 0.5f);
        Assert.Equal(1f, child.transform.localPosition.X, 2);
        Assert.Equal(0.5f, child.GetComponent<SpriteRenderer>()!.color.a, 2);
        Assert.Equal(0.5f, anim.normalizedTime, 2);
        Assert.Empty(rec.calls);
        Run(rt, 0.6f);
        Assert.False(anim.isPlaying);
        Assert.Equal(2f, child.transform.localPosition.X, 5);
        Assert.Equal(90f, anim.transform.localEulerAngles.Z, 3);
        Assert.Equal(new[] { "done@1.00" }, rec.calls);
        Run(rt, 1f);
        Assert.Single(rec.calls);
    }

    /// <summary>
    /// 210 ticks pass the ends at 1, 2 and 3 s and stop halfway through the fourth pass, which
    /// gives three events and X near 1.
    /// </summary>
    [Fact]
    public void A_looping_clip_reports_its_end_event_once_per_loop()
    {
        var (rt, anim, child, rec) = Make(MoveClip(loop: true));
        Run(rt, 3.5f);
        Assert.Equal(3, rec.calls.Count);
        Assert.True(anim.isPlaying);
        Assert.Equal(1f, child.transform.localPosition.X, 1);
    }

    [Fact]
    public void Events_fire_once_at_their_time_with_their_parameter()
    {
        var clip = new AnimationClip
        {
            clipName = "talk",
            length = 2f,
            events =
            {
                new AnimationEvent { time = 0f, function = "Say", stringParameter = "hi" },
                new AnimationEvent { time = 0.5f, function = "Count", intParameter = 3 },
                new AnimationEvent { time = 0.5f, function = "Scale", floatParameter = 1.5f },
                new AnimationEvent { time = 1.2f, function = "Boom" },
                new AnimationEvent { time = 1.25f, function = "Hidden" },
                new AnimationEvent { time = 1.3f, function = "Nobody" },
            },
        };
        var (rt, anim, _, rec) = Make(clip);
        var platform = (HeadlessPlatform)rt.Platform;
        // No tick has run yet, so bad function names are reported when the clip starts, not when
        // their event comes due.
        Assert.Contains(platform.Errors, e => e.Contains("Nobody"));
        Assert.Contains(platform.Errors, e => e.Contains("Hidden")); // only public methods take events
        rt.Tick(Frame);
        Assert.Equal(new[] { "say hi" }, rec.calls);
        // One tick plus 27 is about 0.47 s, just short of the two events at 0.5 s. The next six
        // ticks reach about 0.57 s, and both fire in the order they are listed.
        Run(rt, 0.45f);
        Assert.Single(rec.calls);
        Run(rt, 0.1f);
        Assert.Equal(new[] { "say hi", "int 3", "float 1.5" }, rec.calls);
        Run(rt, 1.5f); // a throwing receiver is logged and the clip goes on
        Assert.Contains(platform.Errors, e => e.Contains("boom"));
        Assert.False(anim.isPlaying);
        Assert.Equal(3, rec.calls.Count);
    }

    /// <summary>
    /// The keys are listed out of time order on purpose of the check: the one at 0.6 s comes first,
    /// yet a must show until then. The first assertion runs before any tick, so the key at time 0
    /// is applied on activation.
    /// </summary>
    [Fact]
    public void Sprite_keys_swap_the_sprite_at_their_times()
    {
        var a = new Sprite("sprites/a", 10, 10);
        var b = new Sprite("sprites/b", 10, 10);
        var clip = new AnimationClip
        {
            clipName = "blink",
            length = 1f,
            spriteKeys =
            {
                new AnimationSpriteKey { path = "Hand", time = 0.6f, sprite = b },
                new AnimationSpriteKey { path = "Hand", time = 0f, sprite = a },
            },
        };
        var (rt, _, child, _) = Make(clip);
        var sr = child.GetComponent<SpriteRenderer>()!;
        Assert.Same(a, sr.sprite);
        Run(rt, 0.5f);
        Assert.Same(a, sr.sprite);
        Run(rt, 0.2f);
        Assert.Same(b, sr.sprite);
    }

    /// <summary>
    /// At speed 2, 15 ticks play 0.5 s of the clip, so X is 1. A time scale of 0 then freezes it
    /// for 60 ticks.
    /// </summary>
    [Fact]
    public void Speed_and_time_scale_drive_the_clip_and_Play_by_name_restarts_it()
    {
        var (rt, anim, child, rec) = Make(MoveClip(), playOnEnable: false);
        Assert.False(anim.isPlaying);
        anim.speed = 2f;
        anim.Play("move");
        Run(rt, 0.25f);
        Assert.Equal(1f, child.transform.localPosition.X, 2);
        rt.Clock.timeScale = 0f;
        Run(rt, 1f);
        Assert.Equal(1f, child.transform.localPosition.X, 2);
        rt.Clock.timeScale = 1f;
        // SetTrigger with a clip's name restarts that clip, and its first frame is applied at
        // once: X is back to 0 without a tick.
        anim.SetTrigger("move");
        Assert.Equal(0f, child.transform.localPosition.X);
        anim.Stop();
        Run(rt, 1f);
        Assert.Equal(0f, child.transform.localPosition.X);
        anim.Play("missing");
        Assert.Contains(((HeadlessPlatform)rt.Platform).Errors, e => e.Contains("missing"));
        Assert.Empty(rec.calls);
    }

    /// <summary>
    /// Calls Play from inside an event, so the Animator's state changes while it is still
    /// delivering the events of the old pass.
    /// </summary>
    public sealed class Restarter : Component
    {
        public int seen;
        public void Again() { seen++; GetComponent<Animator>()!.Play("loop"); }
    }

    [Fact]
    public void An_event_that_restarts_the_clip_does_not_fire_the_rest_of_the_old_pass()
    {
        var clip = new AnimationClip
        {
            clipName = "loop",
            length = 0.5f,
            events = { new AnimationEvent { time = 0.5f, function = "Again" } },
        };
        var rt = new Runtime(new HeadlessPlatform());
        var obj = new SceneObject("o");
        var r = obj.AddComponent<Restarter>();
        var anim = obj.AddComponent<Animator>();
        anim.clips.Add(clip);
        anim.Play("loop");
        // 96 ticks cover the ends near 0.5, 1.0 and 1.5 s, hence three calls. A leftover from an
        // old pass would raise the count or stop the restarted clip.
        Run(rt, 1.6f);
        Assert.Equal(3, r.seen);
        Assert.True(anim.isPlaying);
    }
}
