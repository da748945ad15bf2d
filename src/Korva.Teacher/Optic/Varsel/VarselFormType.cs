using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>The form-type string of a cut marked form, and the known form it names.</summary>
public static class VarselFormType
{
    /// <summary>
    /// The number of shapes in each of nine thin boxes down the read area's left edge. The boxes step by the exact
    /// half cell: a whole-pixel step drifts by up to ten pixels at the last box.
    /// </summary>
    public static string Read(Mat sheet, Rect readArea, ReaderSettings settings)
    {
        var a = readArea.Height / 24.0;
        var type = new System.Text.StringBuilder(9);
        for (var k = 2; k <= 10; k++)
        {
            var box = new Rect(readArea.X, (int)(readArea.Y + a * k + 0.58 * a), (int)(2 * a), (int)(0.2 * a)).Intersect(new Rect(0, 0, sheet.Cols, sheet.Rows));
            if (box.Width <= 0 || box.Height <= 0)
                return "";
            using var view = new Mat(sheet, box);
            type.Append(VarselInk.Contours(view, settings, settings.VarselTypeOffset).Length);
        }
        return type.ToString();
    }

    /// <summary>The first form whose id starts as the type string does (four characters); none for a shorter string.</summary>
    public static VarselFormModel? Match(IEnumerable<VarselFormModel> forms, string type) =>
        forms.FirstOrDefault(f => type.Length >= 4 && f.Id[..4] == type[..4]);
}
