using System.Numerics;

namespace Korva.Engine;

/// <summary>
/// The window and the canvas laid over it. The UI is designed for a portrait reference size; the canvas
/// scales it uniformly so the reference fits the window, and grows along the spare axis, so anchored
/// layouts use the whole window.
/// </summary>
public sealed class ScreenInfo
{
    public ScreenInfo(Vector2 referenceSize)
    {
        ReferenceSize = referenceSize;
        CanvasSize = referenceSize;
    }

    /// <summary>Window width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Window height in pixels.</summary>
    public int Height { get; private set; }

    public Vector2 ReferenceSize { get; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The window's size in reference units: the size of the root node.</summary>
    public Vector2 CanvasSize { get; private set; }

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    public Vector2 ToCanvas(Vector2 pixels) => pixels / Scale;

    public Vector2 ToPixels(Vector2 canvas) => canvas * Scale;

    internal bool Update(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
            return false;
        Width = width;
        Height = height;
        Scale = MathF.Min(width / ReferenceSize.X, height / ReferenceSize.Y);
        CanvasSize = new Vector2(width / Scale, height / Scale);
        return true;
    }
}
