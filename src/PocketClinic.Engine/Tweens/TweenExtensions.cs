using System.Numerics;
using Ch = PocketClinic.Engine.Tween.Channel;

namespace PocketClinic.Engine;

/// <summary>Tweens of the engine's components. Each is added to its component's runtime and starts at the next tween update.</summary>
public static class TweenExtensions
{
    static Tween Make(Transform t, Ch channel, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return new Tween(Tween.RunnerOf(t), channel, t, end, duration);
    }

    static Tween Make(Component c, Ch channel, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(c);
        return new Tween(Tween.RunnerOf(c), channel, c, end, duration);
    }

    // ---- transform ----

    public static Tween MoveLocal(this Transform t, Vector3 to, float duration) => Make(t, Ch.LocalPosition, Tween.Pack(to), duration);

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(this Transform t, Vector3 worldTo, float duration) => Make(t, Ch.Position, Tween.Pack(worldTo), duration);

    public static Tween MoveLocalX(this Transform t, float to, float duration) => Make(t, Ch.LocalPositionX, Tween.Pack(to), duration);
    public static Tween MoveLocalY(this Transform t, float to, float duration) => Make(t, Ch.LocalPositionY, Tween.Pack(to), duration);

    /// <summary>Scales all three axes to <paramref name="uniform"/>.</summary>
    public static Tween Scale(this Transform t, float uniform, float duration) =>
        Make(t, Ch.LocalScale, Tween.Pack(new Vector3(uniform)), duration);

    public static Tween Scale(this Transform t, Vector3 to, float duration) => Make(t, Ch.LocalScale, Tween.Pack(to), duration);
    public static Tween ScaleX(this Transform t, float to, float duration) => Make(t, Ch.LocalScaleX, Tween.Pack(to), duration);
    public static Tween ScaleY(this Transform t, float to, float duration) => Make(t, Ch.LocalScaleY, Tween.Pack(to), duration);

    /// <summary>Turns to world Euler angles (degrees), the short way round on each axis.</summary>
    public static Tween Rotate(this Transform t, Vector3 euler, float duration) => Make(t, Ch.Rotation, Tween.Pack(euler), duration);

    /// <summary>Turns to local Euler angles (degrees), the short way round on each axis.</summary>
    public static Tween RotateLocal(this Transform t, Vector3 euler, float duration) => Make(t, Ch.LocalRotation, Tween.Pack(euler), duration);

    public static Tween MoveAnchored(this RectTransform t, Vector2 to, float duration) => Make(t, Ch.AnchoredPosition, Tween.Pack(to), duration);

    // ---- colour and fill ----

    public static Tween Fade(this SpriteRenderer r, float alpha, float duration) => Make(r, Ch.SpriteAlpha, Tween.Pack(alpha), duration);
    public static Tween ColorTo(this SpriteRenderer r, Color to, float duration) => Make(r, Ch.SpriteColor, Tween.Pack(to), duration);
    public static Tween Fade(this Graphic g, float alpha, float duration) => Make(g, Ch.GraphicAlpha, Tween.Pack(alpha), duration);
    public static Tween ColorTo(this Graphic g, Color to, float duration) => Make(g, Ch.GraphicColor, Tween.Pack(to), duration);
    public static Tween FillTo(this Image image, float amount, float duration) => Make(image, Ch.ImageFill, Tween.Pack(amount), duration);

    // ---- camera and scroll views ----

    public static Tween OrthoSize(this Camera camera, float size, float duration) => Make(camera, Ch.OrthoSize, Tween.Pack(size), duration);

    /// <summary>Scrolls to a normalised position; targets past the ends stop at the ends.</summary>
    public static Tween ScrollNormalized(this ScrollRect s, Vector2 to, float duration) => Make(s, Ch.ScrollNormalized, Tween.Pack(to), duration);
    public static Tween ScrollHorizontal(this ScrollRect s, float to, float duration) => Make(s, Ch.ScrollHorizontal, Tween.Pack(to), duration);
    public static Tween ScrollVertical(this ScrollRect s, float to, float duration) => Make(s, Ch.ScrollVertical, Tween.Pack(to), duration);
}
