using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The menu scene's controller. For now it holds only what the gameplay scene reads: its single
/// instance and the flag that tells the level panel it was opened inside gameplay. The menu itself
/// comes with the full controller.
/// </summary>
public class MenuUI_Manager : Component
{
    static readonly RuntimeSingleton<MenuUI_Manager> instances = new();

    /// <summary>The menu controller of the running game; null when the game was started straight into gameplay.</summary>
    public static MenuUI_Manager? instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    /// <summary>The level panel was opened inside the gameplay scene (its buttons go through GP_UI_Manager).</summary>
    public bool Gp_levelPanel;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        instances.ClearIf(this);
    }
}
