namespace Korva.Teacher.Services;

// One message pushed to this device, directly or through a topic it subscribed to.
public sealed class PushMessage
{
    public long Id;
    public string? Topic;
    public string Title = "";
    public string Body = "";
    public string Data = "";
}
