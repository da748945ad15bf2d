using Korva.Engine.Controls;
using Korva.Engine.Rendering;

namespace Korva.Framework.Utils;

/// <summary>Switches a text's colour by an integer state.</summary>
public class UITextColorState : ColorState
{
    public Text? txt;

    protected override Graphic? Target => txt;
}
