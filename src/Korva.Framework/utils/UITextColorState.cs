using Korva.Engine.Controls;
using Korva.Engine.Rendering;

namespace Korva.Framework;

/// <summary>Switches a text's colour by an integer state; a state out of range falls back to the first colour.</summary>
public class UITextColorState
{
    public Text? txt;

    /// <summary>At least one colour.</summary>
    public List<Color> colors = [];

    public int state;

    public int State
    {
        get => state;
        set
        {
            state = value >= 0 && value < colors.Count ? value : 0;
            if (txt is not null && colors.Count > 0)
                txt.Color = colors[state];
        }
    }
}
