/*
 * Extends the service answer with barcode books; the list is null until filled.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Homework;

public class BarcodeExamServiceDTO : ServiceResponse
{
    public List<BarcodeBookDTO>? BarkodKitaplar;
}
