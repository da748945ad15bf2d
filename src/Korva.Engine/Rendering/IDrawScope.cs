namespace Korva.Engine.Rendering;

/// <summary>A component that changes how its node's subtree is drawn (alpha, clipping).</summary>
public interface IDrawScope
{
    void BeginScope(DrawContext context);
    void EndScope(DrawContext context);
}
