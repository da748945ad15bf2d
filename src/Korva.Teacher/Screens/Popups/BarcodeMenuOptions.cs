using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Popups;

// A barcode book, with its tests.
public class BarcodeMenuOptions : DDOptionBase
{
    public List<BarcodeBookExamDTO>? examList;
}
