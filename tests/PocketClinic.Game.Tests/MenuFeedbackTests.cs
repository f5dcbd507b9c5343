using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>What a tap on the department strip and the level grid answers with, pressed where a player presses.</summary>
public class MenuFeedbackTests
{
    /// <summary>Brings department <paramref name="dept"/> to the middle of the strip, so its OPEN ribbon unfolds.</summary>
    static SceneObject Centre(MenuRig rig, ModeSelection_Manager mode, GameModes dept)
    {
        mode.scroller!.horizontalNormalizedPosition = (int)dept / 5f;
        rig.Step(0.6);
        var card = rig.Menu.modeSelection_Canvas!.FindChild("Scroller/Content/" + dept)!;
        Assert.Equal(1f, card.FindChild("Ribbon")!.transform.localScale.Y, 3);
        return card;
    }

    static void Hold(MenuRig rig, SceneObject obj, double seconds)
    {
        var p = obj.transform.position;
        var screen = HeadlessHost.ScreenOfCanvas(new Vector2(p.X, p.Y));
        rig.host.Runtime.Pointer.Press(screen);
        rig.Step(seconds);
        rig.host.Runtime.Pointer.Release(screen);
        rig.host.StepFrames(2);
    }

    [Theory]
    [InlineData(GameModes.ENT, "levels")]
    [InlineData(GameModes.EYE, "unlock")]
    [InlineData(GameModes.HEART, "soon")]
    public void The_OPEN_button_under_a_card_does_what_the_card_does(GameModes dept, string answer)
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        if (answer == "soon") MenuTests.EmptyDepartment(mode, dept);
        var card = Centre(rig, mode, dept);
        var ribbon = card.FindChild("Ribbon/Label")!;
        // the ribbon hangs below the card's own picture: a press there must still reach the card
        var cardRect = (RectTransform)card.transform;
        var local = cardRect.InverseTransformPoint(ribbon.transform.position);
        Assert.False(cardRect.rect.Contains(new Vector2(local.X, local.Y)));

        Hold(rig, ribbon, 0.25);
        Assert.Equal(dept, rig.General.selectedMode);
        Assert.Equal(answer == "levels", rig.Menu.levelSelection_Canvas?.activeSelf ?? false);
        Assert.Equal(answer == "unlock", mode.unlockPanel!.activeSelf);
        Assert.Equal(answer == "soon", rig.Menu.notification_Canvas!.activeSelf);
        if (answer == "soon") Assert.Equal(ModeSelection_Manager.ComingSoonTitle, rig.Menu.TitleTxt!.text);
        Assert.Empty(rig.host.Platform.Errors);
    }
}
