/*
 * After Delay, Update eases the object toward Transforms[index] on the enabled channels. Each
 * channel raises its flag (pos, rot or scal) once it is near the pose, and when the enabled ones
 * have arrived PerformCoreOperation clears the flags and picks the next index by _anim. The timer
 * runs beside this and can complete the substep from any pose. NoteEachTransForm is the recording
 * side, filling the list that playback reads.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// Moves, turns and resizes one object through recorded poses, each channel closing the same fraction of
/// its gap every frame. Once completes at the last pose (or when the time runs out); Yoyo and Repeat only by time.
/// </summary>
public class TransformChange : SubStep
{
    public Transform? OperationObject;
    public AnimType _anim;
    public float Speed;
    public List<MyTransform> Transforms = new();
    public bool isPositionChange;
    public bool isRotationChange;
    public bool isScaleChange;
    public int index;
    public bool isAnimForward;
    public float timer;
    public bool pos;
    public bool rot;
    public bool scal;
    public int indexNo;

    protected override void Start()
    {
        timer = TimeToComplete;
        isDelayComplete = false;
        isClicked = false;
        ThingsDoneStart();
        Invoke(nameof(StartAfterDelay), Delay);
    }

    public void StartAfterDelay() => isDelayComplete = true;

    protected override void Update()
    {
        if (!isDelayComplete) return;
        // A TimeToComplete of 0 or less means no time limit: Once then ends by reaching its last
        // pose, while Yoyo and Repeat go on.
        if (TimeToComplete > 0f)
        {
            timer -= Time.deltaTime;
            if (timer <= 0f && !substepCompleted)
            {
                SubStepCompleted();
                return;
            }
        }
        PerformCoreOperation();
    }

    public void PerformCoreOperation()
    {
        if (OperationObject == null || Transforms.Count == 0) return;
        if (index < 0 || index >= Transforms.Count) index = 0;
        var p = Transforms[index];
        float k = Speed * Time.deltaTime;
        // Speed 5 in a 0.02 s frame closes 10 % of the remaining gap. The clamp makes a very long
        // frame land on the pose rather than overshoot it.
        float t = Math.Clamp(k, 0f, 1f);
        var tr = OperationObject;

        if (isPositionChange)
        {
            var lp = tr.localPosition;
            var np = new Vector2(lp.X + (p.position.X - lp.X) * t, lp.Y + (p.position.Y - lp.Y) * t);
            tr.localPosition = new Vector3(np, 0f);
            // The gap shrinks by a fraction and never quite closes, hence a tolerance. At 10 % per
            // frame a gap of 1 unit counts as arrived after 22 frames.
            if (Vector2.Distance(np, p.position) <= 0.1f) pos = true;
        }
        if (isRotationChange)
        {
            tr.localRotation = Nlerp(tr.localRotation, Angles.FromEuler(p.rotation), t);
            if (Vector3.Distance(tr.localEulerAngles, p.rotation) <= 0.1f) rot = true;
        }
        if (isScaleChange)
        {
            var ls = tr.localScale;
            var ns = new Vector2(ls.X + (p.scale.X - ls.X) * t, ls.Y + (p.scale.Y - ls.Y) * t);
            tr.localScale = new Vector3(ns, 0f);
            if (Vector2.Distance(ns, p.scale) <= 0.1f) scal = true;
        }

        // A disabled channel leaves its flag false, which already matches its switch, so just the
        // enabled channels are waited for. With none enabled the index moves on every frame.
        if (pos != isPositionChange || rot != isRotationChange || scal != isScaleChange) return;

        pos = rot = scal = false;
        int last = Transforms.Count - 1;
        switch (_anim)
        {
            case AnimType.Repeat:
                // After the last pose the object eases back to the first; it does not jump.
                index = index + 1 > last ? 0 : index + 1;
                break;
            case AnimType.Yoyo:
                if (isAnimForward)
                {
                    index++;
                    // The end pose is aimed at once more when the direction turns: three poses
                    // give 0, 1, 2, 2, 1, 0, 0, 1. This also lets a start at index 0 with
                    // isAnimForward off turn itself round.
                    if (index > last) { index = last; isAnimForward = false; }
                }
                else
                {
                    index--;
                    if (index < 0) { index = 0; isAnimForward = true; }
                }
                break;
            default:
                if (index < last) index++;
                else if (!substepCompleted) SubStepCompleted();
                break;
        }
    }

    // normalised linear interpolation along the shorter arc
    static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negative are the same rotation; flipping the sign makes the blend
        // take the short way.
        if (Quaternion.Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        // Blending the components shortens the quaternion, and a rotation needs unit length.
        return Quaternion.Normalize(q);
    }

    public override void SubStepCompleted()
    {
        base.SubStepCompleted();
        ReportToStep();
    }

    public void AddDelayOnNextStep() { }

    /// <summary>Design-time command "Set Each transform": records this object's pose into Transforms[indexNo].</summary>
    public void NoteEachTransForm()
    {
        if (indexNo < 0 || indexNo >= Transforms.Count)
        {
            runtime.Log.Error($"TransformChange '{name}': indexNo {indexNo} is outside the {Transforms.Count} poses");
            return;
        }
        var lp = transform.localPosition;
        var ls = transform.localScale;
        // MyTransform is a struct, so the entry is replaced whole; a field of a list element
        // cannot be set in place.
        Transforms[indexNo] = new MyTransform
        {
            position = new Vector2(lp.X, lp.Y),
            rotation = transform.eulerAngles,
            scale = new Vector2(ls.X, ls.Y),
        };
    }
}
