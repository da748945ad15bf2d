using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// The cell counts of a marked form checked against the mark judge. Each mark is judged against the sheet's own
/// contrast: what is clearly empty there is dropped, a faint one the fill test counts is a doubt, and a light fill
/// the fill test misses is kept; one the judge finds as dark as a shadow's edge needs at least a third of the fill
/// test's share in its cell, thresholded with the sheet around it; a mark between the judge's limits is a doubt. On a
/// sheet short of crisp, a question left empty but for one light darkening that the fill test sees in part is a doubt.
/// </summary>
public static class VarselMarkCheck
{
    /// <summary>
    /// True when every question and digit column is clear; the marks of <paramref name="answers"/> and
    /// <paramref name="digits"/> are then the judged ones. False for a doubt (the marks are then partly judged).
    /// </summary>
    public static bool Confirm(Mat grey, Size2d unit, List<VarselQuestionAnswer> answers, List<(List<Point> Centres, List<int> Marked)> digits,
        MarkJudge judge, ReaderSettings settings)
    {
        var centres = answers.Select(a => a.points).Concat(digits.Select(d => d.Centres)).ToList();
        var groups = centres.Select((points, g) => new BubbleGroup([.. points.Select(p => new Point2d(p.X, p.Y))], IsField: g >= answers.Count)).ToList();
        var size = Math.Min(unit.Width, unit.Height);
        var sheet = judge.JudgeSheet(grey, groups, size, 0.5 * size);
        var judged = sheet.Groups;
        var weak = sheet.FullDarkness - sheet.EmptyDarkness < judge.Settings.CrispSheetContrast;
        var marks = answers.Select(a => a.signed).Concat(digits.Select(d => d.Marked)).ToList();
        for (var g = 0; g < marks.Count; g++)
        {
            if (judged[g].Doubt || (weak && g < answers.Count && IsPartFilledLone(grey, unit, judged[g], centres[g], judge.Settings)))
                return false;
            for (var o = 0; o < judged[g].Levels.Length; o++)
            {
                if (!judged[g].Marked.Contains(o))
                {
                    // The fill test counts it but the contrast calls it faint: a light fill caught in part, or residue.
                    if (marks[g].Contains(o) && judged[g].Levels[o] >= judge.Settings.FieldEmptyBelow)
                        return false;
                    marks[g].Remove(o);
                }
                else if (!marks[g].Contains(o))
                {
                    // A light or soft fill whose ink stays under the fill test's fixed offset counts on the judge's word.
                    // From the judge's in-shadow limit up, a cell without ink is a shadow's edge the paper map missed.
                    var cell = CellAround(centres[g][o], unit);
                    if (judged[g].Levels[o] >= judge.Settings.MarkedInShadowFrom
                        && Math.Max(VarselCells.Fill(grey, cell, settings), VarselCells.FillInContext(grey, cell, (int)unit.Width, settings)) < settings.VarselMarkFilled / 3)
                        return false;
                    marks[g].Add(o);
                }
            }
            marks[g].Sort();
        }
        return true;
    }

    // A question the judge leaves empty whose darkest option stands alone at a level a light fill reaches, with the
    // pencil's grain in its cell.
    private static bool IsPartFilledLone(Mat grey, Size2d unit, GroupJudgement question, List<Point> centres, ReaderSettings settings)
    {
        if (question.Marked.Count > 0 || question.Levels.Length == 0)
            return false;
        var levels = question.Levels;
        var darkest = Array.IndexOf(levels, levels.Max());
        if (levels[darkest] < settings.WeakSheetLoneDoubtFrom || levels.Count(l => l >= settings.LoneSiblingsBelow) > 1)
            return false;
        return VarselCells.Fill(grey, CellAround(centres[darkest], unit), settings) >= settings.VarselPartFilled;
    }

    private static Rect CellAround(Point centre, Size2d unit) =>
        new(centre.X - (int)unit.Width / 2, centre.Y - (int)unit.Height / 2, (int)unit.Width, (int)unit.Height);
}
