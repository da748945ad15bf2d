using Korva.Teacher.Optic;

namespace Korva.Teacher.Screens.Homework;

/// <summary>
/// What the assignment screens and the code reader's choice popup are opened with: the test (by id or
/// by its code), whether it came from a book's barcode, and whether it is given as an exam to read now.
/// </summary>
public sealed class AssignHomeworkMenuArg
{
    public int? testId;
    public string qr = "";
    public bool fromBarcode;
    public int KitapId;
    public bool asExam;
    public OpticSystem opticSystem;
}
