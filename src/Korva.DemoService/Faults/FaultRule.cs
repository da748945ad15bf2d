namespace Korva.DemoService.Faults;

/// <summary>
/// A fault applied to the requests of one endpoint: a delay first, then either a dropped
/// connection or the answer with another status and/or body.
/// </summary>
public sealed record FaultRule
{
    public int DelayMs { get; init; }

    /// <summary>HTTP status to answer with instead of the endpoint's own; null keeps it.</summary>
    public int? Status { get; init; }

    public FaultBody Body { get; init; } = FaultBody.Keep;

    /// <summary>Close the connection without an answer.</summary>
    public bool Drop { get; init; }

    /// <summary>How many requests the rule applies to; null for every request until it is cleared.</summary>
    public int? Times { get; init; }

    public static FaultRule Delay(int milliseconds) => new() { DelayMs = milliseconds };

    public static FaultRule HttpError(int status, FaultBody body = FaultBody.Html) => new() { Status = status, Body = body };

    public static FaultRule MalformedBody() => new() { Body = FaultBody.Malformed };

    public static FaultRule DropConnection() => new() { Drop = true };
}
