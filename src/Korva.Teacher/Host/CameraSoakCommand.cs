/*
 * Drives a frame source by stepping the headless engine in a tight loop, so the camera rather than
 * a display sets the pace. Run reads the options, sets up engine and camera, and cleans up; Soak
 * steps until the source has counted enough frames or stalls; Report prints one row of
 * measurements. The first frames are a warm-up, after which the clock and the allocation baseline
 * start afresh. Exit codes are 0 for a complete run, 1 for a camera that stops or never opens, and
 * 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using Korva.Engine.Backends;
using Korva.Engine.Camera;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Tasks;
using Korva.Engine;
using Korva.Teacher.Camera;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Teacher.Host;

/// <summary>
/// `camera-soak [--camera NAME|INDEX|PATH] [--frames N] [--fps RATE] [--scene pattern|sheet]`: runs a
/// camera through a frame source on the headless engine for many frames and prints the delivery rate,
/// resident memory and managed heap (after a full collection) and allocation per frame after 1,000
/// frames and at the end.
/// </summary>
public static class CameraSoakCommand
{
    public const string Usage = "usage: camera-soak [--camera NAME|INDEX|PATH] [--frames N] [--fps RATE] [--scene pattern|sheet]";
    private const int FirstCheckpoint = 1_000;
    private const int WarmUpFrames = 100;
    /// <summary>
    /// Also bounds the opening, since the time of the last frame starts at zero.
    /// </summary>
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        string? camera = null, scene = "pattern";
        int frames = 10_000, fps = 1_000;
        try
        {
            // Starts at 1 because args[0] is the command's own name.
            for (var i = 1; i < args.Length; i++)
            {
                var name = args[i];
                // Takes the value and moves the index past it, so each pass consumes a pair; a
                // trailing option without a value throws.
                var value = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Option {name} needs a value.");
                switch (name)
                {
                    case "--camera": camera = value; break;
                    case "--frames": frames = Count(name, value); break;
                    case "--fps": fps = Count(name, value); break;
                    // Any other scene name fails the guard and falls to the default case, which
                    // reports it.
                    case "--scene" when value is "pattern" or "sheet": scene = value; break;
                    default: throw new ArgumentException($"Unknown option or value: {name} {value}");
                }
            }
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // A folder of its own keeps the run away from the real app's persistent data; it is
        // deleted at the end.
        var folder = Directory.CreateTempSubdirectory("korva-camera-soak-").FullName;
        PhotographedPagesScene? pages = null;
        try
        {
            using var app = new EngineApp(new HeadlessBackend(540, 960), new EngineOptions
            {
                PersistentDataPath = folder,
                LoggerFactory = NullLoggerFactory.Instance,
            });
            var platform = CameraSetup.Apply(camera, NullLoggerFactory.Instance);
            if (scene == "sheet" && platform.Devices.FirstVirtual is { } virtualCamera)
            {
                pages = new PhotographedPagesScene(CameraDemoPages.Build());
                // Nothing else in the soak asks for another page, so the scene is given its page
                // here.
                pages.ShowNext();
                virtualCamera.Scene = pages;
            }

            return Soak(app, platform, frames, fps);
        }
        finally
        {
            // The app is disposed on leaving the try block, so the pages and the folder go only
            // after it has let go of the camera.
            pages?.Dispose();
            Directory.Delete(folder, true);
        }
    }

    private static int Soak(EngineApp app, CameraPlatform platform, int frames, int fps)
    {
        var node = new Node("Soak");
        var source = node.AddComponent<SoakSource>();
        source.camRenderer = node.AddChild("Image").AddComponent<RawImage>();
        source.CameraPlatform = platform;
        source.requestedFPS = fps;
        app.Root.AddChild(node);
        // Posted rather than called, so the opening starts from the engine's main-thread queue. It
        // must run within the first step, or the loop below would see a source neither waiting nor
        // open and give up.
        MainThread.Post(source.Initialize);

        Console.WriteLine($"camera-soak: {platform.PreferredDeviceName}, {source.RequestedWidth}x{source.RequestedHeight} requested at {fps} fps, {frames} frames");
        Console.WriteLine("frames    seconds   fps      resident MB  managed MB  GC committed MB  alloc B/frame (whole process)");
        var clock = Stopwatch.StartNew();
        var lastFrameAt = TimeSpan.Zero;
        long allocatedAtWarmUp = 0;
        var seen = 0;
        while (source.Frames < frames)
        {
            // Advances engine time by a fixed sixtieth of a second, however long the step really
            // takes; the rates come from the stopwatch instead.
            app.Step(1f / 60);
            if (source.Frames == seen)
            {
                // Two ways to fail: no frame for longer than the limit, or a source neither
                // opening nor open, which is how it ends up after refused permission, no matching
                // device or a device failure.
                if (clock.Elapsed - lastFrameAt > StallLimit || (!source.IsInitWaiting && !source.HasInitDone))
                {
                    Console.Error.WriteLine($"The camera stopped delivering after {seen} frames.");
                    return 1;
                }

                Thread.Yield();
                continue;
            }

            seen = source.Frames;
            lastFrameAt = clock.Elapsed;
            // Opening the camera and first-use allocations fall before this point and stay out of
            // the figures. The last frame time returns to zero with the clock, or the stall check
            // would compare against the old timeline.
            if (seen == WarmUpFrames)
            {
                allocatedAtWarmUp = GC.GetTotalAllocatedBytes(true);
                clock.Restart();
                lastFrameAt = TimeSpan.Zero;
            }

            // A run of exactly 1,000 frames prints one row, not two.
            if (seen == FirstCheckpoint || seen == frames)
            {
                Report(seen, clock.Elapsed.TotalSeconds, allocatedAtWarmUp);
            }
        }

        return 0;
    }

    private static void Report(int frames, double seconds, long allocatedAtWarmUp)
    {
        // Excludes the warm-up, matching the restarted clock: at 1,000 frames 900 are counted, so
        // 30 seconds would give 30 fps. The minimum of 1 keeps the division valid for runs no
        // longer than the warm-up.
        var counted = Math.Max(1, frames - WarmUpFrames);
        // Read before the collections and the printing below, so their own allocations do not
        // count towards this row.
        var perFrame = (GC.GetTotalAllocatedBytes(true) - allocatedAtWarmUp) / (double)counted;

        // Memory is read after a full collection, so that garbage not yet collected does not look like a leak.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects whose finalizers have just run.
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames,-9} {seconds,-9:0.00} {counted / seconds,-8:0.0} {process.WorkingSet64 / 1048576.0,-12:0.0} {GC.GetTotalMemory(false) / 1048576.0,-11:0.0} {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,-16:0.0} {perFrame:0}"));
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators are refused, as are
    /// zero and values beyond int.
    /// </summary>
    private static int Count(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new ArgumentException($"Option {name} needs a positive whole number, not \"{text}\".");

    /// <summary>A frame source that only counts what it is given.</summary>
    private sealed class SoakSource : AbsDetectUI
    {
        public int Frames { get; private set; }

        /// <summary>
        /// Called once for each copied frame, so the count covers the whole path from capture to
        /// texture.
        /// </summary>
        public override void UpdateRender() => Frames++;
    }
}
