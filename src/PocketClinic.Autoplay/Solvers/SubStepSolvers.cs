using PocketClinic.Game;

namespace PocketClinic.Autoplay.Solvers;

/// <summary>
/// The solver for each kind of sub-step that waits for the player, looked up by the sub-step's type.
/// A new kind adds its solver here; kinds that play by themselves (fades, tweens, zooms) have none.
/// </summary>
internal sealed class SubStepSolvers
{
    readonly Dictionary<Type, ISubStepSolver?> byType = new();

    public SubStepSolvers()
    {
        Add(new PressCorrectItemSolver());
        Add(new SelectionPanelSolver());
        Add(new ItemSelectionSolver());
        Add(new EyeSightSolver());
    }

    void Add(ISubStepSolver solver) => byType.Add(solver.Kind, solver);

    /// <summary>The solver of the sub-step's kind, or of the nearest kind it is made from; null when none waits for the player.</summary>
    public ISubStepSolver? For(SubStep sub)
    {
        var type = sub.GetType();
        if (byType.TryGetValue(type, out var solver)) return solver;
        for (var t = type.BaseType; t != null && solver == null; t = t.BaseType) byType.TryGetValue(t, out solver);
        // remembered, so a kind is looked up the long way once
        byType[type] = solver;
        return solver;
    }
}
