using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>Bubbles a reader reads as one answer or one digit: their centres on the page (mm) and what each stands for.</summary>
internal sealed record MarkableGroup(SheetField Field, Point2d[] Centres, string Characters);
