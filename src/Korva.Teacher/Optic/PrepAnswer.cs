namespace Korva.Teacher.Optic;

/// <summary>The server spells the optic type member "OtikTuru".</summary>
public class PrepAnswer
{
    public string CevapAnahtari = "";
    public string OturumAdi = "";
    public string OtikTuru = "";
    public string SinavAdi = "";
    public bool HasBrans;
    public int BransId;
}
