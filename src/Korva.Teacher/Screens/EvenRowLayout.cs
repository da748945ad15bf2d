/*
 * Active children are counted first and placed in a second pass, because each one's width depends
 * on how many share the row.
 */
using System.Numerics;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;

namespace Korva.Teacher.Screens;

/// <summary>Shares the node's width evenly among its active children, side by side, full height.</summary>
public sealed class EvenRowLayout : Component, ILayoutController
{
    public float Spacing { get; set; }

    public void ApplyLayout()
    {
        var count = 0;
        foreach (var child in Node.Children)
            if (child.ActiveSelf) count++;
        // With no active child the share below would divide by zero.
        if (count == 0)
            return;
        var width = Node.Width;
        // Gaps lie only between children: 1000 wide with spacing 20 and three children gives (1000
        // - 40) / 3 = 320, at x 0, 340 and 680.
        var share = (width - Spacing * (count - 1)) / count;
        var x = 0f;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf)
                continue;
            child.AnchorMin = new Vector2(0, 0);
            child.AnchorMax = new Vector2(0, 1);
            child.Pivot = new Vector2(0, 0.5f);
            child.SizeDelta = new Vector2(share, 0);
            child.AnchoredPosition = new Vector2(x, 0);
            x += share + Spacing;
        }
    }
}
