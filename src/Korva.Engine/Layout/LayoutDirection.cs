/*
 * Selects the axis along which ListLayout stacks children and fits its node.
 */
namespace Korva.Engine.Layout;

public enum LayoutDirection
{
    Vertical,
    Horizontal,
}
