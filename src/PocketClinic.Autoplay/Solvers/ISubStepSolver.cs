using PocketClinic.Game;

namespace PocketClinic.Autoplay.Solvers;

/// <summary>Works one kind of sub-step that waits for the player, a move at a time.</summary>
internal interface ISubStepSolver
{
    /// <summary>The sub-step kind it works (kinds made from it too).</summary>
    Type Kind { get; }

    /// <summary>
    /// Looks at the sub-step and makes at most one move. True when the sub-step takes this frame (a
    /// move made, or the player still taking it in); false when it asks nothing now, so the next one
    /// may be looked at.
    /// </summary>
    bool Work(AutoplayContext play, Level_Manager level, SubStep sub);
}

/// <summary>A solver for the sub-steps of type <typeparamref name="T"/>.</summary>
internal abstract class SubStepSolver<T> : ISubStepSolver where T : SubStep
{
    public Type Kind => typeof(T);

    public bool Work(AutoplayContext play, Level_Manager level, SubStep sub) => Work(play, level, (T)sub);

    protected abstract bool Work(AutoplayContext play, Level_Manager level, T sub);
}
