using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Engine.Video;

/// <summary>
/// Plays media with the system's libvlc (Debian: libvlc5 and vlc-plugin-base). One libvlc instance
/// serves the whole run; each opened media gets its own native player, drawn through memory callbacks.
/// </summary>
public sealed class VlcVideoPlatform : IVideoPlatform, IDisposable
{
    private static int _resolverSet;
    private static int _liveSessions;

    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private LibVLC? _libVlc;

    public VlcVideoPlatform(ILogger log) => _log = log;

    private static readonly Lock SharedLock = new();
    private static VlcVideoPlatform? _shared;

    /// <summary>
    /// The platform the engine's video players use unless told otherwise. The process's entry point sets it up
    /// with its log; unset, one that logs nowhere.
    /// </summary>
    public static VlcVideoPlatform Shared
    {
        get
        {
            lock (SharedLock)
                return _shared ??= new VlcVideoPlatform(NullLogger.Instance);
        }
        set
        {
            lock (SharedLock)
                _shared = value;
        }
    }

    /// <summary>Native players open right now, over all instances.</summary>
    public static int LiveSessions => Volatile.Read(ref _liveSessions);

    /// <summary>False when no sound device was found and videos play silently.</summary>
    public bool? HasSound { get; private set; }

    public IVideoSession Open(Uri source)
    {
        if (source.Scheme != Uri.UriSchemeHttp && source.Scheme != Uri.UriSchemeHttps && source.Scheme != Uri.UriSchemeFile)
            throw new ArgumentException($"Only http, https and file media are played, not {source.Scheme}.", nameof(source));
        return new VlcVideoSession(LibVlc(), source, _log);
    }

    internal static void SessionOpened() => Interlocked.Increment(ref _liveSessions);

    internal static void SessionClosed() => Interlocked.Decrement(ref _liveSessions);

    public void Dispose()
    {
        lock (_lock)
        {
            _libVlc?.Dispose();
            _libVlc = null;
        }
    }

    private LibVLC LibVlc()
    {
        lock (_lock)
        {
            if (_libVlc != null)
                return _libVlc;
            UseSystemLibrary();
            Core.Initialize();
            var options = new List<string>
            {
                "--quiet", "--no-xlib", "--no-video-title-show", "--no-osd", "--no-spu", "--no-stats", "--no-sub-autodetect-file",
                // A small read-ahead window: a jump past it (to an index at the end of the file) is a range
                // request, not a read through the whole file before the first picture.
                "--prefetch-buffer-size=256", "--prefetch-read-size=65536",
            };
            HasSound = AudioDevices.AnyOutput();
            if (HasSound == false)
            {
                // Without a device libvlc would retry the sound servers for every video; play silently instead.
                options.Add("--no-audio");
                _log.LogInformation("No sound device found: videos play without sound");
            }
            _libVlc = new LibVLC([.. options]);
            _log.LogInformation("Video playback through libvlc {Version}", _libVlc.Version);
            return _libVlc;
        }
    }

    /// <summary>The distribution ships the versioned names only (the bare names come with the -dev package).</summary>
    private static void UseSystemLibrary()
    {
        if (Interlocked.Exchange(ref _resolverSet, 1) == 1)
            return;
        NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (name, assembly, path) => name switch
        {
            "libvlc" => Load(assembly, path, "libvlc.so.5", name),
            "libvlccore" => Load(assembly, path, "libvlccore.so.9", name),
            _ => IntPtr.Zero,
        });
    }

    private static IntPtr Load(Assembly assembly, DllImportSearchPath? path, string versioned, string name) =>
        NativeLibrary.TryLoad(versioned, assembly, path, out var handle) || NativeLibrary.TryLoad(name, assembly, path, out handle)
            ? handle
            : throw new DllNotFoundException($"{versioned} is missing: install the system packages libvlc5 and vlc-plugin-base.");
}
