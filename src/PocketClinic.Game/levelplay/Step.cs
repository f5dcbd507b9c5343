using System.Collections;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// One task of a level: waits for its trigger, starts its sub-steps, counts their reports, optionally
/// waits for the tool to glide back into the tray, then hands over to the next step.
/// </summary>
public class Step : Component
{
    public InputType _input = InputType.Auto;
    public bool isPickFromTray;
    public TrayObject TrayObject;
    public SpriteRenderer? TrayObjectPlaceHolder;
    public bool IsHelpHand;
    public bool changeScale;
    public Vector2 TraySpriteScale;
    /// <summary>Where the tutorial hand starts: the tray item's spot unless a level says otherwise.</summary>
    public Vector3 FromPos = TrayItemSpot;
    public Vector3 ToPos;
    public bool isExpressionChange;
    public float ExpressionDely = 0.5f;
    public FaceStatus faceExpression;
    public bool isEyeExpressionChange;
    public EyeStatus eyeStatus;
    public SubStep?[] _subSteps = Array.Empty<SubStep?>();
    public bool isPutInTray;
    public SceneObject? PutTrayObjectPlaceHolder;
    public InputType PutThrough = InputType.Auto;
    public SceneObject? NextStep;
    public int substepcompleted;
    WaitForSeconds? wait1;
    public float SfxTime;
    public AudioSource? step_AS;
    public bool isNoticetask;
    public string TaskNotice = "";
    public bool LastSubTask;

    /// <summary>The tray item's place while the tray is up (the gameplay scene's tray item position).</summary>
    public static readonly Vector3 TrayItemSpot = new(0f, -3.27f, 0f);

    static GameManager? GM => GameManager.Instance;

    /// <summary>Whether the step's trigger has fired (its sub-steps were started at least once).</summary>
    public bool SubStepsStarted { get; private set; }

    /// <summary>Whether the step is waiting for its tool to glide back into the tray.</summary>
    public bool IsWaitingForTool
    {
        get
        {
            var back = GM?.RemoveTry;
            if (back == null) return false;
            var calls = back.GetInvocationList();
            for (int i = 0; i < calls.Length; i++) if (calls[i].Target == this) return true;
            return false;
        }
    }

    protected override void OnEnable()
    {
        var gm = GM;
        if (gm == null) return;
        gm.currentStep = this;
        if (gm.dragItemHandler != null)
        {
            gm.dragItemHandler.startScale = TraySpriteScale.X;
            gm.dragItemHandler.SetInTrayScale();
        }
        if (isNoticetask) gm.ui_manager?.ShowNotice(TaskNotice);
    }

    protected override void Start()
    {
        ProceedToPickFromTray();
        wait1 = new WaitForSeconds(0.35f);
        if (isEyeExpressionChange) Invoke(nameof(ChangeEyeStatus), ExpressionDely);
    }

    /// <summary>
    /// A Click step takes one tap anywhere on the level: a press that no interface element took (the
    /// pause button is not a tap on the patient), while the level runs.
    /// </summary>
    protected override void Update()
    {
        if (_input != InputType.Click || SubStepsStarted) return;
        if (runtime.Pointer.FreePressThisFrame) ProceedToSubSteps();
    }

    /// <summary>Whether the level is halted (paused, or ended as won or lost): no trigger reaches a step then.</summary>
    static bool LevelHalted
    {
        get
        {
            var gm = GM;
            return gm != null && gm.IsGamePlayHalted;
        }
    }

    public void ProceedToPickFromTray()
    {
        var gm = GM;
        if (gm == null) return;
        if (IsHelpHand) gm.ActiveHelpinhHand(new Vector2(FromPos.X, FromPos.Y), new Vector2(ToPos.X, ToPos.Y), changeScale);
        if (_input != InputType.Auto)
        {
            gm.trayObj?.SetActive(false);
            return;
        }
        gm.trayObj?.SetActive(true);
        if (gm.InTrayObject != null)
        {
            gm.InTrayObject.gameObject.SetActive(true);
            gm.InTrayObject.sprite = TrayObject.PlaceHolder;
        }
        if (gm.dragItemHandler != null) gm.dragItemHandler.AddTrayCollider();
    }

    /// <summary>
    /// The step's trigger: starts its sub-steps, once. A second trigger (another tap, a second target
    /// touched) would start them again and repeat the sound and the face, so it is ignored, and so is
    /// any trigger while the level is halted.
    /// </summary>
    public void ProceedToSubSteps()
    {
        if (SubStepsStarted || LevelHalted) return;
        var gm = GM;
        SubStepsStarted = true;
        if (_input == InputType.Click) gm?.trayObj?.SetActive(false);
        gm?.Hand?.gameObject.SetActive(false);
        if (_subSteps.Length == 0)
        {
            ProceedToPutInTray();
            return;
        }
        TrayObjectPlaceHolder?.gameObject.SetActive(false);
        for (int i = 0; i < _subSteps.Length; i++)
        {
            var sub = _subSteps[i];
            if (sub == null)
            {
                runtime.Log.Error($"Step '{name}': sub-step {i} is not set; the step cannot finish");
                continue;
            }
            StartCoroutine(ActivateSubStep(sub));
        }
        Invoke(nameof(SFXPly), SfxTime);
        if (isExpressionChange) Invoke(nameof(ExpretionSound), ExpressionDely);
        gm?.InTrayObject?.gameObject.SetActive(false);
    }

    static IEnumerator ActivateSubStep(SubStep sub)
    {
        yield return new WaitForSeconds(sub.DelayToActivateSubStep);
        if (!sub.IsDestroyed) sub.gameObject.SetActive(true);
    }

    /// <summary>A sub-step reports that it has finished.</summary>
    public void SubStepsCompleted()
    {
        substepcompleted++;
        if (substepcompleted != _subSteps.Length) return;
        if (PutThrough == InputType.Auto) ProceedToPutInTray();
        var gm = GM;
        var sm = gm?.sound_manager;
        if ((sm == null || !sm.isMute_sfx) && step_AS != null) step_AS.Stop();
        gm?.ShowParticlesOnTaskCompletion(true);
        sm?.PlayRandomStepCompleteSound();
    }

    public void ProceedToPutInTray()
    {
        if (!isPutInTray)
        {
            StepCompleted();
            return;
        }
        if (PutThrough != InputType.Auto) return;
        for (int i = 0; i < _subSteps.Length; i++) _subSteps[i]?.gameObject.SetActive(false);
        if (PutTrayObjectPlaceHolder == null)
            runtime.Log.Error($"Step '{name}': isPutInTray without PutTrayObjectPlaceHolder; the step waits for a tool that never returns");
        else PutTrayObjectPlaceHolder.SetActive(true);
        var gm = GM;
        if (gm != null) gm.RemoveTry += StepCompleted;
    }

    public void StepCompleted()
    {
        var gm = GM;
        if (gm != null) gm.RemoveTry = null;
        if (isPutInTray && PutTrayObjectPlaceHolder != null && !PutTrayObjectPlaceHolder.IsDestroyed)
        {
            PutTrayObjectPlaceHolder.SetParent(gm?.trayObj);
            PutTrayObjectPlaceHolder.transform.position = new Vector3(0f, -2.9f, 0f);
        }
        gm?.MoveTray();
        StartCoroutine(CallNextStep());
    }

    IEnumerator CallNextStep()
    {
        wait1 ??= new WaitForSeconds(0.35f);
        yield return wait1;
        if (PutTrayObjectPlaceHolder != null) Destroy(PutTrayObjectPlaceHolder);
        yield return wait1;
        // the rest runs in one go even though this deactivation stops the routine at its next wait
        if (!LastSubTask) gameObject.SetActive(false);
        var gm = GM;
        if (NextStep != null)
        {
            NextStep.SetActive(true);
        }
        else if (gm?.ui_manager == null || !gm.ui_manager.isGameFailed)
        {
            // a level lost while this last step wound down stays lost: no smile, no completion
            if (isExpressionChange)
            {
                faceExpression = FaceStatus.smile;
                Invoke(nameof(ExpretionSound), 1.5f);
            }
            gm?.ui_manager?.GameComplete();
        }
        gm?.ShowParticlesOnTaskCompletion(false);
        gm?.TickBar?.Task_Ended();
    }

    public void ChangeEyeStatus()
    {
        var level = GM?.current_Level;
        if (level == null) return;
        if (eyeStatus == EyeStatus.blink) level.StartEyeBlink();
        else if (level.characterManager != null && level.characterManager.isActiveAndEnabled) level.StopEyeBlink();
    }

    public void SFXPly()
    {
        var sm = GM?.sound_manager;
        if (sm != null && sm.isMute_sfx) return;
        if (step_AS == null) return;
        step_AS.volume = PlayerPrefs.GetFloat("SfxVolume");
        step_AS.Play();
    }

    public void ExpretionSound()
    {
        if (!isExpressionChange) return;
        var gm = GM;
        gm?.current_Level?.ChangeCharacterExpressions(faceExpression);
        if (faceExpression == FaceStatus.angry) gm?.sound_manager?.PlayRandomPainSound();
        Invoke(nameof(RevertCharacterExpression), 2f);
    }

    /// <summary>The face goes back to confused, not normal; after the last step it stays.</summary>
    public void RevertCharacterExpression()
    {
        if (isExpressionChange && NextStep != null) GM?.current_Level?.ChangeCharacterExpressions(FaceStatus.confuse);
    }

    /// <summary>Design-time command: the tray item takes the put-back tool's scale.</summary>
    public void SetTraySpriteScale()
    {
        if (PutTrayObjectPlaceHolder == null) return;
        var s = PutTrayObjectPlaceHolder.transform.localScale;
        TraySpriteScale = new Vector2(s.X, s.Y);
    }

    /// <summary>Design-time command: the hand travels from the tray item to the tool's marker.</summary>
    public void SetHandPos()
    {
        if (TrayObjectPlaceHolder != null)
        {
            var p = TrayObjectPlaceHolder.transform.localPosition;
            ToPos = new Vector3(p.X, p.Y, ToPos.Z);
        }
        FromPos = new Vector3(TrayItemSpot.X, TrayItemSpot.Y, FromPos.Z);
    }
}
