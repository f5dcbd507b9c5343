using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Counts a number on a scanner display over lerpDuration; the step hears one second after the count ends.</summary>
public class ImageFill : SubStep
{
    public SpriteRenderer? OperationObject;
    public float FillSpeed;
    public bool IsForwardFill;
    public bool isImgFiller;
    public float timeElapsed;
    public float lerpDuration = 3f;
    public float startValue;
    public float endValue;
    public float valueToLerp;
    public Text? scanner_Txt;

    protected override void Start()
    {
        isDelayComplete = false;
        // this kind switches off its start list but activates nothing at start
        if (CanDisableObjectOnStart) SetAll(ObjectToDisable, false);
        Invoke(nameof(StartAfterDelay), Delay);
    }

    public void StartAfterDelay() => isDelayComplete = true;

    protected override void Update()
    {
        if (isDelayComplete) PerformCoreOperation();
    }

    public void PerformCoreOperation()
    {
        if (timeElapsed < lerpDuration)
        {
            valueToLerp = startValue + (endValue - startValue) * timeElapsed / lerpDuration;
            if (scanner_Txt != null) scanner_Txt.text = FormatCount(valueToLerp);
            timeElapsed += Time.deltaTime;
        }
        else
        {
            isDelayComplete = false;
            SubStepCompleted();
        }
    }

    /// <summary>Nearest whole number (halves away from zero), at least two digits, sign kept: -3.4 is "-03".</summary>
    public static string FormatCount(float value)
    {
        int n = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        return NumberStrings.TwoDigits(n);
    }

    public override void SubStepCompleted()
    {
        substepCompleted = true;
        if (CanActivateObjectOnComplete) SetAll(ObjectToActivate, true);
        if (CanDisableObjectOnComplete) SetAll(ObjectToDisable_onComplete, false);
        Invoke(nameof(AddDelayOnNextStep), 1f);
    }

    public void AddDelayOnNextStep() => ReportToStep();
}
