namespace Korva.Forms.Qr;

/// <summary>Values of the ExamType field of an FMT code.</summary>
public enum FmtExamType
{
    ExamEstablishment = 1,
    ExamTeacher = 2,
    ExamStudent = 3,
    PdfTest = 4,
    WorkPlan = 5,
    PreparationEstablishment = 11,
    PreparationTeacher = 12,
    PreparationStudent = 13,
    DenemeIdare = 14,
    PdfPreparation = 15,
    KonuTarama = 16,
    ExamGeneralForm = 21,
    PreparationGeneralForm = 22,
}
