using PocketClinic.Autoplay.Solvers;

namespace PocketClinic.Game.Tests;

/// <summary>The autoplayer works a sub-step by its kind; a kind made from another is worked as that one.</summary>
public class AutoplaySolverTableTests
{
    // a kind a level could add later, made from the quiz
    sealed class TimedQuiz : PressCorrectItem { }

    public static TheoryData<Type, Type?> Kinds => new()
    {
        { typeof(PressCorrectItem), typeof(PressCorrectItem) },
        { typeof(SelectionPanel), typeof(SelectionPanel) },
        { typeof(ItemSelectionSubStep), typeof(ItemSelectionSubStep) },
        { typeof(CheckEyeSight), typeof(CheckEyeSight) },
        { typeof(TimedQuiz), typeof(PressCorrectItem) },
        // these play by themselves
        { typeof(SpriteFade), null },
        { typeof(SubStep), null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_that_waits_for_the_player_has_its_solver_and_the_rest_none(Type kind, Type? solvedAs)
    {
        var table = new SubStepSolvers();
        var sub = (SubStep)Activator.CreateInstance(kind)!;

        // asked twice: the second answer comes from what the first remembered
        for (int ask = 0; ask < 2; ask++) Assert.Equal(solvedAs, table.For(sub)?.Kind);
        // a derived kind looked up first does not change the answer for its base
        Assert.Equal(typeof(PressCorrectItem), table.For(new PressCorrectItem())?.Kind);
    }
}
