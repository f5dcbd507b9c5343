/*
 * Shows one button per sprite in itemIconsSprites and moves the whole strip sideways under
 * mainScroller. Start pairs the sprites with the template objects and images by index, and either
 * template list may be shorter. Both scroll methods change scrollNo, shift the strip and then
 * refresh the arrows, so the arrows follow the new position. A press goes to SelectItem, which
 * shows the sprite, or to MultiSelection, which gathers distinct presses until the step can be
 * told.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// A strip of item buttons, three visible, scrolled one item per press. Single choice puts the item on a
/// placeholder sprite; multiple choice ticks the task bar per new item and tells the step when all were pressed.
/// </summary>
public class ItemScroller : Component
{
    const float ItemWidth = 350f;

    public SceneObject? mainScroller;
    public SceneObject? applyBtn;
    public List<SceneObject?> itemTemplatesObject = new();
    public List<Image?> itemTemplateImg = new();
    public List<Sprite?> itemIconsSprites = new();
    public Button? forwardBtn;
    public Button? backBtn;
    public SpriteRenderer? itemPlaceHolder;
    public SpriteRenderer? Placed;
    /// <summary>
    /// Number of the last item in view, counted from 1. With five sprites it runs 3, 4, 5: the back
    /// arrow is dead at 3 and the forward arrow at 5. The scroll methods do not test the range
    /// themselves, so a caller other than the arrows must keep to it.
    /// </summary>
    public int scrollNo = 3;
    public List<int> butnCliked = new();

    protected override void Start()
    {
        int items = itemIconsSprites.Count;
        if (items <= 3)
        {
            forwardBtn?.gameObject.SetActive(false);
            backBtn?.gameObject.SetActive(false);
        }
        UpdateForwardBackBtnState();
        for (int a = 0; a < items; a++)
        {
            if (a < itemTemplatesObject.Count) itemTemplatesObject[a]?.SetActive(true);
            var img = a < itemTemplateImg.Count ? itemTemplateImg[a] : null;
            if (img != null) img.sprite = itemIconsSprites[a];
        }
    }

    public void UpdateForwardBackBtnState()
    {
        if (forwardBtn != null) forwardBtn.interactable = scrollNo < itemIconsSprites.Count;
        if (backBtn != null) backBtn.interactable = scrollNo > 3;
    }

    public void ScrollForward()
    {
        scrollNo += 1;
        Shift(-ItemWidth);
        UpdateForwardBackBtnState();
    }

    public void ScrollBackward()
    {
        scrollNo -= 1;
        Shift(ItemWidth);
        UpdateForwardBackBtnState();
    }

    void Shift(float dx)
    {
        if (mainScroller == null) return;
        var p = mainScroller.transform.localPosition;
        mainScroller.transform.localPosition = new Vector3(p.X + dx, p.Y, 0f);
    }

    public void SelectItem(int indexNo)
    {
        if (indexNo < 0 || indexNo >= itemIconsSprites.Count)
        {
            runtime.Log.Error($"ItemScroller '{name}': no item {indexNo} among {itemIconsSprites.Count}");
            return;
        }
        var img = indexNo < itemTemplateImg.Count ? itemTemplateImg[indexNo] : null;
        if (applyBtn != null)
        {
            applyBtn.SetActive(true);
            // Reparent before placing: the local offset set next is then measured from the chosen
            // item's image, which puts the button below that item.
            if (img != null) applyBtn.SetParent(img.gameObject);
            applyBtn.transform.localPosition = new Vector3(0f, -192f, 0f);
        }
        var sprite = itemIconsSprites[indexNo];
        if (itemPlaceHolder != null) itemPlaceHolder.sprite = sprite;
        if (Placed != null) Placed.sprite = sprite;
    }

    /// <summary>
    /// Completion is measured against the number of template objects, not sprites. With three
    /// templates the presses 0, 0, 2, 1 tick the task bar three times, and the last one reports the
    /// step.
    /// </summary>
    public void MultiSelection(int Indx)
    {
        var gm = GameManager.Instance;
        if (!butnCliked.Contains(Indx))
        {
            butnCliked.Add(Indx);
            gm?.ShowParticlesOnTaskCompletion(true);
            // Particles are switched on per new item and only this delayed call stops their
            // emission.
            Invoke(nameof(CompletVfx), 2f);
            gm?.TickBar?.Task_Ended();
        }
        // the step hears once that every item is in; presses after that report nothing
        if (!allReported && butnCliked.Count == itemTemplatesObject.Count)
        {
            allReported = true;
            gm?.currentStep?.SubStepsCompleted();
        }
    }

    bool allReported;

    public void CompletVfx()
    {
        var ps = GameManager.Instance?.taskCompleteParticles;
        if (ps != null) ps.emissionEnabled = false;
    }
}
