using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>Scripted pointer input for level-play tests, through the engine's pointer queue.</summary>
static class PointerDriver
{
    public static void Tap(LevelPlayRig rig, Vector2 screen)
    {
        rig.rt.Pointer.Tap(screen);
        rig.Tick();
    }

    /// <summary>Presses on a world point, drags in small moves to another, and releases there.</summary>
    public static void Drag(LevelPlayRig rig, Vector3 fromWorld, Vector3 toWorld, int moves = 20)
    {
        var p = rig.rt.Pointer;
        p.Press(PointerInput.ScreenFromWorld(fromWorld));
        rig.Tick();
        for (int i = 1; i <= moves; i++)
        {
            p.Move(PointerInput.ScreenFromWorld(Vector3.Lerp(fromWorld, toWorld, i / (float)moves)));
            rig.Tick();
        }
        p.Release(PointerInput.ScreenFromWorld(toWorld));
        rig.Tick();
    }
}
