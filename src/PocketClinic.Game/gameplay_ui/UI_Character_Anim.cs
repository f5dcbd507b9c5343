using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// A character picture in the interface that blinks by showing and hiding one of its images, on real
/// time so it keeps blinking while the game is paused. Each StartEyeBlinking adds one more loop.
/// </summary>
public class UI_Character_Anim : Component
{
    public Image? target_Img;
    public float CloseTime;
    public float OpenTime;
    public bool isStatic;
    public WaitForSecondsRealtime? wait1;
    public WaitForSecondsRealtime? wait2;

    // The waits are made before OnEnable starts the first loop, so that loop never yields a missing wait.
    protected override void Awake()
    {
        wait1 = new WaitForSecondsRealtime(OpenTime);
        wait2 = new WaitForSecondsRealtime(CloseTime);
    }

    protected override void OnEnable()
    {
        StartCoroutine(BlinkEye());
    }

    /// <summary>Starts one more blink loop beside those already running.</summary>
    public void StartEyeBlinking()
    {
        // an inactive character has no loops; its OnEnable starts one when it comes back
        if (!gameObject.activeInHierarchy) return;
        StartCoroutine(BlinkEye());
    }

    public IEnumerator BlinkEye()
    {
        while (true)
        {
            if (!isStatic)
            {
                if (target_Img != null) target_Img.enabled = true;
                yield return wait1;
                if (target_Img != null) target_Img.enabled = false;
                yield return wait2;
            }
            yield return null;
        }
    }
}
