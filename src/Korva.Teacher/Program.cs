using Korva.Teacher.Host;

namespace Korva.Teacher;

internal static class Program
{
    // The first word picks a command-line entry; anything else starts the app.
    private static int Main(string[] args) => EntryHelp.TryPrint(args, Console.Out) ? 0 : args.FirstOrDefault() switch
    {
        "demo-service" => DemoServiceCommand.Run(args),
        "sheets" => SheetsCommand.Run(args),
        "camera-view" => CameraViewCommand.Run(args),
        "camera-soak" => CameraSoakCommand.Run(args),
        "read-sheets" => ReadSheetsCommand.Run(args),
        "sheet-accuracy" => SheetAccuracyCommand.Run(args),
        _ => AppCommand.Run(args),
    };
}
