namespace Korva.Teacher.Services.Core;

/// <summary>The envelope of nearly every answer of the education service; answer records derive from it.</summary>
public class ServiceResponse
{
    public const string DEFAULT_MESSAGE = "Bilgi alınamadı.\nLütfen daha sonra tekrar deneyiniz.";

    public string statusMessage = DEFAULT_MESSAGE;
    public bool status;
    public string Exeption = "";
    public string serverTime = "";
    public int statusId;
    public WebServiceError errorType;
}
