using System.Globalization;
using System.Text.RegularExpressions;

namespace Korva.DemoService.Templates;

/// <summary>
/// What an answer key needs to know of an FMT template: how many questions its exam panels ask
/// (one per row of a horizontal panel, one per column of a vertical one) and how many options
/// the first exam panel offers.
/// </summary>
internal sealed partial record FmtTemplateShape(int Questions, int Options)
{
    [GeneratedRegex("/(.+?)/")]
    private static partial Regex Tag();

    /// <summary>The shape, or null when the text is not a template with exam panels.</summary>
    public static FmtTemplateShape? Parse(string text)
    {
        var lines = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries).Distinct().ToList();
        if (lines.Count == 0 || !lines[0].Contains("/DIMENSIONS", StringComparison.Ordinal))
            return null;
        var questions = 0;
        var options = 0;
        foreach (var line in lines.Skip(1))
        {
            if (line.StartsWith('/'))
                continue;
            var fields = line.Split('=');
            var tag = Tag().Match(line);
            if (fields.Length < 7 || !tag.Success || !tag.Groups[1].Value.Contains("EXAM", StringComparison.Ordinal))
                continue;
            if (!TryInt(fields[0], out var rowA) || !TryInt(fields[1], out var rowB)
                || !TryInt(fields[2], out var colA) || !TryInt(fields[3], out var colB))
                return null;
            var vertical = fields[5] == "D";
            questions += vertical ? Math.Abs(colA - colB) + 1 : Math.Abs(rowA - rowB) + 1;
            if (options == 0)
                options = vertical ? Math.Abs(rowA - rowB) + 1 : Math.Abs(colA - colB) + 1;
        }
        return questions > 0 ? new FmtTemplateShape(questions, options) : null;
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
