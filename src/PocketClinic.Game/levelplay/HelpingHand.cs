/*
 * Moves or pulses the tutorial hand once its start delay has run out. Enabling places it at
 * FromPos and schedules StartAfterDelay; after that Update advances timer and passes each frame to
 * Pulse or Travel, as isScaleChange says. Both evaluate curveFade at timer, and Travel also
 * invokes GameManager.RemoveTry on arrival, which is how a waiting Step learns that its tool is
 * back. Disabling clears the delay flag and the timer.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The tutorial hand: glides from FromPos to ToPos again and again (or once), or pulses in place, its
/// alpha and size driven by two designer curves. Arriving while a step waits for its tool finishes that step.
/// </summary>
public class HelpingHand : Component
{
    public Vector2 FromPos;
    public Vector2 ToPos;
    public Vector2 scaleStart;
    public float AnimSpeed;
    public float delay;
    public bool moveOnce;
    public bool isScaleChange;
    public Curve curveFade = Curve.Constant(1f);
    public Curve curveScale = Curve.Constant(1f);
    public bool isDelayComplete;
    public float timer;
    public Color Alpha;
    public SpriteRenderer? OperationObject;

    protected override void OnEnable()
    {
        if (OperationObject != null)
        {
            Alpha = OperationObject.color;
            Alpha.a = 1f;
            OperationObject.color = Alpha;
        }
        transform.localPosition = new Vector3(FromPos.X, FromPos.Y, 0f);
        Invoke(nameof(StartAfterDelay), delay);
    }

    protected override void OnDisable()
    {
        isDelayComplete = false;
        timer = 0f;
    }

    public void StartAfterDelay()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = true;
        isDelayComplete = true;
    }

    protected override void Update()
    {
        if (!isDelayComplete) return;
        timer += Time.deltaTime;
        if (isScaleChange) Pulse();
        else Travel();
    }

    void Pulse()
    {
        float s = curveScale.Evaluate(timer);
        scaleStart = new Vector2(s, s);
        if (OperationObject != null) OperationObject.transform.localScale = new Vector3(s, s, 0f);
        // The fade curve sets only the length of the pulse here: it restarts once the curve falls
        // to 0.5 or below. A curve that stays above that, like the default constant 1, lets timer
        // run on.
        if (curveFade.Evaluate(timer) <= 0.5f)
        {
            if (OperationObject != null) OperationObject.transform.localScale = new Vector3(s, s, 0f);
            timer = 0f;
        }
    }

    void Travel()
    {
        var p = transform.localPosition;
        var next = MoveTowards(new Vector2(p.X, p.Y), ToPos, AnimSpeed * Time.deltaTime);
        transform.localPosition = new Vector3(next.X, next.Y, 0f);
        float d = Vector2.Distance(next, ToPos);
        var gm = GameManager.Instance;
        if (d < 0.2f && gm != null)
        {
            // Step.StepCompleted sets RemoveTry to null, so a moveOnce hand resting at ToPos does
            // not complete the step again next frame.
            var back = gm.RemoveTry;
            back?.Invoke();
        }
        // Distance steers the fade: with frames under 0.1 s, timer is put back to 0.6 while the
        // hand is more than 0.8 away, jumps to 0.8 inside that range, then runs freely until
        // arrival resets it.
        if (!moveOnce)
        {
            if (d <= 0.2f)
            {
                transform.localPosition = new Vector3(FromPos.X, FromPos.Y, 0f);
                timer = 0f;
            }
            else if (d <= 0.8f && timer < 0.7f) timer = 0.8f;
            else if (d > 0.8f && timer < 0.7f) timer = 0.6f;
        }
        float a = curveFade.Evaluate(timer);
        Alpha.a = a;
        if (OperationObject != null) OperationObject.color = new Color(Alpha.r, Alpha.g, Alpha.b, a);
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        float dist = delta.Length();
        // Landing exactly on the target avoids overshoot: 0.05 left with a step of 0.1 returns to.
        if (dist <= maxStep || dist == 0f) return to;
        return from + delta / dist * maxStep;
    }

    /// <summary>Design-time command "SetSprite": fade and pulse this object's own sprite, curves flat at 1.</summary>
    public void SetSprite()
    {
        OperationObject = GetComponent<SpriteRenderer>();
        curveFade = Curve.Linear(0f, 1f, 1f, 1f);
        curveScale = Curve.Linear(0f, 1f, 1f, 1f);
    }
}
