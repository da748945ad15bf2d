namespace Korva.Teacher.Host;

/// <summary>Runs the teacher app in its window.</summary>
public static class AppCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("The window host is not built yet.");
        return 1;
    }
}
