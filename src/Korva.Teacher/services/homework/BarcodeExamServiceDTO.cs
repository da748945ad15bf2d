/*
 * Carries a service response's BarcodeBookDTO list, null until it is set.
 */
namespace Korva.Teacher.Services;

public class BarcodeExamServiceDTO : ServiceResponse
{
    public List<BarcodeBookDTO>? BarkodKitaplar;
}
