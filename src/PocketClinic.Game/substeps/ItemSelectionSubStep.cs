namespace PocketClinic.Game;

/// <summary>Waits for the item scroller's apply button; reports without the base completion.</summary>
public class ItemSelectionSubStep : SubStep
{
    protected override void Start()
    {
        ThingsDoneStart();
    }

    public void ApplyItemSelection()
    {
        ReportToStep();
        GameManager.Instance?.sound_manager?.PlayButtonClickSound();
    }
}
