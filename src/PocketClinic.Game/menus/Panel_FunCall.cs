using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Button handlers of small panels; each forwards to the controller that owns the action.</summary>
public class Panel_FunCall : Component
{
    /// <summary>Gameplay panels: reload the gameplay scene with the same level.</summary>
    public void GameRestart() => GameManager.Instance?.ui_manager?.Restart();

    /// <summary>Gameplay panels: back to the menu scene.</summary>
    public void HomeScene() => GameManager.Instance?.ui_manager?.Home();
}
