using Korva.Engine.Rendering;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens;

/// <summary>
/// The colours of the build's palette by role. A palette entry that is missing falls back to the
/// app's own default, so a configuration without themes still gives a readable screen.
/// </summary>
public static class UiTheme
{
    public static Color Primary => Pick(0, new Color(30, 90, 168));
    public static Color Accent => Pick(1, new Color(242, 140, 40));
    public static Color Background => Pick(2, new Color(244, 246, 250));
    public static Color Surface => Pick(3, Color.White);
    public static Color TextDark => Pick(4, new Color(31, 41, 51));
    public static Color TextMuted => Pick(5, new Color(107, 119, 133));
    public static Color Success => Pick(6, new Color(46, 158, 91));
    public static Color Error => Pick(7, new Color(214, 69, 69));

    /// <summary>A light line colour for field borders and separators.</summary>
    public static Color Line => TextMuted.WithAlpha(0.25f);

    private static Color Pick(int id, Color fallback)
    {
        if (ConfigManager.Instance == null)
            return fallback;
        var palette = ConfigManager.Configs.CurrentPalette;
        if (palette == null)
            return fallback;
        foreach (var entry in palette.colors)
            if (entry.id == id)
                return entry.color;
        return fallback;
    }
}
