namespace PocketClinic.Engine;

/// <summary>What a clip curve drives on its target.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ, Scale, ScaleX, ScaleY, RotationZ, ColorA, ColorR, ColorG, ColorB,
}

/// <summary>One keyed value of a clip: a property of the object at <see cref="path"/> below the animator.</summary>
public sealed class AnimationCurveBinding
{
    /// <summary>Child path from the animator's object, "" for the object itself.</summary>
    public string path = "";
    public AnimatedProperty property;
    public Curve keys = new();
}

/// <summary>A sprite swap at a moment of the clip, on a sprite renderer or image.</summary>
public sealed class AnimationSpriteKey
{
    public string path = "";
    public float time;
    public Sprite? sprite;
}

/// <summary>A call of a method by name on the animator's own object when the clip passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string function = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
}

/// <summary>
/// A keyframed clip: curves on transform and colour, sprite keys and events. Positions are local
/// (anchored for interface rectangles); rotation is z in degrees; colour goes to the target's sprite
/// renderer or interface graphic.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>The name Animator.Play uses; "" means the file name.</summary>
    public string clipName = "";
    public float length = 1f;
    public bool loop;
    public List<AnimationCurveBinding> curves = new();
    public List<AnimationSpriteKey> spriteKeys = new();
    public List<AnimationEvent> events = new();

    public string Name => string.IsNullOrEmpty(clipName) ? name : clipName;
}
