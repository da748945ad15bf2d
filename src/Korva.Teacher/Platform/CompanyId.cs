/*
 * Keys the company entry that AppConfigs.CurrentCompany looks up; configuration JSON may give
 * these names, so renaming one breaks it.
 */
namespace Korva.Teacher.Platform;

/// <summary>The client companies a build can serve.</summary>
public enum CompanyId
{
    /// <summary>
    /// Starts at 1, so an unset id (0) equals no member.
    /// </summary>
    Korva = 1,
    Demo = 2,
    Pusula = 3,
    Basamak = 4,
    Cinar = 5,
    Derinlik = 6,
    Ekin = 7,
    Fidan = 8,
    Gokkusagi = 9,
    Hedef = 10,
    Ilke = 11,
    Kaynak = 12,
    Lale = 13,
    Meltem = 14,
    Nehir = 15,
    Orman = 16,
    Papatya = 17,
    Rota = 18,
    Safak = 19,
    Tohum = 20,
    Yildiz = 21,
}
