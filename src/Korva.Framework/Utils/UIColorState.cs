using Korva.Engine.Controls;
using Korva.Engine.Rendering;

namespace Korva.Framework.Utils;

/// <summary>Switches an image's colour by an integer state.</summary>
public class UIColorState : ColorState
{
    public Image? image;

    protected override Graphic? Target => image;
}
