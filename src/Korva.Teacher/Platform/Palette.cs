/*
 * Holds a named colour set whose array starts empty, not null.
 */
namespace Korva.Teacher.Platform;

public class Palette
{
    public string? name;
    public PaletteColor[] colors = [];
}
