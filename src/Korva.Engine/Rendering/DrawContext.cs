using System.Numerics;
using Korva.Engine.Layout;

namespace Korva.Engine.Rendering;

/// <summary>
/// What a <see cref="Graphic"/> draws with during the draw pass: reference units in, window pixels out,
/// with the alpha of the enclosing canvas groups applied.
/// </summary>
public sealed class DrawContext
{
    private readonly Stack<float> _alphas = new();

    internal DrawContext(IRenderer renderer) => Renderer = renderer;

    public IRenderer Renderer { get; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>The product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; private set; } = 1;

    public void PushAlpha(float alpha)
    {
        _alphas.Push(Alpha);
        Alpha *= Math.Clamp(alpha, 0, 1);
    }

    public void PopAlpha() => Alpha = _alphas.Count > 0 ? _alphas.Pop() : 1;

    public void PushClip(Rect rect) => Renderer.PushClip(ToPixels(rect));
    public void PopClip() => Renderer.PopClip();

    public void FillRect(Rect rect, Color color)
    {
        if (Visible(color)) Renderer.FillRect(ToPixels(rect), color.Fade(Alpha));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (Visible(color)) Renderer.FillRoundedRect(ToPixels(rect), radius * Scale, color.Fade(Alpha));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        if (Visible(color)) Renderer.DrawRectOutline(ToPixels(rect), MathF.Max(1, thickness * Scale), color.Fade(Alpha));
    }

    public void DrawTexture(Texture texture, Rect rect, Rect source, Color tint, float rotationDegrees = 0)
    {
        if (Visible(tint) && !texture.IsDisposed) Renderer.DrawTexture(texture, ToPixels(rect), source, tint.Fade(Alpha), rotationDegrees);
    }

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float size, FontStyle style, Color color)
    {
        if (Visible(color) && text.Length > 0) Renderer.DrawText(text, position * Scale, size * Scale, style, color.Fade(Alpha));
    }

    /// <summary>The size of one line of text in reference units.</summary>
    public Vector2 MeasureText(string text, float size, FontStyle style) =>
        Renderer.MeasureText(text, size * Scale, style) / Scale;

    private bool Visible(Color color) => color.A > 0 && Alpha > 0;

    private Rect ToPixels(Rect rect) => rect.Scaled(Scale);

    internal void Reset(float scale)
    {
        Scale = scale;
        Alpha = 1;
        _alphas.Clear();
    }
}
