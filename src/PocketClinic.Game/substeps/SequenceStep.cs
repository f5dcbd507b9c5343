/*
 * Waits for Delay, then steps through the sprites in a coroutine and reports to the step when the
 * loop ends. Start fixes totalItems from the list that drives the chosen mode, so entries added
 * later are not played.
 */
using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// Plays a sprite sequence once, then completes: one renderer flips through spriteList, or each renderer
/// of OperationObject in turn takes spriteList's first sprite.
/// </summary>
public class SequenceStep : SubStep
{
    public bool isSingleSpriteChange;
    public bool isMultipleSpritesChange;
    public List<SpriteRenderer?> OperationObject = new();
    public List<Sprite?> spriteList = new();
    public int totalItems;
    public float speed = 0.5f;

    protected override void Start()
    {
        totalItems = isSingleSpriteChange ? spriteList.Count : OperationObject.Count;
        ThingsDoneStart();
        Invoke(nameof(PerformOperation), Delay);
    }

    public void PerformOperation()
    {
        StartCoroutine(testDelay());
    }

    public IEnumerator testDelay()
    {
        var wait = new WaitForSeconds(speed);
        for (int i = 0; i < totalItems; i++)
        {
            if (isSingleSpriteChange)
            {
                // Null or missing renderers and sprites change no picture but still use up their
                // turn, so the timing stays the same.
                var r = OperationObject.Count > 0 ? OperationObject[0] : null;
                if (r != null && i < spriteList.Count) r.sprite = spriteList[i];
            }
            else
            {
                var r = i < OperationObject.Count ? OperationObject[i] : null;
                if (r != null && spriteList.Count > 0) r.sprite = spriteList[0];
            }
            // The pause follows the last item too: four items at 0.5 s complete about 2 s after
            // the loop starts. With no items it completes without a pause.
            yield return wait;
        }
        SubStepCompleted();
    }

    public override void SubStepCompleted()
    {
        base.SubStepCompleted();
        ReportToStep();
    }
}
