using Korva.Engine.Controls;
using Korva.Engine.Rendering;

namespace Korva.Framework.Utils;

/// <summary>Switches an image's picture by an integer state; a state out of range clears the picture and reads back −1.</summary>
public class ImageStateItem
{
    public Image? image;

    /// <summary>The pictures; an entry may be empty (no picture).</summary>
    public List<Texture?> imageStates = [];

    public int state;

    public int State
    {
        get => state;
        set
        {
            var inRange = value >= 0 && value < imageStates.Count;
            state = inRange ? value : -1;
            if (image is not null)
                image.Texture = inRange ? imageStates[value] : null;
        }
    }
}
