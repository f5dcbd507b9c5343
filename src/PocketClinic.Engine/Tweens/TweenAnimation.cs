using System.Numerics;
using Ch = PocketClinic.Engine.Tween.Channel;

namespace PocketClinic.Engine;

public enum TweenAnimationType { Move, LocalMove, AnchorMove, Scale, Rotate, LocalRotate, Fade, Color, Fill }

/// <summary>
/// A tween set up in a template and replayed by code. It notes the value it starts from when it wakes,
/// so <see cref="Restart"/> always plays the same animation however often it is called.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationType animationType = TweenAnimationType.Move;
    /// <summary>End position, scale or Euler angles (AnchorMove uses x and y).</summary>
    public Vector3 endValueV3;
    /// <summary>End alpha (Fade) or fill amount (Fill).</summary>
    public float endValueFloat;
    public Color endValueColor = Color.white;
    /// <summary>The end value is an offset from the start value.</summary>
    public bool isRelative;
    /// <summary>Play from the end value back to the start value.</summary>
    public bool isFrom;
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.OutQuad;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool autoPlay = true;
    public bool isRealtime;
    /// <summary>Called each time the animation reaches its end.</summary>
    public UIEvent onComplete = new();

    Tween? tween;
    Action? completed;
    Vector4 startValue;
    bool recorded;
    bool autoPlayed;
    Ch channel;
    object? host;

    /// <summary>The tween now playing, if any.</summary>
    public Tween? CurrentTween => tween != null && tween.IsActive ? tween : null;

    protected internal override void Awake() => Record();

    protected internal override void OnEnable()
    {
        if (autoPlayed || !autoPlay) return;
        autoPlayed = true;
        Play();
    }

    protected internal override void OnDestroy() => tween?.Kill();

    /// <summary>Plays from where the value stands now, unless already playing.</summary>
    public void Play()
    {
        if (tween != null && tween.IsActive) return;
        if (!Record()) return;
        Launch();
    }

    /// <summary>Puts the value back to its recorded start and plays again.</summary>
    public void Restart()
    {
        tween?.Kill();
        tween = null;
        if (!Record()) return;
        Tween.Write(channel, host, null, startValue);
        Launch();
    }

    public void Kill()
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Jumps to the end and calls back.</summary>
    public void Complete() => tween?.Kill(complete: true);

    // Finds what is animated and notes its value, once.
    bool Record()
    {
        if (recorded) return host != null;
        recorded = true;
        switch (animationType)
        {
            case TweenAnimationType.Move: channel = Ch.Position; host = transform; break;
            case TweenAnimationType.LocalMove: channel = Ch.LocalPosition; host = transform; break;
            case TweenAnimationType.AnchorMove: channel = Ch.AnchoredPosition; host = transform as RectTransform; break;
            case TweenAnimationType.Scale: channel = Ch.LocalScale; host = transform; break;
            case TweenAnimationType.Rotate: channel = Ch.Rotation; host = transform; break;
            case TweenAnimationType.LocalRotate: channel = Ch.LocalRotation; host = transform; break;
            case TweenAnimationType.Fade:
            case TweenAnimationType.Color:
            {
                bool fade = animationType == TweenAnimationType.Fade;
                var sprite = GetComponent<SpriteRenderer>();
                if (sprite != null) { host = sprite; channel = fade ? Ch.SpriteAlpha : Ch.SpriteColor; }
                else
                {
                    host = GetComponent<Graphic>();
                    channel = fade ? Ch.GraphicAlpha : Ch.GraphicColor;
                }
                break;
            }
            case TweenAnimationType.Fill: channel = Ch.ImageFill; host = GetComponent<Image>(); break;
            default: host = null; break;
        }
        if (host == null)
        {
            runtime.Log.Error($"TweenAnimation on '{name}': nothing to animate for {animationType} " +
                              "(AnchorMove needs a RectTransform, Fade and Color a SpriteRenderer or a Graphic, Fill an Image)");
            return false;
        }
        startValue = Tween.Read(channel, host);
        return true;
    }

    Vector4 EndValue(Vector4 start)
    {
        Vector4 end = animationType switch
        {
            TweenAnimationType.Fade or TweenAnimationType.Fill => new Vector4(endValueFloat, 0, 0, 0),
            TweenAnimationType.Color => Tween.Pack(endValueColor),
            TweenAnimationType.AnchorMove => new Vector4(endValueV3.X, endValueV3.Y, 0, 0),
            _ => Tween.Pack(endValueV3),
        };
        return isRelative ? start + end : end;
    }

    void Launch()
    {
        var current = Tween.Read(channel, host);
        var end = EndValue(current);
        var target = end;
        if (isFrom)
        {
            // show the end value at once and come back to where we were
            Tween.Write(channel, host, null, end);
            target = current;
        }
        completed ??= OnTweenComplete;
        tween = new Tween(runtime.Tweens, channel, host, target, duration)
            .SetDelay(delay).SetEase(easeType).SetLoops(loops, loopType).SetRealtime(isRealtime)
            .OnComplete(completed);
    }

    void OnTweenComplete() => onComplete.Invoke();
}
