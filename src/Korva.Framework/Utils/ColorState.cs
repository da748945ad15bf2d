using Korva.Engine.Rendering;

namespace Korva.Framework.Utils;

/// <summary>Switches a control's colour by an integer state; a state out of range falls back to the first colour.</summary>
public abstract class ColorState
{
    /// <summary>At least one colour.</summary>
    public List<Color> colors = [];

    public int state;

    /// <summary>The control whose colour the state sets.</summary>
    protected abstract Graphic? Target { get; }

    public int State
    {
        get => state;
        set
        {
            state = value >= 0 && value < colors.Count ? value : 0;
            if (Target is { } target && colors.Count > 0)
                target.Color = colors[state];
        }
    }
}
