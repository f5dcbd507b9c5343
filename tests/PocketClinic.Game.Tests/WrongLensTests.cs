using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>A wrong lens in the eye test reads as wrong: the chart at its blurriest, shaking, flashing red, and back in place after.</summary>
public class WrongLensTests
{
    [Fact]
    public void A_wrong_lens_blurs_the_chart_most_shakes_it_and_flashes_it_red_then_all_settles()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        var eye = rig.AddSubStep<CheckEyeSight>(step, "Eye");
        eye.Eye_value = 3f;
        eye.LenseSprite = new SceneObject("Slot lens").AddComponent<SpriteRenderer>();
        var chart = new SceneObject("Chart").AddComponent<SpriteRenderer>();
        chart.transform.localPosition = new Vector3(-1.75f, 1.8f, 0f);
        eye.E_Chart = chart;
        for (int i = 1; i <= 3; i++) eye.lenseList.Add(LevelPlayRig.Pic("lens" + i));
        eye.eChart_clear.AddRange(new[] { LevelPlayRig.Pic("sharp"), LevelPlayRig.Pic("blur1"), LevelPlayRig.Pic("blur2") });
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(0.2f);

        for (int round = 0; round < 3; round++)
        {
            // a lens one off is as wrong as any: never a clearer chart than the blurriest
            eye.PerformAction(round % 2 == 0 ? 2 : 1);
            Assert.Equal("blur2", chart.sprite!.name);
            float widest = 0f, reddest = 0f;
            for (int f = 0; f < 12; f++)
            {
                rig.Run(1f / 60f);
                widest = MathF.Max(widest, MathF.Abs(chart.transform.localPosition.X + 1.75f));
                reddest = MathF.Max(reddest, chart.color.r - chart.color.g);
            }
            Assert.True(widest > 0.03f, $"the chart moved only {widest}");
            Assert.True(reddest > 0.3f, $"the chart hardly reddened ({reddest})");
            rig.Run(1f);
            Assert.Equal(new Vector3(-1.75f, 1.8f, 0f), chart.transform.localPosition);
            Assert.Equal(Color.white, chart.color);
        }
        Assert.Equal(0, step.substepcompleted);

        eye.PerformAction(3);
        Assert.Equal("sharp", chart.sprite!.name);
        rig.Run(0.3f);
        Assert.Equal(new Vector3(-1.75f, 1.8f, 0f), chart.transform.localPosition); // the right lens does not shake it
    }
}
