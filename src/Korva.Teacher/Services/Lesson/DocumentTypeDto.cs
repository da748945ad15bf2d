namespace Korva.Teacher.Services.Lesson;

// A document category.
public class DocumentTypeDto
{
    public int Id;
    public int KurumId;
    public string KategoriAdi = "";
    public bool Aktif;
    public bool Silindi;
}
