using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>Scripted pointer input for level-play tests, in game-view pixels.</summary>
static class PointerDriver
{
    public static void Tap(LevelPlayRig rig, Vector2 screen)
    {
        Input.down = true;
        rig.Tick();
        Input.down = false;
        rig.Tick();
    }
}
