namespace PocketClinic.Game;

/// <summary>
/// Waits for the item scroller's apply button; reports without the base completion. The step hears the
/// first press only; later presses just click.
/// </summary>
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
