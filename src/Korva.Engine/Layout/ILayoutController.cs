namespace Korva.Engine.Layout;

/// <summary>
/// A component that sets the layout values of its node's children (or its own size) before the
/// layout pass computes their rectangles.
/// </summary>
public interface ILayoutController
{
    void ApplyLayout();
}
