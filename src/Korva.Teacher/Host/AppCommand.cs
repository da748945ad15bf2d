/*
 * Parses the options, then builds logging, cameras and video before the engine, because the engine
 * and the parts started on it use them. Control then stays in app.Run until the app quits, and the
 * using declarations unwind before the log is shut down. The exit code is 2 for bad arguments, 1
 * for an exception once the engine is being built or running, and 0 for help or a normal end.
 */
using System.Runtime.InteropServices;
using Korva.Engine.Backends.Raylib;
using Korva.Engine.Platform;
using Korva.Engine.Storage;
using Korva.Engine.Video;
using Korva.Engine;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Host;

/// <summary>Runs the teacher app in its window.</summary>
public static class AppCommand
{
    public static int Run(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        var paths = new AppPaths(new EngineOptions().AppName);
        EngineLog.Configure(paths.EnsurePersistentDataPath());
        // The one place the app's log comes from: every part gets it from the app.
        var engineOptions = new EngineOptions { LoggerFactory = EngineLog.Factory };
        var log = EngineLog.For("Korva.Teacher.Host");
        // Sets CameraPlatform.Current, which the demo director receives further down, so it has to
        // come before that.
        CameraSetup.Apply(options.Camera, EngineLog.Factory);
        VlcVideoPlatform.Shared = new VlcVideoPlatform(EngineLog.For<VlcVideoPlatform>());
        try
        {
            using var app = new EngineApp(new RaylibBackend(options.Width, options.Height, "Korva Öğretmen"), engineOptions);
            if (HostRunLimit.IsNeeded(options)) app.Root.AddComponent(new HostRunLimit(options));
            if (options.DumpTreePath is { } dumpPath) app.Root.AddComponent(new TreeDumpWriter(dumpPath));
            // A termination request ends the loop like closing the window: quit hooks run, files are written.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => { signal.Cancel = true; app.Quit(); });
            // Cancel suppresses the runtime's default handling, which would end the process before
            // the loop could finish its quit.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal => { signal.Cancel = true; app.Quit(); });
            TeacherApp.Start(app, options);
            DemoCameraDirector.Install(app, Korva.Engine.Camera.CameraPlatform.Current, options.DemoTest);
            app.Run();
            return 0;
        }
        catch (Exception exception)
        {
            log.LogCritical(exception, "The app stopped");
            return 1;
        }
        finally
        {
            // Runs after the app has been disposed, so messages logged during its teardown still
            // have a log to go to.
            EngineLog.Shutdown();
        }
    }
}
