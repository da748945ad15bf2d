/*
 * Carries one barcode book with its tests nested inside; the test list stays null until something
 * assigns it.
 */
namespace Korva.Teacher.Services.Homework;

/// <summary>One barcode book.</summary>
public class BarcodeBookDTO
{
    public int Id;
    public string KitapAdi = "";
    public string Resim = "";
    public int SeviyeId;
    public string DersAdi = "";
    public int TurId;
    public List<BarcodeBookExamDTO>? BarkodKitapTestler;
}
