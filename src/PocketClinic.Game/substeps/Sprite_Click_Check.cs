/*
 * On pointer down, checks that play is not halted and that a collider lies under the point, then
 * passes id to the selection panel or, when isSelectionPanel is off, to the quiz. Drag and release
 * do nothing.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Turns a tap on an answer or option sprite into a call of its quiz or selection panel.</summary>
public class Sprite_Click_Check : Component, IPointerHandler
{
    public int id;
    public bool isPressCorrectItem;
    public PressCorrectItem? PressCorrectItemManager;
    public bool isSelectionPanel;
    public SelectionPanel? selectionManager;

    public void OnPointerDown(PointerEvent e)
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.IsGamePlayHalted) return;
        var cam = Camera.main;
        // With no main camera the event's own world position is used instead.
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(e.screenPosition.X, e.screenPosition.Y, 0f)) : e.worldPosition;
        if (!AnyColliderAt(new Vector2(world.X, world.Y))) return;
        if (isSelectionPanel) selectionManager?.SelectItem(id);
        else PressCorrectItemManager?.AnswerButtonPressed(id);
    }

    /// <summary>
    /// Accepts a hit on whatever collider lies there, not just this object's own.
    /// </summary>
    bool AnyColliderAt(Vector2 world) => runtime.Physics.OverlapPoint(world) != null;

    public void OnPointerDrag(PointerEvent e) { }

    public void OnPointerUp(PointerEvent e) { }
}
