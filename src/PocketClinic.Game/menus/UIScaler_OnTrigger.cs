/*
 * Enter and exit events both go to Emphasise, which finds the button owning the collider's
 * transform in Item_List and animates its scale and its head.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>The centre zone of the department strip: the button inside it grows and unfolds its head.</summary>
public class UIScaler_OnTrigger : Component, ICollisionHandler2D
{
    public Mode_Button?[] Item_List = Array.Empty<Mode_Button?>();

    public const float CentreScale = 1.1f;
    public const float SideScale = 0.8f;
    public const float Duration = 0.25f;

    public void OnTriggerEnter2D(Collider2D other) => Emphasise(other, true);

    public void OnTriggerExit2D(Collider2D other) => Emphasise(other, false);

    void Emphasise(Collider2D other, bool inCentre)
    {
        var t = other.transform;
        for (int i = 0; i < Item_List.Length; i++)
        {
            var b = Item_List[i];
            // A collider whose transform belongs to no listed button changes nothing.
            if (b == null || b.transform != t) continue;
            b.transform.Scale(inCentre ? CentreScale : SideScale, Duration);
            if (b.buttonHead != null)
            {
                var s = b.buttonHead.localScale;
                // Only the height changes, 1 unfolded and 0 folded; X and Z keep their current
                // values.
                b.buttonHead.Scale(new Vector3(s.X, inCentre ? 1f : 0f, s.Z), Duration);
            }
        }
    }
}
