using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Korva.Testing;

/// <summary>How a <see cref="TestHost"/> sets up its app; the defaults suit most tests.</summary>
public sealed record TestHostOptions
{
    /// <summary>The window size in pixels.</summary>
    public int Width { get; init; } = 1080;

    public int Height { get; init; } = 1920;

    /// <summary>The portrait size the UI is laid out for, in reference units.</summary>
    public Vector2 ReferenceSize { get; init; } = new(1080, 1920);

    /// <summary>Read the Data folder shipped next to the test program (texts, templates, configuration) instead of an empty one the test fills.</summary>
    public bool ShippedData { get; init; }

    /// <summary>The app's storage folder, kept by the caller (a second start finds what the first stored); by default a temporary one removed on dispose.</summary>
    public string? Folder { get; init; }

    /// <summary>The app's log; by default the host's <see cref="TestHost.Log"/>.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>How far one step moves the clock.</summary>
    public float FrameSeconds { get; init; } = 1f / 60;
}
