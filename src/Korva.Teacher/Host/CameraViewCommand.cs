/*
 * Opens a window, picks the camera and builds a small screen around a CameraViewer, which then
 * handles the keys and the status line while app.Run holds control. The demo pages are created
 * only when the virtual camera is the one in use. Setup order matters: the camera platform must be
 * in place before Build hands it to the viewer. Exit codes are 0 for help or a normal end, 1 for
 * an exception and 2 for bad arguments.
 */
using System.Numerics;
using Korva.Engine.Backends.Raylib;
using Korva.Engine.Camera;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Platform;
using Korva.Engine.Rendering;
using Korva.Engine.Storage;
using Korva.Engine;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Host;

/// <summary>
/// `camera-view [--camera NAME|INDEX|PATH] [window options]`: shows a camera live in a window. The
/// virtual camera films the demo pages (a test's QR page, then filled answer sheets; N for the next).
/// </summary>
public static class CameraViewCommand
{
    private const string Help = "Space: pause / play    N: next page    Esc: quit";

    public static int Run(string[] args)
    {
        HostOptions options;
        try
        {
            // Skips the command's own name, leaving only the options for the parser.
            options = HostOptions.Parse(args.Skip(1).ToList());
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("usage: camera-view [options]\n" + HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine("usage: camera-view [options]\n" + HostOptions.Usage);
            return 0;
        }

        EngineLog.Configure(new AppPaths(new EngineOptions().AppName).EnsurePersistentDataPath());
        var engineOptions = new EngineOptions { LoggerFactory = EngineLog.Factory };
        var log = EngineLog.For("Korva.Teacher.Host.CameraView");
        PhotographedPagesScene? pages = null;
        try
        {
            using var app = new EngineApp(new RaylibBackend(options.Width, options.Height, "Korva camera"), engineOptions);
            var platform = CameraSetup.Apply(options.Camera, EngineLog.Factory);
            // A virtual camera can exist while a webcam is preferred; the pages would then never
            // be seen, so both conditions are needed.
            if (platform.Devices.FirstVirtual is { } virtualCamera && platform.PreferredDeviceName == virtualCamera.Info.Name)
            {
                pages = new PhotographedPagesScene(CameraDemoPages.Build());
                virtualCamera.Scene = pages;
            }

            Build(app, pages);
            if (options.DumpTreePath is { } dumpPath)
            {
                // Added after Build, when the view's nodes are already under the root.
                app.Root.AddComponent(new TreeDumpWriter(dumpPath));
            }

            if (HostRunLimit.IsNeeded(options))
            {
                app.Root.AddChild("HostRunLimit").AddComponent(new HostRunLimit(options));
            }

            app.Run();
            return 0;
        }
        catch (Exception exception)
        {
            log.LogCritical(exception, "The camera view stopped");
            return 1;
        }
        finally
        {
            // The capture has stopped with the app; the pages can go.
            pages?.Dispose();
            EngineLog.Shutdown();
        }
    }

    /// <summary>
    /// Lays out image, status line and key help, then connects them to the viewer. Pages may be
    /// null, meaning there is nothing to page through.
    /// </summary>
    private static void Build(EngineApp app, PhotographedPagesScene? pages)
    {
        app.ClearColor = new Color(24, 26, 30);
        var view = new Node("CameraView").Stretch();
        // 853 by 640 is close to 4:3, the shape of the source's default 640 by 480 request. The
        // viewer keeps this size and only scales the node to the window once the first frame has
        // arrived.
        var image = view.AddChild(new Node("Image").Place(new Vector2(0.5f, 0.55f), new Vector2(853, 640))).AddComponent<RawImage>();
        var status = view.AddChild(new Node("Status").Place(new Vector2(0.5f, 1), new Vector2(1040, 120), new Vector2(0, -90)))
            .AddComponent(new Text { FontSize = 44, Alignment = TextAnchor.MiddleCenter, Color = new Color(235, 235, 235) });
        view.AddChild(new Node("Help").Place(new Vector2(0.5f, 0), new Vector2(1040, 100), new Vector2(0, 80)))
            .AddComponent(new Text { Value = Help, FontSize = 34, Alignment = TextAnchor.MiddleCenter, Color = new Color(160, 165, 175) });
        var viewer = view.AddComponent<CameraViewer>();
        viewer.camRenderer = image;
        viewer.status = status;
        // Left null without pages, which makes the N key do nothing.
        viewer.nextPage = pages is null ? null : pages.ShowNext;
        viewer.CameraPlatform = CameraPlatform.Current;
        // Attached last, with the viewer fully connected, because its Start begins opening the
        // camera.
        app.Root.AddChild(view);
    }
}
