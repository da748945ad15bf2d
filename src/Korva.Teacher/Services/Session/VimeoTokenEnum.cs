namespace Korva.Teacher.Services.Session;

/// <summary>Video categories a video access token is meant for.</summary>
public enum VimeoTokenEnum
{
    None = 0,
    Drillcast = 1,
    KonuAnlatim = 2,
    SanalSinif = 3,
    All = 100,
}
