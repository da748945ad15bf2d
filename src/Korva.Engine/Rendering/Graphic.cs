using Korva.Engine.Nodes;

namespace Korva.Engine.Rendering;

/// <summary>A component that draws its node's rectangle; by default it also catches pointer input there.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Pointer input that lands on this graphic stops here (and goes to the node's handlers).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws the node at its <see cref="Node.WorldRect"/>.</summary>
    protected internal abstract void Draw(DrawContext context);
}
