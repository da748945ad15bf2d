using Korva.Engine.Layout;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>A texture drawn through a normalised source rectangle (bottom-left origin), e.g. a live camera image.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Keeps the texture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Draw(DrawContext context)
    {
        if (Texture == null)
            return;
        var rect = Node.WorldRect;
        if (PreserveAspect) rect = Image.Fit(rect, Texture.Width, Texture.Height);
        context.DrawTexture(Texture, rect, UvRect, Color, Node.WorldRotation);
    }
}
