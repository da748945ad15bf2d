using Korva.Framework.Menus;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>
/// Shows its control only when the program's feature switch for it is on. Decided once, when the control
/// is first created: a later change of the session does not bring a hidden control back.
/// </summary>
public sealed class MenuPermission : View
{
    public TabPermission _tabPermission;

    public TabPermission tabPermission
    {
        get => _tabPermission;
        set => _tabPermission = value;
    }

    public bool permission => IsAllowed(_tabPermission, AppServices.Session?.ClientDetail.programAyar);

    protected override void OnCreate()
    {
        Node.SetActive(permission);
        base.OnCreate();
    }

    /// <summary>Whether <paramref name="tab"/> is allowed under <paramref name="settings"/>; no settings allow nothing but <see cref="TabPermission.None"/>.</summary>
    public static bool IsAllowed(TabPermission tab, GlobalSettings? settings) => tab switch
    {
        TabPermission.None => true,
        TabPermission.OlcmeDeneme => settings?.OlcmeDeneme == true,
        TabPermission.OgrenciHazirTest => settings?.OgrenciHazirTest == true,
        TabPermission.OgrenciKisiselTest => settings?.OgrenciKisiselTest == true,
        TabPermission.OgrenciKisiselDeneme => settings?.OgrenciKisiselDeneme == true,
        TabPermission.OgretmenHazirTest => settings?.OgretmenHazirTest == true,
        TabPermission.OgretmenKisiselTest => settings?.OgretmenKisiselTest == true,
        TabPermission.OgretmenOgrenciKisiselTest => settings?.OgretmenOgrenciKisiselTest == true,
        TabPermission.IdareKurumsalDeneme => settings?.IdareKurumsalDeneme == true,
        TabPermission.RaporKazanim => settings?.RaporKazanim == true,
        TabPermission.KonuAnlatimGoster => settings?.KonuAnlatimGoster == true,
        TabPermission.SozlesmeOnay => settings?.SozlesmeOnay == true,
        TabPermission.OdevSekmeGoster => settings?.OdevSekmeGoster == true,
        TabPermission.IcerikSekmeGoster => settings?.IcerikSekmeGoster == true,
        TabPermission.SanalSinifSekmeGoster => settings?.SanalSinifSekmeGoster == true,
        TabPermission.KilavuzGoster => settings?.KilavuzGoster == true,
        _ => false,
    };
}
