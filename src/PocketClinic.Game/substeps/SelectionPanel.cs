using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>A one-off choice: the chosen option's object is shown, the panel hides, and it completes a second later.</summary>
public class SelectionPanel : SubStep
{
    public List<SceneObject?> itemList = new();

    protected override void Start()
    {
        ThingsDoneStart();
        GameManager.Instance?.trayObj?.SetActive(false);
    }

    public void SelectItem(int i)
    {
        // one choice per panel: a second tap in the same frame must not show a second option
        if (isClicked) return;
        isClicked = true;
        if (i >= 0 && i < itemList.Count) itemList[i]?.SetActive(true);
        else runtime.Log.Error($"SelectionPanel '{name}': no option {i} among {itemList.Count}");
        gameObject.SetActive(false);
        // fires although the panel is now inactive
        Invoke(nameof(SubStepCompleted), 1f);
    }

    public override void SubStepCompleted()
    {
        base.SubStepCompleted();
        ReportToStep();
        // the tray comes back for a step whose tool came from it; a tapped or dragged step has none
        if (_parent != null && _parent._input == InputType.Auto) GameManager.Instance?.trayObj?.SetActive(true);
    }
}
