/*
 * Brings documents and their categories in one service answer; either list may be null.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Lesson;

public class DocumentsDTO : ServiceResponse
{
    public List<DocumentItemDTO>? SubeDersEtkinlikler;
    public List<DocumentTypeDto>? EtkinlikKategoriler;
}
