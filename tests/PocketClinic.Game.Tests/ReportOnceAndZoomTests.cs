/*
 * Plays level steps in a LevelPlayRig to check how sub-steps report and how the camera returns to
 * its resting view. The first test makes one sub-step finish repeatedly and watches the count on
 * its Step. The zoom tests sample the camera each frame and judge smoothness by the largest change
 * between two frames, first on a small step built by ZoomedIn and then on whole eye levels, where
 * a CameraWatch component does the sampling. In the small setups the sub-steps are added before
 * the step starts, and ProceedToSubSteps sets them going.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// A sub-step counts once towards its step however often it finishes, and the camera can glide back
/// to its resting framing without the jump a zoom from a fixed start makes.
/// </summary>
public class ReportOnceAndZoomTests
{
    [Theory]
    [InlineData("an apply button pressed again")]
    [InlineData("a looping animation's end event")]
    public void A_sub_step_that_finishes_again_and_again_counts_once_so_its_step_waits_for_the_others(string what)
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        var next = rig.AddStep("Step2");
        step.NextStep = next.gameObject;
        // Holds whichever action makes the sub-step finish, so both cases share the loop below.
        Action again;
        if (what.StartsWith("an apply", StringComparison.Ordinal))
        {
            var pick = rig.AddSubStep<ItemSelectionSubStep>(step, "Pick");
            again = pick.ApplyItemSelection;
        }
        else
        {
            var anim = rig.AddSubStep<AnimationStep>(step, "Wrap");
            var relay = new SceneObject("Bandage").AddComponent<AnimationSubstepCompleteEvent>();
            relay.subStep = anim;
            again = relay.AnimationCompleted;
        }
        // A sub-step that does not finish by itself. It keeps the step open, so a repeated report
        // that was wrongly counted would move the level on to Step2 too early.
        var other = rig.AddSubStep<SubStep>(step, "Other");
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(0.2f);

        for (int i = 0; i < 3; i++)
        {
            again();
            rig.Run(0.5f);
        }
        Assert.Equal(1, step.substepcompleted);
        Assert.Same(step, rig.gm.currentStep);

        step.SubStepsCompleted(); // the other sub-step finishes: now the step moves on
        Assert.False(other.HasReported); // (a plain SubStep is told by hand here)
        rig.Run(0.8f);
        Assert.Same(next, rig.gm.currentStep);
    }

    /// <summary>
    /// Returns a started step whose zoom has not run yet. The camera is set by hand after the
    /// opening move, which would otherwise still be changing it.
    /// </summary>
    static (LevelPlayRig rig, Step step, CameraZooming zoom) ZoomedIn()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        step.NextStep = rig.AddStep("Step2").gameObject;
        var zoom = rig.AddSubStep<CameraZooming>(step, "ZoomOut");
        zoom.TimeToComplete = 1f;
        zoom.FadeImage = false;
        zoom.ZoomBack = false;
        rig.Start(step);
        rig.Run(1.5f); // past the opening move
        // where a zoom in on the face left the camera
        rig.cam.transform.localPosition = new Vector3(0, 0.4f, -10);
        rig.cam.orthographicSize = 2.6f;
        return (rig, step, zoom);
    }

    /// <summary>
    /// The jump value is used in two ways: an upper limit for the glide and a lower limit for the
    /// zoom from a fixed start. The glide covers 0.4 units in a second, on average under 0.01 a
    /// frame at 60 frames a second, so 0.05 leaves room for easing, while a snap to another place
    /// exceeds it.
    /// </summary>
    [Theory]
    [InlineData(true, 0.05f)]
    [InlineData(false, 0.3f)]
    public void Zooming_out_to_the_default_framing_glides_from_where_the_camera_is(bool toDefault, float jump)
    {
        var (rig, step, zoom) = ZoomedIn();
        zoom.ZoomOutToDefault = toDefault;
        // the old way back: a zoom from a fixed start towards the resting framing
        zoom.StartorthoSize = 2.6f;
        zoom.TargetorthoSize = 5f;
        zoom.TargetPostion = new Vector3(0, 0, -10);
        step.ProceedToSubSteps();

        // Sampled before the first frame, so a jump made in that very frame is measured too.
        var last = rig.cam.transform.localPosition;
        float lastSize = rig.cam.orthographicSize;
        float maxMove = 0f, maxGrow = 0f;
        float? told = null;
        for (int i = 0; i < 90; i++)
        {
            rig.Tick();
            var p = rig.cam.transform.localPosition;
            maxMove = MathF.Max(maxMove, Vector3.Distance(p, last));
            maxGrow = MathF.Max(maxGrow, MathF.Abs(rig.cam.orthographicSize - lastSize));
            last = p;
            lastSize = rig.cam.orthographicSize;
            // Keeps the time of the first report alone; i starts at 0, so frame i ends at i + 1
            // frame lengths.
            if (told == null && step.substepcompleted > 0) told = (i + 1) * LevelPlayRig.Frame;
        }
        if (toDefault)
        {
            Assert.True(maxMove < jump, $"the camera moved {maxMove:0.000} in one frame");
            Assert.True(maxGrow < 0.1f, $"the size changed {maxGrow:0.000} in one frame");
        }
        else Assert.True(maxMove >= jump, $"the old way back jumped only {maxMove:0.000}");
        // Both ways must end exactly on the resting view and report after about the one second set
        // in ZoomedIn; they differ just in how they get there.
        Assert.Equal(new Vector3(0, 0, -10), rig.cam.transform.localPosition);
        Assert.Equal(5f, rig.cam.orthographicSize);
        Assert.InRange(told!.Value, 0.95f, 1.1f);
    }

    /// <summary>Notes the camera each frame once it is on.</summary>
    sealed class CameraWatch : Component
    {
        public Camera? cam;
        public double from;
        public float maxMove, maxGrow;
        Vector3 last;
        float lastSize;
        /// <summary>
        /// False until one sample has been stored. Without it the first comparison would be against
        /// a zero position and count as a huge move.
        /// </summary>
        bool primed;

        protected override void LateUpdate()
        {
            // Frames before the start time are not stored either, so the first sample is taken
            // after the opening move.
            if (cam == null || Time.time < from) return;
            var p = cam.transform.localPosition;
            if (primed)
            {
                maxMove = MathF.Max(maxMove, Vector3.Distance(p, last));
                maxGrow = MathF.Max(maxGrow, MathF.Abs(cam.orthographicSize - lastSize));
            }
            primed = true;
            last = p;
            lastSize = cam.orthographicSize;
        }
    }

    [Theory]
    [InlineData("templates/levels/EYE/level03.yaml")]
    [InlineData("templates/levels/EYE/level04.yaml")]
    public void The_eye_levels_that_zoom_in_glide_back_out_without_a_jump(string path)
    {
        var play = new LevelsEyePlay(path);
        var watch = new SceneObject("Watch").AddComponent<CameraWatch>();
        watch.cam = play.rig.cam;
        // the opening move starts from the level's own size: that jump is meant
        watch.from = play.rig.rt.Clock.time + 1.5;
        play.Play();
        // Checked before the camera limits, because a level that stalled before its zoom would
        // pass them without proving anything.
        Assert.True(play.completed, $"{path} was not finished: {string.Join(", ", play.stepsSeen)}");
        Assert.True(watch.maxMove < 0.05f, $"{path}: the camera moved {watch.maxMove:0.000} in one frame");
        Assert.True(watch.maxGrow < 0.1f, $"{path}: the camera's size changed {watch.maxGrow:0.000} in one frame");
    }
}
