using PocketClinic.Engine;

namespace PocketClinic.Game;

// Each feature panel made from its template the first time it is needed, and the way back to the
// level list made on coming back from a level.
public partial class MenuUI_Manager
{
    // a panel being made is not asked for twice: two requests would leave two copies on screen
    readonly bool[] panelLoading = new bool[PanelCount];
    readonly Action<SceneObject>?[] panelReady = new Action<SceneObject>?[PanelCount];
    Action<SceneObject>? returnToLevelsCached;
    // missing templates are reported once a visit, not at every press
    readonly bool[] panelReported = new bool[PanelCount];

    void ReturnToLevelSelection()
    {
        var template = PanelTemplate(ModeSelectionPanel);
        if (template == null) return;
        panelLoading[ModeSelectionPanel] = true;
        runtime.Assets.InstantiateAsync(template, null, returnToLevelsCached ??= ReturnToLevelSelectionReady);
    }

    void ReturnToLevelSelectionReady(SceneObject root)
    {
        panelLoading[ModeSelectionPanel] = false;
        if (IsDestroyed) return;
        modeSelection_Canvas = root;
        CM = root.GetComponent<Canvas>();
        // department selection stays hidden underneath; it is only the way back
        root.SetActive(false);
        temp.Add(root);
        Goto_LevelSelection();
    }

    Template? PanelTemplate(int index)
    {
        var t = index >= 0 && index < Ref_Panel.Length ? Ref_Panel[index] : null;
        if (t != null && runtime.HasAssets) return t;
        if (!panelReported[index])
        {
            panelReported[index] = true;
            runtime.Log.Info($"MenuUI_Manager: panel {index} has no template in this build; its button does nothing");
        }
        return null;
    }

    void MakePanel(int index)
    {
        if (panelLoading[index]) return;
        var template = PanelTemplate(index);
        if (template == null) return;
        panelLoading[index] = true;
        runtime.Assets.InstantiateAsync(template, null, panelReady[index] ??= MakeReadyCallback(index));
    }

    Action<SceneObject> MakeReadyCallback(int index) => root => PanelReady(index, root);

    void PanelReady(int index, SceneObject root)
    {
        panelLoading[index] = false;
        if (IsDestroyed)
        {
            Destroy(root);
            return;
        }
        var panel = root;
        if (index == RateUsPanel && root.Children.Count > 1) panel = root.Children[1];
        CM = root.GetComponent<Canvas>();
        switch (index)
        {
            case ModeSelectionPanel: modeSelection_Canvas = panel; Goto_ModeSelection(); break;
            case LevelSelectionPanel: levelSelection_Canvas = panel; Goto_LevelSelection(); break;
            case DailyRewardPanel: dailyReward_Canvas = panel; Goto_DailyReward(); break;
            case SettingsPanel: settings_Canvas = panel; Goto_Settings(); break;
            case FreeGiftPanel: freeGift_Canvas = panel; Goto_FreeGift(); break;
            case CreditsPanel: credits_Canvas = panel; OpenCredits(); break;
            case LoadingPanel: loading_Canvas = panel; ShowLoadingScreen(); break;
            case RateUsPanel: rateUs_Canvas = panel; Goto_RateUs(); break;
        }
    }
}
