namespace Korva.Teacher.Services.Core;

/// <summary>Client-side failure class of an answer; the number travels on the wire.</summary>
public enum WebServiceError
{
    NONE = 0,
    FAIL = 1,
    ERROR = 2,
    NO_INTERNET = 3,
    RESPONSE_NULL = 4,
    APP_QUIT = 5,
}
