namespace Korva.Teacher.Services.Push;

/// <summary>One message pushed to this device, directly or through a topic it subscribed to (wire names as sent).</summary>
public sealed class PushMessage
{
    public long id;
    public string? topic;
    public string title = "";
    public string body = "";
}
