using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// A choice that comes up in the middle of a step (pick a sticker, pick a colour) says what to do and
/// shows where: the nurse's notice, and the tutorial hand pulsing on the choices until one is taken.
/// </summary>
public class ChoicePrompt : Component
{
    public string notice = "";
    /// <summary>Where the hand pulses, in world units.</summary>
    public Vector2 handAt;
    /// <summary>The choice the prompt is for; the hand goes once it is made.</summary>
    public SubStep? choice;
    public float delay = 0.3f;

    bool showing;

    protected override void OnEnable() => Invoke(nameof(Prompt), delay);

    public void Prompt()
    {
        if (choice != null && choice.substepCompleted) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (notice.Length > 0) gm.ui_manager?.ShowNotice(notice);
        var hand = gm.Hand;
        if (hand == null) return;
        hand.isScaleChange = true;
        hand.FromPos = handAt;
        hand.ToPos = handAt;
        hand.transform.parent?.gameObject.SetActive(true);
        hand.gameObject.SetActive(false);
        hand.gameObject.SetActive(true);
        showing = true;
    }

    protected override void Update()
    {
        if (showing && choice != null && choice.substepCompleted) Hide();
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(Prompt));
        Hide();
    }

    void Hide()
    {
        if (!showing) return;
        showing = false;
        GameManager.Instance?.Hand?.gameObject.SetActive(false);
    }
}
