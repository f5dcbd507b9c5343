/*
 * Checks how a HelpingHand moves from its start to its target: looping, stopping after one glide,
 * pulsing in place, and serving as the tool object that a step is waiting for. Hand builds the
 * object inactive with its fields filled in; a test then activates it directly or through its
 * step, runs frames and reads the position. The glide time of about 1.9 s sets the waits in all
 * the tests.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class HelpingHandTests
{
    static HelpingHand Hand(LevelPlayRig rig, bool moveOnce = false)
    {
        var obj = new SceneObject("Glide");
        // Inactive until the test is ready, so the hand does not start moving before its positions
        // and speed are set.
        obj.SetActive(false);
        var hand = obj.AddComponent<HelpingHand>();
        hand.OperationObject = obj.AddComponent<SpriteRenderer>();
        hand.FromPos = new Vector2(0, -3);
        hand.ToPos = new Vector2(0, 1);
        hand.AnimSpeed = 2f;
        hand.moveOnce = moveOnce;
        return hand;
    }

    [Fact]
    public void A_looping_hand_arrives_after_about_1_9_s_and_starts_again_from_its_start()
    {
        var rig = new LevelPlayRig();
        var hand = Hand(rig);
        hand.gameObject.SetActive(true);
        rig.Tick();
        float lastY = hand.transform.localPosition.Y;
        float? arrived = rig.RunUntil(() =>
        {
            float y = hand.transform.localPosition.Y;
            // Going from above 0 to below -2.9 between two checks is far more than a gliding step
            // covers, so only a restart from the beginning matches.
            bool jumpedBack = lastY > 0f && y < -2.9f;
            lastY = y;
            return jumpedBack;
        }, 3f);
        Assert.NotNull(arrived);
        Assert.InRange(arrived!.Value, 1.85f, 1.95f);
        Assert.Equal(new Vector3(0, -3, 0), hand.transform.localPosition);
    }

    [Fact]
    public void A_move_once_hand_stays_at_its_target()
    {
        var rig = new LevelPlayRig();
        var hand = Hand(rig, moveOnce: true);
        hand.gameObject.SetActive(true);
        rig.Run(3f);
        // At 3 s a looping hand would be well into its second glide and away from y = 1.
        Assert.Equal(1f, hand.transform.localPosition.Y, 4);
    }

    [Fact]
    public void A_hand_reaching_its_target_while_a_step_waits_for_its_tool_finishes_that_step_once()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var next = rig.AddStep("Step2");
        step.NextStep = next.gameObject;
        step.isPutInTray = true;
        var hand = Hand(rig, moveOnce: true);
        hand.gameObject.SetParent(step.gameObject);
        step.PutTrayObjectPlaceHolder = hand.gameObject;
        int calls = 0;
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps(); // no sub-steps: the tool goes back at once
        Assert.True(hand.gameObject.activeSelf);
        Assert.NotNull(rig.gm.RemoveTry);
        Assert.True(step.SubStepsStarted);
        Assert.True(step.IsWaitingForTool);
        // Joins the handler already registered, so it runs along with the step's own and counts
        // how often the tool is taken back. It has to be added while RemoveTry is set, before the
        // hand arrives.
        rig.gm.RemoveTry += () => calls++;

        // RemoveTry turning null is the sign that the step has finished with the tool.
        float? done = rig.RunUntil(() => rig.gm.RemoveTry == null, 3f);
        Assert.NotNull(done);
        Assert.InRange(done!.Value, 1.85f, 1.95f);
        Assert.Equal(1, calls);
        Assert.False(step.IsWaitingForTool);
        Assert.Same(rig.tray, hand.gameObject.parent);
        Assert.Equal(-2.9f, hand.transform.position.Y, 4);

        rig.Run(0.4f);
        Assert.True(hand.gameObject.IsDestroyed);
        rig.Run(0.4f);
        Assert.True(next.gameObject.activeSelf);
        Assert.Equal(1, rig.bar.currenttask);
        // Checked again after the next step has opened, in case a late second call came in.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_pulsing_hand_never_leaves_its_start()
    {
        var rig = new LevelPlayRig();
        var hand = Hand(rig);
        hand.isScaleChange = true;
        hand.curveScale = Curve.Linear(0, 1, 1, 1.5f);
        hand.curveFade = Curve.Linear(0, 1, 1, 0);
        hand.gameObject.SetActive(true);
        rig.Run(0.3f);
        float s = hand.OperationObject!.transform.localScale.X;
        // The curve rises from 1 to 1.5 over one second, so after 0.3 s the scale is about 1 + 0.5
        // x 0.3 = 1.15.
        Assert.InRange(s, 1.1f, 1.2f);
        // 2.3 s in all, by which time a gliding hand would have reached its target.
        rig.Run(2f);
        Assert.Equal(new Vector3(0, -3, 0), hand.transform.localPosition);
    }
}
