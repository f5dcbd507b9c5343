using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>The patient: face sprite by expression, and eyes that blink in an endless loop.</summary>
public class Character_Manager : Component
{
    public EyeStatus eyeStatus;
    public SpriteRenderer? Eye_Img;
    public Sprite?[] eyesSprites = Array.Empty<Sprite?>();
    public float blinkTime;
    public float OpenEyeTime;
    public FaceStatus faceStatus;
    public SpriteRenderer? Face_Img;
    public Sprite?[] faceSprites = Array.Empty<Sprite?>();
    WaitForSeconds? wait1;
    WaitForSeconds? wait2;
    // one loop object that keeps its place between stops and restarts
    IEnumerator? blinkLoop;
    bool blinkRunning;

    /// <summary>Whether the blink loop last opened the eyes and has not been stopped by CloseEyes.</summary>
    public bool IsBlinking => blinkRunning;

    protected override void OnEnable()
    {
        wait1 = new WaitForSeconds(OpenEyeTime);
        wait2 = new WaitForSeconds(blinkTime);
        if (eyeStatus == EyeStatus.blink)
        {
            blinkLoop = BlinkLoop();
            StartCoroutine(blinkLoop);
        }
        else if (eyeStatus == EyeStatus.close)
        {
            CloseEyes();
        }
    }

    protected override void Start()
    {
        ChangeFaceExpression(faceStatus);
    }

    protected override void OnDisable()
    {
        if (blinkRunning && blinkLoop != null) StopCoroutine(blinkLoop);
    }

    IEnumerator BlinkLoop()
    {
        while (true)
        {
            ShowEyes(0);
            blinkRunning = true;
            yield return wait1;
            ShowEyes(1);
            yield return wait2;
        }
    }

    public void ChangeFaceExpression(FaceStatus expression)
    {
        int i = (int)expression;
        // an expression without a picture has nothing to show
        if (Face_Img == null || i < 0 || i >= faceSprites.Length) return;
        Face_Img.sprite = faceSprites[i];
    }

    public void StartBlinking()
    {
        blinkLoop ??= BlinkLoop();
        if (gameObject.activeSelf) StartCoroutine(blinkLoop);
    }

    public void CloseEyes()
    {
        if (blinkRunning)
        {
            if (blinkLoop != null) StopCoroutine(blinkLoop);
            blinkRunning = false;
        }
        ShowEyes(1);
    }

    public void OpenEyes()
    {
        if (blinkLoop != null && gameObject.activeInHierarchy) StartCoroutine(blinkLoop);
        ShowEyes(0);
    }

    void ShowEyes(int i)
    {
        if (Eye_Img == null || i >= eyesSprites.Length) return;
        Eye_Img.sprite = eyesSprites[i];
    }
}
