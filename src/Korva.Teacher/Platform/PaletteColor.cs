/*
 * Pairs a colour with an integer id; the colour starts red.
 */
using Korva.Engine.Rendering;

namespace Korva.Teacher.Platform;

public class PaletteColor
{
    public int id;

    public Color color = new(255, 0, 0);
}
