using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Popups;

/// <summary>A barcode book, with its tests.</summary>
public class BarcodeMenuOptions : DDOptionBase
{
    public List<BarcodeBookExamDTO>? examList;
}
