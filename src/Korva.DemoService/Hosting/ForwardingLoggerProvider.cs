using Microsoft.Extensions.Logging;

namespace Korva.DemoService.Hosting;

/// <summary>Hands the host's loggers to the caller's factory, so the host's own filters still apply.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    public void Dispose()
    {
        // The factory belongs to the caller.
    }
}
