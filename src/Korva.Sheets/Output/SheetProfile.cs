using Korva.Sheets.Pages.Hand;
using Korva.Sheets.Pages.Pen;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;

namespace Korva.Sheets.Output;

/// <summary>
/// A named way of making photographed sheets: how the students mark them and which camera, set how, films them.
/// <see cref="Camera"/> makes the camera for a sheet's seed; none gives the flat printed page.
/// </summary>
public sealed record SheetProfile(string Name, string Summary, MarkHabits Habits, Func<int, IPageCamera>? Camera)
{
    /// <summary>When set, FMT and classic sheets are marked by the pen model (<see cref="PenStudent"/>) instead of <see cref="Habits"/>; marked forms keep the habits.</summary>
    public PenHabits? Pen { get; init; }

    /// <summary>When set, sheets of every family are marked by the hand model (<see cref="HandStudent"/>); it goes before <see cref="Pen"/>.</summary>
    public HandHabits? Hand { get; init; }

    /// <summary>The camera for one sheet, or none for a flat page.</summary>
    public IPageCamera? CameraFor(int seed) => Camera?.Invoke(seed);
}
