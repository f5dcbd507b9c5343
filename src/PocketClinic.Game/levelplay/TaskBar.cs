/*
 * Shows task progress as five boxes that are reused in a ring. Task_Ended hides the marker of the
 * box at TickIndx and, in the middle of a long run, schedules LayoutMove, which shifts the row by
 * its padding until the front box can go to the back. TickIndx and SimblingIndx both index
 * TaskChecks, whose order stays fixed while only the sibling order changes.
 */
using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The strip of five task boxes. Each tick empties the next box's marker; from the third tick on the row
/// slides one box to the left two seconds later and sends its front box to the back, empty again.
/// </summary>
public class TaskBar : Component
{
    public SceneObject?[] TaskChecks = Array.Empty<SceneObject?>();
    public int totalTask;
    public int currenttask;
    public int TickIndx;
    public int SimblingIndx;
    public ParticleSystem? ParticalTaskEnd;
    public HorizontalLayoutGroup? sterringLayout;
    public RectTransform? TransUpdate;
    public float left = 50f;
    public float Right = -50f;

    protected override void Start()
    {
        // Ticks made before the two seconds are up drop out of the count, because the coroutine
        // zeroes it.
        StartCoroutine(ZeroCountersLater());
    }

    IEnumerator ZeroCountersLater()
    {
        yield return new WaitForSeconds(2f);
        currenttask = 0;
        TickIndx = 0;
        SimblingIndx = 0;
    }

    public void Task_Ended()
    {
        currenttask += 1;
        var box = Box(TickIndx);
        if (box != null)
        {
            FirstChild(box)?.SetActive(false);
            if (ParticalTaskEnd != null)
            {
                ParticalTaskEnd.transform.position = box.transform.position;
                ParticalTaskEnd.Play();
            }
        }
        Invoke(nameof(Eventadd), 2f);
        // With totalTask 10, ticks 3 to 7 slide the row; with 5, none does, since 3 < 3 fails.
        if (currenttask > 2 && currenttask < totalTask - 2) InvokeRepeating(nameof(LayoutMove), 2f, 0.02f);
        TickIndx = TickIndx == 4 ? 0 : TickIndx + 1;
    }

    public void ResetTaskBar()
    {
        currenttask = 0;
        TickIndx = 0;
        SimblingIndx = 0;
        for (int i = 0; i < TaskChecks.Length; i++)
        {
            var box = TaskChecks[i];
            if (box == null) continue;
            // Ascending order matters: each box lands behind those already placed, which undoes
            // the slides' reordering.
            box.SetSiblingIndex(i);
            FirstChild(box)?.SetActive(true);
        }
    }

    public void LayoutMove()
    {
        // From 50 to -75 in steps of 2.5 takes 50 calls, about a second at 0.02 s each. Right
        // mirrors left, so the paddings sum to zero and the row shifts without changing its inner
        // width.
        left = MoveTowards(left, -75f, 2.5f);
        Right = MoveTowards(Right, 75f, 2.5f);
        SetMargins((int)left, (int)Right);
        if (left < -74.5f)
        {
            CancelInvoke(nameof(LayoutMove));
            left = 50f;
            Right = -50f;
            // Restoring the margins in the same call as the reorder hides the jump: the next box
            // takes the front place.
            SetMargins(50, -50);
            var box = Box(SimblingIndx);
            if (box != null)
            {
                FirstChild(box)?.SetActive(true);
                box.SetSiblingIndex(4);
            }
            SimblingIndx = SimblingIndx == 4 ? 0 : SimblingIndx + 1;
        }
        RebuildRow();
    }

    public void Eventadd()
    {
        if (ParticalTaskEnd != null && ParticalTaskEnd.isPlaying) ParticalTaskEnd.Stop();
    }

    void SetMargins(int l, int r)
    {
        if (sterringLayout == null) return;
        sterringLayout.padding.left = l;
        sterringLayout.padding.right = r;
    }

    // TransUpdate may be the row or a rectangle above it: rebuild every layout from there down
    void RebuildRow()
    {
        if (TransUpdate != null) LayoutRebuilder.ForceRebuildLayoutImmediate(TransUpdate);
        else sterringLayout?.Rebuild();
    }

    SceneObject? Box(int i) => i >= 0 && i < TaskChecks.Length ? TaskChecks[i] : null;

    static SceneObject? FirstChild(SceneObject box) => box.Children.Count > 0 ? box.Children[0] : null;

    static float MoveTowards(float from, float to, float maxStep)
    {
        // Landing exactly on the target lets LayoutMove's end test pass.
        if (MathF.Abs(to - from) <= maxStep) return to;
        return from + MathF.Sign(to - from) * maxStep;
    }
}
