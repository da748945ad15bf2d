/*
 * Tells tall windows from wide; ScreenInfo reports a square as Portrait.
 */
namespace Korva.Engine;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}
