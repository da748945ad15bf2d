using System.Numerics;
using Korva.Engine.Nodes;

namespace Korva.Engine.Layout;

/// <summary>
/// Computes world rectangles top-down. Inside a parent of local size W x H (y up), a child spans its
/// anchors (AnchorMin..AnchorMax times the parent size) grown by SizeDelta, its pivot sits at the anchor
/// point (anchors blended by the pivot) plus AnchoredPosition, and scale applies about the pivot.
/// </summary>
internal static class LayoutEngine
{
    public static void Arrange(Node root, Rect canvas)
    {
        ApplyControllers(root);
        root.WorldScale = root.LocalScale;
        root.WorldRotation = root.LocalRotation;
        root.WorldRect = canvas;
        ArrangeChildren(root);
    }

    private static void ArrangeChildren(Node parent)
    {
        var children = parent.Children;
        if (children.Count == 0)
            return;
        var parentRect = parent.WorldRect;
        var parentScale = parent.WorldScale;
        var parentSize = new Vector2(
            parentScale.X == 0 ? 0 : parentRect.Width / parentScale.X,
            parentScale.Y == 0 ? 0 : parentRect.Height / parentScale.Y);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
                continue;
            ApplyControllers(child);
            Place(child, parentRect, parentScale, parentSize);
            ArrangeChildren(child);
        }
    }

    private static void Place(Node child, Rect parentRect, Vector2 parentScale, Vector2 parentSize)
    {
        var anchorMin = child.AnchorMin * parentSize;
        var anchorMax = child.AnchorMax * parentSize;
        var size = anchorMax - anchorMin + child.SizeDelta;
        var pivot = child.Pivot;
        // Pivot position in the parent's local space (origin bottom-left, y up).
        var pivotLocal = anchorMin + (anchorMax - anchorMin) * pivot + child.AnchoredPosition;
        var pivotWorld = new Vector2(
            parentRect.X + pivotLocal.X * parentScale.X,
            parentRect.Bottom - pivotLocal.Y * parentScale.Y);
        var scale = parentScale * child.LocalScale;
        var width = size.X * scale.X;
        var height = size.Y * scale.Y;
        child.WorldScale = scale;
        child.WorldRotation = child.Parent!.WorldRotation + child.LocalRotation;
        child.WorldRect = new Rect(pivotWorld.X - pivot.X * width, pivotWorld.Y - (1 - pivot.Y) * height, width, height);
    }

    private static void ApplyControllers(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutController controller || !components[i].LifecycleEnabled)
                continue;
            try
            {
                controller.ApplyLayout();
            }
            catch (Exception exception) when (node.App is { } app)
            {
                app.ReportException(exception, $"{controller.GetType().Name}.ApplyLayout on {node.Path}");
            }
        }
    }
}
