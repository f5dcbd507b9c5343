using System.Reflection;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Drawing;

/// <summary>
/// The sprites a component keeps to put on a renderer later (a patient's blink and faces, a sprite sheet, the
/// lenses of an eye test) and the renderers it may put them on: its fields of type Sprite, Sprite[] or
/// List&lt;Sprite&gt;, and of SpriteRenderer or Image (single, array or list). None of these is in the scene until
/// code swaps it in, so the prefetch asks for them by these fields. Found once per component type.
/// </summary>
public sealed class HeldSprites
{
    static readonly Dictionary<Type, HeldSprites> byType = new();
    static readonly HeldSprites none = new(Array.Empty<FieldInfo>(), Array.Empty<FieldInfo>());

    HeldSprites(FieldInfo[] sprites, FieldInfo[] targets)
    {
        Sprites = sprites;
        Targets = targets;
    }

    /// <summary>Fields holding sprites: Sprite, Sprite[] or List&lt;Sprite&gt;.</summary>
    public FieldInfo[] Sprites { get; }

    /// <summary>Fields holding renderers: SpriteRenderer, Image, or arrays and lists of them.</summary>
    public FieldInfo[] Targets { get; }

    public bool IsEmpty => Sprites.Length == 0;

    /// <summary>The fields of a component type (main thread).</summary>
    public static HeldSprites Of(Type type)
    {
        if (byType.TryGetValue(type, out var found)) return found;
        var sprites = new List<FieldInfo>();
        var targets = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            // the engine's own renderers hold the sprite they show, which the prefetch sees anyway
            if (t.Assembly == typeof(Component).Assembly) break;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsOf<Sprite>(f.FieldType)) sprites.Add(f);
                else if (IsOf<SpriteRenderer>(f.FieldType) || IsOf<Image>(f.FieldType)) targets.Add(f);
            }
        }
        var held = sprites.Count == 0 ? none : new HeldSprites(sprites.ToArray(), targets.ToArray());
        byType[type] = held;
        return held;
    }

    static bool IsOf<T>(Type type) =>
        type == typeof(T) || type == typeof(T[]) || type == typeof(List<T>);

    /// <summary>How many items a field's value holds (0 for null), and the item at an index.</summary>
    public static int Count(object? value) => value switch
    {
        null => 0,
        System.Collections.IList list => list.Count,
        _ => 1,
    };

    public static T? Item<T>(object value, int index) where T : class =>
        value is System.Collections.IList list ? list[index] as T : value as T;

    /// <summary>
    /// A sprite is made ahead for a renderer showing a picture of about the same shape (within 3 %): a blink's
    /// eyes for the eyes, not for the face's renderer of another shape.
    /// </summary>
    public static bool SameShape(Sprite shown, Sprite held)
    {
        if (shown.pixelHeight <= 0 || held.pixelHeight <= 0) return false;
        float a = shown.pixelWidth / shown.pixelHeight, b = held.pixelWidth / held.pixelHeight;
        return MathF.Abs(a - b) <= 0.03f * MathF.Max(a, b);
    }
}
