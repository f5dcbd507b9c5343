using System.Numerics;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// Where the 9:16 game view sits inside the window (letterboxed), and the conversions between window
/// coordinates (Raylib's: origin top-left, y down, in window units), game-view pixels (the pointer's
/// screen space: origin bottom-left, y up, in device pixels), canvas space and world space.
/// </summary>
public readonly struct ViewLayout
{
    public const float PortraitAspect = 9f / 16f;
    static readonly Vector2 CanvasSize = new(1080, 1920);

    /// <summary>The view rectangle in window units.</summary>
    public readonly float X, Y, Width, Height;

    /// <summary>Device pixels per window unit (high-DPI screens).</summary>
    public readonly Vector2 Dpi;

    public ViewLayout(float x, float y, float width, float height, Vector2 dpi)
    {
        X = x; Y = y; Width = width; Height = height;
        Dpi = new Vector2(dpi.X > 0 ? dpi.X : 1f, dpi.Y > 0 ? dpi.Y : 1f);
    }

    /// <summary>The largest view of the given aspect centred in the window, on whole units so edges stay crisp.</summary>
    public static ViewLayout Fit(float windowWidth, float windowHeight, Vector2 dpi, float aspect = PortraitAspect)
    {
        windowWidth = MathF.Max(1, windowWidth);
        windowHeight = MathF.Max(1, windowHeight);
        float w = windowWidth, h = windowWidth / aspect;
        if (h > windowHeight) { h = windowHeight; w = h * aspect; }
        w = MathF.Max(1, MathF.Round(w));
        h = MathF.Max(1, MathF.Round(h));
        float x = MathF.Floor((windowWidth - w) / 2f), y = MathF.Floor((windowHeight - h) / 2f);
        return new ViewLayout(x, y, w, h, dpi);
    }

    /// <summary>The game view's size in device pixels (what the camera and pointer use).</summary>
    public Vector2 PixelSize => new(Width * Dpi.X, Height * Dpi.Y);

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>Window point to game-view pixels, origin bottom-left, y up.</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new((window.X - X) * Dpi.X, (Y + Height - window.Y) * Dpi.Y);

    /// <summary>Like <see cref="WindowToScreen"/> but kept inside the view (drags that leave it).</summary>
    public Vector2 WindowToScreenClamped(Vector2 window)
    {
        var s = WindowToScreen(window);
        var size = PixelSize;
        return new Vector2(Math.Clamp(s.X, 0, size.X), Math.Clamp(s.Y, 0, size.Y));
    }

    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(X + screen.X / Dpi.X, Y + Height - screen.Y / Dpi.Y);

    /// <summary>Window units per canvas pixel.</summary>
    public float CanvasScale => Height / CanvasSize.Y;

    /// <summary>Canvas point (1080 × 1920, centred, y up) to window coordinates.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        float s = CanvasScale;
        return new Vector2(X + Width * 0.5f + canvas.X * s, Y + Height * 0.5f - canvas.Y * s);
    }

    /// <summary>Window units per world unit for an orthographic camera of this half height.</summary>
    public float WorldScale(float orthographicSize) => Height / (2f * MathF.Max(1e-4f, orthographicSize));

    public Vector2 WorldToWindow(Vector2 world, Vector2 cameraPosition, float orthographicSize)
    {
        float s = WorldScale(orthographicSize);
        return new Vector2(X + Width * 0.5f + (world.X - cameraPosition.X) * s, Y + Height * 0.5f - (world.Y - cameraPosition.Y) * s);
    }
}
