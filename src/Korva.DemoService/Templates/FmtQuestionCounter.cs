using System.Globalization;
using System.Text.RegularExpressions;

namespace Korva.DemoService.Templates;

/// <summary>
/// Counts the questions an FMT template asks: one per row of a horizontal exam panel,
/// one per column of a vertical one. Only what the answer key needs is read.
/// </summary>
internal static partial class FmtQuestionCounter
{
    [GeneratedRegex("/(.+?)/")]
    private static partial Regex Tag();

    /// <summary>The question count, or null when the text is not a template with exam panels.</summary>
    public static int? Count(string text)
    {
        var lines = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries).Distinct().ToList();
        if (lines.Count == 0 || !lines[0].Contains("/DIMENSIONS", StringComparison.Ordinal))
            return null;
        var questions = 0;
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
            questions += fields[5] == "D" ? Math.Abs(colA - colB) + 1 : Math.Abs(rowA - rowB) + 1;
        }
        return questions > 0 ? questions : null;
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
