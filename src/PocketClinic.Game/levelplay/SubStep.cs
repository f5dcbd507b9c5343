using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The base of every sub-step kind: the shared delays and duration, four lists of objects to switch at
/// start and at completion, and the owning step to report to. A plain SubStep (a holder for a strip or a
/// panel that reports to the step itself) does nothing but switch its start lists.
/// </summary>
public class SubStep : Component
{
    public float Delay;
    public float DelayToActivateSubStep;
    public float TimeToComplete;
    public bool CanActivateObjectOnStart;
    public SceneObject?[] ObjectToActivate_OnStart = Array.Empty<SceneObject?>();
    public bool CanActivateObjectOnComplete;
    public SceneObject?[] ObjectToActivate = Array.Empty<SceneObject?>();
    public bool CanDisableObjectOnStart;
    public SceneObject?[] ObjectToDisable = Array.Empty<SceneObject?>();
    public bool CanDisableObjectOnComplete;
    public SceneObject?[] ObjectToDisable_onComplete = Array.Empty<SceneObject?>();
    public Step? _parent;
    public bool isDelayComplete;
    public bool isClicked;
    public bool substepCompleted;

    // each kind starts in its own way and switches its lists when it is ready; a plain holder switches at once,
    // so lists a designer writes on one are never ignored
    protected override void Start() => ThingsDoneStart();

    /// <summary>The start-of-life switching: off first, then on.</summary>
    public virtual void ThingsDoneStart()
    {
        if (CanDisableObjectOnStart) SetAll(ObjectToDisable, false);
        if (CanActivateObjectOnStart) SetAll(ObjectToActivate_OnStart, true);
    }

    /// <summary>The base completion; reporting to the step is each kind's job.</summary>
    public virtual void SubStepCompleted()
    {
        substepCompleted = true;
        if (CanActivateObjectOnComplete) SetAll(ObjectToActivate, true);
        if (CanDisableObjectOnComplete) SetAll(ObjectToDisable_onComplete, false);
    }

    // a sub-step counts once towards its step: a kind that finishes again (a looping end event, a
    // second press of an apply button) must not fill the step's count before its siblings are done
    bool reported;

    /// <summary>Whether this sub-step has told its step that it finished.</summary>
    public bool HasReported => reported;

    /// <summary>Tells the owning step that this sub-step has finished; only the first time counts.</summary>
    protected void ReportToStep()
    {
        if (reported) return;
        if (_parent == null)
        {
            runtime.Log.Error($"{GetType().Name} '{name}': _parent is not set; its step never hears that it finished");
            return;
        }
        reported = true;
        _parent.SubStepsCompleted();
    }

    protected static void SetAll(SceneObject?[] list, bool active)
    {
        for (int i = 0; i < list.Length; i++) list[i]?.SetActive(active);
    }
}
