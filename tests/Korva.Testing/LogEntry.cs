using Microsoft.Extensions.Logging;

namespace Korva.Testing;

/// <summary>One message a <see cref="RecordingLogger"/> kept.</summary>
public sealed record LogEntry(LogLevel Level, string Category, string Message, Exception? Exception)
{
    public override string ToString() => $"{Level} {Category}: {Message} {Exception}";
}
