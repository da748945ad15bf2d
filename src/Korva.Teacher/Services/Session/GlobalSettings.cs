/*
 * Plain switches and numbers that travel inside UserDataModel.programAyar and so are stored with
 * the session record. No field has an initialiser, so a new instance has its switches off and its
 * numbers at zero; programAyar itself may be null, which readers must handle.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Session;

/// <summary>The program's feature switches, nested in the user record.</summary>
public class GlobalSettings : ServiceResponse
{
    public int Id;
    public int ProgramId;
    public int SanalSinifKullanim;
    public int SmsYapisiId;
    public bool OlcmeDeneme;
    public bool OgrenciHazirTest;
    public bool OgrenciKisiselTest;
    public bool OgrenciKisiselDeneme;
    public bool OgretmenHazirTest;
    public bool OgretmenKisiselTest;
    public bool OgretmenOgrenciKisiselTest;
    public bool IdareKurumsalDeneme;
    public bool RaporKazanim;
    public bool KonuAnlatimGoster;
    public int BenzerSoruSayisi;
    public bool SozlesmeOnay;
    public bool OdevSekmeGoster;
    public bool IcerikSekmeGoster;
    public bool SanalSinifSekmeGoster;
    public bool KilavuzGoster;
    public bool useVarselOptics;
}
