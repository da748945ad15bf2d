namespace Korva.Teacher.Screens.MainMenu;

/// <summary>Which of the program's feature switches a control or tab depends on.</summary>
public enum TabPermission
{
    /// <summary>Always allowed.</summary>
    None = 0,
    OlcmeDeneme = 1,
    OgrenciHazirTest = 2,
    OgrenciKisiselTest = 3,
    OgrenciKisiselDeneme = 4,
    OgretmenHazirTest = 5,
    OgretmenKisiselTest = 6,
    OgretmenOgrenciKisiselTest = 7,
    IdareKurumsalDeneme = 8,
    RaporKazanim = 9,
    KonuAnlatimGoster = 10,
    SozlesmeOnay = 11,
    OdevSekmeGoster = 12,
    IcerikSekmeGoster = 13,
    SanalSinifSekmeGoster = 14,
    KilavuzGoster = 15,

    /// <summary>Never allowed.</summary>
    DISABLE = 16,
}
