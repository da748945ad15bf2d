using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Korva.Engine;

/// <summary>How an <see cref="EngineApp"/> is set up; every value has a default for the real app.</summary>
public sealed record EngineOptions
{
    /// <summary>The portrait size the UI is designed for, in reference units.</summary>
    public Vector2 ReferenceSize { get; init; } = new(1080, 1920);

    /// <summary>The name of the app's folders (data, keys).</summary>
    public string AppName { get; init; } = "korva-teacher";

    /// <summary>Writable per-user data; by default the XDG data home + <see cref="AppName"/>.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The read-only data shipped with the app; by default the Data folder next to the program.</summary>
    public string? ReadOnlyDataPath { get; init; }

    /// <summary>Where the encryption keys live; by default "keys" in the persistent data folder.</summary>
    public string? KeysPath { get; init; }

    /// <summary>
    /// The app's log, handed to every part of the app that logs; none by default. A process entry point passes the
    /// platform log (<see cref="Platform.EngineLog.Factory"/>), a test its own.
    /// </summary>
    public ILoggerFactory? LoggerFactory { get; init; }
}
