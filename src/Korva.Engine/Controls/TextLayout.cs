using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>Breaks text into lines that fit a width, at spaces where it can and inside long words where it must.</summary>
internal static class TextLayout
{
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, bool wrap, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A word wider than the line is cut where it overflows.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var fit = line.Length - 1;
                    while (fit > 1 && measure(line[..fit]) > maxWidth) fit--;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
    }

    public static float AlignX(TextAnchor anchor, float left, float width, float lineWidth) => ((int)anchor % 3) switch
    {
        0 => left,
        1 => left + (width - lineWidth) / 2,
        _ => left + width - lineWidth,
    };

    public static float AlignY(TextAnchor anchor, float top, float height, float blockHeight) => ((int)anchor / 3) switch
    {
        0 => top,
        1 => top + (height - blockHeight) / 2,
        _ => top + height - blockHeight,
    };

    public static float LineHeight(float size, float spacing) => size * spacing;

    /// <summary>Widths in reference units of text at <paramref name="size"/>, measured by the backend at pixel size.</summary>
    public static Func<string, float> Measurer(IRenderer renderer, float pixelsPerUnit, float size, FontStyle style) =>
        s => renderer.MeasureText(s, size * pixelsPerUnit, style).X / pixelsPerUnit;

    /// <summary>Keeps the lines that fit <paramref name="maxLines"/>, ending the last kept one with "…" when anything was cut.</summary>
    public static void Truncate(List<string> lines, int maxLines, float maxWidth, Func<string, float> measure)
    {
        var cut = lines.Count > maxLines;
        if (cut) lines.RemoveRange(maxLines, lines.Count - maxLines);
        var last = lines[^1];
        if (!cut && measure(last) <= maxWidth)
            return;
        while (last.Length > 0 && measure(last + Ellipsis) > maxWidth) last = last[..^1];
        lines[^1] = last.TrimEnd() + Ellipsis;
    }

    public const string Ellipsis = "…";
}
