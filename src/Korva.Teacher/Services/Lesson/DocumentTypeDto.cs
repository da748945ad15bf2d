/*
 * Carries one document category, as listed beside the documents in
 * DocumentsDTO.EtkinlikKategoriler.
 */
namespace Korva.Teacher.Services.Lesson;

/// <summary>A document category.</summary>
public class DocumentTypeDto
{
    public int Id;
    public int KurumId;
    public string KategoriAdi = "";
    public bool Aktif;
    public bool Silindi;
}
