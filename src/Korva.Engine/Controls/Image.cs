using Korva.Engine.Layout;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>A coloured rectangle (optionally rounded), or a texture tinted by the colour; can show a fill fraction.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Texture? Texture { get; set; }

    /// <summary>Corner radius in reference units (plain colour only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the texture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The fraction shown, 0..1, growing from the left (or bottom) edge.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    protected internal override void Draw(DrawContext context)
    {
        if (_fillAmount <= 0)
            return;
        var rect = Node.WorldRect;
        var source = new Rect(0, 0, 1, 1);
        if (Texture != null && PreserveAspect) rect = Fit(rect, Texture.Width, Texture.Height);
        if (_fillAmount < 1)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                rect = rect with { Width = rect.Width * _fillAmount };
                source = source with { Width = _fillAmount };
            }
            else
            {
                rect = new Rect(rect.X, rect.Bottom - rect.Height * _fillAmount, rect.Width, rect.Height * _fillAmount);
                source = source with { Height = _fillAmount };
            }
        }
        if (Texture != null) context.DrawTexture(Texture, rect, source, Color, Node.WorldRotation);
        // A turned plain image loses its rounded corners: the renderer turns only textures and rectangles.
        else if (CornerRadius > 0 && Node.WorldRotation == 0) context.FillRoundedRect(rect, CornerRadius * Node.WorldScale.Y, Color);
        else context.FillRect(rect, Color, Node.WorldRotation);
    }

    internal static Rect Fit(Rect rect, int width, int height)
    {
        var scale = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
