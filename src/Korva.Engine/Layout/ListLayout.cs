using System.Numerics;
using Korva.Engine.Nodes;

namespace Korva.Engine.Layout;

/// <summary>
/// Stacks the active children top to bottom (or left to right) with spacing and padding, stretching them
/// across, and grows its node to fit them along the stacking axis (for scroll list content).
/// </summary>
public sealed class ListLayout : Component, ILayoutController
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;
    public float Spacing { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }

    /// <summary>Padding on both sides across the stacking axis.</summary>
    public float PaddingSide { get; set; }

    /// <summary>Children fill the node across the stacking axis (otherwise they keep their size, centred).</summary>
    public bool StretchAcross { get; set; } = true;

    /// <summary>The node's size along the stacking axis follows its content.</summary>
    public bool FitContent { get; set; } = true;

    public void ApplyLayout()
    {
        var offset = PaddingStart;
        var placed = 0;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf)
                continue;
            if (placed++ > 0) offset += Spacing;
            if (Direction == LayoutDirection.Vertical)
            {
                child.AnchorMin = new Vector2(StretchAcross ? 0 : 0.5f, 1);
                child.AnchorMax = new Vector2(StretchAcross ? 1 : 0.5f, 1);
                child.Pivot = new Vector2(0.5f, 1);
                if (StretchAcross) child.SizeDelta = child.SizeDelta with { X = -2 * PaddingSide };
                child.AnchoredPosition = new Vector2(0, -offset);
                offset += child.SizeDelta.Y * child.LocalScale.Y;
            }
            else
            {
                child.AnchorMin = new Vector2(0, StretchAcross ? 0 : 0.5f);
                child.AnchorMax = new Vector2(0, StretchAcross ? 1 : 0.5f);
                child.Pivot = new Vector2(0, 0.5f);
                if (StretchAcross) child.SizeDelta = child.SizeDelta with { Y = -2 * PaddingSide };
                child.AnchoredPosition = new Vector2(offset, 0);
                offset += child.SizeDelta.X * child.LocalScale.X;
            }
        }
        offset += PaddingEnd;
        if (!FitContent)
            return;
        Node.SizeDelta = Direction == LayoutDirection.Vertical
            ? Node.SizeDelta with { Y = offset }
            : Node.SizeDelta with { X = offset };
    }
}
