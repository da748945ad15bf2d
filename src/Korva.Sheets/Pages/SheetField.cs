namespace Korva.Sheets.Pages;

/// <summary>The part of a sheet a pencil mark belongs to.</summary>
public enum SheetField
{
    Answer,
    StudentNumber,
    Booklet,
}
