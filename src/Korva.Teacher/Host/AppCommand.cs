using System.Runtime.InteropServices;
using Korva.Engine.Backends.Raylib;
using Korva.Engine.Platform;
using Korva.Engine.Storage;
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

        var engineOptions = new EngineOptions();
        var paths = new AppPaths(engineOptions.AppName);
        EngineLog.Configure(paths.EnsurePersistentDataPath());
        var log = EngineLog.For("Korva.Teacher.Host");
        CameraSetup.Apply(options.Camera, EngineLog.Factory);
        try
        {
            using var app = new EngineApp(new RaylibBackend(options.Width, options.Height, "Korva Öğretmen"), engineOptions);
            if (HostRunLimit.IsNeeded(options)) app.Root.AddComponent(new HostRunLimit(options));
            if (options.DumpTreePath is { } dumpPath) app.Root.AddComponent(new TreeDumpWriter(dumpPath));
            // A termination request ends the loop like closing the window: quit hooks run, files are written.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => { signal.Cancel = true; app.Quit(); });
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
            EngineLog.Shutdown();
        }
    }
}
