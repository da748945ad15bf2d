using Korva.Engine.Layout;
using Korva.Engine.Nodes;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Stacks the sheet's rows from the top and makes the sheet exactly as tall as they are.</summary>
internal sealed class SheetLayout : Component, ILayoutController
{
    private const float BottomPadding = 56f;

    public Node Body { get; set; } = null!;

    public void ApplyLayout()
    {
        var top = 0f;
        foreach (var row in Body.Children)
        {
            if (!row.ActiveSelf)
                continue;
            row.AnchorMin = new(0, 1);
            row.AnchorMax = new(1, 1);
            row.Pivot = new(0.5f, 1);
            row.SizeDelta = row.SizeDelta with { X = 0 };
            row.AnchoredPosition = new(0, -top);
            top += row.SizeDelta.Y;
        }
        Node.SizeDelta = Node.SizeDelta with { Y = top + BottomPadding };
    }
}
