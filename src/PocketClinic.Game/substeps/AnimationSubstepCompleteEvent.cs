using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Relays an animation clip's end event to its animation sub-step.</summary>
public class AnimationSubstepCompleteEvent : Component
{
    public AnimationStep? subStep;

    /// <summary>Named by the event at the end of an animation clip.</summary>
    public void AnimationCompleted()
    {
        if (subStep != null) subStep.SubStepCompleted();
        else runtime.Log.Error($"AnimationSubstepCompleteEvent '{name}': subStep is not set");
    }
}
