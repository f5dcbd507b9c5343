/*
 * Holds still until StartAfterDelay sets isDelayComplete, then Update counts the timer down and
 * changes the alpha each frame. Start copies the sprite's colour into Alpha, and each later frame
 * writes that copy back, so a colour set elsewhere meanwhile is overwritten.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Fades one sprite in or out; completes after Delay + TimeToComplete whatever alpha it reached.</summary>
public class SpriteFade : SubStep
{
    public SpriteRenderer? OperationObject;
    public float fadeSpeed;
    public Fade fade;
    public Color Alpha;
    public float timer;

    protected override void Start()
    {
        timer = TimeToComplete;
        isDelayComplete = false;
        Invoke(nameof(StartAfterDelay), Delay);
        ThingsDoneStart();
        if (OperationObject != null) Alpha = OperationObject.color;
    }

    public void StartAfterDelay() => isDelayComplete = true;

    protected override void Update()
    {
        if (!isDelayComplete) return;
        timer -= Time.deltaTime;
        // The alpha step below still runs in the frame that completes.
        if (timer <= 0f && !substepCompleted) SubStepCompleted();
        PerformCoreOperation();
    }

    public void PerformCoreOperation()
    {
        float dt = Time.deltaTime;
        // fadeSpeed is in tenths of full alpha per second: 5 takes 2 s from 0 to 1. An unlisted
        // fade value gives 0.
        float a = fade switch
        {
            Fade.In => Alpha.a + dt * fadeSpeed / 10f,
            Fade.InInstant => 1f,
            Fade.Out => Alpha.a - dt * fadeSpeed / 10f,
            _ => 0f,
        };
        Alpha.a = Math.Clamp(a, 0f, 1f);
        if (OperationObject != null) OperationObject.color = Alpha;
    }

    public override void SubStepCompleted()
    {
        base.SubStepCompleted();
        ReportToStep();
    }
}
