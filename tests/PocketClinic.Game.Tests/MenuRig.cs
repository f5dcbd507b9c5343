using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The shipped game from its first scene, headless, in a data folder of its own: the long-lived
/// objects start, the menu scene follows, and the tests press buttons where a player would.
/// </summary>
sealed class MenuRig : IDisposable
{
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "pc-menu-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost host;

    public static string ContentRoot() => ShippedContent.Root;

    public MenuRig(Action<General_Manager>? beforeMenu = null, AdsMode ads = AdsMode.both)
    {
        host = new HeadlessHost(ContentRoot(), ContentMode.Strict, dataDir, typeof(MenuUI_Manager).Assembly);
        AdsSettings.Configure(host.Runtime, ads);
        host.LoadScene(0);
        host.StepFrames(2);
        beforeMenu?.Invoke(General);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 6), "the menu scene never came");
        host.StepFrames(3);
    }

    public General_Manager General => General_Manager.Instance ?? throw new InvalidOperationException("no save store");
    public MenuUI_Manager Menu => MenuUI_Manager.instance ?? throw new InvalidOperationException("no menu controller");
    public int ActiveScene => SceneManager.GetActiveScene().buildIndex;

    public void Step(double seconds) => host.StepSeconds(seconds);

    public void Tap(SceneObject obj)
    {
        Assert.True(obj.activeInHierarchy, $"'{obj.Path}' is not on screen");
        var p = obj.transform.position;
        host.TapCanvas(new Vector2(p.X, p.Y));
    }

    public void Tap(SceneObject root, string path) =>
        Tap(root.FindChild(path) ?? throw new InvalidOperationException($"no '{path}' under '{root.name}'"));

    /// <summary>Closes the welcome dialog of the first menu visit of a run.</summary>
    public void CloseWelcome()
    {
        var welcome = Menu.welcome_Dialog!;
        if (!welcome.activeSelf) return;
        Step(0.5);
        Tap(welcome, "Card/OkButton");
        Assert.False(welcome.activeSelf);
    }

    /// <summary>Main menu to department selection, with the strip's entry scroll finished.</summary>
    public ModeSelection_Manager OpenDepartments()
    {
        CloseWelcome();
        Tap(Menu.menu_Canvas!, "PlayButton");
        host.StepFrames(2);
        Assert.NotNull(Menu.modeSelection_Canvas);
        Step(2.2);
        return Menu.modeSelection_Canvas!.GetComponent<ModeSelection_Manager>()!;
    }

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
