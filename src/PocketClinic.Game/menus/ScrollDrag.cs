using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// Lets a finger drag the scroll view it sits on. Once the finger has travelled past a few pixels the
/// press counts as a scroll, and the button it started on does not click when it is let go.
/// </summary>
public class ScrollDrag : Component, IPointerHandler
{
    public ScrollRect? scroll;
    /// <summary>Canvas pixels the finger may wander before a press becomes a scroll.</summary>
    public float dragThreshold = 24f;
    /// <summary>When above 1, a let-go settles on the nearest of this many evenly spaced stops (one per card).</summary>
    public int snapSteps;
    public float snapSeconds = 0.3f;

    Vector2 pressAt;
    Vector2 lastAt;
    bool dragging;
    bool restoreButtons;
    readonly List<Button> heldBack = new();
    readonly List<Button> scratch = new();

    ScrollRect? Scroll => scroll ??= GetComponent<ScrollRect>();

    public void OnPointerDown(PointerEvent e)
    {
        pressAt = lastAt = e.canvasPosition;
        dragging = false;
    }

    public void OnPointerDrag(PointerEvent e)
    {
        var s = Scroll;
        if (s == null || s.content == null) return;
        var p = e.canvasPosition;
        if (!dragging)
        {
            if (Vector2.Distance(p, pressAt) < dragThreshold) return;
            dragging = true;
            // the scroll takes over; a tween still easing the view would fight the finger
            Tween.KillAll(s);
            HoldBackButtons(s);
        }
        var delta = p - lastAt;
        lastAt = p;
        var c = s.content;
        var pos = c.localPosition;
        if (s.horizontal) pos.X += delta.X;
        if (s.vertical) pos.Y += delta.Y;
        c.localPosition = pos;
        // the view's own limits: read back through the normalised position, clamped
        if (s.horizontal) s.horizontalNormalizedPosition = Math.Clamp(s.horizontalNormalizedPosition, 0f, 1f);
        if (s.vertical) s.verticalNormalizedPosition = Math.Clamp(s.verticalNormalizedPosition, 0f, 1f);
    }

    public void OnPointerUp(PointerEvent e)
    {
        var s = Scroll;
        if (dragging && s != null && snapSteps > 1) Snap(s);
        dragging = false;
        // the click comes right after this call; the buttons come back once it has been refused
        if (heldBack.Count > 0) restoreButtons = true;
    }

    void Snap(ScrollRect s)
    {
        float last = snapSteps - 1;
        if (s.horizontal)
            s.ScrollHorizontal(MathF.Round(s.horizontalNormalizedPosition * last) / last, snapSeconds).SetEase(Ease.OutSine);
        else if (s.vertical)
            s.ScrollVertical(MathF.Round(s.verticalNormalizedPosition * last) / last, snapSeconds).SetEase(Ease.OutSine);
    }

    void HoldBackButtons(ScrollRect s)
    {
        scratch.Clear();
        s.content!.gameObject.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var b = scratch[i];
            if (!b.interactable) continue;
            b.interactable = false;
            heldBack.Add(b);
        }
        scratch.Clear();
    }

    protected override void LateUpdate()
    {
        if (!restoreButtons) return;
        restoreButtons = false;
        for (int i = 0; i < heldBack.Count; i++)
            if (!heldBack[i].IsDestroyed) heldBack[i].interactable = true;
        heldBack.Clear();
    }

    protected override void OnDisable()
    {
        dragging = false;
        restoreButtons = true;
        LateUpdate();
    }
}
