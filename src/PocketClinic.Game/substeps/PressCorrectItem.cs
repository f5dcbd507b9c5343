/*
 * Runs the quiz from stepsCompleted, which is both the number of right answers and the index of
 * the item now asked. AnswerButtonPressed compares the tapped id with that item, and on a match
 * advances the index and animates the next item in. Items either slide to targetPos and out to
 * slideOutPos, or stay put and grow while asked. After the last match SubStepCompleted runs the
 * base completion at once and leaves the report to the step to a delayed call.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// A matching quiz: items are asked one at a time, and the tapped answer must match the asked item's id.
/// Completes, and the step hears one second later, after the last right answer.
/// </summary>
public class PressCorrectItem : SubStep
{
    public List<ItemsOnDisplay> itemsOnDisplay = new();
    public SpriteRenderer? answer_indicator;
    public int totalItems;
    public int stepsCompleted;
    public bool items_sliding;
    public Vector2 targetPos;
    public Vector2 slideOutPos;
    public Transform? current_item;
    public Transform? prev_item;

    protected override void Start()
    {
        totalItems = itemsOnDisplay.Count;
        if (items_sliding)
        {
            Item(0)?.MoveLocal(new Vector3(targetPos.X, targetPos.Y, 0f), 0.5f).SetDelay(1f);
        }
        else
        {
            Item(stepsCompleted)?.Scale(new Vector3(1.2f, 1.2f, 1.2f), 0.5f).SetDelay(1f);
        }
        ThingsDoneStart();
    }

    public void AnswerButtonPressed(int i)
    {
        // Taps can still arrive during the second before the step is told; without this return the
        // index below would run past the list.
        if (stepsCompleted >= totalItems) return;
        var sm = GameManager.Instance?.sound_manager;
        if (i == itemsOnDisplay[stepsCompleted].item_Id)
        {
            sm?.PlayRandomStepCompleteSound();
            stepsCompleted += 1;
            AnswerFlash.Play(answer_indicator, AnswerFlash.Right);
            if (stepsCompleted == totalItems)
            {
                SubStepCompleted();
            }
            else if (items_sliding)
            {
                // stepsCompleted has already moved on, so the answered item is one behind. It
                // leaves from 0.15 s to 0.65 s and the next arrives from 0.5 s to 1 s, so the two
                // moves overlap slightly.
                Item(stepsCompleted - 1)?.MoveLocal(new Vector3(slideOutPos.X, slideOutPos.Y, 0f), 0.5f).SetDelay(0.15f);
                Item(stepsCompleted)?.MoveLocal(new Vector3(targetPos.X, targetPos.Y, 0f), 0.5f).SetDelay(0.5f);
            }
            else
            {
                SetItemScale();
            }
        }
        else
        {
            AnswerFlash.Play(answer_indicator, AnswerFlash.Wrong);
        }
        sm?.PlayButtonClickSound();
    }

    public void SetItemScale()
    {
        if (substepCompleted) return;
        current_item = Item(stepsCompleted);
        prev_item = Item(stepsCompleted - 1);
        current_item?.Scale(new Vector3(1.2f, 1.2f, 1.2f), 0.5f);
        prev_item?.Scale(Vector3.One, 0.5f);
    }

    public override void SubStepCompleted()
    {
        base.SubStepCompleted();
        Invoke(nameof(AddDelayOnNextStep), 1f);
    }

    public void AddDelayOnNextStep() => ReportToStep();

    Transform? Item(int i)
    {
        // Null lets callers skip an absent item through their null checks, as when SetItemScale
        // asks for index -1 before any right answer.
        if (i < 0 || i >= itemsOnDisplay.Count) return null;
        return itemsOnDisplay[i].item_Sprite?.transform;
    }
}
