namespace Korva.Teacher.Host;

/// <summary>
/// `--help` or `-h` after an entry word prints that entry's usage instead of running it, so each entry
/// need not know the words (camera-view takes the app's window options, which already do).
/// </summary>
public static class EntryHelp
{
    /// <summary>The usage of the entry named by <paramref name="entry"/>; null for a word that is no such entry.</summary>
    public static string? UsageOf(string? entry) => entry switch
    {
        "demo-service" => DemoServiceCommand.Usage,
        "sheets" => SheetsCommand.Usage,
        "camera-soak" => CameraSoakCommand.Usage,
        "read-sheets" => ReadSheetsCommand.Usage,
        "sheet-accuracy" => SheetAccuracyCommand.Usage,
        _ => null,
    };

    /// <summary>Prints the usage and says true when <paramref name="args"/> are an entry word followed, anywhere, by a help word.</summary>
    public static bool TryPrint(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count < 2 || UsageOf(args[0]) is not { } usage || !args.Skip(1).Any(arg => arg is "--help" or "-h"))
            return false;
        output.WriteLine(usage);
        return true;
    }
}
