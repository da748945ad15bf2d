namespace Korva.Teacher.Services.Homework;

// One barcode book.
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
