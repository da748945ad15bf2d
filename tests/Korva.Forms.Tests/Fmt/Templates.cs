using Korva.Forms.Fmt;

namespace Korva.Forms.Tests.Fmt;

/// <summary>Small template texts and helpers to mark cells as the reader would.</summary>
internal static class Templates
{
    public const string Header = "40=0=0=D=/DIMENSIONS=24,40,1//X=0132/";

    public static FmtDto Parse(params string[] lines) =>
        FmtDto.FromText(string.Join("\n", lines)) ?? throw new InvalidOperationException("template did not parse");

    /// <summary>Marks, per position of the panel, the options given by character (' ' leaves it empty).</summary>
    public static void Mark(FmtDto dto, FmtPanel panel, params string[] perPosition)
    {
        for (var position = 0; position < perPosition.Length; position++)
        {
            foreach (var character in perPosition[position])
            {
                if (character == ' ')
                    continue;
                var option = Array.IndexOf(panel.cellData, character);
                var (r, c) = panel.CellOf(position, option);
                dto.MarkCell(panel.panelRect.Y + r, panel.panelRect.X + c, 10 * c + 5, 10 * r + 5);
            }
        }
    }
}
