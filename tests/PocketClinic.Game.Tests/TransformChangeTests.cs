/*
 * Tests TransformChange, a sub-step that eases an object through a list of poses, and
 * Test_Lerping, which moves an object back and forth between two points. Setup builds the usual
 * scene and returns just after ProceedToSubSteps, before another frame has run, so a test can
 * still alter the sub-step. A Once run completes at its last pose or when its time is up, whereas
 * Yoyo and Repeat complete by time alone. Completion is read from the step's substepcompleted
 * count.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class TransformChangeTests
{
    static (LevelPlayRig rig, Step step, TransformChange tc, SceneObject target) Setup(AnimType anim, float timeToComplete, params Vector2[] poses)
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        // Gives the level somewhere to go, so that completing this step does not end it while a
        // test is still watching.
        step.NextStep = rig.AddStep("Step2").gameObject;
        var tc = rig.AddSubStep<TransformChange>(step, "Move");
        var target = new SceneObject("Tool");
        tc.OperationObject = target.transform;
        tc._anim = anim;
        tc.Speed = 5f;
        tc.TimeToComplete = timeToComplete;
        tc.isPositionChange = true;
        foreach (var p in poses) tc.Transforms.Add(new MyTransform { position = p, scale = Vector2.One });
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        return (rig, step, tc, target);
    }

    /// <summary>
    /// A time of zero means no limit. At speed 5 the gap shrinks roughly as exp(-5t), so a distance
    /// of 1 comes within 0.1 after about 0.46 s. A distance of 100000 would need about 2.8 s, so
    /// there the two-second limit is reached first.
    /// </summary>
    [Theory]
    // Once: at the last pose, or when the time runs out, whichever is first
    [InlineData(AnimType.Once, 0f, 1f, 0.3f, 0.6f)]
    [InlineData(AnimType.Once, 2f, 100000f, 1.95f, 2.1f)]
    [InlineData(AnimType.Once, 5f, 1f, 0.3f, 0.6f)]
    // Yoyo and Repeat: only by time
    [InlineData(AnimType.Yoyo, 1.5f, 1f, 1.45f, 1.6f)]
    [InlineData(AnimType.Repeat, 1f, 1f, 0.95f, 1.1f)]
    public void Completes_by_its_animation_kind_and_time(AnimType anim, float timeToComplete, float distance, float earliest, float latest)
    {
        var (rig, step, tc, _) = Setup(anim, timeToComplete, new Vector2(distance, 0));
        float? reported = rig.RunUntil(() => step.substepcompleted > 0, 4f);
        Assert.NotNull(reported);
        Assert.InRange(reported!.Value, earliest, latest);
        Assert.True(tc.substepCompleted);
        // Another second of frames shows that the completion is reported once and not again.
        rig.Run(1f);
        Assert.Equal(1, step.substepcompleted);
    }

    [Theory]
    [InlineData(AnimType.Yoyo)]
    [InlineData(AnimType.Repeat)]
    public void Looping_kinds_without_a_time_never_complete(AnimType anim)
    {
        var (rig, step, _, target) = Setup(anim, 0f, new Vector2(1, 0), new Vector2(0, 1));
        Assert.Null(rig.RunUntil(() => step.substepcompleted > 0, 5f));
        Assert.Equal(0f, target.transform.localPosition.Z);
    }

    [Fact]
    public void A_timed_once_keeps_moving_to_its_last_pose_after_completing()
    {
        var (rig, step, tc, target) = Setup(AnimType.Once, 0.2f, new Vector2(4, 0));
        // Slow enough that after 0.5 s the object has covered only about 0.9 of its 4 units, while
        // the 0.2 s limit has already completed the sub-step.
        tc.Speed = 0.5f;
        rig.Run(0.5f);
        Assert.Equal(1, step.substepcompleted);
        float x = target.transform.localPosition.X;
        rig.Run(2f);
        // Two more seconds take it to about 2.9, so the margin of 0.5 is passed easily if it goes
        // on moving.
        Assert.True(target.transform.localPosition.X > x + 0.5f);
    }

    [Fact]
    public void Repeat_cycles_through_its_poses_in_order()
    {
        var (rig, _, tc, _) = Setup(AnimType.Repeat, 0f, new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0));
        tc.isPositionChange = false; // every frame counts as reaching the pose
        // Lets the start delay pass, so that the index already advances in every frame when
        // counting begins.
        rig.Run(0.2f);
        int previous = tc.index;
        for (int i = 0; i < 7; i++)
        {
            rig.Tick();
            // After index 2 comes 0, since (2 + 1) % 3 is 0; seven frames go round the three poses
            // more than twice.
            Assert.Equal((previous + 1) % 3, tc.index);
            previous = tc.index;
        }
    }

    [Fact]
    public void A_negative_angle_is_never_reached()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var tc = rig.AddSubStep<TransformChange>(step, "Turn");
        tc.OperationObject = new SceneObject("Lid").transform;
        tc._anim = AnimType.Once;
        tc.Speed = 10f;
        tc.isRotationChange = true;
        tc.Transforms.Add(new MyTransform { rotation = new Vector3(0, 0, -90) });
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        Assert.Null(rig.RunUntil(() => step.substepcompleted > 0, 3f));
        // The lid does get to the asked direction, but its angle reads as 270 while the pose says
        // -90, so the two numbers never come close and the step is not told.
        Assert.Equal(270f, tc.OperationObject.localEulerAngles.Z, 1);
    }

    [Fact]
    public void A_once_with_one_pose_completes_as_soon_as_it_is_within_a_tenth()
    {
        var (rig, step, tc, target) = Setup(AnimType.Once, 0f, new Vector2(1, 0));
        float? done = rig.RunUntil(() => step.substepcompleted > 0, 3f);
        Assert.NotNull(done);
        float gap = 1f - target.transform.localPosition.X;
        // Each frame multiplies the gap by 1 - Speed * Frame, so dividing by that factor recovers
        // the gap one frame earlier. Together the two checks pin completion to the first frame
        // within 0.1.
        Assert.InRange(gap, 0f, 0.1f);
        // the frame before, it was still farther than a tenth away
        Assert.True(gap / (1f - tc.Speed * LevelPlayRig.Frame) > 0.1f);
    }

    [Fact]
    public void A_once_with_no_channel_steps_a_pose_a_frame_and_completes_at_the_last()
    {
        var (rig, step, tc, _) = Setup(AnimType.Once, 0f, new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0));
        tc.isPositionChange = false;
        // Stops in the frame the delay ends, so that the frames recorded below begin with the
        // first pose step.
        rig.RunUntil(() => tc.isDelayComplete, 1f);
        var seen = new List<int>();
        for (int i = 0; i < 4 && step.substepcompleted == 0; i++)
        {
            rig.Tick();
            seen.Add(tc.index);
        }
        Assert.Equal(1, step.substepcompleted);
        // Starting from pose 0, two frames lead to pose 2; the third finds no further pose, keeps
        // the index and completes.
        Assert.Equal(new[] { 1, 2, 2 }, seen);
    }

    [Fact]
    public void A_driven_position_puts_the_object_at_depth_zero()
    {
        var (rig, _, _, target) = Setup(AnimType.Once, 0f, new Vector2(1, 0));
        // Poses hold x and y and no depth, so moving the position writes zero over the 4 set here.
        target.transform.localPosition = new Vector3(0, 0, 4);
        rig.Run(0.2f);
        Assert.Equal(0f, target.transform.localPosition.Z);
    }

    [Fact]
    public void A_test_lerp_at_half_speed_goes_there_in_two_seconds_and_back_in_two_more()
    {
        var rig = new LevelPlayRig();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.transform.position = new Vector3(4, 0, 0);
        var mover = new SceneObject("Germ");
        // Tilted on purpose, so that the reset to no rotation in the first frame can be seen.
        mover.transform.rotation = Angles.FromEuler(new Vector3(0, 0, 40));
        var lerp = new SceneObject("Lerp").AddComponent<Test_Lerping>();
        lerp.Curve = new MinMaxCurve(Curve.Linear(0f, 0f, 1f, 1f));
        lerp.StartPoint = a.transform;
        lerp.EndPoint = b.transform;
        lerp.targetObj = mover.transform;
        // Half of the path per second: x is about 2 after 1 s, 4 after 2 s, 2 after 3 s, 0 after 4
        // s and 2 again after 5 s.
        lerp.LerpSpeed = 0.5f;
        rig.Tick();
        Assert.Equal(Quaternion.Identity, mover.transform.rotation);
        rig.Run(1f);
        Assert.InRange(mover.transform.position.X, 1.8f, 2.2f); // within a few frames
        rig.Run(1f);
        // The upper bound is exactly the end point, so the mover may not overshoot it.
        Assert.InRange(mover.transform.position.X, 3.9f, 4f);
        rig.Run(1f);
        Assert.InRange(mover.transform.position.X, 1.8f, 2.2f);
        rig.Run(1f);
        Assert.InRange(mover.transform.position.X, 0f, 0.1f);
        rig.Run(1f);
        Assert.InRange(mover.transform.position.X, 1.8f, 2.2f);
    }
}

/// <summary>
/// Covers a parent whose z scale has become zero: placing a child by world position has to undo the
/// parent's scale, and a plain division by that zero would spoil the result.
/// </summary>
public class FlatScaleTests
{
    [Fact]
    public void A_scale_change_flattens_z_yet_objects_beneath_can_still_be_placed_in_the_world()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var tc = rig.AddSubStep<TransformChange>(step, "Grow");
        var holder = new SceneObject("Holder");
        // Starts at depth 3, so that the flattening of its position shows as well as that of its
        // scale.
        holder.transform.localPosition = new Vector3(1, 0, 3);
        var child = new SceneObject("Lens");
        child.SetParent(holder);
        tc.OperationObject = holder.transform;
        tc._anim = AnimType.Once;
        tc.Speed = 5f;
        tc.isScaleChange = true;
        tc.isPositionChange = true;
        tc.Transforms.Add(new MyTransform { position = new Vector2(1, 0), scale = new Vector2(2, 2) });
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(2f);
        Assert.Equal(0f, holder.transform.localScale.Z);
        Assert.Equal(0f, holder.transform.localPosition.Z);

        child.transform.position = new Vector3(3, 2, 0);
        Assert.Equal(3f, child.transform.position.X, 2);
        Assert.Equal(2f, child.transform.position.Y, 2);
        // The holder stands at x = 1 with scale 2, so world x = 3 becomes (3 - 1) / 2 = 1 in the
        // child's own coordinates.
        Assert.Equal(1f, child.transform.localPosition.X, 2);
    }
}
