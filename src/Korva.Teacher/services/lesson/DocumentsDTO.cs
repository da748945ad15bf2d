/*
 * Returns documents and document types together; either list can be null.
 */
namespace Korva.Teacher.Services;

public class DocumentsDTO : ServiceResponse
{
    public List<DocumentItemDTO>? SubeDersEtkinlikler;
    public List<DocumentTypeDto>? EtkinlikKategoriler;
}
