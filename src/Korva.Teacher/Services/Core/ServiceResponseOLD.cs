namespace Korva.Teacher.Services.Core;

/// <summary>
/// The older envelope of two endpoints. The properties let callers read it like ServiceResponse;
/// only the fields travel on the wire ("Message", "Success").
/// </summary>
public class ServiceResponseOLD
{
    public string Message = "";
    public bool Success;
    public WebServiceError errorType;

    public virtual string statusMessage
    {
        get => Message;
        set => Message = value;
    }

    public virtual bool status
    {
        get => Success;
        set => Success = value;
    }
}
