namespace Korva.DemoService.Push;

/// <summary>One push message as a poll delivers it.</summary>
public sealed record PushMessage(long Id, string? Topic, string Title, string Body, string Data, DateTime SentAt);
