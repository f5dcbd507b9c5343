using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The eye test: each lens dropped in the trial frame shows in the slot, sharpens or blurs the chart and
/// flashes the indicator; the right lens completes it, and the step hears one second later.
/// </summary>
public class CheckEyeSight : SubStep
{
    public SpriteRenderer? LenseSprite;
    public SpriteRenderer? E_Chart;
    public SpriteRenderer? answer_indicator;
    public List<Sprite?> lenseList = new();
    public List<Sprite?> eChart_clear = new();
    public float Eye_value;
    public Vector3 rotationValue_target;
    public Vector3 rotationValue_start = Vector3.Zero;

    protected override void Start()
    {
        ThingsDoneStart();
    }

    /// <summary>Lens <paramref name="id"/> (1-based) was put in the frame.</summary>
    public void PerformAction(int id)
    {
        // once the right lens is in, later drops change nothing and are not reported again
        if (substepCompleted) return;
        if (LenseSprite != null && id >= 1 && id <= lenseList.Count) LenseSprite.sprite = lenseList[id - 1];
        bool right = Eye_value == id;
        // a wrong lens reads as wrong: the chart at its blurriest, shaking, with a red flash
        ShowChart(right ? 0 : eChart_clear.Count - 1);
        if (right) SubStepCompleted();
        else Refuse();
        AnswerFlash.Play(answer_indicator, right ? AnswerFlash.Right : AnswerFlash.Wrong);
        if (LenseSprite != null)
        {
            LenseSprite.transform.eulerAngles = rotationValue_start;
            LenseSprite.transform.Rotate(rotationValue_target, 1f).SetEase(Ease.OutElastic);
        }
    }

    void Refuse()
    {
        if (E_Chart != null)
        {
            Feedback.Shake(E_Chart.transform, 0.12f, 0.6f);
            Feedback.Flash(E_Chart, 0.9f);
        }
        if (LenseSprite != null) Feedback.Flash(LenseSprite, 0.6f);
        GameManager.Instance?.sound_manager?.PlayRandomPainSound();
    }

    void ShowChart(int i)
    {
        if (E_Chart != null && i < eChart_clear.Count) E_Chart.sprite = eChart_clear[i];
    }

    public override void SubStepCompleted()
    {
        base.SubStepCompleted();
        Invoke(nameof(AddDelayOnNextStep), 1f);
    }

    public void AddDelayOnNextStep() => ReportToStep();
}
