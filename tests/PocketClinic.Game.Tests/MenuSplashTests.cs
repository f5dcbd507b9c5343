/*
 * Drives a Splash component on a hand-built runtime whose scene builder only records build
 * indexes, to check when the menu load is requested.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class MenuSplashTests
{
    [Fact]
    public void The_splash_loads_the_menu_scene_after_its_delay()
    {
        var rt = new Runtime(new HeadlessPlatform());
        rt.MakeCurrent();
        rt.Scenes.SetBuildList(new[]
        {
            new SceneEntry(0, "First", "scenes/first.yaml"),
            new SceneEntry(1, "Menu", "scenes/menu.yaml"),
        });
        var loads = new List<int>();
        rt.Scenes.Builder = e => loads.Add(e.buildIndex);
        rt.Scenes.LoadNow(rt.Scenes.Resolve(0));
        // Clears what loading scene 0 recorded, leaving only loads the splash causes.
        loads.Clear();
        var splash = new SceneObject("Splash").AddComponent<Splash>();
        splash.delayForSceneLoad = 1.5f;
        var host = HeadlessHost.Wrap(rt);
        // 1.4 s falls short of the 1.5 s delay; the next step reaches 1.6 s.
        host.StepSeconds(1.4);
        Assert.Empty(loads);
        host.StepSeconds(0.2);
        Assert.NotNull(splash.asyncOperation);
        host.StepFrames(3);
        Assert.Equal(new[] { 1 }, loads);
    }
}
