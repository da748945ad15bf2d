/*
 * Carries one test and repeats its book's id and name, so it can be read without the parent
 * BarcodeBookDTO.
 */
namespace Korva.Teacher.Services.Homework;

/// <summary>One test of a barcode book.</summary>
public class BarcodeBookExamDTO
{
    public int Id;
    public string TestAdi = "";
    public string Resim = "";
    public int SeviyeId;
    public string DersAdi = "";
    public string KitapAdi = "";
    public int KitapId;
    public int Tur;
}
