using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Starts designer animations by activating their objects; completes on each end event they send.</summary>
public class AnimationStep : SubStep
{
    public List<Animator?> animator = new();

    protected override void Start()
    {
        isDelayComplete = false;
        Invoke(nameof(StartAfterDelay), Delay);
        ThingsDoneStart();
    }

    public void StartAfterDelay()
    {
        isDelayComplete = true;
        PerformCoreOperation();
    }

    public void PerformCoreOperation()
    {
        for (int i = 0; i < animator.Count; i++) animator[i]?.gameObject.SetActive(true);
    }

    /// <summary>
    /// Reports first, then the base completion: the reverse of the other kinds. A looping animation
    /// sends its end event every loop; only the first completes the sub-step.
    /// </summary>
    public override void SubStepCompleted()
    {
        if (substepCompleted) return;
        ReportToStep();
        base.SubStepCompleted();
    }
}
