using Microsoft.Extensions.Logging;

namespace Korva.DemoService;

/// <summary>Settings of one demo service instance.</summary>
public sealed class DemoServerOptions
{
    /// <summary>Seed file used on first start; the built-in institution when null.</summary>
    public string? SeedFile { get; init; }

    /// <summary>Folder of the FMT template files the service publishes; the bundled ones when null.</summary>
    public string? TemplateDirectory { get; init; }

    /// <summary>Where the service logs; nothing is logged when null.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Longest wait a push poll may ask for.</summary>
    public TimeSpan MaxPushWait { get; init; } = TimeSpan.FromSeconds(60);
}
