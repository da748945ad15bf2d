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
    private readonly Stack<Rect> _clips = new();
    private Texture? _white;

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

    public void PushClip(Rect rect)
    {
        _clips.Push(Clip);
        Clip = Clip.Intersect(rect);
        Renderer.PushClip(ToPixels(rect));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            return;
        Clip = _clips.Pop();
        Renderer.PopClip();
    }

    /// <summary>The area drawing is limited to, in reference units.</summary>
    public Rect Clip { get; private set; }

    /// <summary>Whether anything drawn in <paramref name="rect"/> would show (it meets the clip).</summary>
    public bool IsVisible(Rect rect) =>
        rect.Right > Clip.Left && rect.Left < Clip.Right && rect.Bottom > Clip.Top && rect.Top < Clip.Bottom;

    public void FillRect(Rect rect, Color color)
    {
        if (Visible(color)) Renderer.FillRect(ToPixels(rect), color.Fade(Alpha));
    }

    /// <summary>A plain rectangle turned about its centre (drawn as a stretched white texel).</summary>
    public void FillRect(Rect rect, Color color, float rotationDegrees)
    {
        if (rotationDegrees == 0)
        {
            FillRect(rect, color);
            return;
        }
        if (!Visible(color))
            return;
        if (_white == null)
        {
            _white = new Texture(1, 1);
            _white.SetPixels([255, 255, 255, 255]);
            _white.Apply();
        }
        Renderer.DrawTexture(_white, ToPixels(rect), new Rect(0, 0, 1, 1), color.Fade(Alpha), rotationDegrees);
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

    internal void Reset(float scale, Rect canvas)
    {
        Scale = scale;
        Clip = canvas;
        _clips.Clear();
        Alpha = 1;
        _alphas.Clear();
    }
}
